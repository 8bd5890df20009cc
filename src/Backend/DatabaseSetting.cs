namespace Funfair.Backend;

/// <summary>
/// The PostgreSQL connection string: --db, else the FUNFAIR_DB variable. A password is best kept out of
/// the command line (any user can read it in the process list): FUNFAIR_DB holds the whole string, or
/// PGPASSWORD just the password, which the driver reads itself.
/// </summary>
internal static class DatabaseSetting
{
    public const string Variable = "FUNFAIR_DB";

    public static string? Resolve(string? commandLine, Func<string, string?> environment, Action<string> warn)
    {
        if (commandLine is null)
            return environment(Variable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        if (HoldsPassword(commandLine))
            warn($"the --db connection string holds a password, which other users can read in the process list: put the string in {Variable}, or just the password in PGPASSWORD");
        return commandLine;
    }

    /// <summary>Why the driver cannot read the string, in words safe to print; null when it can.</summary>
    public static string? Unreadable(string connectionString)
    {
        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            return null;
        }
        catch (ArgumentException ex)
        {
            return Explain(connectionString, ex);
        }
    }

    /// <summary>
    /// The driver's complaint names the key it cannot take. In a string with a password that "key" may
    /// be the rest of a password holding an unquoted ';' ("Password=ab;cd" names "cd"), so there only
    /// the kind of fault is told.
    /// </summary>
    public static string Explain(string connectionString, ArgumentException ex) =>
        connectionString.Contains("password", StringComparison.OrdinalIgnoreCase) || connectionString.Contains("pwd", StringComparison.OrdinalIgnoreCase)
            ? "a key or a value the driver does not take (a password holding ';' belongs in double quotes)"
            : ex.Message;

    private static bool HoldsPassword(string connectionString)
    {
        try { return !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Password); }
        catch (ArgumentException) { return false; }
    }
}
