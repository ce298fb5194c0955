/*
 * Feeds made-up friends' scores through the server model into StageFriendScoreManager, builds a
 * UIBestScoreFriends strip for a stage and reads its cells, toggle and panels. Scores has to run
 * before Strip, since the strip takes its cells from the scores loaded for its stage. The
 * messenger and the gift sender are static hooks which the constructor replaces with fakes, so
 * nicknames and gift results are set by the test. One test opens the real map instead, to measure
 * the login button against the stage-info popup.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Map;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Lobby;

/// <summary>The friends' best-score strip: its two kinds, its cells, the guest's button and the gift.</summary>
public sealed class BestScoreStripTests : MapTestBase
{
    /// <summary>
    /// Answers within the call itself, so the cell has its result as soon as the click returns.
    /// Sent shows that one click sends one gift.
    /// </summary>
    private sealed class FakeSender : IGiftSender
    {
        public bool Succeeds;
        public int Sent;
        public void Send(VeltisFriend friend, GiftMoneyHelper.GiftType type, Action<bool> callback)
        {
            Sent++;
            callback(Succeeds);
        }
    }

    private readonly FakeMessenger _sns = new();
    private readonly FakeSender _sender = new();

    public BestScoreStripTests()
    {
        Sns.Instance = _sns;
        GiftMoneyHelper.Sender = _sender;
        ModelKit.SetUserId("me");
        ModelKit.SetServerTime(new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc));
        StageFriendScoreManager.Init();
        IndicatorManager.Instance!.Init(null);
    }

    /// <summary>Friends f1.. (named by the list) and the player at the given rank, scores falling with the rank.</summary>
    private void Scores(int stage, int myRank, params string[] names)
    {
        // One entry more than the names, for the player. With rank 5 and seven names, f1 to f4
        // take ranks 1 to 4, "me" takes 5, and f5 to f7 take 6 to 8; scores fall by 100 a rank,
        // from 99900.
        int count = names.Length + 1;
        var entries = new List<string>();
        var friends = new List<string>();
        int n = 0;
        for (int rank = 1; rank <= count; rank++)
        {
            // The counter moves on friends' rows only, so names[n - 1] stays in step although the
            // player's rank takes no name.
            string user = rank == myRank ? "me" : "f" + (++n);
            entries.Add($"\"{user}\":{{\"user_id\":\"{user}\",\"score\":\"{100000 - rank * 100}\"}}");
            if (user != "me")
            {
                friends.Add($"\"p{n}\":{{\"user_id\":\"{user}\",\"platform_id\":\"p{n}\"}}");
                _sns.Friends["p" + n] = new SnsFriend { userid = "p" + n, nickname = names[n - 1] };
            }
        }
        // The order matters: the reply fills the model, the refresh rebuilds the friends from it,
        // and only then can the stage's scores be matched to them.
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{" + string.Join(",", friends) + "},\"friend_score_set_set\":{\"" + stage + "\":{" + string.Join(",", entries) + "}}}"));
        ServerModel.Instance.RefreshFriendsData();
        Assert.True(StageFriendScoreManager.TryUpdateFromServerModel(EWorldType.FOOD_TREE, stage));
    }

    private UIBestScoreFriends Strip(int stage)
    {
        var strip = UIBestScoreFriends.CreateInstance(new GameObject("parent", typeof(RectTransform)).transform)!;
        strip.gameObject.SetActive(true);
        strip.SetInfo(stage, null);
        Host.Steps(2);
        return strip;
    }

    /// <summary>
    /// Medal frames 0 to 2 stand for ranks 1 to 3; from frame 3 on the rank is read from the cell's
    /// text. That text stops at 99, so the helper suits short lists only.
    /// </summary>
    private static int[] Ranks(UIBestScoreFriends strip) => strip.Items.Select(i => i.MedalFrame < 3 ? i.MedalFrame + 1 : int.Parse(i.RankText)).ToArray();

    /// <summary>
    /// The first view ends with the player: rank 5 gives 3, 4 and 5. The click moves the strip to
    /// the top three.
    /// </summary>
    [Fact]
    public void Ranked_fifth_of_eight_the_strip_shows_ranks_3_to_5_and_the_toggle_switches_to_the_top_three()
    {
        Scores(4, 5, "Anna", "Bert", "Carl", "Dora", "Emil", "Fay", "Gus");
        var strip = Strip(4);
        Assert.Equal(new[] { 3, 4, 5 }, Ranks(strip));
        Assert.True(strip.ToggleShown);
        Host.Click(strip.GetComponentsInChildren<Button>().First(b => b.name == "BTN_toggle"));
        Host.Steps(2);
        Assert.Equal(UIBestScoreFriends.ERankType.TOP3, strip.RankType);
        Assert.Equal(new[] { 1, 2, 3 }, Ranks(strip));
    }

    /// <summary>
    /// A window ending at rank 2 would hold two cells, so it is filled up to ranks 1 to 3. That
    /// equals the other view, which leaves the toggle nothing to switch.
    /// </summary>
    [Fact]
    public void Ranked_second_both_kinds_are_the_top_three_and_the_toggle_hides()
    {
        Scores(4, 2, "Anna", "Bert", "Carl", "Dora");
        var strip = Strip(4);
        Assert.Equal(new[] { 1, 2, 3 }, Ranks(strip));
        Assert.False(strip.ToggleShown);
    }

    /// <summary>
    /// Five characters pass unchanged, while six already lose two: Robert becomes Robe and three
    /// dots.
    /// </summary>
    [Theory]
    [InlineData("Bobby", "Bobby")]
    [InlineData("Robert", "Robe...")]
    [InlineData("Bartholomew", "Bart...")]
    public void Nicknames_of_six_characters_or_more_keep_four(string nickname, string shown) =>
        Assert.Equal(shown, UIBestScoreFriendsItem.ShortNickname(nickname));

    [Theory]
    [InlineData(4, "4")]
    [InlineData(99, "99")]
    [InlineData(120, "99")]
    public void Ranks_from_one_hundred_read_99(int rank, string text) => Assert.Equal(text, UIBestScoreFriendsItem.RankTextOf(rank));

    [Fact]
    public void Without_scores_the_no_score_panel_shows_and_a_guest_sees_only_the_login_button()
    {
        var strip = Strip(9);
        Assert.True(strip.NoScoreShown);
        Assert.False(strip.ToggleShown);
        Assert.Empty(strip.Items);

        // From here the player counts as a guest. The stage does have scores this time, so the
        // empty cell list comes from the missing login and not from missing data.
        Sns.SetPlatform(Sns.Platform.STANDALONE);
        Scores(4, 2, "Anna");
        var guest = Strip(4);
        Assert.True(guest.LoginShown);
        Assert.Empty(guest.Items);
        Assert.False(guest.ToggleShown);
    }

    [Fact]
    public void A_guest_s_login_button_under_the_stage_info_stays_clear_of_the_popup()
    {
        Sns.SetPlatform(Sns.Platform.STANDALONE);
        Progress(2, 1, (1, 2));
        OpenMap();
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 1, null, true);
        // Waits for the popup to stop moving as well as for the login button, because boxes
        // measured during the animation would not be the final ones.
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, BestScoreFriends.LoginShown: true }), "no stage-info popup with the login");
        Host.Steps(2);
        var info = (PopupTreeMapInfo)Popups.topPopup!;
        var login = Box(info.BestScoreFriends!.gameObject, "BTN_btnKakaoLogin");
        var panel = Box(info.gameObject, "IMG_panel");
        // World Y grows upwards, so this puts the whole button below the panel's lower edge.
        Assert.True(login.yMax <= panel.yMin, $"the button reaches {login.yMax}, the popup ends at {panel.yMin}");
    }

    /// <summary>
    /// The sender's answer alone decides the cell: on failure the button and the can-send frame
    /// stay for another try, on success the button goes and the waiting frame shows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_gift_keeps_its_button_and_a_sent_one_marks_the_cell_leaving_the_toast_to_the_gift(bool succeeds)
    {
        _sender.Succeeds = succeeds;
        Scores(4, 2, "Anna");
        var strip = Strip(4);
        var cell = strip.Items.First(i => i.GiftShown);
        Assert.True(cell.CanSend);
        Host.Click(cell.GetComponentsInChildren<Button>().First(b => b.name == "BTN_SendBerryOrHeart"));
        Assert.Equal(1, _sender.Sent);
        Assert.Equal(!succeeds, cell.CanSend);
        Assert.Equal(succeeds ? UIBestScoreFriendsItem.GiftWaiting : UIBestScoreFriendsItem.GiftCanSend, cell.GiftFrame);
        // The gift's own road shows the one toast; the strip adds none.
        Host.Steps(30);
        // The 30 frames give a late toast time to appear. If no indicator view exists the
        // expression is null, which counts as no toast.
        Assert.False(IndicatorManager.Instance!.view?.GetComponentsInChildren<Text>(true).Any(t => t.text.Contains("Anna")) == true);
    }
}
