// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// After a play that opened the next stage: the player and up to three friends who stood on the stage just cleared,
/// with a boast to them. For its first second it takes no button and no back key.
/// </summary>
public abstract class PopupPassFriendsStage : QelPopup
{
    /// <summary>
    /// SetInfo cuts longer lists to this count, and Build makes RT_friendList 360 wide, which is
    /// three cells of CellWidth. Raising it means widening the list too.
    /// </summary>
    public const int MaxFriends = 3;
    /// <summary>
    /// Shared limit: both the player's name here and the nicknames in UIStagePassFriendCell are
    /// shortened to it.
    /// </summary>
    public const int NameLength = 7;
    public const float EntrySeconds = 1f;
    /// <summary>
    /// Step between cells, 8 more than the 112 a cell is wide. SetInfo offsets by one step to the
    /// left, so the three cells get x = -120, 0 and 120.
    /// </summary>
    public const float CellWidth = 120f;

    private Button? BTN_btnBoast, BTN_btnClose;
    private Text? TXT_desc, TXT_txtFriendStage, TXT_txtMeStage, TXT_txtMeName;
    private RectTransform? RT_friendList;
    private UrlImageUI? UMG_myPortrait;
    /// <summary>
    /// The stage just cleared, one below the player's current season stage. It is set in SetInfo
    /// and handed to the boast popup later.
    /// </summary>
    private int _passedStage;
    /// <summary>
    /// Stays false until Co_Entry has waited out EntrySeconds. It holds back only the back key; the
    /// buttons are held back by being hidden.
    /// </summary>
    private bool _backBtnClose;
    private readonly List<UIStagePassFriendCell> _cells = new();

    public int PassedStage => _passedStage;
    public bool Ready => _backBtnClose;
    public IReadOnlyList<UIStagePassFriendCell> Cells => _cells;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnBoast);
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// Call it once for each popup, since cells are only appended. A list longer than MaxFriends is
    /// shortened in place, so the caller sees its own list change.
    /// </summary>
    public void SetInfo(List<VeltisFriend>? inFriendList)
    {
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("POPUP_PASS_STAGE_DESC");
        // Both buttons stay hidden until Co_Entry shows them again, so it has to be started on
        // every path through this method.
        BTN_btnBoast.SetActive(false);
        BTN_btnClose.SetActive(false);

        int myStage = ServerModel.Instance.CurrentSeasonUserStage;
        // With a current stage of 21 this gives 20: the player's marker gets 21, the friends'
        // marker gets 20.
        _passedStage = myStage - 1;
        if (TXT_txtMeStage != null) TXT_txtMeStage.text = UIWorldmapStage.NumberText(myStage);
        if (TXT_txtFriendStage != null) TXT_txtFriendStage.text = UIWorldmapStage.NumberText(_passedStage);
        var profile = ServerModel.Instance.user_profile;
        // Emoji go first, so they don't use up any of the NameLength characters. An empty or null
        // name skips both steps.
        if (TXT_txtMeName != null) TXT_txtMeName.text = string.IsNullOrEmpty(profile.name) ? string.Empty : ProjectExtension.RemoveEmoji(profile.name).Short(NameLength);
        UMG_myPortrait?.SetImage(profile.img_url ?? string.Empty);

        // A null list and an empty one are treated alike: no cells are made, and the friends'
        // stage number is hidden.
        if (inFriendList is { Count: > 0 })
        {
            // Keeps the first three in the given order. With five friends this is RemoveRange(3,
            // 2), dropping the last two.
            if (inFriendList.Count > MaxFriends) inFriendList.RemoveRange(MaxFriends, inFriendList.Count - MaxFriends);
            foreach (var friend in inFriendList)
                if (UIStagePassFriendCell.CreateInstance(RT_friendList) is { } cell)
                {
                    // Cells stand side by side from the list's left.
                    if (cell.transform is RectTransform rt) rt.anchoredPosition = new Vector2(CellWidth * _cells.Count - CellWidth, 0);
                    cell.SetInfo(friend);
                    // Added only after it is placed, because the position above reads _cells.Count
                    // as this cell's index. A friend whose cell could not be created takes no
                    // slot, and the next one moves up into it.
                    _cells.Add(cell);
                }
        }
        else TXT_txtFriendStage.SetActive(false);
        StartCoroutine(Co_Entry());
    }

    /// <summary>
    /// Plays the sound, waits, then opens the back key and both buttons in the same step, so there
    /// is no moment when only one way out works.
    /// </summary>
    private IEnumerator Co_Entry()
    {
        SoundManager.Instance.Play("story_friendpass", "sfx_common");
        yield return new WaitForSeconds(EntrySeconds);
        _backBtnClose = true;
        BTN_btnBoast.SetActive(true);
        BTN_btnClose.SetActive(true);
    }

    /// <summary>
    /// While the flag is false the base handler isn't even called, and the answer is false.
    /// </summary>
    public override bool OnCloseBackButton() => _backBtnClose && base.OnCloseBackButton();

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Boasting passes the cleared stage, not the current one, and does not call Close on this
        // popup.
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnBoast) PopupManager.Instance.Show<PopupBoast>(p => p.SetInfo(_passedStage), null, null, false);
    }

    /// <summary>
    /// Builds the one layout both worlds use; the ocean flag changes only the two stage marker
    /// pictures. Child names must equal the field names above, because binding goes by name.
    /// </summary>
    protected static GameObject Build<T>(string name, bool ocean) where T : PopupPassFriendsStage
    {
        var (root, body) = PopupTemplate.Create<T>(name, 640, 720);
        PopupTemplate.Title(body, "Friends passed!");
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 560, 70, 0, -110).Text(string.Empty, 28, PlaceholderArt.Brown);
        var inset = body.AddChild("IMG_inset").Anchor(0.5f, 0.5f, 560, 360, 0, 10).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        var me = inset.AddChild("OBJ_me").Anchor(0.5f, 1f, 520, 130, 0, -20);
        me.AddChild("UMG_myPortrait").Anchor(0f, 0.5f, 96, 96, 60, 0).Image(WidgetArt.Instance.Large("widget/portrait", 96)).Add<UrlImageUI>();
        me.AddChild("TXT_txtMeName").Anchor(0f, 0.5f, 200, 40, 172, 0).Text(string.Empty, 28, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
        var meStage = me.AddChild("IMG_meStage").Anchor(1f, 0.5f, 84, 84, -60, 0).Image(MapArt.Instance.Get("map/stage_" + (ocean ? "ocean" : "tree")));
        meStage.AddChild("TXT_txtMeStage").Stretch(0, 4, 0, 0).Text("1", 30, Color.white, bold: true).Outline(PlaceholderArt.Brown, 2);
        var friends = inset.AddChild("OBJ_friends").Anchor(0.5f, 0f, 520, 170, 0, 10);
        var list = friends.AddChild("RT_friendList").Anchor(0.5f, 0.5f, 360, 150, -60, 0);
        // Uses the "_locked" variant of the same world's marker, so "map/stage_ocean_locked" or
        // "map/stage_tree_locked".
        var friendStage = friends.AddChild("IMG_friendStage").Anchor(1f, 0.5f, 84, 84, -60, 0).Image(MapArt.Instance.Get("map/stage_" + (ocean ? "ocean" : "tree") + "_locked"));
        friendStage.AddChild("TXT_txtFriendStage").Stretch(0, 4, 0, 0).Text("1", 30, Color.white, bold: true).Outline(PlaceholderArt.Brown, 2);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        PopupTemplate.Button(body, "BTN_btnBoast", "Boast", "ui/button_green", 0, 44, 280);
        return root;
    }
}

