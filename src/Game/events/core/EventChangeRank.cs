using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using System.Collections;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Events.Core;

/// <summary>
/// The contests' rank climb: after a better rank the player's row starts at its old place and climbs to the new one
/// while each row it passed slides down one place, from the lowest up. Shared by every contest's rank-change popup.
/// </summary>
public static class EventChangeRank
{
    public const float StartWait = 0.5f, EndWait = 0.5f, RowSlide = 0.65f, MinClimb = 0.65f, MaxClimb = 2f, ClimbPerRow = 0.2f;
    public const string RankSound = "banana_rank", RowState = "rankinglist";

    /// <summary>One row of the climbing list: its object, its member's user id and its index (rank − 1).</summary>
    public sealed record ChangeRankUserObject(GameObject obj, string? userId, int index);

    /// <summary>What a climb does: the rows passed, the climb's seconds and the rows that slide, in their order.</summary>
    public readonly record struct Plan(int MyIndex, int Passed, float Duration, IReadOnlyList<int> SlidingRows);

    /// <summary>A rank-change popup's template: the title, the close button and the list of one member row, built by the contest.</summary>
    public static GameObject Template<TPopup>(float rowWidth, float rowHeight, Action<UiNode> buildRow) where TPopup : QelPopup
    {
        var (root, body) = PopupTemplate.Create<TPopup>(typeof(TPopup).Name, 660, 820);
        PopupTemplate.Title(body, "Rank up!");
        PopupTemplate.CloseButton(body, "BTN_close");
        var (view, cell) = PopupTemplate.ScrollList(body, "RT_TableView", 630, 660, -110, rowWidth, rowHeight);
        view.Rect.Find("Viewport/Content")!.name = "RT_Contents";
        buildRow(cell);
        return root;
    }

    /// <summary>The climb from <paramref name="prevRank"/> to the row at <paramref name="myIndex"/>; none when there is nothing to climb.</summary>
    public static Plan? PlanOf(int prevRank, int myIndex, int rowCount)
    {
        if (myIndex < 0 || myIndex + 1 >= prevRank || rowCount < prevRank) return null;
        int d = prevRank - myIndex - 1;
        float duration = Math.Clamp((d - 1) * ClimbPerRow + MinClimb, MinClimb, MaxClimb);
        var rows = new List<int>();
        for (int i = prevRank - 1; i >= myIndex + 1; i--) rows.Add(i);
        return new Plan(myIndex, d, duration, rows);
    }

    /// <summary>
    /// Lays one copy of the template row per member from the top of <paramref name="content"/>, each filled by
    /// <paramref name="fill"/> with its member's index; the content takes the rows' height and the template hides.
    /// </summary>
    public static List<ChangeRankUserObject> PlaceRows<TCell>(TCell template, RectTransform content, IReadOnlyList<string?> userIds, float cellHeight,
        Action<TCell, int> fill) where TCell : Component
    {
        var placed = new List<ChangeRankUserObject>();
        for (int i = 0; i < userIds.Count; i++)
        {
            var cell = EngineObject.Instantiate(template, content);
            cell.gameObject.SetActive(true);
            var rt = (RectTransform)cell.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.localPosition = new Vector3(0, -(cellHeight * i + cellHeight / 2), 0);
            fill(cell, i);
            placed.Add(new ChangeRankUserObject(cell.gameObject, userIds[i], i));
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, cellHeight * userIds.Count);
        template.gameObject.SetActive(false);
        return placed;
    }

