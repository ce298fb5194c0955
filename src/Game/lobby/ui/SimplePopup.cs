using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>The common one-button message and two-button question, shown on the game's popup stack.</summary>
public static class SimplePopup
{
    /// <summary>A message; <paramref name="onButton"/> runs when it is answered (also by the back key).</summary>
    public static void Alert(string text, Action<PopupAlert>? onCreate = null, Action? onButton = null, string? buttonText = null, bool reserve = false)
    {
        void Create(PopupAlert p)
        {
            p.SetInfo(EAlertMode.MESSAGE_BOX, text);
            if (buttonText != null) p.SetMainLabel(ProjectExtension.Locale(buttonText));
            onCreate?.Invoke(p);
        }
        if (reserve) PopupManager.Instance.Reserve<PopupAlert>(Create, _ => onButton?.Invoke());
        else PopupManager.Instance.Show<PopupAlert>(Create, _ => onButton?.Invoke());
    }

    /// <summary>
    /// A yes-or-no question; exactly one of the answers runs when it closes. The back key answers no, or runs
    /// <paramref name="onBack"/> instead when one is given.
    /// </summary>
    public static void Confirm(string text, Action<PopupAlert>? onCreate = null, Action? onYes = null, Action? onNo = null,
        string? yesText = null, string? noText = null, bool reserve = false, Action? onBack = null)
    {
        void Create(PopupAlert p)
        {
            p.SetInfo(EAlertMode.CONFIRM, text);
            p.SetMainLabel(ProjectExtension.Locale(yesText ?? "POPUP_COMMON_BT_YES"));
            p.SetSecondLabel(ProjectExtension.Locale(noText ?? "POPUP_COMMON_BT_NO"));
            onCreate?.Invoke(p);
        }
        void Closed(Dictionary<string, object?> param)
        {
            if (onBack != null && ProjectExtension.CheckAsBoolean(param, PopupAlert.BackKey)) onBack();
            else (ProjectExtension.CheckAsBoolean(param, PopupAlert.ResultKey) ? onYes : onNo)?.Invoke();
        }
        if (reserve) PopupManager.Instance.Reserve<PopupAlert>(Create, Closed);
        else PopupManager.Instance.Show<PopupAlert>(Create, Closed);
    }
}
