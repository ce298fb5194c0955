// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.Map;

/// <summary>The player's marker, used in both worlds: the profile picture and the player's own word in a balloon.</summary>
public sealed class UIWorldmapPlayerMeTree : WorldmapPlayerMe
{
    private Button? BTN_user;
    private UrlImageUI? UMG_profile;
    public UIWorldampComment? userComment;

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_user?.onClick.AddListener(() => OnButtonEvent(BTN_user));
    }

    public override void SetInfo()
    {
        UMG_profile?.SetImage(Sns.Instance?.userInfo?.profileImageUrl ?? string.Empty);
        userComment?.SetInfo();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_user) PopupUserInfoSendBerry.OpenOwn(SetInfo);
    }
}

/// <summary>
/// The friends standing on one stage: a closed stack of up to three thumbnails that fans out when tapped (and
/// closes again when a stage-info popup opens or the strip scrolls), and the first friend's word in a balloon.
/// </summary>
public sealed class UIWorldmapPlayerFriendVeltis : WorldmapPlayerFriend
{
    public const int FRIENDS_MAX = 3;
    public const float TweenSeconds = 0.3f;

    private Button? BTN_thumbnail;
    private RectTransform? RT_thumbnail;
    public UIWorldampComment? userComment;
    public Vector3 offset = new(6, -3, 0);
    public Vector3 firstPos = Vector3.Zero;
    public List<GameObject> cellList = new();
    public bool isThumbnailOpened;
    public float thumbSizeY;
    private int _stageNumber;
    private readonly List<VeltisFriend> _friendList = new();
    private bool _regsteredMapInfoListener;
    private readonly Action _onOpenMapInfo;

    public UIWorldmapPlayerFriendVeltis() => _onOpenMapInfo = () => CloseThumbnail(true);

    /// <summary>The spot the map's layout gives the marker; <see cref="FriendMarkerFit"/> may take another corner of the stage.</summary>
    public Vector3 HomePosition { get; set; }

    public int StageNumber => _stageNumber;
    public IReadOnlyList<VeltisFriend> Friends => _friendList;
    public bool IsListening => _regsteredMapInfoListener;

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_thumbnail?.onClick.AddListener(() => OnButtonEvent(BTN_thumbnail));
    }

    public override void SetInfo(WorldmapContainerBase container, int inStageNumber, List<VeltisFriend> inFriendList)
    {
        _stageNumber = inStageNumber;
        _friendList.Clear();
        _friendList.AddRange(inFriendList);
        cellList = new List<GameObject>();
        // The balloon keeps off the stages shown around it each time it comes up.
        if (userComment != null) userComment.keepOut = () => FriendMarkerFit.StageBoxes(container);
        for (int i = 0; i < Math.Min(FRIENDS_MAX, _friendList.Count); i++)
        {
            var go = container.GetFriendThumbObject();
            if (go == null) continue;
            go.transform.SetParent(RT_thumbnail, false);
            go.GetComponent<SubWorldmapPlayerFriendCell>()?.SetInfo(_friendList[i]);
            go.transform.localScale = Vector3.One;
            cellList.Add(go);
        }
        if (cellList.Count > 0)
        {
            thumbSizeY = (cellList[0].transform as RectTransform)?.sizeDelta.Y ?? 0;
            userComment?.SetInfo(_friendList[0]);
        }
        isThumbnailOpened = true;
        CloseThumbnail(false);
        var image = BTN_thumbnail != null ? BTN_thumbnail.GetComponent<Image>() : null;
        if (image != null) image.enabled = cellList.Count > 1;
        FitButton();
    }

    private Vector2? _buttonSize, _buttonPos;

    // The button over the closed stack spans all its thumbnails, side by side as they stand.
    private void FitButton()
    {
        if (BTN_thumbnail == null || BTN_thumbnail.transform is not RectTransform rt) return;
        _buttonSize ??= rt.sizeDelta;
        _buttonPos ??= rt.anchoredPosition;
        var span = offset * Math.Max(0, cellList.Count - 1);
        rt.sizeDelta = _buttonSize.Value + new Vector2(Math.Abs(span.X), Math.Abs(span.Y));
        rt.anchoredPosition = _buttonPos.Value + new Vector2(span.X, span.Y) / 2;
    }

    public override void SetInfoAsync(WorldmapContainerBase container, float inDelayTime)
    {
        foreach (var cell in cellList) cell.GetComponent<SubWorldmapPlayerFriendCell>()?.SetInfoAsync();
    }

    public override void OnRefresh(WorldmapContainerBase container) { }

    public override void OnClear(WorldmapContainerBase container)
    {
        while (cellList.Count > 0)
        {
            var cell = cellList[0];
            cell.transform.KillTweens();
            container.ClearFriendThumbObject(cell);
            cellList.RemoveAt(0);
        }
        _friendList.Clear();
        userComment?.Clear();
        StopListening();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_thumbnail) OpenThumbnail();
    }

    /// <summary>The world box of the closed stack, wherever the thumbnails are on their way.</summary>
    public Rect ClosedBox()
    {
        var parent = RT_thumbnail != null ? (Transform)RT_thumbnail : transform;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < cellList.Count; i++)
        {
            var size = (cellList[i].transform as RectTransform)?.sizeDelta ?? Vector2.Zero;
            var centre = firstPos + offset * i;
            foreach (var corner in new[] { centre - new Vector3(size.X, size.Y, 0) / 2, centre + new Vector3(size.X, size.Y, 0) / 2 })
            {
                var w = parent.TransformPoint(corner);
                xMin = Math.Min(xMin, w.X); yMin = Math.Min(yMin, w.Y); xMax = Math.Max(xMax, w.X); yMax = Math.Max(yMax, w.Y);
            }
        }
        return cellList.Count == 0 ? FriendMarkerFit.WorldBox((RectTransform)transform) : Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>The stack closed: thumbnail i at the first place plus i offsets.</summary>
    public void CloseThumbnail(bool useTween)
    {
        StopListening();
        if (!isThumbnailOpened) return;
        isThumbnailOpened = false;
        BTN_thumbnail.SetActive(true);
        for (int i = 0; i < cellList.Count; i++)
        {
            var target = firstPos + offset * i;
            var t = cellList[i].transform;
            if (useTween)
            {
                t.KillTweens();
                t.TweenLocalMove(target, TweenSeconds).SetEase(Ease.OutBack);
            }
            else t.localPosition = target;
        }
    }

    /// <summary>The stack fanned out: the last thumbnail one height up, the next at 0, the first one height down.</summary>
    public void OpenThumbnail()
    {
        if (isThumbnailOpened) return;
        isThumbnailOpened = true;
        BTN_thumbnail.SetActive(false);
        int n = cellList.Count;
        for (int i = 0; i < n; i++)
        {
            var t = cellList[n - 1 - i].transform;
            t.KillTweens();
            t.TweenLocalMove(new Vector3(0, thumbSizeY * (1 - i), 0), TweenSeconds).SetEase(Ease.OutBack);
        }
        if (!_regsteredMapInfoListener && WorldmapController.Instance is { } controller)
        {
            controller.OnOpenPopupMapInfo += _onOpenMapInfo;
            _regsteredMapInfoListener = true;
        }
    }

    private void StopListening()
    {
        if (!_regsteredMapInfoListener) return;
        _regsteredMapInfoListener = false;
        if (WorldmapController.Instance is { } controller) controller.OnOpenPopupMapInfo -= _onOpenMapInfo;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }
}