/// <summary>
/// Template is reached through the name given here, so it has no direct caller in the class.
/// </summary>
[Popup("Prefabs/Popup/PopupPassFriendsStageTree", nameof(Template))]
public sealed class PopupPassFriendsStageTree : PopupPassFriendsStage
{
    private static GameObject Template() => Build<PopupPassFriendsStageTree>("PopupPassFriendsStageTree", false);
}

/// <summary>
/// Differs from the tree form only in its prefab path, its name and the ocean art flag.
/// </summary>
[Popup("Prefabs/Popup/PopupPassFriendsStageOcean", nameof(Template))]
public sealed class PopupPassFriendsStageOcean : PopupPassFriendsStage
{
    private static GameObject Template() => Build<PopupPassFriendsStageOcean>("PopupPassFriendsStageOcean", true);
}

/// <summary>One friend who stood on the cleared stage: the nickname and picture, or the unknown-user text.</summary>
public sealed class UIStagePassFriendCell : QelUI
{
    /// <summary>
    /// Key for both Register and CreateInstance; the two must use the same path or the cell's
    /// template isn't found.
    /// </summary>
    public const string OBJ_PATH = "Prefabs/UI/StagePassFriend/UIStagePassFriendCell";

    private Text? TXT_txtFriendName;
    private UrlImageUI? UMG_portrait;

    public string Name => TXT_txtFriendName?.text ?? string.Empty;

    /// <summary>
    /// Binds the views at creation, before the popup calls SetInfo on the new cell.
    /// </summary>
    protected override void Awake() => ViewBinder.Bind(this);

    /// <summary>
    /// May give null, in which case the popup leaves that friend out.
    /// </summary>
    public static UIStagePassFriendCell? CreateInstance(Transform? parent) =>
        ObjectCreator.CreateObj<UIStagePassFriendCell>(OBJ_PATH, parent, Vector3.Zero);

    public void SetInfo(VeltisFriend friend)
    {
        // Looks the friend up by platform id. A missing Sns instance and a friend it doesn't know
        // both give null, and so lead to the unknown-user text below.
        var sns = Sns.Instance?.GetFriend(friend.platform_id);
        if (sns != null)
        {
            if (TXT_txtFriendName != null) TXT_txtFriendName.text = ProjectExtension.RemoveEmoji(sns.nickname).Short(PopupPassFriendsStage.NameLength);
            UMG_portrait?.SetImage(sns.profileImageUrl ?? string.Empty);
            return;
        }
        if (TXT_txtFriendName != null) TXT_txtFriendName.text = ProjectExtension.Locale("UNKNOWN_USER");
        // Sets the picture in this case too, so the cell keeps no portrait from an earlier friend.
        UMG_portrait?.SetImage(string.Empty);
    }

    private static GameObject Build()
    {
        var root = UiNode.Template("UIStagePassFriendCell").Size(112, 150);
        root.Go.AddComponent<UIStagePassFriendCell>();
        root.AddChild("UMG_portrait").Anchor(0.5f, 1f, 90, 90, 0, -6).Image(WidgetArt.Instance.Large("widget/portrait", 90)).Add<UrlImageUI>();
        root.AddChild("TXT_txtFriendName").Anchor(0.5f, 0f, 112, 36, 0, 8).Text(string.Empty, 22, PlaceholderArt.Brown, bold: true);
        return root;
    }

    /// <summary>
    /// The runtime calls a module initializer before other code of the assembly is used, so the
    /// template is registered before the first CreateInstance.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(OBJ_PATH, Build);
}
