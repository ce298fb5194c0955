// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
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

namespace TwinTiles.Social;

using Server = TwinTiles.Server.Server;

/// <summary>
/// Invitations of messenger friends who do not play: the invitable friends with an invite button each, the
/// invitations in all and left today, and the campaign's reward gauge, whose rewards are claimed as goals are reached.
/// </summary>
[Popup("Prefabs/Popup/PopupInviteFriend2", nameof(Build))]
public sealed class PopupInviteFriend2 : QelPopup
{
    /// <summary>
    /// Full scale of the gauge in Refresh, where 10 invitations give 10 / 40 = 0.25. Build places
    /// the goal texts with its own literal 40, so the two have to change together or the labels
    /// stop matching the fill.
    /// </summary>
    public const float MAX_INVITE = 40.0f;
    /// <summary>
    /// Five boxes stand for four rewards, since the fourth reward holds two items. Awake and Build
    /// both count names from _rewardBox1 up to this number.
    /// </summary>
    public const int Boxes = 5;

    /// <summary>
    /// Both icons sit at the same spot in the template, so Refresh has to show at most one of them,
    /// chosen by the world type.
    /// </summary>
    private Image? IMG_TitleHeart, IMG_TitleBerry;
    private Button? BTN_btnClose;
    private Text? TXT_Goal1, TXT_Goal2, TXT_Goal3, TXT_Goal4, TXT_txtInviteCount, TXT_txtTodayCount, TXT_NotAvailable;
    private GameObject? OBJ_NotAvailable;
    private GaugeBar? GB_invite;
    private InviteFriendTableView? _inviteFriendTableView;
    /// <summary>
    /// Filled by path in Awake, in box order. An entry stays null when its box or mark is not
    /// found.
    /// </summary>
    private readonly Image?[] _rewardCompleteIcons = new Image?[Boxes];
    /// <summary>
    /// Empty until Awake copies the four goal texts in. Its length is also the number of reward
    /// rows that InitGaugeText demands.
    /// </summary>
    private Text?[] _goalCounts = [];
    private readonly UIInviteRewardBox?[] _rewardBoxes = new UIInviteRewardBox?[Boxes];

    /// <summary>
    /// The table's rows: a cell reads its friend from here by index. BuildList fills it on opening
    /// and Refresh leaves it alone, so a friend just invited keeps the row and changes to the
    /// invited mark.
    /// </summary>
    public List<VeltisFriend> inviteFriendList = new();
    /// <summary>
    /// Worked out by Refresh from today's count; PrevOpen reads it afterwards to decide whether the
    /// list is built at all.
    /// </summary>
    private bool _canInviteFriends;

