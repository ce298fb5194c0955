using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Settings asset of the popup system (data asset "PopupManagerSpec"). The stack reads none of its values;
/// the popups carry their own.
/// </summary>
public sealed class QelPopupManagerSpec
{
    public const string ResourceName = "PopupManagerSpec";

    public Vector2 referenceResolution = new(640, 1136);
    public float referencePixelsPerUnit = 100f;
    public int sortingDepth = 100;
    public string sortingLayer = "Default";
    public float planeDistance = 100f;
    public string openSound = "popup_open@sfx_ui";
    public string closeSound = "popup_close@sfx_ui";
    /// <summary>Name of the animator controller of popups that animate (the engine has none yet).</summary>
    public string? animatorController;

    /// <summary>The asset, or an empty one when it is missing.</summary>
    public static QelPopupManagerSpec Instance => WorldState.GetOrAdd(static () =>
        Resources.Load<QelPopupManagerSpec>(ResourceName) ?? new QelPopupManagerSpec());
}
