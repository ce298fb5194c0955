// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The strip of friends' best scores on one stage beside the stage-info, shop and result popups: up to three
/// entries around the player or the top three (a toggle switches when they differ), each with a stamina gift; a
/// guest sees a button that offers the messenger login instead.
/// </summary>
public sealed class UIBestScoreFriends : QelUI
{
    /// <summary>
    /// OnButtonEvent passes these numbers to ABC_toggle as a frame index, so they must follow the
    /// order of the two sprites that Build puts in frames.abcSprites.
    /// </summary>
    public enum ERankType
    {
        ME = 0,
        TOP3 = 1,
    }

    /// <summary>
    /// Caps the ME view through GetScoresWithMe. The TOP3 view takes its three inside GetTop3, and
    /// the toggle test in SetFriendsList has its own 4, so a new value here has to be matched in
    /// both places and in the width of RT_cellParent.
    /// </summary>
    public const int Shown = 3;

    private Button? BTN_toggle, BTN_btnKakaoLogin;
    private Text? TXT_NoRank;
    private RectTransform? RT_cellParent;
    private GameObject? OBJ_noScore;
    private AbcSprites? ABC_toggle;
    public GameObject? templateItem;
    private StageFriendScore? _friendScore;
    private ERankType _type = ERankType.ME;
    private int _stageNum;
    private Canvas? _canvas;
    /// <summary>
    /// Tells SetInfo whether Start has run. Before that, SetInfo only stores its values and leaves
    /// the first drawing to Start; afterwards it redraws at once.
    /// </summary>
    private bool _started;

    public ERankType RankType => _type;
    public int StageNum => _stageNum;
    public IReadOnlyList<UIBestScoreFriendsItem> Items => RT_cellParent != null ? RT_cellParent.GetComponentsInChildren<UIBestScoreFriendsItem>() : Array.Empty<UIBestScoreFriendsItem>();
    public bool ToggleShown => BTN_toggle != null && BTN_toggle.gameObject.activeSelf;
    public bool NoScoreShown => OBJ_noScore != null && OBJ_noScore.activeSelf;
    public bool LoginShown => BTN_btnKakaoLogin != null && BTN_btnKakaoLogin.gameObject.activeSelf;

    /// <summary>The lines of the cells as shown: rank, nickname, score.</summary>
    public IReadOnlyList<string> Lines => Items.Select(i => i.Line).ToList();

    /// <summary>The strip of the current world under the parent, hidden; none in another world.</summary>
    public static UIBestScoreFriends? CreateInstance(Transform parent)
    {
        var path = GameConfig.worldType switch
        {
            EWorldType.FOOD_TREE => ResourceHolder.BestScoreFriendsTree,
            EWorldType.FOOD_OCEAN => ResourceHolder.BestScoreFriendsOcean,
            _ => null,
        };
        if (path == null) return null;
        var go = ObjectCreator.CreateGameObj(parent, path, Vector3.Zero, false);
        if (go == null) return null;
        go.transform.localScale = Vector3.One;
        return go.GetComponent<UIBestScoreFriends>();
    }

    protected override void Awake()
    {
        // Binding comes first: the listeners below attach to the bound fields, and a field that is
        // still null gets none.
        ViewBinder.Bind(this);
        _canvas = GetComponent<Canvas>();
        BTN_toggle?.onClick.AddListener(() => OnButtonEvent(BTN_toggle));
        BTN_btnKakaoLogin?.onClick.AddListener(() => OnButtonEvent(BTN_btnKakaoLogin));
    }

    /// <summary>Keeps the stage and draws the strip with the popup camera on the popup layer, above the popup of <paramref name="sortingOrder"/>.</summary>
    public void SetInfo(int inStageNum, Camera? camera, int sortingOrder = 0)
    {
        _stageNum = inStageNum;
        if (_canvas != null)
        {
            _canvas.worldCamera = camera;
            _canvas.sortingLayerName = "Popup";
            _canvas.sortingOrder = sortingOrder + 1;
        }
        if (_started) Refresh();
    }

