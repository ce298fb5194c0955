using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer;

/// <summary>Hands the server's log lines to the embedding program ("[GameServer] ..." with their level).</summary>
public sealed class SinkLoggerProvider : ILoggerProvider
{
    private readonly Action<LogLevel, string> _sink;

    public SinkLoggerProvider(Action<LogLevel, string> sink) => _sink = sink;

    public ILogger CreateLogger(string categoryName) => new SinkLogger(_sink);

    public void Dispose() { }

    private sealed class SinkLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "[GameServer] " + formatter(state, exception);
            if (exception != null) text += Environment.NewLine + exception;
            sink(logLevel, text);
        }
    }
}
