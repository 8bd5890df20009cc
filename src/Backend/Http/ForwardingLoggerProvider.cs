/*
 * Turns the server's log entries into plain strings for one shared callback: the provider makes a
 * logger per category, which drops levels below Warning and folds category and exception into the
 * text.
 */
namespace Funfair.Backend.Http;

/// <summary>Hands the server's warnings and errors to the backend's own log callback.</summary>
internal sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose() { }

    private sealed class Logger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the threshold is applied here
            // too.
            if (!IsEnabled(logLevel)) return;
            var line = $"{logLevel}: {category}: {formatter(state, exception)}";
            // An exception adds its type and message but no stack trace.
            log(exception is null ? line : $"{line}: {exception.GetType().Name}: {exception.Message}");
        }
    }
}
