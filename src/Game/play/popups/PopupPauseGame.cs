// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;

/// <summary>The pause of a normal play: the stage, continue and restart, and what the player would lose by giving up now.</summary>
[Popup("Prefabs/Popup/PopupPauseGame", nameof(Build))]
public sealed class PopupPauseGame : PlayInfoPopup
{
    private Button? BTN_Close, BTN_Continue, BTN_Restart;
    private Text? TXT_StageNumOcean, TXT_StageNumTree;
    private GameObject? OBJ_TitleOcean, OBJ_TitleTree;

    /// <summary>
    /// Both callbacks come from SetInfo and may be null; a button whose callback is null leaves the
    /// popup open.
    /// </summary>
    private Action? _continueCallback;
    private Action? _restartCallback;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Continue);
        Listen(BTN_Restart);
    }

    /// <summary>callbacks[0] continues the play, callbacks[1] restarts it.</summary>
    public void SetInfo(int stageNumber, EWorldType world, params Action?[] callbacks)
    {
        _inGameCtrl = InGameController.Instance;
        // The pause makes sense only over a running play. A missing scene manager or controller
        // gives null in these comparisons, which also counts as not running and closes the popup.
        if (QelSceneManager.Instance?.CurrSceneType != ESceneType.GameScene || _inGameCtrl?.State != GameProcessState.RUN)
        {
            CloseNow();
            return;
        }
        // The list may be shorter than two: with one callback given, continue works and the
        // restart button does nothing.
        _continueCallback = callbacks.Length > 0 ? callbacks[0] : null;
        _restartCallback = callbacks.Length > 1 ? callbacks[1] : null;
        // Only FOOD_OCEAN gets the ocean title; any other world falls back to the tree title.
        bool ocean = world == EWorldType.FOOD_OCEAN;
        OBJ_TitleOcean?.SetActive(ocean);
        OBJ_TitleTree?.SetActive(!ocean);
        // Both numbers are filled whichever world it is, since the hidden title does not show its
        // own.
        Set(TXT_StageNumOcean, stageNumber.ToString());
        Set(TXT_StageNumTree, stageNumber.ToString());
        HideInfoPanels();
        FillInfoPanel(world);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Close counts as continue, so leaving the popup by its corner button also resumes the
        // play.
        if (button == BTN_Continue || button == BTN_Close) Answer(_continueCallback);
        else if (button == BTN_Restart) Answer(_restartCallback);
    }

    private void Answer(Action? callback)
    {
        // Without a callback the popup is not closed either, since closing would leave nobody to
        // continue or restart the play.
        if (callback == null) return;
        // The owner is told first and the popup closes afterwards, so the callback runs while the
        // popup is still open.
        callback();
        CloseNow();
    }

    public override bool OnCloseBackButton()
    {
        // The back key does not pass through Answer, so the continue callback is called here and
        // the closing is left to the base class.
        _continueCallback?.Invoke();
        return base.OnCloseBackButton();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPauseGame>("PopupPauseGame", 600, 760);
        foreach (var (title, text, label) in new[] { ("OBJ_TitleTree", "TXT_StageNumTree", "Tree stage"), ("OBJ_TitleOcean", "TXT_StageNumOcean", "Ocean stage") })
        {
            // Both titles are built by the same call and SetInfo later shows one of them. The
            // returned object is renamed so that the binder finds it as OBJ_TitleTree or
            // OBJ_TitleOcean.
            StageTitle.Build(body, text, label).Go.name = title;
        }
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("TXT_paused").Anchor(0.5f, 1f, 400, 60, 0, -130).Text("Paused", 44, PlaceholderArt.Brown, bold: true);
        BuildInfoPanels(body, 60);
        PopupTemplate.Button(body, "BTN_Restart", "Restart", "ui/button_orange", -140, 60, 240);
        PopupTemplate.Button(body, "BTN_Continue", "Continue", "ui/button_green", 140, 60, 240);
        return root;
    }
}

/// <summary>The pause of a bonus stage: continue, or return to the main menu after a confirmation.</summary>
[Popup("Prefabs/Popup/PopupPauseGameBonusStage", nameof(Build))]
public sealed class PopupPauseGameBonusStage : PlayPopup
{
    private Button? BTN_btnContinue, BTN_btnMainmenu;
    private Action? _continueCallback;
    /// <summary>
    /// Null when SetInfo got fewer than two callbacks; the main menu button then does not even ask
    /// for confirmation.
    /// </summary>
    private Action? _mainMenuCallback;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnContinue);
        Listen(BTN_btnMainmenu);
    }

    /// <summary>callbacks[0] continues the play, callbacks[1] leaves for the main menu.</summary>
    public void SetInfo(params Action?[] callbacks)
    {
        _continueCallback = callbacks.Length > 0 ? callbacks[0] : null;
        _mainMenuCallback = callbacks.Length > 1 ? callbacks[1] : null;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnContinue)
        {
            // Unlike in the normal pause, this button closes the popup even when no callback was
            // given.
            _continueCallback?.Invoke();
            CloseNow();
        }
        else if (button == BTN_btnMainmenu && _mainMenuCallback != null)
        {
            // The pause stays open beneath the question, so answering no simply brings the player
            // back to it.
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK,
                ProjectExtension.Locale("POPUP_BONUS_STAGE_INFO_GAME_CLOSE_CONFIRM"), null, ok =>
                {
                    if (!ok) return;
                    // Runs only after a yes, and before the pause closes, the same order as for
                    // continue.
                    _mainMenuCallback?.Invoke();
                    CloseNow();
                }));
        }
    }

    public override bool OnCloseBackButton()
    {
        // Back means continue here too, never the main menu, so a stray back press cannot leave
        // the stage.
        _continueCallback?.Invoke();
        return base.OnCloseBackButton();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPauseGameBonusStage>("PopupPauseGameBonusStage", 560, 460);
        PopupTemplate.Title(body, "Bonus stage");
        body.AddChild("TXT_paused").Anchor(0.5f, 1f, 400, 60, 0, -130).Text("Paused", 44, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnContinue", "Continue", "ui/button_green", 0, 170, 300);
        PopupTemplate.Button(body, "BTN_btnMainmenu", "Main menu", "ui/button_orange", 0, 50, 300);
        return root;
    }
}
