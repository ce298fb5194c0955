using System.Text;

namespace TwinTiles.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>The engine console: console output, a log file, recent lines per world, and a listener hook.</summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static bool s_fileFailed;

    /// <summary>Write lines to standard output (the window game does; tests turn it off to stay quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    /// <summary>
    /// Writes lines to <paramref name="path"/> from now on. The last run's log is kept beside it as "{name}.prev{ext}",
    /// so the log of a run that crashed survives the next start.
    /// </summary>
    public static void OpenLogFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                if (File.Exists(path)) File.Move(path, PreviousLogPath(path), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[Debug] the last log could not be kept: " + e.Message);
            }
            s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            { AutoFlush = true };
        }
    }

    /// <summary>Where the previous run's log is kept: "game.log" gives "game.prev.log".</summary>
    public static string PreviousLogPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + ".prev" + Path.GetExtension(path));

    /// <summary>Routine lines (set-up, draws) are written only when this is on.</summary>
    public static bool Verbose { get; set; }

    /// <summary>
    /// A routine line: kept out of the console and the log file unless <see cref="Verbose"/> is on, still seen by the
    /// recent-line record and the listeners.
    /// </summary>
    public static void LogVerbose(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null, Verbose);

    public static void CloseLogFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
    public static void LogException(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace);
    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed" + (message != null ? ": " + message : ""), null);
    }

    private static void Write(LogType type, string text, string? stack, bool toOutputs = true)
    {
        // Console and file get plain text: the colour and weight tags are for on-screen consoles.
        var plain = RichText.Strip(text);
        var line = type switch
        {
            LogType.Warning => "[W] " + plain,
            LogType.Error or LogType.Exception or LogType.Assert => "[E] " + plain,
            _ => plain,
        };
        if (toOutputs)
        {
            lock (s_lock)
            {
                if (WriteToConsole)
                {
                    if (type == LogType.Log) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
                    if (stack != null && type == LogType.Exception) Console.Error.WriteLine(stack);
                }
                if (s_file != null)
                {
                    try
                    {
                        s_file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
                        if (stack != null) s_file.WriteLine(stack);
                        s_fileFailed = false;
                    }
                    catch (IOException e)
                    {
                        // A full disk costs the log its lines, never the caller its work; said once until a line goes in again.
                        if (!s_fileFailed) Console.Error.WriteLine("[Debug] the log file could not be written: " + e.Message);
                        s_fileFailed = true;
                    }
                }
            }
        }
        EngineContext.CurrentOrNull?.Application.RecordLog(type, text);
        logMessageReceived?.Invoke(text, stack ?? string.Empty, type);
    }
}

/// <summary>The rich-text tags of texts: colour, size, weight and slant.</summary>
public static partial class RichText
{
    // Made at build time: a pattern compiled at run time took its first logged tag 30-60 ms of a start-up frame.
    [System.Text.RegularExpressions.GeneratedRegex(@"</?(?:color|size|b|i)(?:=[^<>]*)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex Tags();

    /// <summary>The text without its rich-text tags; other angle brackets stay.</summary>
    public static string Strip(string text) => text.IndexOf('<') < 0 ? text : Tags().Replace(text, string.Empty);
}
