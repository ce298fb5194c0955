using System.Text;

namespace TwinTiles.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>The engine console: console output, a log file, recent lines per world, and a listener hook.</summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;

    /// <summary>Write lines to standard output (the window game does; tests turn it off to stay quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    public static void OpenLogFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            { AutoFlush = true };
        }
    }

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

    private static void Write(LogType type, string text, string? stack)
    {
        var line = type switch
        {
            LogType.Warning => "[W] " + text,
            LogType.Error or LogType.Exception or LogType.Assert => "[E] " + text,
            _ => text,
        };
        lock (s_lock)
        {
            if (WriteToConsole)
            {
                if (type == LogType.Log) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
                if (stack != null && type == LogType.Exception) Console.Error.WriteLine(stack);
            }
            if (s_file != null)
            {
                s_file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
                if (stack != null) s_file.WriteLine(stack);
            }
        }
        EngineContext.CurrentOrNull?.Application.RecordLog(type, text);
        logMessageReceived?.Invoke(text, stack ?? string.Empty, type);
    }
}
