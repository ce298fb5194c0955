// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Social;

using Server = TwinTiles.Server.Server;

/// <summary>Who was boasted to in each world since the last stage clear; in memory only.</summary>
public sealed class BoastedFriendsListManager
{
    /// <summary>
    /// Two lists, one per world type, filled through GetBoastedList. They hold platform ids in the
    /// order the boasts were sent.
    /// </summary>
    private readonly List<string> _boastedFriendsTree = new();
    private readonly List<string> _boastedFriendsOcean = new();

    /// <summary>
    /// Holder type handed to WorldState, so the single manager lives in that state rather than in a
    /// static field of this class.
    /// </summary>
    private sealed class Slot { public BoastedFriendsListManager? instance; }

    /// <summary>Made on first use; the making drops the lists an older version kept in the user flags.</summary>
    public static BoastedFriendsListManager Instance
    {
        get
        {
            // The slot is filled before the old flags are removed, so any nested read of Instance
            // finds the new manager instead of making another.
            var slot = WorldState.Get<Slot>();
            if (slot.instance != null) return slot.instance;
            slot.instance = new BoastedFriendsListManager();
            RemoveLegacyFlags();
            return slot.instance;
        }
    }

    private static void RemoveLegacyFlags()
    {
        // Deletions for the flags that really exist are gathered into one request. With neither
        // flag present the batch stays empty and nothing is sent.
        var batch = new JsonArray();
        foreach (var key in new[] { "BOASTED_LIST_TREE", "BOASTED_LIST_OCEAN" })
            if (ServerModel.Instance.user_flag_set.ContainsKey(key)) SimpleBatch.Add(batch, Server.Instance.userflag_del(null, [key], true));
        if (batch.Count > 0) Server.Instance.batch(null, batch);
    }

    /// <summary>
    /// Maps a season number to its world type. FOOD_OCEAN gets its own list and any other type
    /// falls to the tree list. The live list is returned, so Add and Clear below change the stored
    /// state directly.
    /// </summary>
    public List<string> GetBoastedList(int world) => GameConfig.SeasonToWorldType(world) == EWorldType.FOOD_OCEAN ? _boastedFriendsOcean : _boastedFriendsTree;

    /// <summary>
    /// Appends without looking for duplicates. A repeated id does no harm later, because
    /// RemoveAlreadyBoastedFriends skips ids it can't find.
    /// </summary>
    public void AddBoastedFriend(int world, string platformId) => GetBoastedList(world).Add(platformId);

    public void ClearBoastedList(int world) => GetBoastedList(world).Clear();

    /// <summary>
    /// Edits the caller's list in place. The loop walks the recorded ids and removes from the other
    /// list, so the enumeration isn't disturbed. Each recorded id takes out at most one friend, and
    /// the order of the rest is kept.
    /// </summary>
    public void RemoveAlreadyBoastedFriends(int world, List<VeltisFriend> friends)
    {
        foreach (var id in GetBoastedList(world))
        {
            int i = friends.FindIndex(f => f.platform_id == id);
            if (i >= 0) friends.RemoveAt(i);
        }
    }
}

/// <summary>After a clear that passed friends: the friends at or below the stage just passed, each with one boast that earns coins.</summary>
[Popup("Prefabs/Popup/PopupBoast", nameof(Build))]
public sealed class PopupBoast : QelPopup
{
    /// <summary>
    /// Both ribbons exist in the template, and SetInfo shows the one for the current world type.
    /// </summary>
    private Image? IMG_ribbonTree, IMG_ribbonOcean;
    private Button? BTN_btnInvite, BTN_btnClose;
    private Text? TXT_noti, TXT_txtMessage, TXT_NoFriend;
    private GameObject? OBJ_NoFriend;
    private PopupBoastTableView? _popupBoastTableView;

    /// <summary>
    /// Rows of the table in display order: the index of a friend here is the index
    /// UIBoastItem.ResetCellData gets.
    /// </summary>
    public List<VeltisFriend> Friends = new();
    /// <summary>
    /// Kept from SetInfo because each row sends it along with its boast.
    /// </summary>
    public int PassedStage;

