// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using static TwinTiles.Events.Kitchen.KitchenLook;

namespace TwinTiles.Events.Kitchen;

/// <summary>The contest's start: the mission food to cook to join, and the time left; shown once a run, the back key ignored.</summary>
[Popup("Prefabs/Popup/PopupKitchenEventStart", nameof(Build))]
public sealed class PopupKitchenEventStart : QelPopup
{
    /// <summary>
    /// Holds the shown-once mark in WorldState rather than in the popup, because each showing may
    /// be a new popup object and they must all see the same mark.
    /// </summary>
    private sealed class RunState
    {
        public bool wasOpened;
    }

    private Button? BTN_Close;
    private Text? TXT_TimeLeft, TXT_Desc;
    private AbcSprites? ABC_Food;
    private Action? _nextPopupCallback;
    /// <summary>
    /// The running countdown, or null when there is none, as when SetInfo returned early.
    /// </summary>
    private Coroutine? _timer;

    /// <summary>Shown at most once per process run.</summary>
    private static bool _wasOpened
    {
        get => WorldState.Get<RunState>().wasOpened;
        set => WorldState.Get<RunState>().wasOpened = value;
    }

    public string DescText => TXT_Desc?.text ?? string.Empty;
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
    }

    /// <summary>Its one button is its only way on: the back key presses it rather than leave the mission unseen.</summary>
    public override bool OnCloseBackButton()
    {
        // The closed check keeps a back key that arrives after the close from pressing the button
        // again, which would open PopupKitchen a second time.
        if (_isAnimatingNow || _isClosed) return false;
        OnButtonEvent(BTN_Close);
        return true;
    }

    public void SetInfo(Action? next)
    {
        // On a repeat the chain still has to go on, so the next step is called at once and the
        // popup closes without being filled or starting its timer.
        if (_wasOpened)
        {
            next?.Invoke();
            Close(false, false, false);
            return;
        }
        _nextPopupCallback = next;
        _wasOpened = true;
        var kitchen = KitchenManager.Instance;
        var contest = GameEventManager.Get<KitchenEventManager>();
        // Turns the mission food's id into the index used for pictures and food data. A negative
        // index means it was not found: picture and fork count then use index 0, and the name is
        // looked up from an empty key.
        int index = kitchen.GetIndexById(contest.GetMissionFoodID());
        ABC_Food?.GotoAndStop(Math.Max(index, 0));
        // The fork text has no field, so it is found by path. The path must match the names given
        // to ForkBadge in Build.
        if (transform.Find("Background/OBJ_fork/TXT_fork")?.GetComponent<Text>() is { } forks)
            forks.text = contest.GetForkCountByIndex(Math.Max(index, 0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = ProjectExtension.Locale(index >= 0 ? kitchen.GetSelectFoodInfo(index)?.name : string.Empty);
        // The name is passed twice, once as it is and once through Josa, which picks the Korean
        // particle that suits it.
        SetText(TXT_Desc, ProjectExtension.Locale("KITCHEN_EVENT_START_DESC", name, QELCommon.Josa(name, ProjectExtension.Locale("KR_EUL"), false)));
        _timer = StartCoroutine(Co_TimeLeft());
    }

    /// <summary>
    /// Rewrites the time left once a second. The event is fetched on every pass, so a replaced or
    /// ended one is noticed, and a dash stands for no event. It runs until the text is gone or
    /// PrevClose stops it.
    /// </summary>
    private IEnumerator Co_TimeLeft()
    {
        while (TXT_TimeLeft != null)
        {
            var row = GameEventManager.Get<KitchenEventManager>().gameEvent;
            TXT_TimeLeft.text = row == null ? "-" : row.GetRemainTime(TimeManager.localServerTime);
            yield return new WaitForSeconds(1f);
        }
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        // Stopped as closing begins. Setting the field to null afterwards makes a second call
        // harmless.
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_Close) return;
        // Clears the start-mission flag on the press, not on opening, so the flag changes only
        // when the player goes on through the button or the back key.
        GameEventManager.Get<KitchenEventManager>().SetFlag(StartingPopupChecker.CACHE_CHECK_KITCHEN_START_MISSION, false);
        // The next step is not run here but handed to PopupKitchen's Show, so the kitchen comes
        // first in the chain. The local copy lets the lambda work without this popup's field.
        var next = _nextPopupCallback;
        Close(false, false, false);
        PopupManager.Instance.Show<PopupKitchen>(null, _ => next?.Invoke());
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenEventStart>("PopupKitchenEventStart", 580, 700);
        PopupTemplate.Title(body, "Kitchen contest").Rect.Find("TXT_title")!.name = "TXT_Title";
        var time = body.AddChild("OBJ_time").Anchor(0.5f, 1f, 300, 44, 0, -80).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced);
        time.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text("-", 26, Color.white, bold: true);
        body.AddChild("IMG_burst").Anchor(0.5f, 1f, 280, 280, 0, -130).Image(EventArt.Instance.Large("event/burst", 280), Color.white.WithAlpha(0.7f));
        Food(body, "ABC_Food", 0, -170, 200, 0.5f, 1f);
        // SetInfo finds this badge by the names OBJ_fork and TXT_fork; renaming either leaves the
        // fork count unfilled.
        ForkBadge(body, "OBJ_fork", "TXT_fork", -60, -140, 1f, 1f);
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 500, 120, 0, -420).Text(string.Empty, 28, Brown, bold: true);
        PopupTemplate.Button(body, "BTN_Close", "Go cook", "ui/button_green", 0, 40, 260, 90);
        return root;
    }
}

