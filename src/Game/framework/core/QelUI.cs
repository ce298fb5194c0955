using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Core;

/// <summary>Base of UI views. Views override the handlers and call the base for the click sound.</summary>
[AutoMapping]
public class QelUI : QELBehaviour
{
    public virtual void OnButtonEvent(Button? button) => UiSound.PlayClick();

    public virtual void OnToggleEvent(Toggle? toggle) => UiSound.PlayClick();
}