/// <summary>One friend's thumbnail: the picture and whether a stamina gift can go to the friend now.</summary>
public sealed class SubWorldmapPlayerFriendCell : QelUI
{
    public const int FrameAvailable = 0, FrameUnavailable = 1, FrameDeny = 2;

    private Button? BTN_btnUser;
    private UrlImageUI? UMG_profile;
    private AbcSprites? ABC_strawBerry;
    private VeltisFriend? _serverFriendData;

    public VeltisFriend? Friend => _serverFriendData;
    public int GiftFrame => ABC_strawBerry?.currentLabel ?? -1;

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_btnUser?.onClick.AddListener(() => OnButtonEvent(BTN_btnUser));
    }

    public void SetInfo(VeltisFriend friend)
    {
        _serverFriendData = friend;
        UMG_profile?.SetImage(string.Empty);
    }

    public void SetInfoAsync()
    {
        var friend = _serverFriendData;
        if (friend == null || string.IsNullOrEmpty(friend.platform_id)) return;
        if (Sns.Instance?.GetFriend(friend.platform_id) is { } sns) UMG_profile?.SetImage(sns.profileImageUrl ?? string.Empty);
        if (GiftFrameOf(friend, GameConfig.worldType) is { } frame) ABC_strawBerry?.GotoAndStop(frame);
    }

    /// <summary>The gift frame by the friend's status: 0 a gift can go now, 1 not yet, 2 denied; none keeps the frame shown.</summary>
    public static int? GiftFrameOf(VeltisFriend friend, EWorldType world)
    {
        switch (friend.Status)
        {
            case VeltisFriend.FriendStatus.NORMAL:
            case VeltisFriend.FriendStatus.SLEEP:
                var action = world switch
                {
                    EWorldType.FOOD_TREE => VeltisFriend.ActionType.SEND_BERRY,
                    EWorldType.FOOD_OCEAN => VeltisFriend.ActionType.SEND_HEART,
                    _ => VeltisFriend.ActionType.NONE,
                };
                if (action == VeltisFriend.ActionType.NONE) QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                return friend.CheckAvailable(action) ? FrameAvailable : FrameUnavailable;
            case VeltisFriend.FriendStatus.DENY:
                return FrameDeny;
            default:
                return null;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The gift frame may have turned while the card was up.
        if (button == BTN_btnUser && _serverFriendData != null) PopupUserInfoSendBerry.OpenFriend(_serverFriendData, SetInfoAsync);
    }
}

