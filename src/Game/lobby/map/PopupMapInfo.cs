// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Board;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The gate from the map into a stage: its number, time limit, the kitchen's extra seconds, the stars already
/// earned (never on the player's latest stage), a miniature of its board, an unclaimed star reward and the
/// friends' best scores. Ready hands the stage, and the map's close action, to the pre-stage shop.
/// </summary>
public abstract class PopupMapInfo : QelPopup
{
    /// <summary>
    /// Seconds between PostOpen and the rebuilding of the friends' strip, which SetInfo has already
    /// drawn once.
    /// </summary>
    public const float BestScoreDelay = 0.03f;
    /// <summary>
    /// The stage's patterns are stored row by row: index i is row i / 10 and column i % 10, 110
    /// cells in all. The template builder takes its board size from these two constants.
    /// </summary>
    public const int Rows = 11;
    public const int Columns = 10;

    protected bool _isLatestStage;
    protected StartGameData? _startGameData;
    protected int _stageNum;
    /// <summary>
    /// Belongs to the map and must run at most once. It is taken out of the field before it is run
    /// or handed to the shop.
    /// </summary>
    protected Action? _onClose;
    /// <summary>
    /// Lies under the popup's parent and not under the popup, so destroying the popup does not
    /// remove it. ClearBestScoreFriends has to.
    /// </summary>
    protected UIBestScoreFriends? _bestScoreFriends;
    /// <summary>
    /// AddCell appends to this, a cell's tile before its cover. Empty cells add nothing, so an
    /// index here is not a cell index.
    /// </summary>
    private readonly List<GameObject> _miniature = new();

    /// <summary>
    /// Each world supplies its views and its stage data through these properties. All of them may
    /// be null: a missing view is skipped, while a missing StageInfo or StageSet ends SetInfo with
    /// an error.
    /// </summary>
    protected abstract Button? Close_Button { get; }
    protected abstract Button? Ready_Button { get; }
    protected abstract Image? Star1_Image { get; }
    protected abstract Image? Star2_Image { get; }
    protected abstract Image? Star3_Image { get; }
    protected abstract Image? StarReward { get; }
    protected abstract Image? OutLine_Image { get; }
    protected abstract Image? PaeGuide { get; }
    protected abstract Image? OptionGuide { get; }
    protected abstract Text? Stage_Text { get; }
    protected abstract Text? Time_Text { get; }
    protected abstract Text? BonusTime_Text { get; }
    protected abstract Text? StarRewardItemCount { get; }
    protected abstract GameObject? BonusTimeObject { get; }
    protected abstract UIItem? StarRewardItem { get; }
    protected abstract StageInfo? StageInfo { get; }
    protected abstract Dictionary<string, Stage>? StageSet { get; }

    public int StageNum => _stageNum;
    public StartGameData? StartData => _startGameData;
    public bool IsLatestStage => _isLatestStage;
    public UIBestScoreFriends? BestScoreFriends => _bestScoreFriends;
    /// <summary>How many of the three stars show.</summary>
    public int StarsShown => new[] { Star1_Image, Star2_Image, Star3_Image }.Count(s => s != null && s.gameObject.activeSelf);
    public bool StarRewardShown => StarReward != null && StarReward.gameObject.activeSelf;
    public string StarRewardCountText => StarRewardItemCount?.text ?? string.Empty;
    public string StarRewardIcon => StarRewardItem?.IconName ?? string.Empty;
    public bool BonusTimeShown => BonusTimeObject != null && BonusTimeObject.activeSelf;
    public string BonusTimeText => BonusTime_Text?.text ?? string.Empty;
    public string TimeText => Time_Text?.text ?? string.Empty;
    public string StageText => Stage_Text?.text ?? string.Empty;
    public bool OutlineShown => OutLine_Image != null && OutLine_Image.enabled;
    /// <summary>The miniature's pictures, tiles and covers, in cell order.</summary>
    public IReadOnlyList<GameObject> Miniature => _miniature;

    protected override void Awake()
    {
        base.Awake();
        Listen(Close_Button);
        Listen(Ready_Button);
    }

