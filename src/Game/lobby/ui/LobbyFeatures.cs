using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The bars' way into features of later subsystems: their popup opens when it is in the game; until then a toast
/// says the feature is not there yet, and the log says so once per popup.
/// </summary>
public static class LobbyFeatures
{
    public const string NotYetKey = "LOBBY_FEATURE_NOT_YET";

    private sealed class State
    {
        public readonly HashSet<string> logged = new(StringComparer.Ordinal);
    }

    /// <summary>Opens the popup of that class name (no parameters, no open animation); false, with the toast, when it is not in the game.</summary>
    public static bool Open(string popupName, Action<QelPopup>? onCreate = null)
    {
        if (PopupTypes.Find(popupName) is { } type && typeof(QelPopup).IsAssignableFrom(type))
        {
            PopupManager.Instance.Show(type, onCreate, null, null, false);
            return true;
        }
        if (WorldState.Get<State>().logged.Add(popupName))
            QelDebug.LogWarningFormat("[LobbyFeatures] {0} is not in the game yet; a toast says so.", popupName);
        IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale(NotYetKey));
        return false;
    }
}