    public bool CanInvite => _canInviteFriends;
    public string InviteCount => TXT_txtInviteCount?.text ?? string.Empty;
    public string TodayCount => TXT_txtTodayCount?.text ?? string.Empty;
    /// <summary>
    /// Reads as empty while the notice is hidden, even if its text was set before.
    /// </summary>
    public string NotAvailableText => OBJ_NotAvailable.IsAlive() && OBJ_NotAvailable!.activeSelf ? TXT_NotAvailable?.text ?? string.Empty : string.Empty;
    public int CompletedBoxes => _rewardCompleteIcons.Count(i => i.IsAlive() && i!.gameObject.activeSelf);
    public float Gauge => GB_invite?.Ratio ?? 0;
    public IReadOnlyList<UIInviteRewardBox?> RewardBoxes => _rewardBoxes;
    public InviteFriendTableView? Table => _inviteFriendTableView;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        for (int i = 0; i < Boxes; i++)
        {
            // The path needs the boxes directly under Background. Names start at 1 and the arrays
            // at 0, so _rewardBox1 lands in index 0.
            var box = transform.Find("Background/_rewardBox" + (i + 1));
            _rewardBoxes[i] = box?.GetComponent<UIInviteRewardBox>();
            _rewardCompleteIcons[i] = box?.Find("IMG_Complete")?.GetComponent<Image>();
        }
        // The array takes the references as they are now, so the four texts must be bound before
        // this line; a later binding would not reach it.
        _goalCounts = [TXT_Goal1, TXT_Goal2, TXT_Goal3, TXT_Goal4];
        _inviteFriendTableView = GetComponentInChildren<InviteFriendTableView>(true);
        // The table gets its popup here, before PrevOpen can ask it to show rows, because the
        // cells read their friends from the popup's list.
        _inviteFriendTableView?.Setup(this);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // Has to come before Refresh and BuildList, which turn the notice on but do not turn it
        // off. Placed after them, it would hide the message about the daily limit.
        OBJ_NotAvailable?.SetActive(false);
        Refresh();
        // Both checks close the popup themselves when the reward table does not fit, so there is
        // nothing to do here but stop. The || skips the second check after a failed first one, so
        // Close is not called twice.
        if (!InitRewardIcons() || !InitGaugeText()) return;
        // With no invitations left today Refresh has already put up the notice, and the friends
        // are not even collected.
        if (_canInviteFriends) BuildList();
        else _inviteFriendTableView?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Redraws what depends on the server's invitation data: counters, marks, gauge and the daily
    /// limit. It runs on opening and again after the server has answered an invitation or a reward
    /// claim, so it must be repeatable.
    /// </summary>
    public void Refresh()
    {
        var world = GameConfig.worldType;
        IMG_TitleHeart.SetActive(world == EWorldType.FOOD_OCEAN);
        IMG_TitleBerry.SetActive(world == EWorldType.FOOD_TREE);
        // Any other world is logged and shows neither title icon; the counters and the gauge are
        // still filled in.
        if (world is not (EWorldType.FOOD_OCEAN or EWorldType.FOOD_TREE)) QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        var stat = ServerModel.Instance.invite_stat;
        int cnt = QelGsExtension.ToInt(stat.cnt), daily = QelGsExtension.ToInt(stat.daily_cnt), max = MaxInvite;
        SetText(TXT_txtInviteCount, cnt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Shows what is left, not what was sent: a limit of 20 with 5 sent gives 15. The floor at
        // zero covers a limit lowered below the number already sent, where 20 - 23 would show -3.
        SetText(TXT_txtTodayCount, Math.Max(0, max - daily).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The set is keyed by reward id as text, which is the form CompletedBoxCount compares
        // with.
        int completed = CompletedBoxCount(ServerModel.Instance.invite_reward_id_set.Keys);
        for (int i = 0; i < Boxes; i++) _rewardCompleteIcons[i].SetActive(i < completed);
        // MAX_INVITE is a float, so this is not integer division; with two ints, 10 / 40 would
        // give 0.
        GB_invite?.SetGauge(cnt / MAX_INVITE, false, null, null, null);
        // Strictly less: at a limit of 20 the twentieth invitation still goes and the next does
        // not. A limit of 0 blocks from the start.
        _canInviteFriends = daily < max;
        if (!_canInviteFriends)
        {
            OBJ_NotAvailable?.SetActive(true);
            SetText(TXT_NotAvailable, ProjectExtension.Locale("POPUP_FRIEND_INVITE_TODAY_MAX"));
            _inviteFriendTableView?.gameObject.SetActive(false);
        }
    }

    /// <summary>The daily invitations of the systems table; without the row none can go (the server refuses them too).</summary>
    private static int MaxInvite => Statics.Instance.systems.Get("max_invite_friend", 0);

    /// <summary>The fourth reward fills boxes 4 and 5; else as many boxes as the highest reward taken.</summary>
    public static int CompletedBoxCount(IEnumerable<string> received)
    {
        // Looks for ids "4" down to "1" and takes the first one found, so the highest decides.
        // {"1", "2"} gives 2, {"4"} gives 5, and an empty set gives 0 through FirstOrDefault.
        // Other ids are ignored.
        var set = received.ToHashSet();
        int last = new[] { 4, 3, 2, 1 }.FirstOrDefault(n => set.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return last == 4 ? 5 : last;
    }

    /// <summary>
    /// Orders by goal so that a row's position is its box and goal text. It builds a new list, so
    /// the order of the static table is untouched.
    /// </summary>
    private static List<ServerStatics.InviteReward> SortedRewards() => Statics.Instance.invite_reward.data.OrderBy(r => r.goal_count).ToList();

    /// <summary>
    /// Puts the reward items into the boxes and reports whether the table fits the layout. It wants
    /// at least four rows, and exactly two items in the fourth one. On a mismatch it logs, closes
    /// the popup and returns false.
    /// </summary>
    private bool InitRewardIcons()
    {
        var rows = SortedRewards();
        if (rows.Count < 4)
        {
            QelDebug.LogError("[PopupInviteFriend2][InitRewardIcons] Invalid 'invite_reward' static data..!");
            Close(true, false, false);
            return false;
        }
        // A missing item list still splits into one part, so it fails the length check below
        // instead of throwing.
        var last = (rows[3].item_ids ?? string.Empty).Split(',');
        if (last.Length != 2)
        {
            QelDebug.LogError("[PopupInviteFriend2][InitRewardIcons] Last reward's length is NOT 2..!");
            Close(true, false, false);
            return false;
        }
        // Rows 0 to 2 go whole into boxes 1 to 3. The fourth row is split, its first item going to
        // box 4 and its second to box 5.
        for (int i = 0; i < 3; i++) _rewardBoxes[i]?.SetInfo(rows[i].item_ids);
        _rewardBoxes[3]?.SetInfo(last[0]);
        _rewardBoxes[4]?.SetInfo(last[1]);
        return true;
    }

    /// <summary>
    /// Stricter than InitRewardIcons: the row count must equal the number of goal texts. Five rows
    /// pass the icon check but close the popup here.
    /// </summary>
    private bool InitGaugeText()
    {
        var rows = SortedRewards();
        if (rows.Count != _goalCounts.Length)
        {
            QelDebug.LogError("[PopupInviteFriend2][InitGaugeText] Invalid 'invite_reward' static data..!");
            Close(true, false, false);
            return false;
        }
        for (int i = 0; i < rows.Count; i++) SetText(_goalCounts[i], ProjectExtension.Locale("PERSON", rows[i].goal_count));
        return true;
    }

    private void BuildList()
    {
        // Without a messenger instance the filter below turns down all friends, so the sort's sns!
        // is not evaluated on null.
        var sns = Sns.Instance;
        // A friend is listed when the messenger knows the platform id among those without the
        // game, messages to them are not blocked, and the game's own status is still INVITE.
        // Ordinal sorting keeps the order the same on devices with different languages.
        inviteFriendList = ServerModel.Instance.veltis_friend_set.Values
            .Where(f => f.platform_id != null && sns?.noAppFriends.TryGetValue(f.platform_id, out var m) == true && !m.messageBlocked
                        && f.Status == VeltisFriend.FriendStatus.INVITE)
            .OrderBy(f => sns!.noAppFriends[f.platform_id!].nickname, StringComparer.Ordinal).ToList();
        if (inviteFriendList.Count == 0)
        {
            // An empty list gets a notice in place of the table, the same panel Refresh uses for
            // the daily limit but with another text.
            OBJ_NotAvailable?.SetActive(true);
            SetText(TXT_NotAvailable, ProjectExtension.Locale("POPUP_FRIEND_INVITE_NO_FRIEND"));
            _inviteFriendTableView?.gameObject.SetActive(false);
            return;
        }
        _inviteFriendTableView?.Show(inviteFriendList.Count);
    }

    /// <summary>Claims each reward of the current campaign whose goal the invitations reached and that was not taken.</summary>
    public void CheckAndCallInviteReward()
    {
        // Relies on the invitation count the server last sent, so a caller that has just invited
        // someone must wait for the reply first, as the cell's button handler does.
        int count = QelGsExtension.ToInt(ServerModel.Instance.invite_stat.cnt);
        int version = Statics.Instance.systems.Get("invite_campaign_version", 1);
        foreach (var row in Statics.Instance.invite_reward.data)
        {
            // Passes over rows of another campaign, goals not reached yet and rewards already
            // taken. With 10 invitations, goals of 1, 5, 10 and 20, and the first two taken, just
            // the third is claimed.
            if (row.campaign_version != version || row.goal_count > count
                || ServerModel.Instance.invite_reward_id_set.ContainsKey(row.id.ToString(System.Globalization.CultureInfo.InvariantCulture))) continue;
            SimpleLoading.Show(true);
            // A claim has its own batch and its own loading display, so two goals reached together
            // give two requests and two replies. The status request follows the claim so that it
            // can report the state after it.
            var batch = new JsonArray();
            SimpleBatch.Add(batch, Server.Instance.screward_invite_campaign(null, row.id, true));
            SimpleBatch.Add(batch, Server.Instance.screward_invite_campaign_status(null, true));
            // The reply comes after the loop has moved on; the callback needs the row of its own
            // claim to name the right items.
            var reward = row;
            Server.Instance.batch(ok =>
            {
                // Hidden before the result is looked at, so a failed claim does not leave the
                // loading display up. A failure then ends without a message.
                SimpleLoading.Hide(false);
                if (!ok) return;
                // The player may have closed the popup while waiting. The redraw is skipped then,
                // but the top bar and the item messages still follow, since the reward was given
                // all the same.
                if (this.IsAlive()) Refresh();
                MainUIController.Instance?.RefreshTopUI();
                // One message per item, so the reward with two items announces both.
                foreach (var item in ItemIdsData.ParseItemIDs(reward.item_ids))
                    IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", item.name, item.item_count));
            }, batch);
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
    }

    private static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Makes the popup's object tree in code. The names given here are what the fields and the path
    /// lookups in Awake go by, so renaming a node means renaming its user as well.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupInviteFriend2>("PopupInviteFriend2", 660, 1060);
        var brown = PlaceholderArt.Brown;
        PopupTemplate.Title(body, "Invite friends");
        body.AddChild("IMG_TitleHeart").Anchor(0f, 1f, 64, 64, 110, 20).Image(ItemArt.Instance.Get("item/heart"));
        body.AddChild("IMG_TitleBerry").Anchor(0f, 1f, 64, 64, 110, 20).Image(ItemArt.Instance.Get("item/strawberry"));
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var counts = body.AddChild("IMG_counts").Anchor(0.5f, 1f, 580, 70, 0, -120).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        FriendListKit.Label(counts, "TXT_invited", "Invited", 26, 90, 0, 150, 50);
        FriendListKit.Label(counts, "TXT_txtInviteCount", "0", 32, 200, 0, 80, 50, bold: true);
        FriendListKit.Label(counts, "TXT_today", "Left today", 26, 370, 0, 170, 50);
        FriendListKit.Label(counts, "TXT_txtTodayCount", "0", 32, 500, 0, 80, 50, bold: true);

        // Boxes, then the gauge under them, then the goals under the gauge: none over another.
        var bar = body.AddChild("GB_invite").Anchor(0.5f, 1f, 520, 34, 0, -302).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The fill is 504 wide in a bar of 520 and starts at 8, leaving 8 on both sides. Those 16
        // are the horizontal margin handed to GaugeBar below, so a change of one width needs the
        // other.
        var fill = bar.AddChild("IMG_fill").Anchor(0f, 0.5f, 504, 22, 8, 0).Pivot(0f, 0.5f).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced);
        bar.Add<GaugeBar>(g => g.Setup(bar.Get<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(16, 0), minSize: 22));
        // Goals sit under the gauge at 1, 5, 10 and 20 of 40 invitations; boxes 4 and 5 share the last goal.
        float[] goalX = [-260 + 520 * 1 / 40f, -260 + 520 * 5 / 40f, -260 + 520 * 10 / 40f, -260 + 520 * 20 / 40f];
        // On a bar from -260 to 260 the four goals fall at x = -247, -195, -130 and 0. The
        // positions are fixed here while the texts come from the reward table, so new goals need
        // new positions.
        for (int i = 0; i < 4; i++) body.AddChild("TXT_Goal" + (i + 1)).Anchor(0.5f, 1f, 90, 30, goalX[i], -340).Text(string.Empty, 20, brown, bold: true);
        for (int i = 0; i < Boxes; i++)
        {
            // Centres run from -240 to 240 in steps of 120; with a width of 100 that leaves gaps
            // of 20.
            var box = body.AddChild("_rewardBox" + (i + 1)).Anchor(0.5f, 1f, 100, 94, -240 + i * 120, -200).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
            box.Go.AddComponent<UIInviteRewardBox>();
            box.AddChild("ITEM_Icon").Anchor(0.5f, 0.5f, 56, 56, 0, 10).Image(ItemArt.Instance.Get(ItemArt.StandInName)).Add<UIItem>();
            // ITEM_Icon, TXT_Amount, TXT_Min and IMG_Complete are the field names of
            // UIInviteRewardBox; Awake of the popup also looks for IMG_Complete by name.
            box.AddChild("TXT_Amount").Anchor(0.5f, 0f, 90, 30, 0, 18).Text(string.Empty, 22, brown, bold: true);
            box.AddChild("TXT_Min").Anchor(0.5f, 0f, 90, 24, 0, 0).Text("min", 18, brown).Active(false);
            // At the star's own 64 px: stretched over the box it turns soft.
            box.AddChild("IMG_Complete").Anchor(0.5f, 0.5f, 64, 64).Image(ItemArt.Instance.Get("item/star_on"), Color.white.WithAlpha(0.85f)).Active(false);
        }

        var cell = FriendListKit.Table<InviteFriendTableView>(body, "_inviteFriendTableView", 600, 550, -382, 580, 116);
        cell.Go.AddComponent<InviteFriendCell>();
        FriendListKit.Card(cell);
        FriendListKit.Portrait(cell, "UMG_profile", 20, 0, 84);
        // The name keeps left of the invite buttons on the right.
        FriendListKit.Label(cell, "TXT_txtMessage", string.Empty, 30, 120, 0, 240, 60, bold: true);
        // The two buttons overlap fully. SetInviteStatus shows the one for the current world, or
        // neither.
        foreach (var (name, icon) in new[] { ("BTN_inviteHeart", "item/heart"), ("BTN_inviteBerry", "item/strawberry") })
        {
            var b = FriendListKit.SmallButton(cell, name, "Invite", "ui/button_orange", -20, 0, 170, 80);
            FriendListKit.Icon(b, "IMG_icon", icon, -58, 2, 40);
            // Moves the label's left edge to 50 to keep the text clear of the icon.
            b.Go.transform.Find("TXT_label")!.GetComponent<RectTransform>()!.offsetMin = new Vector2(50, 10);
        }
        // Same size and place as the invite buttons, since the mark replaces them once the friend
        // is invited.
        var done = cell.AddChild("IMG_complete").Anchor(1f, 0.5f, 170, 80, -20, 0).Image(PlaceholderArt.Instance.Get("ui/panel_dark"), Color.white.WithAlpha(0.8f), ImageType.Sliced);
        // The mark takes its picture's own size when shown; the scale keeps it at the label's left.
        var mark = done.AddChild("ABC_CompleteIcon").Anchor(0f, 0.5f, 64, 64, 10, 0).Scale(0.7f).Image(ItemArt.Instance.Get("item/strawberry"));
        // Frame 0 is the strawberry and frame 1 the heart. SetInviteStatus picks by these numbers,
        // so the order must stay.
        FriendListKit.Frames(mark, ItemArt.Instance.Get("item/strawberry"), ItemArt.Instance.Get("item/heart"));
        done.AddChild("TXT_label").Stretch(58, 8, 6, 8).Text("Invited", 26, Color.white, bold: true);

        // Lies over the area of the friend list, which is hidden whenever this notice is turned
        // on.
        var none = body.AddChild("OBJ_NotAvailable").Anchor(0.5f, 1f, 560, 300, 0, -480);
        none.AddChild("TXT_NotAvailable").Stretch().Text(string.Empty, 30, brown);
        return root.Go;
    }
}

/// <summary>
/// Adds nothing to its base; it gives the generic table a concrete type, which Build attaches and
/// Awake searches for.
/// </summary>
public sealed class InviteFriendTableView : FriendTableView<PopupInviteFriend2> { }

/// <summary>One invitable friend: nickname, picture and the world's invite button, or the mark of one invited.</summary>
public sealed class InviteFriendCell : FriendCell, IFriendCell<PopupInviteFriend2>
{
    private Image? IMG_complete;
    private Button? BTN_inviteHeart, BTN_inviteBerry;
    private Text? TXT_txtMessage;
    private AbcSprites? ABC_CompleteIcon;
    private UrlImageUI? UMG_profile;
    private PopupInviteFriend2? _popupInviteFriend2;
    /// <summary>
    /// The friend shown now. It can change while a request is under way, so callbacks keep their
    /// own copy and compare with this one.
    /// </summary>
    private VeltisFriend? _modelFriend;
    private SnsFriend? _snsFriend;

    public VeltisFriend? Friend => _modelFriend;
    public string Name => TXT_txtMessage?.text ?? string.Empty;
    public bool Completed => IMG_complete.IsAlive() && IMG_complete!.gameObject.activeSelf;
    /// <summary>
    /// Any world other than FOOD_OCEAN falls to the strawberry button, matching the choice in
    /// SetInviteStatus.
    /// </summary>
    public Button? InviteButton => GameConfig.worldType == EWorldType.FOOD_OCEAN ? BTN_inviteHeart : BTN_inviteBerry;

    /// <summary>
    /// Fills the cell with the friend at the given row of the popup's list. An index outside the
    /// list returns before anything on screen is changed.
    /// </summary>
    public void ResetCellData(PopupInviteFriend2 popup, int indexInTable)
    {
        _popupInviteFriend2 = popup;
        if (indexInTable < 0 || indexInTable >= popup.inviteFriendList.Count) return;
        _modelFriend = popup.inviteFriendList[indexInTable];
        // Null when there is no platform id, no messenger instance or no such friend there. The
        // name then comes from the game's own record and the picture is left blank.
        _snsFriend = _modelFriend.platform_id == null ? null : Sns.Instance?.noAppFriends.GetValueOrDefault(_modelFriend.platform_id);
        SetText(TXT_txtMessage, (_snsFriend?.nickname ?? _modelFriend.NickName).Short(GiftMoneyHelper.NameLength));
        UMG_profile?.SetImage(_snsFriend?.profileImageUrl ?? string.Empty);
        SetInviteStatus();
    }

    /// <summary>
    /// Shows either the invite button of the current world or the invited mark, depending on
    /// whether this friend can be invited now. It runs on filling the cell and again after an
    /// invitation.
    /// </summary>
    private void SetInviteStatus()
    {
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        // Comparing with true makes a missing friend count as not available, so the mark is shown
        // rather than a button.
        bool can = _modelFriend?.CheckAvailable(VeltisFriend.ActionType.INVITE_FRIEND) == true;
        BTN_inviteBerry.SetActive(!ocean && can);
        BTN_inviteHeart.SetActive(ocean && can);
        foreach (var b in new[] { BTN_inviteBerry, BTN_inviteHeart }) if (b != null) b.interactable = can;
        IMG_complete.SetActive(!can);
        if (!can)
        {
            ABC_CompleteIcon?.GotoAndStop(ocean ? 1 : 0);
            ABC_CompleteIcon?.SetNativeSize();
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Other buttons and a cell without a friend are ignored.
        if (button == null || (button != BTN_inviteHeart && button != BTN_inviteBerry) || _modelFriend == null) return;
        // Two replies follow, and the cell may show another friend by then; the copy keeps the
        // records with the friend who was actually invited.
        var friend = _modelFriend;
        // Checked again on the press, because the status may have changed since the cell was
        // drawn. No message goes out in that case.
        if (friend.Status != VeltisFriend.FriendStatus.INVITE)
        {
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CONFIRM, ProjectExtension.Locale("E_FRIEND_ALREADY_INVITED")), null, null, false);
            return;
        }
        SimpleLoading.Show(true);
        // The messenger message goes first and the server hears of it only after a success. When
        // sending fails or is given up, nothing is recorded and the button stays usable.
        SnsMsgSender.InviteFriend((ok, _) =>
        {
            if (!ok)
            {
                SimpleLoading.Hide(false);
                return;
            }
            // Set before the batch is put together, because FriendAttr builds its request from
            // this friend.
            friend.SetTime(VeltisFriend.ActionType.INVITE_FRIEND);
            var batch = new JsonArray();
            // Three requests in one batch: the invitation with its reward, the campaign status
            // that brings new counts, and the friend's attributes.
            SimpleBatch.Add(batch, Server.Instance.screward_invite(null, (long)GameConfig.worldType, friend.platform_id, true));
            SimpleBatch.Add(batch, Server.Instance.screward_invite_campaign_status(null, true));
            SimpleBatch.Add(batch, SimpleBatch.FriendAttr(friend));
            Server.Instance.batch(done =>
            {
                SimpleLoading.Hide(false);
                if (done) IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("POPUP_INVITE_FRIEND_SEND", friend.NickName.Short(GiftMoneyHelper.NameLength)));
                else PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CONFIRM, ProjectExtension.Locale("E_FRIEND_ALREADY_INVITED")), null, null, false);
                var popup = _popupInviteFriend2;
                // Redraws the counters and perhaps the daily limit notice. The popup may be gone
                // by now, hence the check.
                if (popup.IsAlive()) popup!.Refresh();
                // Repaints the cell only if it still shows the invited friend; another friend's
                // row must not be touched by this reply.
                if (this.IsAlive() && _modelFriend == friend) SetInviteStatus();
                MainUIController.Instance?.RefreshTopUI();
                // Comes last because it compares the goals with the invitation count, which this
                // batch asked the server to bring up to date.
                if (popup.IsAlive()) popup!.CheckAndCallInviteReward();
            }, batch);
        }, friend.platform_id);
    }
}