    protected override void Start()
    {
        _started = true;
        Refresh();
        if (TXT_NoRank != null) TXT_NoRank.text = ProjectExtension.Locale("FRIENDS_SCORE_UI_NO_RANK");
    }

    /// <summary>
    /// Redraws from nothing: drops the cells, hides the no-score panel, then shows either the login
    /// button or the list. A missing Sns instance counts as a guest, so that case ends at the login
    /// button too.
    /// </summary>
    public void Refresh()
    {
        // The children are copied into a list first, so destroying them can't disturb the
        // enumeration of the parent.
        if (RT_cellParent != null)
            foreach (Transform child in RT_cellParent.Cast<Transform>().ToList()) Destroy(child.gameObject);
        OBJ_noScore?.SetActive(false);
        if (Sns.Instance?.isGuest ?? true)
        {
            BTN_btnKakaoLogin.SetActive(true);
            SetToggleButton(false);
            return;
        }
        BTN_btnKakaoLogin.SetActive(false);
        SetToggleButton(true);
        SetFriendsList();
    }

    /// <summary>
    /// Adds cells without removing old ones, so Refresh has to clear RT_cellParent before the call.
    /// It reads the cached list of the current world and _stageNum and sends no request: a stage
    /// not yet loaded through StageFriendScoreManager looks the same as a stage without scores. The
    /// toggle is set again on whichever path the method leaves by.
    /// </summary>
    public void SetFriendsList()
    {
        _friendScore = StageFriendScoreManager.GetStageFriendScore(GameConfig.worldType, _stageNum);
        if (_friendScore == null || _friendScore.Count == 0)
        {
            SetNoScore();
            return;
        }
        List<StageFriendScore.ScoreData> entries;
        switch (_type)
        {
            // With the player at rank 5 the call skips 5 - 3 = 2 entries and takes ranks 3, 4 and
            // 5. At rank 2 it takes ranks 1 to 3, and without an entry of the player it falls back
            // to the top three.
            case ERankType.ME: _friendScore.GetScoresWithMe(Shown, out entries); break;
            case ERankType.TOP3: _friendScore.GetTop3(out entries); break;
            default:
                SetNoScore();
                return;
        }
        if (entries.Count == 0)
        {
            SetNoScore();
            return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (templateItem == null) break;
            var cell = ObjectCreator.CreateObj<UIBestScoreFriendsItem>(templateItem, RT_cellParent, Vector3.Zero);
            if (cell == null) continue;
            // The copy comes from an inactive template and has to be switched on. This stands
            // before SetInfo, which writes into fields that the cell's Awake binds.
            cell.gameObject.SetActive(true);
            cell.transform.localScale = Vector3.One;
            // Cells stand side by side from the parent's left.
            if (cell.transform is RectTransform rt) rt.anchoredPosition = new Vector2(i * CellStep, 0);
            cell.SetInfo(entries[i]);
        }
        // From rank 4 the two views differ: rank 4 gives 2, 3, 4 around the player against 1, 2, 3
        // at the top. Up to rank 3, or at -1 without an own score, both give the same entries and
        // there is nothing to switch.
        SetToggleButton(_friendScore.MyRank >= 4);
    }

    /// <summary>
    /// A cell is 196 wide in Build, so a step of 204 leaves 8 between cells. The third starts at
    /// 408 and ends at 604, inside the 620 of RT_cellParent; a fourth would not fit.
    /// </summary>
    public const float CellStep = 204f;

    public void SetNoScore()
    {
        OBJ_noScore?.SetActive(true);
        SetToggleButton(false);
    }

