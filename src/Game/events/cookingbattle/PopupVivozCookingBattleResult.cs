// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using static TwinTiles.Events.Cookingbattle.CookingBattleLook;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>The contests' member row on a cooking battle member: hats, the date of the last hat only under the result, the reward from the season's condition.</summary>
public sealed class CookingBattleIndividualListItem : ContestMemberCell<CbUserInfo>
{
    public const int FONT_SIZE_RANK_ORIGIN = 21, FONT_SIZE_RANK_SMALL = 18;

    /// <summary>
    /// The manager is asked for on each use rather than kept, so the row's checks below read its
    /// state as it is when the row is drawn.
    /// </summary>
    private static CookingBattleEventManager Manager => GameEventManager.Get<CookingBattleEventManager>();

    /// <summary>
    /// Gives the row from the server model's shared list, or null when the list is missing or the
    /// index lies outside it, so a cell drawn against a shorter list doesn't throw.
    /// </summary>
    protected override CbUserInfo? RowAt(int index) => ServerModel.Instance.cb_user_info_list is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(CbUserInfo row) => row.hat;
    protected override string? ModifiedOf(CbUserInfo row) => row.hat_modified;
    protected override string NameOf(CbUserInfo row) => row.GetNickName();
    /// <summary>
    /// Needs both a reward row for the rank and enough hats: with a condition of 5, a ranked member
    /// with 4 hats gets no reward mark. Without a loaded event the condition counts as 0, so the
    /// rank alone decides.
    /// </summary>
    protected override bool HasReward(CbUserInfo row) => Manager.RewardOfRank(row.rank) != null && row.hat >= (Manager.gameEvent?.condition ?? 0);
    /// <summary>
    /// Asks whether the result popup is in the popup manager, not which table holds the row.
    /// </summary>
    protected override bool ShowsDate => PopupManager.Instance.Has(typeof(PopupVivozCookingBattleResult));
    protected override bool ShowsMyPicture => Manager.GetPrivacy();
    /// <summary>
    /// One digit keeps the larger font and two or more take the smaller: rank 9 gives 21, rank 10
    /// gives 18.
    /// </summary>
    protected override int? RankFontSize(int rank) => rank < 10 ? FONT_SIZE_RANK_ORIGIN : FONT_SIZE_RANK_SMALL;
}

/// <summary>The group ranking of a cooking battle popup; the owner tells whose list it is.</summary>
public abstract class CookingBattleTableView : ContestMemberTableView<CookingBattleIndividualListItem, CbUserInfo>
{
    /// <summary>Shows the ranked group, centred on the player's row when it is longer than five rows.</summary>
    public void Show(int myRank)
    {
        // The cells read this same list through RowAt, so the count set below and the rows drawn
        // come from one source.
        var list = ServerModel.Instance.cb_user_info_list;
        if (list == null || list.Count == 0)
        {
            QelDebug.LogError("[PopupVivozCookingBattle][UpdateListitem] User list is null!");
            gameObject.SetActive(false);
            return;
        }
        // Undoes the hiding done for an empty list, so a later call with members brings the table
        // back.
        gameObject.SetActive(true);
        SetTotalCellCount(list.Count);
        Refresh();
        // Ranks start at 1 and cells at 0, so rank 8 centres cell 7; this relies on the list being
        // in rank order. A rank of 0 or less leaves the scroll position alone.
        if (list.Count > 5 && myRank > 0) LocateCell(myRank - 1, ERangeAnchor.CENTER, 0f, null);
    }

    /// <summary>The list's template: a scrolling view with the member row as its cell.</summary>
    public static void Build<TView>(UiNode body, float top, float height) where TView : CookingBattleTableView
    {
        var (view, cell) = PopupTemplate.ScrollList(body, "_tableViewTemplate", 620, height, top, 600, 84);
        Starcafe.StarCafeTemplates.MemberRow<CookingBattleIndividualListItem>(cell, 600, ContestArt.Instance.Get("cb/hat"));
        // The concrete view type is what gets added, which lets a popup find its own table by
        // type.
        view.Go.AddComponent<TView>();
    }
}