/// <summary>Before cooking a food that scores nothing in the contest: a caution, with a box to stop it this season.</summary>
[Popup("Prefabs/Popup/PopupKitchenEventCaution", nameof(Build))]
public sealed class PopupKitchenEventCaution : QelPopup
{
    private Image? IMG_Check;
    private Button? BTN_Confirm, BTN_Check;
    private Text? TXT_Desc;
    /// <summary>
    /// State of the tick box while the popup is open. Nothing is saved until the confirm button is
    /// pressed.
    /// </summary>
    private bool _isChecked;

    public bool IsChecked => _isChecked;
    public string DescText => TXT_Desc?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
        Listen(BTN_Check);
    }

    public void SetInfo(string foodName)
    {
        SetText(TXT_Desc, ProjectExtension.Locale("KITCHEN_EVENT_CAUTION_DESC", foodName, QELCommon.Josa(foodName, ProjectExtension.Locale("KR_EUL"), false)));
        // Brings the tick picture in line with the state, which is unticked on a new popup.
        IMG_Check?.gameObject.SetActive(_isChecked);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Check)
        {
            _isChecked = !_isChecked;
            IMG_Check?.gameObject.SetActive(_isChecked);
        }
        else if (button == BTN_Confirm)
        {
            // Only a confirmed tick is stored. Ticking and then unticking, or leaving the popup
            // without the confirm button, leaves the caution switched on.
            if (_isChecked) GameEventManager.Get<KitchenEventManager>().SetCautionShowedFlag();
            Close(true, false, false);
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenEventCaution>("PopupKitchenEventCaution", 560, 520);
        PopupTemplate.Title(body, "Caution");
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 490, 180, 0, -90).Text(string.Empty, 28, Brown, bold: true);
        // The whole 380 by 56 row is the button: its image is fully transparent but takes presses,
        // so the label works as well as the box.
        var check = body.AddChild("BTN_Check").Anchor(0.5f, 0f, 380, 56, 0, 150).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        check.AddChild("IMG_box").Anchor(0f, 0.5f, 48, 48, 0, 0).Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        check.AddChild("IMG_Check").Anchor(0f, 0.5f, 44, 44, 2, 0).Image(EventArt.Instance.Get("event/done")).Active(false);
        check.AddChild("TXT_label").Anchor(0f, 0.5f, 320, 48, 60, 0).Text("Don't show again this contest", 24, Brown, TextAnchor.MiddleLeft);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 40, 240, 90);
        return root;
    }
}

/// <summary>The contest's rules in eight lines, and the switch that shows the player's profile to the group.</summary>
[Popup("Prefabs/Popup/PopupKitchenEventDetail", nameof(Build))]
public sealed class PopupKitchenEventDetail : ContestDetailPopup
{
    // The third and fourth keys go to the fourth and third text, crosswise.
    private static readonly string[] Keys =
    {
        "POPUP_KITCHEN_EVENT_DETAIL_MSG_1", "POPUP_KITCHEN_EVENT_DETAIL_MSG_2", "POPUP_KITCHEN_EVENT_DETAIL_MSG_4", "POPUP_KITCHEN_EVENT_DETAIL_MSG_3",
        "POPUP_KITCHEN_EVENT_DETAIL_MSG_5", "POPUP_KITCHEN_EVENT_DETAIL_MSG_6", "POPUP_KITCHEN_EVENT_DETAIL_MSG_7", "POPUP_KITCHEN_EVENT_DETAIL_MSG_8",
    };

    /// <summary>
    /// Exposes the base class's Checked state to other code; the switch itself is handled in
    /// ContestDetailPopup.
    /// </summary>
    public bool CheckShown => Checked;

    /// <summary>
    /// Tells the shared base popup which contest it is working for. It is looked up on each use
    /// rather than stored.
    /// </summary>
    protected override ContestEventBase Contest => GameEventManager.Get<KitchenEventManager>();

    protected override void FillLines()
    {
        for (int i = 0; i < Keys.Length; i++) SetLine(i + 1, ProjectExtension.Locale(Keys[i]));
    }

    /// <summary>
    /// The 8 is the number of lines the template makes and must match the length of Keys, since
    /// FillLines writes one line for each key.
    /// </summary>
    private static GameObject Build() => Build<PopupKitchenEventDetail>(new("PopupKitchenEventDetail", 620, 900, "Kitchen contest", 8)
    {
        Panel = Cream,
        FontSize = 22,
    });
}