/// <summary>One campaign reward: the item's icon and amount, "min" for an unlimited item, and the mark once taken.</summary>
public sealed class UIInviteRewardBox : QelUI
{
    /// <summary>
    /// SetInfo leaves this mark alone. The popup finds the same node by path and switches it in
    /// Refresh.
    /// </summary>
    private Image? IMG_Complete;
    private Text? TXT_Amount, TXT_Min;
    [Bind] private UIItem? ITEM_Icon;

    public string Amount => TXT_Amount?.text ?? string.Empty;

    /// <summary>
    /// A box is not a popup, so it binds its own fields by name here; SetInfo depends on that
    /// having run.
    /// </summary>
    protected override void Awake() => ViewBinder.Bind(this);

    /// <summary>
    /// Takes the text of a single item. The popup splits the fourth reward before calling, so boxes
    /// 4 and 5 get one item each.
    /// </summary>
    public void SetInfo(string? itemIds)
    {
        var item = new ItemIdsData(itemIds);
        TXT_Min.SetActive(item.IsUnlimitedItem());
        ITEM_Icon?.SetInfo(item, UIItem.COMMON_GOODS_POSTFIX);
        if (TXT_Amount != null) TXT_Amount.text = item.GetAmount(false);
        _ = IMG_Complete;
    }
}