    /// <summary>
    /// Plays the climb on rows laid out from the top at <paramref name="cellHeight"/> each; <paramref name="onEnd"/>
    /// runs when it is over (also at once when there is nothing to climb, for example no row of the player).
    /// </summary>
    public static IEnumerator Co_Climb(IReadOnlyList<ChangeRankUserObject> rows, string? myUserId, int prevRank, float cellHeight,
        RectTransform content, ScrollRect? scroll, Action<string>? onStep, Action onEnd)
    {
        if (scroll != null) scroll.enabled = false;
        var me = rows.FirstOrDefault(r => r.userId == myUserId && !string.IsNullOrEmpty(myUserId));
        var plan = me == null ? null : PlanOf(prevRank, me.index, rows.Count);
        if (me == null || plan is not { } p)
        {
            onEnd();
            yield break;
        }
        var meRect = (RectTransform)me.obj.transform;
        float target = meRect.localPosition.Y;
        for (int i = p.MyIndex + 1; i <= prevRank - 1; i++)
        {
            var t = rows[i].obj.transform;
            t.localPosition = t.localPosition + new Vector3(0, cellHeight, 0);
        }
        meRect.localPosition = meRect.localPosition - new Vector3(0, cellHeight * p.Passed, 0);
        // The player's row starts in sight: below the list's view the content moves up by the distance.
        var view = scroll?.viewport ?? content.parent as RectTransform;
        var corners = new Vector3[4];
        float bottom = 0;
        if (view != null)
        {
            view.GetWorldCorners(corners);
            bottom = corners[0].Y;
        }
        meRect.GetWorldCorners(corners);
        float below = bottom - corners[0].Y;
        if (below > 0) content.position = content.position + new Vector3(0, below, 0);
        meRect.SetAsLastSibling();
        onStep?.Invoke("start " + p.Passed);
        yield return new WaitForSeconds(StartWait);

        content.TweenLocalMoveY(content.localPosition.Y - cellHeight * p.Passed, p.Duration).OnUpdate(() =>
        {
            // The list never scrolls past its top.
            if (Framework.Util.ProjectExtension.GetTop(content) > 0) content.KillTweens();
        });
        bool arrived = false;
        meRect.TweenLocalMoveY(target, p.Duration).OnComplete(() =>
        {
            meRect.localPosition = new Vector3(meRect.localPosition.X, MathF.Round(target), meRect.localPosition.Z);
            arrived = true;
        });
        foreach (var i in p.SlidingRows)
        {
            var row = rows[i].obj.transform;
            float from = row.localPosition.Y;
            SoundManager.Instance?.Play(RankSound, "sfx_common");
            var animator = row.GetComponent<Animator>();
            if (animator != null && animator.HasState(RowState)) animator.Play(RowState);
            onStep?.Invoke("slide " + i);
            bool ended = false;
            row.TweenLocalMoveY(from - cellHeight, RowSlide).OnComplete(() => ended = true);
            bool last = i == p.MyIndex + 1;
            while (last ? !ended : meRect.localPosition.Y < from && !arrived) yield return null;
        }
        while (!arrived) yield return null;
        onStep?.Invoke("arrived");
        yield return new WaitForSeconds(EndWait);
        onEnd();
    }
}

/// <summary>The reward box of a rank: the gold, silver and bronze boxes of ranks 1 to 3, the plain box beyond, hidden for none.</summary>
public sealed class EventRewardBox : QELBehaviour
{
    public Image? IMG_Box;

    public int ShownRank { get; private set; }

    public void SetInfo(int rank)
    {
        ShownRank = rank;
        gameObject.SetActive(rank > 0);
        if (rank <= 0) return;
        IMG_Box ??= GetComponent<Image>();
        if (IMG_Box != null) IMG_Box.sprite = ContestArt.Instance.Large(rank <= 3 ? "reward/box_" + rank : "reward/box", (int)IMG_Box.rectTransform.rect.width);
    }
}

/// <summary>
/// A contest's rank-climb popup: one copy of the member row per group member from the top, then the climb from the
/// rank remembered before; it closes at once when the group is too short or the old rank no better than 1.
/// </summary>
public abstract class ContestChangeRankPopup<TCell, TRow> : QelPopup where TCell : ContestMemberCell<TRow> where TRow : ContestMemberInfo
{
    protected Button? BTN_close;
    protected RectTransform? RT_TableView, RT_Contents;
    private TCell? _template;
    private float _cellHeight;
    private ScrollRect? _scroller;
    private readonly List<EventChangeRank.ChangeRankUserObject> _list = new();

    /// <summary>The climb's steps as they happened ("start 3", "slide 4", "arrived").</summary>
    public List<string> Steps { get; } = new();
    public IReadOnlyList<EventChangeRank.ChangeRankUserObject> Rows => _list;
    public bool Climbing { get; private set; }

    /// <summary>The contest's ranked group.</summary>
    protected abstract List<TRow>? Group();

    protected override void Awake()
    {
        base.Awake();
        _template ??= GetComponentInChildren<TCell>(true);
        Listen(BTN_close);
    }

    public void SetInfo(int prevRank)
    {
        _scroller = RT_TableView?.GetComponent<ScrollRect>();
        if (_scroller != null) _scroller.horizontal = false;
        _cellHeight = ((RectTransform?)_template?.transform)?.rect.height ?? 0;
        var list = Group();
        if (list == null || list.Count < 2 || list.Count < prevRank || prevRank <= 1 || _template == null || RT_Contents == null)
        {
            Close(true, false, false);
            return;
        }
        _list.Clear();
        _list.AddRange(EventChangeRank.PlaceRows(_template, RT_Contents, list.Select(r => r.user_id).ToList(), _cellHeight, (cell, i) =>
        {
            cell.Initialze();
            cell.SetCellData(list[i]);
        }));
        Climbing = true;
        StartCoroutine(EventChangeRank.Co_Climb(_list, ServerModel.Instance.user_id, prevRank, _cellHeight, RT_Contents, _scroller, Steps.Add, () =>
        {
            Climbing = false;
            if (this.IsAlive()) Close(true, false, false);
        }));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_close) Close(true, false, false);
    }
}
