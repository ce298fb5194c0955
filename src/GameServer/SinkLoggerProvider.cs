using System.Text;
using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer;

/// <summary>
/// Hands the server's log lines to the embedding program ("[GameServer] ..." with their level). Messages, and the
/// messages of exceptions, may carry a client's text: line breaks in them are written as escapes, so a client
/// cannot start a log line of its own. Only the stack trace spans lines.
/// </summary>
public sealed class SinkLoggerProvider : ILoggerProvider
{
    private readonly Action<LogLevel, string> _sink;

    public SinkLoggerProvider(Action<LogLevel, string> sink) => _sink = sink;

    public ILogger CreateLogger(string categoryName) => new SinkLogger(_sink);

    public void Dispose() { }

    /// <summary>The text on one line: line breaks as "\n" and "\r", other control characters as spaces.</summary>
    internal static string OneLine(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? put = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\u0085' or '\u2028' or '\u2029' => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ when char.IsControl(c) => " ",
                _ => null,
            };
            if (put == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            sb.Append(put);
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>Each exception of the chain as "type: message" on one line, followed by its stack trace.</summary>
    internal static string Describe(Exception e)
    {
        var sb = new StringBuilder();
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x != e) sb.Append(Environment.NewLine).Append(" ---> ");
            sb.Append(x.GetType().FullName).Append(": ").Append(OneLine(x.Message));
            if (x.StackTrace is { } trace) sb.Append(Environment.NewLine).Append(trace);
        }
        return sb.ToString();
    }

    private sealed class SinkLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "[GameServer] " + OneLine(formatter(state, exception));
            if (exception != null) text += Environment.NewLine + Describe(exception);
            sink(logLevel, text);
        }
    }
}
