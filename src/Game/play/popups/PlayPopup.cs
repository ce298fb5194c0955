using TwinTiles.Framework.Popup;

namespace TwinTiles.Play.Popups;

/// <summary>
/// Base of the play's popups: every close is at once, without the closing animation, with the closed callback
/// kept. A close asked before the popup has finished opening (from its creation callback or its opening hook)
/// happens as soon as the opening ends, with nothing shown meanwhile, so the opener still hears of it.
/// </summary>
public abstract class PlayPopup : QelPopup
{
    private bool _closeOnOpen;
    private bool _opening;

    public void CloseNow()
    {
        if (_isOpend && !_opening)
        {
            Close(true, false, false);
            return;
        }
        _closeOnOpen = true;
        if (_opening) HideAll();
    }

    public override void Exit() => CloseNow();

    protected override void PrevOpen()
    {
        base.PrevOpen();
        _opening = true;
        if (_closeOnOpen) HideAll();
    }

    public override void LastOpen()
    {
        _opening = false;
        base.LastOpen();
        if (_closeOnOpen) Close(true, false, false);
    }

    private void HideAll()
    {
        _bg?.gameObject.SetActive(false);
        _dimmed?.gameObject.SetActive(false);
    }

    protected static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
