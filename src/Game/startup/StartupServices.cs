using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>
/// The start-up beacon. The beacon reports are not sent from this desktop build yet; the steps already mark
/// where each one goes.
/// </summary>
public static class FootPrintHelper
{
    public enum ESmallFootType { Login = 0, Purchase = 1 }

    public static void Print(ESmallFootType type, int step) => QelDebug.Log(string.Format("[FootPrintHelper] {0} {1}", type, step));
}

/// <summary>The client version line of the log, written once per title.</summary>
public static class VersionLog
{
    public static void Init() =>
        QelDebug.Log(string.Format("[VersionLog] client {0} build {1} ({2})", QelBuildSettings.CLIENT_VERSION, QelBuildSettings.BuildNumber, QelBuildSettings.Deploy));
}

/// <summary>The long-lived app controllers, registered by the start-up and finalised when it registers them anew.</summary>
public static class AppControllers
{
    private sealed class State { public readonly List<IController> controllers = new(); }

    private static State S => WorldState.Get<State>();

    public static IReadOnlyList<IController> Controllers => S.controllers;

    /// <summary>Finalises every registered controller and forgets them.</summary>
    public static void Clear()
    {
        foreach (var c in S.controllers.ToArray())
        {
            try { c.FinalizeController(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        S.controllers.Clear();
    }

    /// <summary>Registers the controllers in order and initialises each; a second one of a class is refused.</summary>
    public static void RegisterControllers(IEnumerable<IController> controllers)
    {
        foreach (var c in controllers)
        {
            if (S.controllers.Any(k => k.controllerId == c.controllerId))
            {
                QelDebug.LogWarning("[AppControllers] " + c.controllerId + " is registered already");
                continue;
            }
            S.controllers.Add(c);
            try { c.InitializeController(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// The session record of the player sent with the start-up batch. Nothing records sessions on this desktop build
/// yet, so the record stays empty and no session item is sent.
/// </summary>
public static class SessionManager
{
    private sealed class State
    {
        public string? userId;
        public int backgroundOutTime;
        public JsonObject record = new();
    }

    private static State S => WorldState.Get<State>();

    public static bool Init(string userId, int backgroundOutTime)
    {
        if (string.IsNullOrEmpty(userId)) return false;
        S.userId = userId;
        S.backgroundOutTime = backgroundOutTime;
        return true;
    }

    public static JsonObject GetSessionTimeData() => S.record;

    public static void RemoveSessionTimeData() => S.record = new JsonObject();
}