    public bool NoFriendShown => OBJ_NoFriend.IsAlive() && OBJ_NoFriend!.activeSelf;
    public PopupBoastTableView? Table => _popupBoastTableView;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnInvite);
        Listen(BTN_btnClose);
        // The search includes inactive children, since ShowList can turn the table's object off.
        // Setup hands this popup to the table before any rows are shown.
        _popupBoastTableView = GetComponentInChildren<PopupBoastTableView>(true);
        _popupBoastTableView?.Setup(this);
    }

    /// <summary>
    /// Call this to fill the popup. Friends has to be assigned before ShowList, which reads its
    /// count to choose between the table and the empty message.
    /// </summary>
    public void SetInfo(int passedStage)
    {
        PassedStage = passedStage;
        SetText(TXT_txtMessage, ProjectExtension.Locale("POPUP_BOAST_MSG", passedStage));
        SetText(TXT_noti, ProjectExtension.Locale("POPUP_BOAST_NOTI"));
        SetText(TXT_NoFriend, ProjectExtension.Locale("POPUP_BOAST_NO_FRIEND"));
        IMG_ribbonTree.SetActive(GameConfig.worldType == EWorldType.FOOD_TREE);
        IMG_ribbonOcean.SetActive(GameConfig.worldType == EWorldType.FOOD_OCEAN);
        Friends = GetLowerStageFriends(passedStage);
        ShowList();
    }

    /// <summary>
    /// The friends whose stage in this world is at or below the passed one, highest first, known to the messenger and
    /// not boasted to since the last clear; an entry without this world or without a model friend is left out.
    /// </summary>
    public static List<VeltisFriend> GetLowerStageFriends(int passedStage)
    {
        var model = ServerModel.Instance;
        // Stage sets are keyed by the season number as text, so it is formatted with the invariant
        // culture to match whatever the device language.
        var season = GameConfig.Season.ToString(CultureInfo.InvariantCulture);
        var sns = Sns.Instance;
        // The first filter guarantees the season entry that the later s[season] lookups index. For
        // a passed stage of 40, friends at 38, 40 and 41 give 40 then 38. With no Sns instance the
        // last filter rejects everybody and the list is empty. Friends left in have a platform_id,
        // which the boast code relies on.
        var list = model.friend_stage_set_set.Values
            .Where(s => s.TryGetValue(season, out var st) && QelGsExtension.ToInt(st.current_stage) <= passedStage)
            .OrderByDescending(s => QelGsExtension.ToInt(s[season].current_stage))
            .Select(s => model.GetAppFriendByUserId(s[season].user_id))
            .Where(f => f?.platform_id != null && sns != null && (sns.appFriends.ContainsKey(f.platform_id) || sns.noAppFriends.ContainsKey(f.platform_id)))
            .Cast<VeltisFriend>().ToList();
        // Runs on the finished copy, so the server model's own collections aren't touched.
        BoastedFriendsListManager.Instance.RemoveAlreadyBoastedFriends(GameConfig.Season, list);
        return list;
    }

    /// <summary>
    /// Redraws from the current Friends, both after SetInfo and after a boast removes a row.
    /// Removing the last friend therefore swaps the table for the empty message.
    /// </summary>
    private void ShowList()
    {
        bool any = Friends.Count > 0;
        OBJ_NoFriend?.SetActive(!any);
        if (any) _popupBoastTableView?.Show(Friends.Count);
        else _popupBoastTableView?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Called by a row once the server has accepted its boast. An id that is no longer listed
    /// changes nothing in Friends, and the table is simply redrawn.
    /// </summary>
    public void RemoveCell(string platformId)
    {
        int i = Friends.FindIndex(f => f.platform_id == platformId);
        if (i >= 0) Friends.RemoveAt(i);
        ShowList();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnInvite)
        {
            PopupManager.Instance.Show<PopupInviteFriend2>(null, null, null, false);
            // A missing Sns instance counts as a guest. Guests get the login popup requested after
            // the invitation popup, not instead of it.
            if (Sns.Instance?.isGuest ?? true) PopupManager.Instance.Show<PopupGuestLogin>(null, null, null, false);
        }
    }

    private static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Builds the template in code. The child names must equal the view fields' names, because
    /// binding goes by name: renaming one side alone leaves that field unbound.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBoast>("PopupBoast", 640, 960);
        var brown = PlaceholderArt.Brown;
        var ribbon = PopupTemplate.Title(body, "Boast!");
        // Title is called twice, and each result is renamed to its own field name so that the two
        // ribbons bind separately. Only the second is recoloured.
        ribbon.Go.name = "IMG_ribbonTree";
        var ocean = PopupTemplate.Title(body, "Boast!");
        ocean.Go.name = "IMG_ribbonOcean";
        ocean.Go.GetComponent<Image>()!.color = PlaceholderArt.Sky;
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 1f, 560, 60, 0, -110).Text(string.Empty, 30, brown, bold: true);
        body.AddChild("TXT_noti").Anchor(0.5f, 1f, 560, 50, 0, -160).Text(string.Empty, 24, brown);
        var cell = FriendListKit.Table<PopupBoastTableView>(body, "_popupBoastTableView", 600, 600, -196, 580, 116);
        // The row component goes on the table's single cell, and its fields are matched to the
        // names created below.
        cell.Go.AddComponent<UIBoastItem>();
        FriendListKit.Card(cell);
        FriendListKit.Portrait(cell, "UMG_portrait", 16, 0, 84);
        FriendListKit.Label(cell, "TXT_txtUserName", string.Empty, 30, 118, 0, 220, 60, bold: true);
        // Both boast buttons sit at the same spot on the right. That works because ResetCellData
        // shows one of them at a time.
        foreach (var (name, text, sprite) in new[] { ("BTN_boastCurStage", "TXT_txtCoin10", "ui/button_orange"), ("BTN_boastLowerStage", "TXT_txtCoin5", "ui/button_green") })
        {
            var b = FriendListKit.SmallButton(cell, name, string.Empty, sprite, -16, 0, 180, 80);
            // The helper's own label is hidden, as the coin icon and the amount take its place on
            // the button.
            b.Go.transform.Find("TXT_label")!.gameObject.SetActive(false);
            FriendListKit.Icon(b, "IMG_coin", "item/coin", -50, 2, 44);
            b.AddChild(text).Anchor(0.5f, 0.5f, 90, 60, 30, 0).Text("0", 32, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        }
        var none = body.AddChild("OBJ_NoFriend").Anchor(0.5f, 0.5f, 560, 300, 0, 20);
        none.AddChild("IMG_face").Anchor(0.5f, 1f, 120, 120, 0, -10).Image(PlaceholderArt.Instance.Large("ui/face", 120));
        none.AddChild("TXT_NoFriend").Anchor(0.5f, 0f, 540, 140, 0, 10).Text(string.Empty, 30, brown);
        PopupTemplate.Button(body, "BTN_btnInvite", "Invite friends", "ui/button_blue", 0, 44, 320);
        return root.Go;
    }
}