/// <summary>A marker's speech balloon: a word of at most 15 characters (then "..."), hidden 3 to 4 seconds at random, shown 4.</summary>
public sealed class UIWorldampComment : QelUI
{
    public const int MaxChars = 15;
    public const float ShownSeconds = 4f;

    private Image? IMG_commentBG, IMG_edit;
    private Button? BTN_comment;
    private Text? TXT_comment;
    private GameObject? OBJ_userComment;
    private bool _isMe;
    private Coroutine? _routine;

    /// <summary>The pictures the balloon must not cover, asked each time it comes up; none for the player's own.</summary>
    public Func<IReadOnlyList<Rect>>? keepOut;

    public string Comment => TXT_comment?.text ?? string.Empty;
    public bool HasComment { get; private set; }
    public bool BalloonShown => IMG_commentBG != null && IMG_commentBG.gameObject.activeSelf;

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_comment?.onClick.AddListener(() => OnButtonEvent(BTN_comment));
    }

    public void SetInfo(VeltisFriend? friend)
    {
        IMG_commentBG.SetActive(false);
        _isMe = false;
        setComment(friend?.UserData?.my_word);
    }

    public void SetInfo()
    {
        _isMe = true;
        setComment(ServerModel.Instance.veltis_user_data.my_word);
    }

    public void Clear()
    {
        IMG_commentBG.SetActive(false);
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
        IMG_edit.SetActive(false);
    }

    /// <summary>The balloon's text: none for an empty or "null" word; 15 characters or more become the first 15 and "...".</summary>
    public static string? CommentText(string? word)
    {
        if (string.IsNullOrEmpty(word) || word.Equals("null", StringComparison.OrdinalIgnoreCase)) return null;
        return word.Length >= MaxChars ? word[..MaxChars] + "..." : word;
    }

    public void setComment(string? word)
    {
        Clear();
        IMG_edit.SetActive(_isMe);
        HasComment = false;
        if (CommentText(word) is not { } text) return;
        HasComment = true;
        if (TXT_comment != null)
        {
            TXT_comment.text = text;
            if (IMG_commentBG != null && IMG_commentBG.transform is RectTransform rt)
                rt.sizeDelta = new Vector2(TXT_comment.preferredWidth + 15 + (_isMe ? 12 : 0), rt.sizeDelta.Y);
        }
        if (OBJ_userComment != null ? OBJ_userComment.activeInHierarchy : gameObject.activeInHierarchy) _routine = StartCoroutine(Co_Balloon());
    }

    private IEnumerator Co_Balloon()
    {
        var shown = new WaitForSeconds(ShownSeconds);
        while (true)
        {
            IMG_commentBG.SetActive(false);
            yield return new WaitForSeconds(3f + EngineRandom.value);
            // With no room clear of the stages this round, it waits for the next.
            if (!FitInCanvas()) continue;
            IMG_commentBG.SetActive(true);
            yield return shown;
        }
    }

    /// <summary>Fits the balloon inside the window and off the pictures it keeps out of; false when it cannot.</summary>
    public bool FitInCanvas() =>
        FriendMarkerFit.WindowBox(this) is not { } window || Fit(keepOut?.Invoke() ?? Array.Empty<Rect>(), window);

    /// <summary>
    /// The balloon's tail stays on its marker: it opens to the right of its corner, or to the left with the mirrored
    /// picture, its corner moved along the marker by up to <see cref="TailSlide"/> units either way. The first place,
    /// nearest the usual one, inside the window and on none of <paramref name="keepOut"/>; false when there is none.
    /// </summary>
    public bool Fit(IReadOnlyList<Rect> keepOut, Rect window)
    {
        if (IMG_commentBG == null || IMG_commentBG.transform is not RectTransform rt) return false;
        for (float slide = 0; slide <= TailSlide; slide += 4)
            foreach (var sign in slide == 0 ? s_still : s_both)
                foreach (var left in s_sides)
                {
                    Place(rt, left, sign * slide);
                    var box = FriendMarkerFit.WorldBox(rt);
                    if (box.xMin < window.xMin || box.xMax > window.xMax || box.yMin < window.yMin || box.yMax > window.yMax) continue;
                    if (keepOut.Any(k => k.Overlaps(box))) continue;
                    return true;
                }
        Place(rt, false, 0);
        return false;
    }

    public const float TailSlide = 24f;
    private static readonly float[] s_still = { 1f }, s_both = { -1f, 1f };
    private static readonly bool[] s_sides = { false, true };

    private void Place(RectTransform rt, bool left, float x)
    {
        // Anchored and pivoted at the parent's bottom left, or at its bottom right when it opens to the left.
        var corner = new Vector2(left ? 1 : 0, 0);
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.anchoredPosition = new Vector2(x, 0);
        IMG_commentBG!.sprite = LobbyArt.Instance.Get(left ? "lobby/comment_left" : "lobby/comment");
        OpensLeft = left;
    }

    public bool OpensLeft { get; private set; }

    protected override void OnDisable() => _routine = null;

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (_isMe && BalloonShown) PopupUserInfoSendBerry.OpenOwn(SetInfo);
    }
}