    /// <summary>
    /// Button and picture are siblings in the template, not parent and child, so hiding one leaves
    /// the other; they have to be switched together.
    /// </summary>
    public void SetToggleButton(bool active)
    {
        BTN_toggle.SetActive(active);
        ABC_toggle.SetActive(active);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_toggle)
        {
            _type = _type == ERankType.ME ? ERankType.TOP3 : ERankType.ME;
            ABC_toggle?.GotoAndStop((int)_type);
            Refresh();
        }
        else if (button == BTN_btnKakaoLogin)
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("CONFIRM_LOGIN"), string.Empty, ok =>
            {
                if (!ok) return;
                // The answer arrives later, when the strip may already be gone, hence the check.
                // The login reset and the way to the title don't depend on it.
                if (this.IsAlive()) Destroy(gameObject);
                if (Sns.Instance != null) Sns.Instance.isLogin = false;
                Sns.ClearFlatform();
                AppManager.GotoTitleScene(false);
            }));
    }

    /// <summary>
    /// Builds the template in code. ViewBinder finds the view fields by node name, so a node such
    /// as RT_cellParent or TXT_Score has to be renamed together with its field, or the field stays
    /// unbound.
    /// </summary>
    private static GameObject Build(string name, bool ocean)
    {
        var root = UiNode.Template(name).Stretch();
        // The canvas has to sit on the root: Awake takes it with GetComponent from the strip's own
        // object, and SetInfo skips camera and sorting when there is none.
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);
        // Low enough that the cells' gift marks and the login button stay below the popups' bottom edge.
        var strip = root.AddChild("OBJ_strip").Anchor(0.5f, 0f, 700, 110, 0, 20);
        strip.AddChild("RT_cellParent").Anchor(0f, 0.5f, 620, 100, 6, 0).Pivot(0f, 0.5f);
        var noScore = strip.AddChild("OBJ_noScore").Stretch(0, 0, 80, 0).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        noScore.AddChild("TXT_NoRank").Stretch(12, 6, 12, 6).Text(string.Empty, 22, PlaceholderArt.Brown);
        var toggle = strip.AddChild("BTN_toggle").Anchor(1f, 0.5f, 70, 70, -40, 0).Image(null, Color.white.WithAlpha(0.01f), raycast: true).Button();
        var abc = strip.AddChild("ABC_toggle").Anchor(1f, 0.5f, 70, 70, -40, 0).Image(WidgetArt.Instance.Get("widget/tab_on"), type: ImageType.Sliced);
        abc.AddChild("TXT_kind").Stretch().Text("ME", 20, Color.white, bold: true);
        var frames = abc.Go.AddComponent<AbcSprites>();
        frames.maintainSize = true;
        frames.abcSprites = new Sprite?[] { WidgetArt.Instance.Get("widget/tab_on"), WidgetArt.Instance.Get("widget/tab_off") };
        // The button is an almost invisible click area (alpha 0.01), and ABC_toggle, added after
        // it, covers the same 70 by 70 square. Moving the button to the end of the siblings puts
        // it on top for clicks.
        toggle.Rect.SetAsLastSibling();
        var login = strip.AddChild("BTN_btnKakaoLogin").Anchor(0.5f, 0.5f, 420, 90, 0, 0).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button();
        login.AddChild("TXT_label").Stretch(12, 12, 12, 8).Text("Log in to see friends", 28, Color.white, bold: true);

        // Hangs from the root and not from RT_cellParent: Refresh destroys every child of
        // RT_cellParent and would take the template with it.
        var item = root.AddChild("templateItem").Anchor(0f, 0.5f, 196, 96).Pivot(0f, 0.5f).Active(false);
        var cell = item.Go.AddComponent<UIBestScoreFriendsItem>();
        item.AddChild("ABC_ProfileFrame").Stretch().Image(WidgetArt.Instance.Get("widget/card_me"), type: ImageType.Sliced).Add<AbcSprites>(a =>
        {
            a.maintainSize = true;
            a.abcSprites = new Sprite?[] { WidgetArt.Instance.Get("widget/card_me"), WidgetArt.Instance.Get("widget/card") };
        });
        item.AddChild("UMG_defaultImage").Anchor(0f, 0.5f, 56, 56, 34, 6).Image(WidgetArt.Instance.Get("widget/portrait")).Add<UrlImageUI>();
        // Frames 0 to 2 are the medals of ranks 1 to 3; frame 3 is the backing for the lower
        // ranks, with TXT_Rank written over it at the same spot.
        var medals = new Sprite?[] { ItemArt.Instance.Get("item/star_on"), ItemArt.Instance.Get("item/token"), ItemArt.Instance.Get("item/coin"), ItemArt.Instance.Get("item/star_off") };
        item.AddChild("ABC_Rank").Anchor(0f, 1f, 30, 30, 14, -14).Image(medals[0]).Add<AbcSprites>(a => { a.maintainSize = true; a.abcSprites = medals; });
        item.AddChild("TXT_Rank").Anchor(0f, 1f, 30, 30, 14, -14).Text("4", 16, PlaceholderArt.Brown, bold: true);
        // The gift button sits over the card's top right corner, clear of the texts.
        item.AddChild("TXT_Nickname").Anchor(0f, 0.5f, 78, 28, 105, 14).Text(string.Empty, 18, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
        item.AddChild("TXT_Score").Anchor(0f, 0.5f, 110, 26, 121, -16).Text("0", 18, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        var send = item.AddChild("BTN_SendBerryOrHeart").Anchor(1f, 1f, 34, 34, -14, 4).Image(null, Color.white.WithAlpha(0.01f), raycast: true).Button();
        // The order has to match GiftCanSend, GiftWaiting and GiftBlocked, which SetGift receives
        // as frame indexes.
        var gifts = new Sprite?[] { LobbyArt.Instance.Get("lobby/gift_on"), LobbyArt.Instance.Get("lobby/gift_off"), LobbyArt.Instance.Get("lobby/gift_deny") };
        send.AddChild("ABC_BerryOrHeartClip").Stretch().Image(gifts[0]).Add<AbcSprites>(a => { a.maintainSize = true; a.abcSprites = gifts; });
        var strip2 = root.Go.AddComponent<UIBestScoreFriends>();
        strip2.templateItem = item.Go;
        _ = ocean;
        _ = cell;
        return root;
    }

    /// <summary>
    /// Runs when the module is loaded, so both paths are known before CreateInstance asks for one.
    /// The lambdas put off Build, and its art lookups, until the registry calls them.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(ResourceHolder.BestScoreFriendsTree, () => Build("UIBestScoreFriendsTree", false));
        ResourceRegistry.RegisterTemplate(ResourceHolder.BestScoreFriendsOcean, () => Build("UIBestScoreFriendsOcean", true));
    }
}

