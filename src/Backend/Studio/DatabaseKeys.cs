using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Npgsql;

namespace Funfair.Backend.Studio;

/// <summary>
/// The keys that sign session cookies and anti-forgery tokens, kept in the database so that every
/// instance behind the balancer accepts a cookie another one issued.
/// </summary>
internal sealed class DatabaseKeys(NpgsqlDataSource db) : IXmlRepository
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS console_keys (name text PRIMARY KEY, xml text NOT NULL)";

    // The data-protection system calls these from synchronous code paths.
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var cmd = db.CreateCommand("SELECT xml FROM console_keys ORDER BY name");
        using var r = cmd.ExecuteReader();
        var keys = new List<XElement>();
        while (r.Read()) keys.Add(XElement.Parse(r.GetString(0)));
        return keys;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var cmd = db.CreateCommand("INSERT INTO console_keys (name, xml) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING");
        cmd.Parameters.Add(new() { Value = friendlyName });
        cmd.Parameters.Add(new() { Value = element.ToString(SaveOptions.DisableFormatting) });
        cmd.ExecuteNonQuery();
    }
}
