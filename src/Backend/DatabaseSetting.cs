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

    private static bool HoldsPassword(string connectionString)
    {
        try { return !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Password); }
        catch (ArgumentException) { return false; }
    }
}