/// <summary>
/// Closes the generic table over PopupBoast, giving a concrete component type that Build can attach
/// and Awake can look up.
/// </summary>
public sealed class PopupBoastTableView : FriendTableView<PopupBoast> { }

/// <summary>One friend to boast to: the provoking boast to a friend close behind, the normal one to a friend far behind.</summary>
public sealed class UIBoastItem : FriendCell, IFriendCell<PopupBoast>
{
    private Button? BTN_boastLowerStage, BTN_boastCurStage;
    private Text? TXT_txtUserName, TXT_txtCoin5, TXT_txtCoin10;
    private UrlImageUI? UMG_portrait;
    private PopupBoast? _popupBoast;
    private VeltisFriend? _friendInfo;
    /// <summary>
    /// Rewards read when the row is filled and used at the click, so the player is paid the amount
    /// the button showed.
    /// </summary>
    private int _coinNorm, _coinProvoke;

    public string Name => TXT_txtUserName?.text ?? string.Empty;
    public VeltisFriend? Friend => _friendInfo;
    /// <summary>
    /// Derived from which button is visible instead of a stored flag, so BoastButton and Coins
    /// follow what ResetCellData last drew.
    /// </summary>
    public bool Provoking => BTN_boastCurStage.IsAlive() && BTN_boastCurStage!.gameObject.activeSelf;
    public Button? BoastButton => Provoking ? BTN_boastCurStage : BTN_boastLowerStage;
    public string Coins => (Provoking ? TXT_txtCoin10 : TXT_txtCoin5)?.text ?? string.Empty;

