// The view fields are bound by name from the template (ViewBinder); some are set up by the template alone.
#pragma warning disable CS0649, CS0169
using System.Collections;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;

/// <summary>The offer of a bonus stage: start it now (no shop, no stamina), or give it up for good after a confirmation.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupBonusStageInfo : PlayPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupBonusStageInfo";

    private Button? BTN_btnStart, BTN_btnClose;
    private Text? TXT_txtTabTab, TXT_txtHelp;
    private int _season;
    private int _stage;
    /// <summary>
    /// True while the give-up question or the skip request is pending; buttons and the back key are
    /// ignored meanwhile.
    /// </summary>
    private bool _busy;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnStart);
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// Must run before a button is used: StartBonusStage needs the stage and GiveUp needs both
    /// numbers. The help text's key ends in the season, so season 3 reads
    /// POPUP_BONUS_STAGE_INFO_HELP_SEASON_3 and a new season needs its own key.
    /// </summary>
    public void SetInfo(int inSeason, int inStage)
    {
        _season = inSeason;
        _stage = inStage;
        SoundManager.Instance.Play("bonus_stage_open", "sfx_common");
        SetText(TXT_txtHelp, ProjectExtension.Locale("POPUP_BONUS_STAGE_INFO_HELP_SEASON_" + inSeason));
        SetText(TXT_txtTabTab, ProjectExtension.Locale("POPUP_BONUS_STAGE_TAB"));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed || _busy) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnStart) StartBonusStage();
        else if (button == BTN_btnClose) GiveUp();
    }

    public override bool OnCloseBackButton()
    {
        // The back key asks the same question as the close button rather than closing at once. The
        // result is true even when the key is ignored.
        if (!_busy && !_isClosed && !_isAnimatingNow) GiveUp();
        return true;
    }

    private void StartBonusStage()
    {
        // When no start data can be made, the offer stays open with its buttons still working.
        if (!StartGameDataHandler.CreateStartGameData(_stage, true) || StartGameDataHandler.CurStartGameData is not { } start) return;
        // The mode is set before StartGame receives the data; the current stage is then taken from
        // the data, not from _stage.
        start.gameMode = GAME_MODE.BONUS;
        QelSceneManager.Instance?.ChangeSceneType(ESceneType.GameScene);
        InGameDataManager.Instance.currentStage = start.stageNum;
        InGameController.Instance?.StartGame(start);
        CloseNow();
    }

    /// <summary>
    /// Holds _busy from the question to its outcome. A no, or a question closed without an answer,
    /// releases it; a yes keeps it until the skip request calls back.
    /// </summary>
    private void GiveUp()
    {
        _busy = true;
        bool answered = false;
        // The question may also go without an answer (the back key on it, a load that gives nothing): the offer then
        // takes its buttons and keys again, or the map under it would be held for good.
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_BONUS_STAGE_INFO_CLOSE_CONFIRM"), null, ok =>
        {
            // Only a yes counts as answered, so the last callback leaves _busy set while the skip
            // request is still running.
            answered = ok;
            if (!ok)
            {
                _busy = false;
                return;
            }
            SimpleLoading.Show(false);
            // Whatever the answer: the offer goes, and the map shows what the server now holds.
            BonusStageManager.Skip(GameConfig.SeasonToWorldType(_season), _stage, _ =>
            {
                SimpleLoading.Hide(true);
                _busy = false;
                // The request may call back after this popup is destroyed, hence the check before
                // closing.
                if (this.IsAlive()) CloseNow();
            });
        }), _ =>
        {
            if (!answered) _busy = false;
        });
    }

    /// <summary>
    /// Node names must equal the field names above, because binding goes by name; rename both
    /// together. The two texts stay empty until SetInfo fills them.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBonusStageInfo>("PopupBonusStageInfo", 580, 620);
        PopupTemplate.Title(body, "Bonus stage");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_box").Anchor(0.5f, 1f, 150, 150, 0, -100).Image(ItemArt.Instance.Large("item/box", 150));
        body.AddChild("TXT_txtHelp").Anchor(0.5f, 0.5f, 500, 130, 0, -35).Text(string.Empty, 28, PlaceholderArt.Brown);
        body.AddChild("TXT_txtTabTab").Anchor(0.5f, 0f, 500, 40, 0, 170).Text(string.Empty, 24, PlaceholderArt.Berry, bold: true);
        PopupTemplate.Button(body, "BTN_btnStart", "Start", "ui/button_green", 0, 50, 300);
        return root;
    }
}

/// <summary>The end of a bonus play: coins, stamina and peri gathered, the clear bonus, and the lucky box when one was found.</summary>
[Popup("Prefabs/Popup/PopupBonusStageResult", nameof(Build))]
public sealed class PopupBonusStageResult : PlayPopup
{
    /// <summary>
    /// Seconds for which both buttons stay disabled after SetInfo, and before the clear bonus
    /// appears.
    /// </summary>
    public const float BUTTON_DELAY = 0.4f;

    private Image? IMG_Berry, IMG_Heart;
    private Button? BTN_btnWorld, BTN_btnClose;
    private Text? TXT_ClearBonus, TXT_txtCoin, TXT_txtCoast, TXT_txtPeri;
    private GameObject? OBJ_ClearBonus;
    private AbcSprites? ABC_BerryHeart;
    private bool _isLuckybox;
    private int _stageNumber;