    public virtual void SetInfo(int stageNum, Action? onClose)
    {
        // The number and the close action are stored before anything can fail, so closing still
        // runs the action after an early return. The ranking call also reads the number.
        _stageNum = stageNum;
        _onClose = onClose;
        SetCurrentStageRanking();
        // The handler reports success and leaves its result in CurStartGameData. On failure the
        // field becomes null, which also turns the Ready button into a no-op.
        _startGameData = StartGameDataHandler.CreateStartGameData(stageNum, false) ? StartGameDataHandler.CurStartGameData : null;
        if (_startGameData == null)
        {
            Debug.LogError("[PopupMapInfo.SetInfo] Failed to create \"StartGameData\"");
            return;
        }
        Star1_Image.SetActive(false);
        Star2_Image.SetActive(false);
        Star3_Image.SetActive(false);
        var info = StageInfo;
        if (info == null)
        {
            QelDebug.LogError("[PopupMapInfo::SetInfo] stageInfo is wrong!!");
            return;
        }
        var set = StageSet;
        if (set == null)
        {
            QelDebug.LogError("[PopupMapInfo::SetInfo] stageSet is wrong!!");
            return;
        }
        _isLatestStage = stageNum == info.current_stage.IntValue();
        SetText(Stage_Text, stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(Time_Text, FormatTime(_startGameData.total_game_sec));
        // Hidden first, because the kitchen skill below can only turn it on.
        BonusTimeObject?.SetActive(false);
        if (KitchenManager.Instance.GetSkillValue(KitchenManager.Skills.StageTimeExtend, out var extra))
        {
            BonusTimeObject?.SetActive(true);
            // The cast cuts off any fraction, so 7.5 would show as 7.
            SetText(BonusTime_Text, ((int)extra).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Records are keyed by the stage number as text. A stage without a record keeps its three
        // stars hidden.
        if (!_isLatestStage && set.TryGetValue(stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), out var record))
        {
            int stars = record.star_cnt;
            // The tests add up rather than exclude each other: a count of 2 passes the first two
            // and shows two stars.
            if (stars >= 1) Star1_Image.SetActive(true);
            if (stars >= 2) Star2_Image.SetActive(true);
            if (stars >= 3) Star3_Image.SetActive(true);
        }
        DisplayMinimap();
        DisplayAchievement(stageNum);
        DisplayBestScoreFriends();
    }

    /// <summary>Minutes and seconds, "00:00".</summary>
    public static string FormatTime(int seconds)
    {
        // A negative time shows as 00:00. Minutes are not turned into hours, so 125 seconds give
        // 02:05 and 3725 give 62:05.
        seconds = Math.Max(0, seconds);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    protected static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    private void SetCurrentStageRanking()
    {
        var scores = StageFriendScoreManager.GetStageFriendScore(GameConfig.worldType, _stageNum);
        // The player's present rank is put aside before the play; -1 marks that there are no
        // friend scores for the stage.
        InGameDataManager.Instance.prevRank = scores?.MyRank ?? -1;
    }

    public virtual void DisplayMinimap()
    {
        // Done before the guard below, so the outline is set even when the cells cannot be drawn.
        CheckOutLine();
        var pae = PaeGuide;
        var option = OptionGuide;
        var start = _startGameData;
        if (pae == null || start == null) return;
        // The tile template gives both the size of a cell and the place of the top-left one, so
        // the grid follows the template without numbers of its own.
        var rt = (RectTransform)pae.transform;
        float w = rt.sizeDelta.X, h = rt.sizeDelta.Y;
        var origin = rt.localPosition;
        for (int i = 0; i < Rows * Columns && i < start.patterns.Length; i++)
        {
            // Rows go downwards, so y falls. Cell 23 is column 3 of row 2: with cells of 36 by 34
            // it lies 108 to the right of the first cell and 68 below it.
            var at = new Vector3(origin.X + w * (i % Columns), origin.Y - h * (i / Columns), origin.Z);
            if (start.patterns[i] != 0) AddCell(pae, at, ResourcesManager.Instance.GetMinimapInfoSprite(start.patterns[i].ToString(System.Globalization.CultureInfo.InvariantCulture), false));
            // The cover is copied after the tile and so becomes a later sibling, drawn over it. It
            // uses the same position, taken from the tile template and not from its own. 0 means
            // no cover.
            if (option != null && i < start.options.Length && start.options[i] != 0)
                AddCell(option, at, ResourcesManager.Instance.GetMinimapInfoSprite(start.options[i].ToString(System.Globalization.CultureInfo.InvariantCulture), true));
        }
        // The images are switched off rather than their objects, as they are just patterns for the
        // copies and would otherwise show in the first cell.
        pae.enabled = false;
        if (option != null) option.enabled = false;
    }

    private void AddCell(Image template, Vector3 at, Sprite? sprite)
    {
        var copy = Instantiate(template.gameObject, template.transform.parent, false);
        copy.transform.localPosition = at;
        copy.transform.localScale = Vector3.One;
        var image = copy.GetComponent<Image>();
        if (image != null)
        {
            // A copy takes over the template's enabled flag, which is off once DisplayMinimap has
            // run.
            image.enabled = true;
            image.sprite = sprite;
        }
        _miniature.Add(copy);
    }

    public void CheckOutLine()
    {
        // Missing stage data counts as no outline.
        if (OutLine_Image != null) OutLine_Image.enabled = _startGameData is { isOutLine: true };
    }

    /// <summary>
    /// The world's static row for a stage, or null when there is none.
    /// </summary>
    protected abstract VeltisStage? GetStaticStage(int stageNumber);
    protected abstract bool IsAchievementStage(int inStageNumber);

    /// <summary>The star reward of a played stage short of three stars, while it is unclaimed.</summary>
    public virtual void DisplayAchievement(int stageNumber)
    {
        if (StarReward == null || StarRewardItem == null || StarRewardItemCount == null) return;
        // Hidden first, so that each return below leaves the reward off.
        StarReward.SetActive(false);
        if (!IsAchievementStage(stageNumber)) return;
        var row = GetStaticStage(stageNumber);
        if (row == null || string.IsNullOrEmpty(row._star_achievement)) return;
        var set = StageSet;
        // A positive star_rewarded means the reward has been claimed.
        if (set != null && set.TryGetValue(stageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), out var record) && record.star_rewarded > 0) return;
        var item = new ItemIdsData(row._star_achievement);
        // The reward text has to yield a real item type and a count other than zero before
        // anything is shown.
        if (item.item_type is ItemIdsData.EItemType.NONE or ItemIdsData.EItemType.MAX || item.item_count == 0) return;
        StarReward.SetActive(true);
        StarRewardItem.SetInfo(item);
        StarRewardItemCount.text = item.GetAmount(false);
    }

    /// <summary>Both worlds alike: a static row with a reward, and a record of the stage with fewer than three stars.</summary>
    protected bool IsAchievementStageFor(VeltisStage? row, int stageNumber) =>
        row != null && !string.IsNullOrEmpty(row._star_achievement) && StageSet is { } set
        && set.TryGetValue(stageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), out var record) && record.star_cnt < 3;

    public void DisplayBestScoreFriends()
    {
        // SetInfo and the delayed call in PostOpen both come here. Removing the old strip first
        // keeps it to one.
        ClearBestScoreFriends();
        if (transform.parent == null) return;
        _bestScoreFriends = UIBestScoreFriends.CreateInstance(transform.parent);
        _bestScoreFriends.SetActive(true);
        _bestScoreFriends?.SetInfo(_stageNum, viewCamera, sortingOrder);
    }

    public void ClearBestScoreFriends()
    {
        // The strip may have been destroyed along with its parent, so it is checked before
        // Destroy. The field is emptied either way.
        if (_bestScoreFriends.IsAlive()) Destroy(_bestScoreFriends!.gameObject);
        _bestScoreFriends = null;
    }

    protected override void PostOpen()
    {
        base.PostOpen();
        Invoke(DisplayBestScoreFriends, BestScoreDelay);
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses are ignored while the popup animates or once it has closed, so a double press
        // cannot close it twice or reserve two shops.
        if (_isAnimatingNow || _isClosed) return;
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == Close_Button)
        {
            Close(true, false, false);
            RunOnClose();
        }
        else if (button == Ready_Button) OnPushReadyButton();
    }

    public override bool OnCloseBackButton()
    {
        // When the base declines the back button the popup stays, and so does the close action.
        if (!base.OnCloseBackButton()) return false;
        RunOnClose();
        return true;
    }

    private void RunOnClose()
    {
        var close = _onClose;
        // Emptied before the call, so an action that leads back here finds nothing to run again.
        _onClose = null;
        close?.Invoke();
    }

    /// <summary>The shop opens right after this popup closes, and takes over the map's close action.</summary>
    public void OnPushReadyButton()
    {
        var start = _startGameData;
        // Without stage data the popup stays open and keeps its close action.
        if (start == null) return;
        var onClose = _onClose;
        // The action now belongs to the shop. Left here it could run twice, once from this popup
        // and once from the shop.
        _onClose = null;
        PopupManager.Instance.Reserve<PopupItemShop>(p => p.SetInfo(start.stageNum, onClose));
        Close(true, false, false);
    }

    // The strip lies beside the popup: a popup cleared without closing takes it along here.
    protected override void OnDestroy()
    {
        ClearBestScoreFriends();
        base.OnDestroy();
    }
}
