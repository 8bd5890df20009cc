namespace Funfair.Backend;

/// <summary>What the region check answers.</summary>
public enum RegionAnswer
{
    /// <summary>{"is_request_in_eea_or_unknown": true}</summary>
    Eea,
    /// <summary>{"is_request_in_eea_or_unknown": false}</summary>
    NotEea,
    /// <summary>An error status (503), as when the region service is down.</summary>
    Fail,
}

/// <summary>Settings of one backend host.</summary>
public sealed class BackendOptions
{
    /// <summary>
    /// Folder holding "projects/*.json" and the creative files under "ads/&lt;project&gt;/".
    /// A missing or empty folder is filled with the demo data set on start.
    /// </summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// Addresses to listen on (http only), separated by ';'. Port 0 picks a free port; the bound address
    /// is <see cref="BackendHost.BaseUrl"/>. Loopback by default: the backend is a development tool.
    /// </summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// A TCP socket already bound and listening. When set the server takes it over and <see cref="Urls"/>
    /// is not used: the caller knows the address before the server has started, and connections made
    /// meanwhile wait in the socket's backlog until it answers. The socket stays the caller's: dispose it
    /// once the host has stopped (the server stops taking connections from it but does not close it).
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>
    /// Region check answer. Eea by default so that a desktop run shows the consent dialog.
    /// </summary>
    public RegionAnswer Region { get; init; } = RegionAnswer.Eea;

    /// <summary>
    /// Receives the backend's own log lines (bad requests, catalogue load, demo generation) and
    /// the server's warnings and errors; called from server threads. Null writes them to standard error.
    /// Signatures and keys never appear in these lines.
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Told the method and path of every request as it arrives (tests count what the clients ask for); called from server threads.</summary>
    public Action<string, string>? RequestObserved { get; init; }

    /// <summary>
    /// Connections held open at once; the server closes any beyond this at once. Lowered at start to
    /// fit the process's open-file limit, so a flood of idle connections cannot exhaust it and abort it.
    /// </summary>
    public int MaxConnections { get; init; } = 512;

    /// <summary>How long an idle connection is kept between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// PostgreSQL connection string of the store that keeps the games' analytics events (and the
    /// console's signing keys). Null: the event endpoint answers 501 and the console shows no stats.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>The studio console's account; null turns the console off (its pages answer 404).</summary>
    public Studio.ConsoleAccountSettings? ConsoleAccount { get; init; }

    /// <summary>Reads the command-line spelling of a region answer: "eea", "other" or "fail"; null for anything else.</summary>
    public static RegionAnswer? ParseRegion(string? text) => text?.ToLowerInvariant() switch
    {
        "eea" => RegionAnswer.Eea,
        "other" or "not-eea" or "noteea" => RegionAnswer.NotEea,
        "fail" => RegionAnswer.Fail,
        _ => null,
    };
}
