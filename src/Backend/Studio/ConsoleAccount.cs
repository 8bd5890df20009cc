using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;

namespace Funfair.Backend.Studio;

/// <summary>
/// The studio's one console account: a user name and a password hash made by <see cref="Hash"/>
/// (ASP.NET Core's password hasher), given by a setting or the environment, never built in.
/// </summary>
public sealed record ConsoleAccountSettings(string User, string PasswordHash)
{
    public const string UserVariable = "FUNFAIR_CONSOLE_USER";
    public const string HashVariable = "FUNFAIR_CONSOLE_PASSWORD_HASH";

    /// <summary>The account from the environment; null when either variable is unset or empty.</summary>
    public static ConsoleAccountSettings? FromEnvironment() =>
        Environment.GetEnvironmentVariable(UserVariable) is { Length: > 0 } user
        && Environment.GetEnvironmentVariable(HashVariable) is { Length: > 0 } hash
            ? new(user, hash) : null;

    /// <summary>The hash to put in <see cref="HashVariable"/> for <paramref name="password"/>.</summary>
    public static string Hash(string password) => new PasswordHasher<string>().HashPassword("", password);
}

public enum LoginResult { Accepted, Refused, LockedOut }

/// <summary>
/// Where the failed log-ins are counted: in this instance, or in the database, which every instance
/// behind the balancer shares, so that spreading guesses over instances gains nothing.
/// </summary>
internal interface ILockout
{
    /// <summary>Whether the account is locked at <paramref name="now"/>.</summary>
    Task<bool> LockedAsync(DateTimeOffset now);

    /// <summary>Counts a failure; true when it locked the account (the count starts again then).</summary>
    Task<bool> FailedAsync(DateTimeOffset now);

    Task SucceededAsync();
}

internal sealed class MemoryLockout : ILockout
{
    private readonly Lock gate = new();
    private int failures;
    private DateTimeOffset lockedUntil = DateTimeOffset.MinValue;

    public Task<bool> LockedAsync(DateTimeOffset now)
    {
        lock (gate) return Task.FromResult(now < lockedUntil);
    }

    public Task<bool> FailedAsync(DateTimeOffset now)
    {
        lock (gate)
        {
            if (++failures < ConsoleAccount.MaxFailures) return Task.FromResult(false);
            failures = 0;
            lockedUntil = now + ConsoleAccount.LockFor;
            return Task.FromResult(true);
        }
    }

    public Task SucceededAsync()
    {
        lock (gate) failures = 0;
        return Task.CompletedTask;
    }
}

internal sealed class DatabaseLockout(Npgsql.NpgsqlDataSource db) : ILockout
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS console_lockout (
            id int PRIMARY KEY CHECK (id = 1),
            failures int NOT NULL,
            locked_until timestamptz)
        """;

    public async Task<bool> LockedAsync(DateTimeOffset now)
    {
        await using var cmd = db.CreateCommand("SELECT locked_until > $1 FROM console_lockout WHERE id = 1");
        cmd.Parameters.Add(new() { Value = now });
        return await cmd.ExecuteScalarAsync() is true;
    }

    public async Task<bool> FailedAsync(DateTimeOffset now)
    {
        // One statement, so failures on several instances at once are all counted.
        await using var cmd = db.CreateCommand("""
            INSERT INTO console_lockout AS l (id, failures) VALUES (1, 1)
            ON CONFLICT (id) DO UPDATE SET
                failures = CASE WHEN l.failures + 1 >= $1 THEN 0 ELSE l.failures + 1 END,
                locked_until = CASE WHEN l.failures + 1 >= $1 THEN $2 ELSE l.locked_until END
            RETURNING locked_until = $2
            """);
        cmd.Parameters.Add(new() { Value = ConsoleAccount.MaxFailures });
        cmd.Parameters.Add(new() { Value = now + ConsoleAccount.LockFor });
        return await cmd.ExecuteScalarAsync() is true;
    }

    public async Task SucceededAsync()
    {
        await using var cmd = db.CreateCommand("UPDATE console_lockout SET failures = 0 WHERE id = 1");
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Checks log-ins against the account and locks it for a while after repeated failures, so the
/// password cannot be guessed at network speed.
/// </summary>
internal sealed class ConsoleAccount(ConsoleAccountSettings settings, TimeProvider clock, ILockout? lockout = null)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan LockFor = TimeSpan.FromMinutes(15);

    private readonly PasswordHasher<string> hasher = new();
    private readonly byte[] user = Encoding.UTF8.GetBytes(settings.User);
    private readonly ILockout lockout = lockout ?? new MemoryLockout();

    public string User => settings.User;

    /// <summary>Throws <see cref="CatalogueException"/> for a hash this hasher never made, before the first log-in would.</summary>
    public void CheckSettings()
    {
        var bytes = new byte[settings.PasswordHash.Length];
        if (settings.User.Length == 0 || !Convert.TryFromBase64String(settings.PasswordHash, bytes, out var length) || length < 13 || bytes[0] != 1)
            throw new CatalogueException($"{ConsoleAccountSettings.HashVariable} is not a password hash made by \"Funfair.Backend hash-password\"");
    }

    public async Task<LoginResult> CheckAsync(string? name, string? password)
    {
        if (await lockout.LockedAsync(clock.GetUtcNow())) return LoginResult.LockedOut;
        var nameMatches = CryptographicOperations.FixedTimeEquals(user, Encoding.UTF8.GetBytes(name ?? ""));
        // The hash is checked whatever the name, so the answer's timing does not tell a right name.
        var verdict = hasher.VerifyHashedPassword("", settings.PasswordHash, password ?? "");
        var accepted = nameMatches && verdict != PasswordVerificationResult.Failed;
        // Checked again: a lock set meanwhile by another attempt holds for this one too.
        if (await lockout.LockedAsync(clock.GetUtcNow())) return LoginResult.LockedOut;
        if (accepted)
        {
            await lockout.SucceededAsync();
            return LoginResult.Accepted;
        }
        return await lockout.FailedAsync(clock.GetUtcNow()) ? LoginResult.LockedOut : LoginResult.Refused;
    }
}
