// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Social;
using TwinTiles.Framework.UI.Tableview;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Events.Core;

/// <summary>
/// The one member row of every contest's group list: background and line of the player or of the others, a medal
/// for ranks 1 to 3 and a numbered plate beyond, the score capped at 9999 with its over mark, the name, the picture
/// (the player's own only when shown to the group), the time of the last score change under a result popup only,
/// and the rank's reward box or the no-reward text. Each contest supplies its row's score, time and reward rule.
/// </summary>
public abstract class ContestMemberCell<TRow> : QELVerticalTableViewCell where TRow : ContestMemberInfo
{
    public const int MAX_SCORE_DISPLAY = 9999;
    public static readonly Color COLOR_ME = new(0.94f, 0.8f, 0.43f, 1f);
    public static readonly Color COLOR_OTHERS = new(0.9f, 0.87f, 0.79f, 1f);
    public const int FRAME_ME = 3, FRAME_OTHERS = 4;

    private Image? IMG_bgMe, IMG_bgOthers, IMG_Line, IMG_frameMe, IMG_frameOthers, IMG_DateTimeBgMe, IMG_DateTimeBgOthers;
    private Text? TXT_name, TXT_Score, TXT_Over9999_1, TXT_Coin, TXT_Over9999_2, TXT_dateTime;
    protected Text? TXT_rankMe, TXT_rankOthers, TXT_noReward;
    protected GameObject? OBJ_Reward, OBJ_dateTime;
    protected AbcSprites? ABC_rankBg;
    private UrlImageUI? UMG_profile;
    private EventRewardBox? _rewardicon;
    protected TRow? _cellInfo;

    public TRow? Row => _cellInfo;
    public string ScoreText => TXT_Score?.text ?? string.Empty;
    public bool OverMarkShown => TXT_Over9999_1 != null && TXT_Over9999_1.gameObject.activeSelf;
    public int RankFrame => ABC_rankBg?.currentLabel ?? -1;
    public string RankText => TXT_rankMe != null && TXT_rankMe.gameObject.activeSelf ? TXT_rankMe.text : TXT_rankOthers != null && TXT_rankOthers.gameObject.activeSelf ? TXT_rankOthers.text : string.Empty;
    public bool IsMe { get; private set; }
    public bool DateShown => OBJ_dateTime != null && OBJ_dateTime.activeSelf;
    public string DateText => TXT_dateTime?.text ?? string.Empty;
    public bool RewardShown => OBJ_Reward != null && OBJ_Reward.activeSelf;
    public string NameText => TXT_name?.text ?? string.Empty;
    public int RankFont => (IsMe ? TXT_rankMe : TXT_rankOthers)?.fontSize ?? 0;
    /// <summary>The picture address asked for, and whether its picture (not the default face) is shown.</summary>
    public string PictureUrl => UMG_profile?.requestedUrl ?? string.Empty;
    public bool PictureShown => UMG_profile?.isDownloaded == true;

    public override void Initialze()
    {
        ViewBinder.Bind(this);
        _rewardicon ??= GetComponentInChildren<EventRewardBox>(true);
    }

    /// <summary>The row at that index of the contest's ranked group.</summary>
    protected abstract TRow? RowAt(int index);
    protected abstract int ScoreOf(TRow row);
    protected abstract string? ModifiedOf(TRow row);
    protected abstract string NameOf(TRow row);
    /// <summary>Whether the rank's reward is shown for the row's score.</summary>
    protected abstract bool HasReward(TRow row);
    /// <summary>The time of the last change shows only while the contest's result popup is open.</summary>
    protected abstract bool ShowsDate { get; }
    /// <summary>The player chose to show the profile to the group.</summary>
    protected abstract bool ShowsMyPicture { get; }
    /// <summary>The rank number's font size, for contests whose numbers shrink from two digits; none keeps the template's.</summary>
    protected virtual int? RankFontSize(int rank) => null;

    public void ResetCellData(int index)
    {
        var row = RowAt(index);
        if (row == null)
        {
            QelDebug.LogError("[" + GetType().Name + "][ResetCellData] User data is null!");
            return;
        }
        _cellInfo = row;
        SetDisplay();
    }

    public void SetCellData(TRow? row)
    {
        if (row == null)
        {
            QelDebug.LogError("[" + GetType().Name + "][SetCellData] User data is null!");
            gameObject.SetActive(false);
            return;
        }
        _cellInfo = row;
        SetDisplay();
    }

