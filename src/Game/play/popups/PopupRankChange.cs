// The view fields are bound by name from the template (ViewBinder); some are set up by the template alone.
#pragma warning disable CS0649, CS0169
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Play.Popups;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The player's score on the stage just played passed a friend's: both side by side, their ranks swapped in a short
/// animation with fireworks, and a boast to that friend that earns coins.
/// </summary>
[Popup("Prefabs/Popup/PopupRankChange", nameof(Build), sync: true)]
public sealed class PopupRankChange : PlayPopup
{
    public const float FIREWORK_INTERVAL = 0.6f;

    private Button? BTN_Close, BTN_ToFriends;
    private Text? TXT_TreeStage, TXT_OceanStage, TXT_TargetRank, TXT_TargetNickname, TXT_TargetPoint,
        TXT_UserRank, TXT_UserNickname, TXT_UserPoint;
    private GameObject? OBJ_TreeTitle, OBJ_OceanTitle;
    private AbcSprites? ABC_TargetRankBG, ABC_UserRankBG;
    private UrlImageUI? UMG_TargetPortrait, UMG_UserPortrait;
    /// <summary>
    /// Bound by the name given in the attribute instead of the field's own name. The animator
    /// itself is added to the body in Build.
    /// </summary>
    [Bind("Background")] private Animator? rankingAnim;

    /// <summary>
    /// This and the next three fields are set by SetInfo, and PrevOpen closes the popup if any of
    /// them is null. The code behind that check relies on it when it uses them without testing
    /// again.
    /// </summary>
    private VeltisFriend? _modelFriend;
    private SnsFriend? _snsFriend;
    private StageFriendScore.ScoreData? _targetScore, _myScore;
    private int _stage;

