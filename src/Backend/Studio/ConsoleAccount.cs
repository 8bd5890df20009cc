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
/// Checks log-ins against the account and locks it for a while after repeated failures, so the
/// password cannot be guessed at network speed. The count lives in this instance.
/// </summary>
internal sealed class ConsoleAccount(ConsoleAccountSettings settings, TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan LockFor = TimeSpan.FromMinutes(15);

    private readonly PasswordHasher<string> hasher = new();
    private readonly byte[] user = Encoding.UTF8.GetBytes(settings.User);
    private readonly Lock gate = new();
    private int failures;
    private DateTimeOffset lockedUntil = DateTimeOffset.MinValue;

    public string User => settings.User;

    /// <summary>Throws <see cref="CatalogueException"/> for a hash this hasher never made, before the first log-in would.</summary>
    public void CheckSettings()
    {
        var bytes = new byte[settings.PasswordHash.Length];
        if (settings.User.Length == 0 || !Convert.TryFromBase64String(settings.PasswordHash, bytes, out var length) || length < 13 || bytes[0] != 1)
            throw new CatalogueException($"{ConsoleAccountSettings.HashVariable} is not a password hash made by \"Funfair.Backend hash-password\"");
    }

    public LoginResult Check(string? name, string? password)
    {
        lock (gate)
        {
            if (clock.GetUtcNow() < lockedUntil) return LoginResult.LockedOut;
        }
        var nameMatches = CryptographicOperations.FixedTimeEquals(user, Encoding.UTF8.GetBytes(name ?? ""));
        // The hash is checked whatever the name, so the answer's timing does not tell a right name.
        var verdict = hasher.VerifyHashedPassword("", settings.PasswordHash, password ?? "");
        var accepted = nameMatches && verdict != PasswordVerificationResult.Failed;
        lock (gate)
        {
            if (clock.GetUtcNow() < lockedUntil) return LoginResult.LockedOut;
            if (accepted)
            {
                failures = 0;
                return LoginResult.Accepted;
            }
            if (++failures >= MaxFailures)
            {
                failures = 0;
                lockedUntil = clock.GetUtcNow() + LockFor;
                return LoginResult.LockedOut;
            }
            return LoginResult.Refused;
        }
    }
}