    private void SetDisplay()
    {
        var row = _cellInfo!;
        bool me = IsMe = !string.IsNullOrEmpty(row.user_id) && row.user_id == ServerModel.Instance.user_id;
        foreach (var o in new Component?[] { TXT_rankMe, TXT_rankOthers, IMG_frameMe, IMG_frameOthers, TXT_Over9999_1, TXT_Over9999_2 }) o.SetActive(false);
        OBJ_dateTime?.SetActive(false);
        OBJ_Reward?.SetActive(false);
        if (IMG_Line != null) IMG_Line.color = me ? COLOR_ME : COLOR_OTHERS;
        IMG_bgMe.SetActive(me);
        IMG_DateTimeBgMe.SetActive(me);
        IMG_bgOthers.SetActive(!me);
        IMG_DateTimeBgOthers.SetActive(!me);

        int rank = row.rank;
        if (rank is >= 1 and <= 3) ABC_rankBg?.GotoAndStop(rank - 1);
        else
        {
            var text = rank.ToString(CultureInfo.InvariantCulture);
            Set(TXT_rankMe, text);
            Set(TXT_rankOthers, text);
            if (RankFontSize(rank) is { } size)
                foreach (var t in new[] { TXT_rankMe, TXT_rankOthers })
                    if (t != null) t.fontSize = size;
            ABC_rankBg?.GotoAndStop(me ? FRAME_ME : FRAME_OTHERS);
            (me ? TXT_rankMe : TXT_rankOthers).SetActive(true);
        }
        ABC_rankBg?.SetNativeSize();

        int score = ScoreOf(row);
        var shown = Math.Min(score, MAX_SCORE_DISPLAY).ToString(CultureInfo.InvariantCulture);
        Set(TXT_Score, shown);
        Set(TXT_Coin, shown);
        TXT_Over9999_1.SetActive(score > MAX_SCORE_DISPLAY);
        TXT_Over9999_2.SetActive(score > MAX_SCORE_DISPLAY);
        Set(TXT_name, NameOf(row));

        (me ? IMG_frameMe : IMG_frameOthers).SetActive(true);
        var url = me ? (ShowsMyPicture ? Sns.Instance?.userInfo?.profileImageUrl : string.Empty) : row.profile_url;
        UMG_profile?.SetImage(url ?? string.Empty);

        if (ShowsDate)
        {
            var modified = ModifiedOf(row);
            if (score < 1 || !ContestMoment.IsSet(modified)) Set(TXT_dateTime, "-");
            else
            {
                var d = TimeManager.GetParseDate(modified);
                OBJ_dateTime?.SetActive(true);
                // The month-day form is a text of the table: the desktop font has no Hangul.
                Set(TXT_dateTime, ProjectExtension.Locale("CONTEST_MEMBER_DATE", d.Month, d.Day, d.Hour, d.Minute, d.Second));
            }
        }

        bool reward = HasReward(row);
        TXT_noReward.SetActive(!reward);
        OBJ_Reward?.SetActive(reward);
        if (reward) _rewardicon?.SetInfo(rank);
        AfterDisplay(row, me);
    }

    /// <summary>A contest's own marks on the filled row (league arrows, its own reward box).</summary>
    protected virtual void AfterDisplay(TRow row, bool me) { }

    private static void Set(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}

/// <summary>The group list of a contest's member rows: the template row hidden, each shown row filled by its index in the ranked group.</summary>
public abstract class ContestMemberTableView<TCell, TRow> : QELVerticalTableView where TCell : ContestMemberCell<TRow> where TRow : ContestMemberInfo
{
    protected override void Awake()
    {
        base.Awake();
        _cellSpace = new Vector2(0, 6);
        UseContentTemplate<TCell>();
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is TCell row) row.ResetCellData(minorIndex + majorIndex * Math.Max(1, cellCountPerLine));
    }

    public IEnumerable<TCell> ShownRows() => GetEnabledTableViewCell().OrderBy(l => l.Key).SelectMany(l => l.Value).OfType<TCell>();

    /// <summary>The rows shown now, in no particular order.</summary>
    public IEnumerable<TCell> ShownCells() => ShownCellsOf<TCell>();
}