    /// <summary>
    /// Starts from a neutral row, with an unknown name and both buttons hidden, and then fills it.
    /// An index outside Friends stops there, leaving nothing to press.
    /// </summary>
    public void ResetCellData(PopupBoast popup, int indexInTable)
    {
        _popupBoast = popup;
        SetText(TXT_txtUserName, ProjectExtension.Locale("UNKNOWN_USER"));
        BTN_boastLowerStage.SetActive(false);
        BTN_boastCurStage.SetActive(false);
        if (indexInTable < 0 || indexInTable >= popup.Friends.Count) return;
        _friendInfo = popup.Friends[indexInTable];
        var systems = Statics.Instance.systems;
        _coinNorm = systems.Get("boast_coin_normal", 5);
        _coinProvoke = systems.Get("boast_coin_provoke", 10);
        SetText(TXT_txtUserName, _friendInfo.NickName.Short(GiftMoneyHelper.NameLength));
        SetText(TXT_txtCoin5, _coinNorm.ToString(CultureInfo.InvariantCulture));
        SetText(TXT_txtCoin10, _coinProvoke.ToString(CultureInfo.InvariantCulture));
        // With the player at stage 50 the limit is 49: a friend at 48 is far and gets the normal
        // boast, while one at 49 or above gets the provoking one.
        bool far = _friendInfo.CurrentStageByCurSeason < ServerModel.Instance.CurrentSeasonUserStage - 1;
        BTN_boastLowerStage.SetActive(far);
        BTN_boastCurStage.SetActive(!far);
        // A null id must not reach the dictionaries, which throw on a null key. Friends who play
        // are searched before those who don't.
        var sns = _friendInfo.platform_id == null ? null
            : Sns.Instance?.appFriends.GetValueOrDefault(_friendInfo.platform_id) ?? Sns.Instance?.noAppFriends.GetValueOrDefault(_friendInfo.platform_id);
        // A missing profile only logs a warning; the name and the boast button stay usable.
        if (sns == null) QelDebug.LogWarningFormat("[UIBoastItem.SetProfile] Do not found friend. platform_id:{0}", _friendInfo.platform_id);
        else UMG_portrait?.SetImage(sns.profileImageUrl ?? string.Empty);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (_friendInfo == null || _popupBoast == null || (button != BTN_boastCurStage && button != BTN_boastLowerStage)) return;
        int pay = button == BTN_boastCurStage ? _coinProvoke : _coinNorm;
        // Friend, popup and season are copied to locals because the callbacks run later, when
        // ResetCellData may have given this cell another friend or the world may have changed.
        var friend = _friendInfo;
        var popup = _popupBoast;
        int season = GameConfig.Season;
        SimpleLoading.Show(true);
        // The message goes first and the coins follow only if it was sent. The loading cover is
        // hidden on each way out: here on failure, or in the batch callback.
        SnsMsgSender.PassedStageBoast((ok, _) =>
        {
            if (!ok)
            {
                SimpleLoading.Hide(false);
                return;
            }
            // Recorded as soon as the message is out, without waiting for the batch below, so the
            // next list leaves this friend out.
            BoastedFriendsListManager.Instance.AddBoastedFriend(season, friend.platform_id!);
            var model = ServerModel.Instance;
            var attr = model.veltis_user_attr;
            var batch = new JsonArray();
            // The sync carries new totals, not differences: 120 coins and a reward of 10 send 130.
            // Hearts are passed on at their present value.
            SimpleBatch.Add(batch, Server.Instance.userAttr_sync(null, QelGsExtension.ToInt(attr.coin) + pay, QelGsExtension.ToInt(attr.heart),
                model._stm.ToString("F0", CultureInfo.InvariantCulture), true));
            // The daily boast count travels in the same batch as the coins.
            SimpleBatch.Add(batch, DailyLimitMsgCntManager.GetUpdateUserFlagBatch(DailyLimitMsgCntManager.EMSG_TYPE.BOAST));
            Server.Instance.batch(done =>
            {
                SimpleLoading.Hide(false);
                if (!done) return;
                MainUIController.Instance?.RefreshTopUI();
                IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("MESSAGE_STAGE_RANK_BOAST", friend.NickName.Short(GiftMoneyHelper.NameLength)));
                // The popup may have been closed while the request ran, so it is checked before
                // its list is redrawn.
                if (popup.IsAlive()) popup.RemoveCell(friend.platform_id!);
            }, batch);
        }, friend.platform_id, season, popup.PassedStage.ToString(CultureInfo.InvariantCulture));
    }
}