    public bool ButtonsEnabled => BTN_btnClose != null && BTN_btnClose.interactable;
    public bool ClearBonusShown => OBJ_ClearBonus != null && OBJ_ClearBonus.activeSelf;
    /// <summary>
    /// Looks at the text's own active flag, not its parent's, so after a clear it already gives the
    /// bonus text during the delay, while ClearBonusShown is still false.
    /// </summary>
    public string ClearBonusText => TXT_ClearBonus != null && TXT_ClearBonus.gameObject.activeSelf ? TXT_ClearBonus.text : string.Empty;
    public (string coin, string coast, string peri) Counts => (TXT_txtCoin?.text ?? "", TXT_txtCoast?.text ?? "", TXT_txtPeri?.text ?? "");
    public bool BerryIconShown => IMG_Berry != null && IMG_Berry.gameObject.activeSelf;
    public bool HeartIconShown => IMG_Heart != null && IMG_Heart.gameObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnWorld);
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// Fills the popup in a locked state, with the bonus panel hidden and the buttons disabled;
    /// AfterDelay, started last, unlocks it.
    /// </summary>
    public void SetInfo(bool isClear, bool isBerry, int inCoin, int inCoast, int inPeri, int inStageNum, bool inLuckybox)
    {
        _isLuckybox = inLuckybox;
        _stageNumber = inStageNum;
        SetText(TXT_txtCoin, inCoin.ToString());
        SetText(TXT_txtCoast, inCoast.ToString());
        SetText(TXT_txtPeri, inPeri.ToString());
        // Frame 0 is the strawberry and 1 the heart, in the order in which Build lists the
        // sprites.
        ABC_BerryHeart?.GotoAndStop(isBerry ? 0 : 1);
        // At most one of the two icons is on, and neither without a clear; they stay unseen until
        // AfterDelay shows their parent, OBJ_ClearBonus.
        IMG_Berry.SetActive(isBerry && isClear);
        IMG_Heart.SetActive(!isBerry && isClear);
        TXT_ClearBonus.SetActive(isClear);
        // The bonus reads "2" when the systems value is missing or null.
        if (isClear) SetText(TXT_ClearBonus, Statics.Instance.systems.Get("bonus_mode_clear_bonus", "2") ?? "2");
        OBJ_ClearBonus?.SetActive(false);
        foreach (var b in new[] { BTN_btnClose, BTN_btnWorld }) if (b != null) b.interactable = false;
        AdvertiseController.SendLogData(AdvertiseController.AD_Placement.BONUS_STAGE, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
        StartCoroutine(AfterDelay(isClear));
    }

    private IEnumerator AfterDelay(bool isClear)
    {
        yield return new WaitForSeconds(BUTTON_DELAY);
        if (isClear) OBJ_ClearBonus?.SetActive(true);
        // The buttons come alive before the lucky box is opened, so the wait for that popup does
        // not hold them back.
        foreach (var b in new[] { BTN_btnClose, BTN_btnWorld }) if (b != null) b.interactable = true;
        if (!_isLuckybox) yield break;
        bool done = false;
        PopupManager.Instance.Show<PopupMissionGacha>(p => p.SetInfo(_stageNumber, () => done = true, PopupMissionGacha.IngameType.Bonus));
        while (!done) yield return null;
    }

    public override void OnButtonEvent(Button? button)
    {
        // Checking interactable here drops events that arrive during the delay. Both buttons do
        // the same thing: close the popup.
        if (_isClosed || button == null || !button.interactable) return;
        base.OnButtonEvent(button);
        CloseNow();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBonusStageResult>("PopupBonusStageResult", 580, 640);
        PopupTemplate.Title(body, "Bonus result");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var info = body.AddChild("OBJ_ResultInfo").Anchor(0.5f, 0.5f, 500, 260, 0, 60).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        foreach (var (icon, text, x) in new[] { ("item/coin", "TXT_txtCoin", -160f), ("item/strawberry", "TXT_txtCoast", 0f), ("item/peri", "TXT_txtPeri", 160f) })
        {
            // The middle column is named ABC_BerryHeart so that SetInfo can switch its picture;
            // the other two pictures are fixed.
            var img = info.AddChild(icon == "item/strawberry" ? "ABC_BerryHeart" : "IMG_" + text).Anchor(0.5f, 0.5f, 80, 80, x, 40).Image(ItemArt.Instance.Get(icon));
            if (icon == "item/strawberry")
                img.Add<AbcSprites>(a => a.abcSprites = new Sprite?[] { ItemArt.Instance.Get("item/strawberry"), ItemArt.Instance.Get("item/heart") });
            info.AddChild(text).Anchor(0.5f, 0.5f, 140, 50, x, -40).Text(string.Empty, 36, PlaceholderArt.Brown, bold: true);
        }
        var bonus = body.AddChild("OBJ_ClearBonus").Anchor(0.5f, 0f, 420, 80, 0, 170).Image(PlaceholderArt.Instance.Get("ui/panel_dark"), type: ImageType.Sliced);
        bonus.AddChild("TXT_label").Anchor(0f, 0.5f, 220, 60, 40, 0).Text("Clear bonus", 26, Color.white, TextAnchor.MiddleLeft, bold: true);
        // Both icons sit at the same place, as SetInfo turns on one at most.
        bonus.AddChild("IMG_Berry").Anchor(1f, 0.5f, 50, 50, -120, 0).Image(ItemArt.Instance.Get("item/strawberry"));
        bonus.AddChild("IMG_Heart").Anchor(1f, 0.5f, 50, 50, -120, 0).Image(ItemArt.Instance.Get("item/heart"));
        bonus.AddChild("TXT_ClearBonus").Anchor(1f, 0.5f, 90, 60, -24, 0).Text(string.Empty, 32, Color.white, TextAnchor.MiddleLeft, bold: true);
        PopupTemplate.Button(body, "BTN_btnWorld", "Map", "ui/button_green", 0, 50, 300);
        return root;
    }
}
