namespace TwinTiles.Framework.Core;

/// <summary>Switches and outputs of <see cref="QelDebug"/>, one set per world. On but with no outputs until set.</summary>
public static class QelDebugConfig
{
    internal sealed class State
    {
        public bool Active = true;
        public Action<object>? Log, Verbose, Warning, Error;
        public Action<bool, string>? Assert;
        public Action<Exception>? ExceptionDev, ExceptionService;
    }

    internal static State S => WorldState.Get<State>();

    public static bool Active { get => S.Active; set => S.Active = value; }
    public static Action<object>? Log { get => S.Log; set => S.Log = value; }
    public static Action<object>? Verbose { get => S.Verbose; set => S.Verbose = value; }
    public static Action<object>? Warning { get => S.Warning; set => S.Warning = value; }
    public static Action<object>? Error { get => S.Error; set => S.Error = value; }
    public static Action<bool, string>? Assert { get => S.Assert; set => S.Assert = value; }
    public static Action<Exception>? ExceptionDev { set => S.ExceptionDev = value; }
    public static Action<Exception>? ExceptionService { set => S.ExceptionService = value; }
}

/// <summary>The logging facade every subsystem writes through; silent when switched off or not wired.</summary>
public static class QelDebug
{
    public static void Log(object message)
    {
        var s = QelDebugConfig.S;
        if (s.Active) s.Log?.Invoke(message);
    }

    /// <summary>A routine line (set-up, draws): out of the console and log file unless verbose output is on.</summary>
    public static void LogVerbose(object message)
    {
        var s = QelDebugConfig.S;
        if (s.Active) s.Verbose?.Invoke(message);
    }

    public static void LogWarning(object message)
    {
        var s = QelDebugConfig.S;
        if (s.Active) s.Warning?.Invoke(message);
    }

    public static void LogError(object message)
    {
        var s = QelDebugConfig.S;
        if (s.Active) s.Error?.Invoke(message);
    }

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void Assert(bool condition, string message)
    {
        var s = QelDebugConfig.S;
        if (s.Active) s.Assert?.Invoke(condition, message);
    }
}