    /// <summary>The rank animation runs: the back key does nothing meanwhile.</summary>
    public bool Ranking => _ranking;
    /// <summary>
    /// True from the start of RankAnimation until its last step; OnCloseBackButton refuses to close
    /// while it is set.
    /// </summary>
    private bool _ranking;
    /// <summary>
    /// False during the animation, which hides the button, and again once a boast has been answered
    /// by the server.
    /// </summary>
    public bool BoastOffered => BTN_ToFriends != null && BTN_ToFriends.gameObject.activeSelf;
    public string UserRankText => TXT_UserRank?.text ?? string.Empty;
    public string TargetRankText => TXT_TargetRank?.text ?? string.Empty;
    public string TargetNicknameText => TXT_TargetNickname?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_ToFriends);
        // One second long, the same as the first wait in RankAnimation, so the badge starts to
        // grow when this state has played out.
        rankingAnim?.AddState("on", 1f);
        rankingAnim?.AddState("idle", 1f, loop: true);
    }

    /// <summary>
    /// Only stores and looks up; nothing is drawn here. It has to run before PrevOpen, which reads
    /// these fields to decide whether the popup can be shown.
    /// </summary>
    public void SetInfo(int stage, StageFriendScore.ScoreData? targetFriend, StageFriendScore.ScoreData? my)
    {
        _stage = stage;
        _targetScore = targetFriend;
        _myScore = my;
        // The friend is resolved in two steps: the score's user id gives the game's friend record,
        // and that record's platform id gives the social profile with nickname and picture. A miss
        // in the first step makes the second look for an empty id.
        _modelFriend = ServerModel.Instance.GetAppFriendByUserId(targetFriend?.FriendUserId);
        _snsFriend = Sns.Instance?.GetFriend(_modelFriend?.platform_id ?? string.Empty);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // Without both profiles and both scores there is no pair to compare, so the popup closes
        // before any animation or sound starts.
        if (_modelFriend == null || _snsFriend == null || _targetScore == null || _myScore == null)
        {
            CloseNow();
            return;
        }
        Fill();
        StartCoroutine(RankAnimation());
        StartCoroutine(Fireworks());
    }

    private void Fill()
    {
        var world = GameConfig.worldType;
        var stageText = world == EWorldType.FOOD_OCEAN ? TXT_OceanStage : TXT_TreeStage;
        SetText(stageText, _stage.ToString(CultureInfo.InvariantCulture));
        // Build creates the number hidden, so it has to be switched on for the world in play.
        stageText.SetActive(true);
        OBJ_TreeTitle?.SetActive(world == EWorldType.FOOD_TREE);
        OBJ_OceanTitle?.SetActive(world == EWorldType.FOOD_OCEAN);
        UMG_TargetPortrait?.SetImage(_snsFriend!.profileImageUrl ?? string.Empty);
        SetText(TXT_TargetNickname, _snsFriend!.nickname.Short(7));
        SetText(TXT_TargetPoint, Score(_targetScore!));
        // The scores already hold the ranks after the change, so the old ones are rebuilt for the
        // start. If the player is now 3 and the friend 4, the popup opens with the friend at 3 and
        // the player at 4, and RankAnimation then puts the real ranks in.
        SetRank(ABC_TargetRankBG, TXT_TargetRank, _targetScore!.Rank - 1);
        UMG_UserPortrait?.SetImage(Sns.Instance?.userInfo?.profileImageUrl ?? string.Empty);
        SetText(TXT_UserNickname, StageFriendScoreManager.MyNickname.Short(7));
        SetText(TXT_UserPoint, Score(_myScore!));
        SetRank(ABC_UserRankBG, TXT_UserRank, _myScore!.Rank + 1);
    }

    private static string Score(StageFriendScore.ScoreData entry) => entry.Score.ToCommaString();

    /// <summary>Badge frames 0, 1, 2 for ranks 1, 2, 3 and 3 for every rank after.</summary>
    public static int BadgeFrame(int rank) => Math.Clamp(rank - 1, 0, 3);

    private static void SetRank(AbcSprites? badge, Text? text, int rank)
    {
        // Rank 1 shows frame 0, rank 3 frame 2, and rank 12 is clamped from 11 to frame 3.
        badge?.GotoAndStop(BadgeFrame(rank));
        SetText(text, rank.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator RankAnimation()
    {
        // Set before the first wait, so the back key is blocked from the start. Hiding both
        // buttons closes the other ways out until the ranks have been swapped.
        _ranking = true;
        BTN_Close.SetActive(false);
        BTN_ToFriends.SetActive(false);
        SoundManager.Instance.Play("stagescore_rankup", "sfx_common");
        rankingAnim?.Play("on");
        yield return new WaitForSeconds(1f);
        var badge = ABC_UserRankBG?.transform;
        // The growth takes 0.3 seconds but the next wait only 0.2, so the ranks change while the
        // badge is still growing.
        badge?.TweenScale(1.8f, 0.3f);
        yield return new WaitForSeconds(0.2f);
        // Replaces the rebuilt old ranks from Fill with the real ones, for both badges in the same
        // step.
        SetRank(ABC_UserRankBG, TXT_UserRank, _myScore!.Rank);
        SetRank(ABC_TargetRankBG, TXT_TargetRank, _targetScore!.Rank);
        yield return new WaitForSeconds(0.2f);
        badge?.TweenScale(1f, 0.3f);
        yield return new WaitForSeconds(0.2f);
        // Lets the shrinking badge finish: the waits after the shrink begins add up to 0.467
        // seconds against a tween of 0.3. The whole sequence waits 1.867 seconds.
        yield return new WaitForSeconds(0.267f);
        rankingAnim?.Play("idle");
        _ranking = false;
        BTN_Close.SetActive(true);
        BTN_ToFriends.SetActive(true);
    }

    private IEnumerator Fireworks()
    {
        // Has no end of its own and goes on beside RankAnimation for as long as the popup's
        // coroutines run. As the wait comes first, the first bang is heard after 0.6 seconds.
        while (true)
        {
            yield return new WaitForSeconds(FIREWORK_INTERVAL);
            SoundManager.Instance.Play("stagescore_rankup_firework", "sfx_common");
        }
    }

    public override bool OnCloseBackButton() => !_ranking && base.OnCloseBackButton();

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) CloseNow();
        else if (button == BTN_ToFriends) Boast();
    }

    private void Boast()
    {
        // The boast takes two requests in a row, first the message to the friend and then the
        // reward. Each shows the loading cover and hides it in its own callback.
        SimpleLoading.Show(true);
        var platformId = _modelFriend?.platform_id;
        SnsMsgSender.StageScoreBoast((ok, _) =>
        {
            SimpleLoading.Hide(false);
            // Coins are given only for a message that was sent; after a failure the boast button
            // stays, so the player can try again.
            if (!ok || !this.IsAlive()) return;
            SimpleLoading.Show(true);
            var model = ServerModel.Instance;
            var attr = model.veltis_user_attr;
            // The request carries the new total, not the gain: with 120 coins and the fallback of
            // 5 it sends 125.
            int coin = attr.GetCoin() + Statics.Instance.systems.Get("boast_coin_normal", 5);
            var batch = new JsonArray();
            // The result is collected into the batch below, together with the update of the daily
            // boast count, so both go to the server in one call. Either can be null and is then
            // left out.
            var sync = Server.Instance.userAttr_sync(null, coin, attr.GetHeart(), model._stm.ToString("F0", CultureInfo.InvariantCulture), true);
            if (sync != null) batch.Add(sync.PublishToJsonClass());
            var limit = DailyLimitMsgCntManager.GetUpdateUserFlagBatch(DailyLimitMsgCntManager.EMSG_TYPE.BOAST);
            if (limit != null) batch.Add(limit);
            Server.Instance.batch(done =>
            {
                SimpleLoading.Hide(false);
                if (!this.IsAlive()) return;
                if (done)
                    IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("MESSAGE_STAGE_RANK_BOAST", (_snsFriend?.nickname ?? string.Empty).Short(7)));
                // Done whether or not the batch succeeded, so no second boast can be started from
                // this opening; only the notice depends on success. Close then stands alone and
                // moves to the middle.
                BTN_ToFriends.SetActive(false);
                BTN_Close.SetLocalPositionX(0);
            }, batch);
        }, platformId, _stage.ToString(CultureInfo.InvariantCulture));
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupRankChange>("PopupRankChange", 600, 700);
        body.Add<Animator>();
        var brown = PlaceholderArt.Brown;
        foreach (var (title, text) in new[] { ("OBJ_TreeTitle", "TXT_TreeStage"), ("OBJ_OceanTitle", "TXT_OceanStage") })
        {
            // The number shows once the popup knows the world it names.
            StageTitle.Build(body, text, "Stage", "rank up!", numberShown: false).Go.name = title;
        }
        // The side is part of each child's name, so "Target" yields TXT_TargetRank and "User"
        // yields TXT_UserRank, matching the view fields. The friend's card stands on the left, the
        // player's on the right.
        foreach (var (side, x) in new[] { ("Target", -140f), ("User", 140f) })
        {
            var card = body.AddChild("IMG_" + side).Anchor(0.5f, 0.5f, 240, 340, x, 60).Image(WidgetArt.Instance.Get(side == "User" ? "widget/card_me" : "widget/card"), type: ImageType.Sliced);
            var badge = card.AddChild("ABC_" + side + "RankBG").Anchor(0.5f, 1f, 80, 80, 0, -50).Image(ItemArt.Instance.Get("item/star_on"));
            // The middle as pivot makes the badge grow and shrink around its centre when
            // RankAnimation scales it.
            badge.Rect.pivot = new Vector2(0.5f, 0.5f);
            // One sprite for each result of BadgeFrame: the first three ranks share the lit star,
            // all later ranks get the unlit one.
            badge.Add<AbcSprites>(a => a.abcSprites = new[] { "item/star_on", "item/star_on", "item/star_on", "item/star_off" }.Select(n => (Sprite?)ItemArt.Instance.Get(n)).ToArray());
            badge.AddChild("TXT_" + side + "Rank").Stretch().Text(string.Empty, 30, brown, bold: true);
            card.AddChild("UMG_" + side + "Portrait").Anchor(0.5f, 0.5f, 110, 110, 0, 10).Image(WidgetArt.Instance.Large("widget/portrait", 110)).Add<UrlImageUI>();
            card.AddChild("TXT_" + side + "Nickname").Anchor(0.5f, 0f, 220, 40, 0, 80).Text(string.Empty, 26, brown, bold: true);
            card.AddChild("TXT_" + side + "Point").Anchor(0.5f, 0f, 220, 40, 0, 36).Text(string.Empty, 26, brown);
        }
        body.AddChild("TXT_CoinNotice").Anchor(0.5f, 0f, 520, 40, 0, 160).Text("Boast to your friend and get coins!", 24, brown);
        PopupTemplate.Button(body, "BTN_Close", "Close", "ui/button_orange", -140, 44, 240);
        PopupTemplate.Button(body, "BTN_ToFriends", "Boast", "ui/button_green", 140, 44, 240);
        return root;
    }
}
