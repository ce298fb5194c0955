using System.Reflection;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Lobby.Start;

/// <summary>
/// Opens, by class name, the popups of other features that the lobby's start chains name. A popup whose class is
/// not in the game opens nothing and the chain goes on at once; the close callback (or a continuation the popup
/// was handed) goes on once only, whichever comes first.
/// </summary>
public static class LobbyPopups
{
    private sealed class State
    {
        public Func<string, object?[]?, Action, bool>? opener;
    }

    private static Type? Find(string popupName) =>
        PopupTypes.Find(popupName) is { } t && typeof(QelPopup).IsAssignableFrom(t) && PopupAttribute.Of(t).Length > 0 ? t : null;

    /// <summary>Tests put their own opener (popup name, SetInfo arguments, continuation) in place of the popup stack's.</summary>
    public static Func<string, object?[]?, Action, bool>? Opener
    {
        get => WorldState.Get<State>().opener;
        set => WorldState.Get<State>().opener = value;
    }

    public static bool Exists(string popupName) => Find(popupName) != null;

    /// <summary>
    /// Shows the popup and runs <paramref name="next"/> once when it closes; with <paramref name="setInfoArgs"/> its
    /// SetInfo of that many parameters is called first (a continuation among them is <paramref name="next"/> itself).
    /// False, with nothing opened, when the popup is not in the game: the caller goes on.
    /// </summary>
    public static bool Open(string popupName, object?[]? setInfoArgs, Action next)
    {
        var once = RunOnce(next);
        if (Opener is { } opener) return opener(popupName, setInfoArgs, once);
        if (Find(popupName) is not { } type) return false;
        var args = setInfoArgs?.Select(a => a is Action ? once : a).ToArray();
        PopupManager.Instance.Show(type, p => CallSetInfo(p, args), _ => once());
        return true;
    }

    /// <summary>Shows a popup class of the game and runs <paramref name="next"/> once when it closes.</summary>
    public static void Show<T>(Action<T>? creation, Action next) where T : QelPopup
    {
        var once = RunOnce(next);
        if (Opener is { } opener && opener(typeof(T).Name, null, once)) return;
        PopupManager.Instance.Show(creation, _ => once());
    }

    public static Action RunOnce(Action next)
    {
        bool done = false;
        return () =>
        {
            if (done) return;
            done = true;
            next();
        };
    }

    private static void CallSetInfo(QelPopup popup, object?[]? args)
    {
        if (args == null) return;
        var method = popup.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == "SetInfo" && m.GetParameters().Length == args.Length);
        if (method == null)
        {
            QelDebug.LogWarningFormat("[LobbyPopups::Open] {0} has no SetInfo of {1} arguments.", popup.GetType().Name, args.Length);
            return;
        }
        var parameters = method.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            converted[i] = args[i] is Action a && parameters[i].ParameterType == typeof(Action<bool>) ? new Action<bool>(_ => a()) : args[i];
        try
        {
            method.Invoke(popup, converted);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            QelDebug.LogErrorFormat("[LobbyPopups::Open] {0}.SetInfo failed: {1}", popup.GetType().Name, e.InnerException?.Message ?? e.Message);
        }
    }
}