/// <summary>One entry of the strip: the nickname (6 or more characters: 4 and "..."), score, rank medal and the gift button.</summary>
public sealed class UIBestScoreFriendsItem : QelUI
{
    public const int GiftCanSend = 0, GiftWaiting = 1, GiftBlocked = 2;

    private Button? BTN_SendBerryOrHeart;
    private Text? TXT_Nickname, TXT_Score, TXT_Rank;
    private AbcSprites? ABC_Rank, ABC_ProfileFrame, ABC_BerryOrHeartClip;
    private UrlImageUI? UMG_defaultImage;
    /// <summary>
    /// Null for the player's own entry and for a user who is not found among the app friends.
    /// SetInfo then stops before the gift state, and OnButtonEvent sends nothing.
    /// </summary>
    private VeltisFriend? _modelFriend;
    private SnsFriend? _snsFriend;

    public string Nickname => TXT_Nickname?.text ?? string.Empty;
    public string RankText => TXT_Rank != null && TXT_Rank.gameObject.activeSelf ? TXT_Rank.text : string.Empty;
    public int MedalFrame => ABC_Rank?.currentLabel ?? -1;
    public int GiftFrame => ABC_BerryOrHeartClip?.currentLabel ?? -1;
    public bool CanSend => BTN_SendBerryOrHeart != null && BTN_SendBerryOrHeart.interactable && BTN_SendBerryOrHeart.gameObject.activeInHierarchy;
    public bool GiftShown => ABC_BerryOrHeartClip != null && ABC_BerryOrHeartClip.gameObject.activeInHierarchy;
    public string Line => (TXT_Rank?.text ?? string.Empty) + ". " + Nickname + "  " + (TXT_Score?.text ?? string.Empty);

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_SendBerryOrHeart?.onClick.AddListener(() => OnButtonEvent(BTN_SendBerryOrHeart));
    }

    /// <summary>A nickname of 6 characters or more keeps its first 4 and "...".</summary>
    public static string ShortNickname(string? nickname)
    {
        var text = nickname ?? string.Empty;
        return text.Length >= 6 ? text[..4] + "..." : text;
    }

    /// <summary>The rank text of a rank from 4 on: the rank below 100, "99" from 100 up.</summary>
    public static string RankTextOf(int rank) => rank >= 100 ? "99" : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetInfo(StageFriendScore.ScoreData data)
    {
        bool mine = data.FriendUserId == ServerModel.Instance.user_id;
        string nickname, url;
        if (mine)
        {
            _modelFriend = null;
            _snsFriend = null;
            nickname = Sns.Instance?.userInfo?.nickName ?? string.Empty;
            url = Sns.Instance?.userInfo?.profileImageUrl ?? string.Empty;
        }
        else
        {
            // Two lookups in a row: the game user id leads to the app friend, whose platform_id
            // leads to the messenger friend. Without a messenger friend the name falls back to the
            // UNKNOWN text and the picture to an empty address.
            _modelFriend = ServerModel.Instance.GetAppFriendByUserId(data.FriendUserId);
            _snsFriend = Sns.Instance?.GetFriend(_modelFriend?.platform_id ?? string.Empty);
            nickname = _snsFriend?.nickname ?? ProjectExtension.Locale("UNKNOWN");
            url = _snsFriend?.profileImageUrl ?? string.Empty;
        }
        if (TXT_Nickname != null) TXT_Nickname.text = ShortNickname(nickname);
        UMG_defaultImage?.SetImage(url);
        if (TXT_Score != null) TXT_Score.text = data.Score.ToCommaString();
        ABC_ProfileFrame?.GotoAndStop(mine ? 0 : 1);
        ABC_BerryOrHeartClip.SetActive(!mine);
        BTN_SendBerryOrHeart.SetActive(!mine);
        // Rank 2 shows frame 1 and hides the number; rank 7 shows frame 3 with 7; rank 120 shows
        // frame 3 with 99.
        if (data.Rank is >= 1 and <= 3)
        {
            ABC_Rank?.GotoAndStop(data.Rank - 1);
            TXT_Rank.SetActive(false);
        }
        else
        {
            ABC_Rank?.GotoAndStop(3);
            TXT_Rank.SetActive(true);
            if (TXT_Rank != null) TXT_Rank.text = RankTextOf(data.Rank);
        }
        if (_modelFriend == null) return;
        var world = GameConfig.worldType;
        // The block is tested first and wins over the send state: a friend with this world's
        // messages blocked shows the blocked mark even when a gift could otherwise be sent.
        if (_modelFriend.UserData != null && _modelFriend.UserData.IsMessageBlocked((int)world)) SetGift(GiftBlocked, false);
        else if (_modelFriend.CheckAvailable(world == EWorldType.FOOD_OCEAN ? VeltisFriend.ActionType.SEND_HEART : VeltisFriend.ActionType.SEND_BERRY)) SetGift(GiftCanSend, true);
        else SetGift(GiftWaiting, false);
    }

    private void SetGift(int frame, bool enabled)
    {
        ABC_BerryOrHeartClip?.GotoAndStop(frame);
        if (BTN_SendBerryOrHeart != null) BTN_SendBerryOrHeart.interactable = enabled;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // A gift needs both records: a friend of the game whom the messenger doesn't know gets no
        // request from here.
        if (button != BTN_SendBerryOrHeart || _modelFriend == null || _snsFriend == null) return;
        var world = GameConfig.worldType;
        // The gift's own road says how it went (its toast, its alerts); the strip only redraws its cell.
        GiftMoneyHelper.Send(_modelFriend, world == EWorldType.FOOD_OCEAN ? GiftMoneyHelper.GiftType.HEART : GiftMoneyHelper.GiftType.BERRY, ok =>
        {
            // The reply can come after Refresh has destroyed this cell, hence the check. A failed
            // send leaves the gift as it was, so the player can press again.
            if (ok && this.IsAlive()) SetGift(GiftWaiting, false);
        });
    }
}
