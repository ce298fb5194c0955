namespace TwinTiles.Framework.Core;

/// <summary>Wires the logging facade and the channels to the engine console; everything stays silent in SERVICE builds.</summary>
public static class QelDebugInitializer
{
    public static void Init()
    {
        bool service = QelBuildSettings.IsService;
        ColorLogConfig.Coloring = false;
        ColorLogConfig.Active = !service;
        QelDebugConfig.Active = !service;
        QelDebugConfig.Log = Debug.Log;
        QelDebugConfig.Verbose = Debug.LogVerbose;
        QelDebugConfig.Warning = Debug.LogWarning;
        QelDebugConfig.Error = Debug.LogError;
        QelDebugConfig.Assert = Assert;
        QelDebugConfig.ExceptionDev = Debug.LogException;
        QelDebugConfig.ExceptionService = Debug.LogException;
        ColorLogConfig.VerboseFunc = Debug.Log;
        ColorLogConfig.WarningFunc = Debug.LogWarning;
        ColorLogConfig.ErrorFunc = Debug.LogError;
    }

    /// <summary>Assertions have no effect in any build.</summary>
    public static void Assert(bool condition, string message) { }
}