public sealed class CookingBattleMainTableView : CookingBattleTableView { }

public sealed class CookingBattleResultTableView : CookingBattleTableView { }

/// <summary>The season's final ranking of the group, the player's rank and its reward; hidden until the group arrives.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleResult", nameof(Build))]
public sealed class PopupVivozCookingBattleResult : QelPopup
{
    private Image? IMG_RibbonTree, IMG_RibbonOcean;
    private Button? BTN_btnClose, BTN_btnGetReward;
    private Text? TXT_txtNoHat, TXT_Reward, TXT_NoReward;
    private GameObject? OBJ_Reward, OBJ_NoReward;
    private CookingBattleResultTableView? _cookingBattleResultTableView;
    /// <summary>
    /// Set only at the end of SetInfo, so true means the reward part, the list and the texts have
    /// been handled.
    /// </summary>
    private bool _filled;

    private static CookingBattleEventManager Manager => GameEventManager.Get<CookingBattleEventManager>();

    public bool Filled => _filled;
    public bool RewardShown => OBJ_Reward != null && OBJ_Reward.activeSelf;
    public string RewardText => TXT_Reward?.text ?? string.Empty;
    public CookingBattleResultTableView? Table => _cookingBattleResultTableView;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnGetReward);
        // Falls back to a search by type when the field is still unset; the true argument includes
        // inactive objects.
        _cookingBattleResultTableView ??= GetComponentInChildren<CookingBattleResultTableView>(true);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // Nothing shows before the group is there.
        if (_bg != null) _bg.gameObject.SetActive(false);
        // SetInfo is the callback that shows the background again, so the hiding above has to come
        // first: were the callback to run at once, a later hide would leave the popup blank.
        Manager.SetSortedUserList(SetInfo, true);
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        IMG_RibbonOcean.SetActive(ocean);
        IMG_RibbonTree.SetActive(!ocean);
    }

    public void SetInfo()
    {
        // The group may arrive after the popup is gone; nothing of the view may be touched then.
        if (!this.IsAlive()) return;
        if (_bg != null) _bg.gameObject.SetActive(true);
        var cb = Manager;
        int rank = cb.GetRank();
        // Both parts hang on this one flag, so exactly one of them is shown: a player with 0 hats
        // sees the no-reward part even at a rank that has a reward row.
        bool reward = ServerModel.Instance.cb_user_info.hat > 0 && cb.RewardOfRank(rank) != null;
        OBJ_Reward?.SetActive(reward);
        OBJ_NoReward?.SetActive(!reward);
        if (reward)
        {
            SoundManager.Instance?.Play("banana_firework", "sfx_common");
            // Found by its path in the template, so the names given in Build must match; if they
            // don't, the box is silently left unfilled.
            if (transform.Find("Background/OBJ_Reward/RewardBox")?.GetComponent<EventRewardBox>() is { } box) box.SetInfo(rank);
        }
        _cookingBattleResultTableView?.Show(rank);
        SetText(TXT_txtNoHat, ProjectExtension.Locale("POPUP_PINKYCOOKINGBATTLE_WARNING", cb.gameEvent?.condition ?? 0));
        SetText(TXT_Reward, ProjectExtension.Locale("POPUP_CB_REWARD", rank));
        SetText(TXT_NoReward, ProjectExtension.Locale("POPUP_CB_NO_REWARD"));
        _filled = true;
    }

    /// <summary>The back key does nothing: the result ends only by its claim or its close, which mark it seen.</summary>
    public override bool OnCloseBackButton() => false;

    public override void OnButtonEvent(Button? button)
    {
        // Presses during an animation are dropped before the base class sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose)
        {
            ContestEventBase.Banners?.RemoveEvent(EEventId.COOKING_BATTLE);
            Manager.SawResultIndiv();
            Close(true, false, false);
        }
        else if (button == BTN_btnGetReward) RequestReward();
    }

    private void RequestReward()
    {
        var cb = Manager;
        // Read once, before the request, so the reward row, the items shown and the rank sent to
        // the server agree.
        int rank = cb.GetRank(ServerModel.Instance.user_id);
        // No claim without a reward row: the button sits in the reward part, which shows only with one.
        if (cb.RewardOfRank(rank) is not { } row) return;
        var items = ItemIdsData.ParseItemIDs(row.item_ids).ToList();
        SimpleLoading.Show();
        Server.Instance.cookingbattle_individual_reward(ok =>
        {
            // Runs before the outcome is checked, so the loading cover goes away on failure too.
            SimpleLoading.Hide();
            if (!ok)
            {
                SimplePopup.Alert(ProjectExtension.Locale("FAIL_RECEIVE_REWARD"));
                // A failed claim closes without marking the result seen or removing the banner.
                // The popup may already be gone when the answer arrives, hence the check.
                if (this.IsAlive()) Close(true, false, false);
                return;
            }
            // Marked as soon as the server accepts, without waiting for the reward popup's
            // callback.
            cb.SawResultIndiv();
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(items, ProjectExtension.Locale("SLIDE_BANNER_COOKING_BATTLE_TITLE")), _ =>
            {
                Server.Instance.userAttr(_ => MainUIController.Instance?.RefreshTopUI());
                ContestEventBase.Banners?.RemoveEvent(EEventId.COOKING_BATTLE);
                if (this.IsAlive()) Close(true, false, false);
            });
            // Names only the first item, and the count check keeps an empty reward from indexing
            // into nothing.
            if (items.Count > 0) IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", items[0].name, items[0].item_count));
            ContestEventBase.Banners?.RemoveEvent(EEventId.COOKING_BATTLE);
        }, cb.GetEventSeason(), rank);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozCookingBattleResult>("PopupVivozCookingBattleResult", 680, 1120);
        CookingBattleTemplates.Head(body);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // Head and CloseButton have to run before these lookups: a missing child would throw here,
        // since the result is used without a null check.
        body.Rect.Find("BTN_btnDetail")!.gameObject.SetActive(false);
        body.Rect.Find("OBJ_time")!.gameObject.SetActive(false);
        var reward = body.AddChild("OBJ_Reward").Anchor(0.5f, 1f, 620, 260, 0, -150).Pivot(0.5f, 1f).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        reward.AddChild("IMG_burst").Anchor(0.5f, 0.5f, 260, 260, -180, 0).Image(EventArt.Instance.Large("event/burst", 260), Color.white.WithAlpha(0.8f));
        reward.AddChild("RewardBox").Anchor(0.5f, 0.5f, 130, 130, -180, 0).Image(ContestArt.Instance.Large("reward/box", 130)).Add<EventRewardBox>();
        Label(reward, "TXT_Reward", "", 30, 90, 50, 380, 80, Color.Hex("#C2255C"), bold: true);
        Pill(reward, "BTN_btnGetReward", "Claim", "ui/button_green", 90, -50, 240, 84, 34);
        // Takes the same place and size as the reward part and starts inactive; SetInfo then picks
        // between the two.
        var none = body.AddChild("OBJ_NoReward").Anchor(0.5f, 1f, 620, 260, 0, -150).Pivot(0.5f, 1f).Image(Ui("ui/panel_inset"), Cream, ImageType.Sliced).Active(false);
        none.AddChild("IMG_cook").Anchor(0.5f, 0.5f, 170, 170, -190, 0).Image(EventArt.Instance.Large("event/vivoz", 170));
        Label(none, "TXT_NoReward", "", 28, 90, 0, 380, 150, bold: true);
        Label(body, "TXT_txtNoHat", "", 22, 0, -430, 600, 40, Color.Hex("#E8590C"), anchorY: 1f);
        // The list starts 470 below the top and is 626 high, so it ends at 1096 within the body's
        // 1120.
        CookingBattleTableView.Build<CookingBattleResultTableView>(body, -470, 626);
        return root;
    }
}
