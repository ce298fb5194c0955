/*
 * Plays rewarded videos and interstitials through a real AdLayer over DesktopAdNetwork and checks
 * how they end. The constructor logs in, starts a song and turns adverts on; each test then calls
 * Start to request the first adverts before it plays one. Outcomes are chosen through _net.Script,
 * and a no-fill must be set before Start. Time moves only as the tests step the host, mostly
 * through RunUntil. Callbacks gather in _ends, while AdLogs, VarsOf and Grants read what the
 * server wrote to Local.Log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Offers;

/// <summary>
/// Plays of the desktop stand-in on the headless host against the local server: what each outcome calls back,
/// the sounds around it, and the log lines and grants the server sees.
/// </summary>
public sealed class AdPlaybackTests : GameServerTestBase
{
    /// <summary>
    /// Row ids here are 100 plus the placement's number: place 6 in the ad logs is row 106, place
    /// 16 is row 116.
    /// </summary>
    private const int FloatingIconRow = 106;
    /// <summary>
    /// A fill takes one second and a video three, which the waits in the tests must leave room for.
    /// </summary>
    private readonly DesktopAdNetwork _net = new(new DesktopAdSettings { fillSeconds = 1f, videoSeconds = 3f });
    private readonly AdLayer _ads;
    /// <summary>
    /// Callback results in order of arrival, so comparing the whole list also proves that no extra
    /// callback came.
    /// </summary>
    private readonly List<string> _ends = new();
    private readonly AudioSource _song;

    // The advert views are counted by the server's day, which must not turn under a test.
    public AdPlaybackTests() : base(clock: GameClock.AtLocalNoon())
    {
        Statics.Instance.LoadTablesAndTexts();
        UserConfig.Instance.Init();
        Login();
        Model.timeSimulator!.Start();
        Calls.ad_user(Note("ad/user"));
        Settle(1);
        Answers.Clear();
        // Long waits step a full second per frame; a lower cap on the frame time would let game
        // time fall behind the clock.
        Host.Context.Time.maximumDeltaTime = 10f;
        var sound = SoundManager.Instance;
        sound.StartUp();
        // The song must be playing before an advert starts, or the tests could not see it stop and
        // come back.
        _song = sound.Play("bgm_tree", "bgm")!;
        _ads = new AdLayer(_net, AdKit.Settings);
        AdvertiseController.Layer = _ads;
        EnableAds(true);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Replaces the whole systems sheet. The version row is dropped first and added back only for
    /// on, so repeated calls do not duplicate the key.
    /// </summary>
    private static void EnableAds(bool on)
    {
        var systems = Statics.Instance.systems.data.Where(r => r.key != "advertise_enable_min_client_version_google").Select(r => (r.key!, r.value!)).ToList();
        if (on) systems.Add(("advertise_enable_min_client_version_google", "1.0.0"));
        ModelKit.Systems(systems.ToArray());
    }

    private void Start()
    {
        _ads.Init(null);
        _ads.CheckAds();
        // A script without a fill gives no video to wait for, so there the wait ends once no
        // server reply is outstanding.
        Assert.True(RunUntil(() => _net.HasRewardedVideo(_ads.RewardAdUnitID) || _net.Script.noFillError != null && !Transport.IsWaitingForServerResponse(), 5));
        Run(0.1);
    }

    /// <summary>Frames on the virtual clock; while a reply is due the clock stands and the real one runs.</summary>
    private bool RunUntil(Func<bool> condition, double seconds, float step = 0.05f)
    {
        double end = Host.Clock.RealSeconds + seconds;
        // The virtual clock stands still while a reply is due, so a reply that does not come would
        // loop forever without this limit in real time.
        var realEnd = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (Host.Clock.RealSeconds >= end || DateTime.UtcNow > realEnd) return false;
            if (Transport.IsWaitingForServerResponse())
            {
                Thread.Sleep(1);
                // A zero step runs a frame without passing game time, so a slow server does not
                // eat into the ad layer's own timeouts.
                Host.Step(0f);
            }
            else Host.Step(step);
        }
        return true;
    }

    /// <summary>
    /// The condition is never met, so this runs for the full time and drops the false result.
    /// </summary>
    private void Run(double seconds, float step = 0.05f) => RunUntil(() => false, seconds, step);

    /// <summary>
    /// Written as "finished True 2:0:100" for a paid play; an unpaid one hands back an empty
    /// reward, "finished False 0:0:0".
    /// </summary>
    private Action<bool, ItemIdsData> Finished(string name = "") => (done, reward) => _ends.Add($"{name}finished {done} {reward.GetItemIds()}");
    private Action Note2(string what) => () => _ends.Add(what);

    /// <summary>The ad log lines the server wrote, as kind, letter and place ("1s6"; "-" for no place).</summary>
    private List<string> AdLogs()
    {
        // Lets logs still under way reach the server. Each call therefore moves the clock by 0.2
        // seconds.
        Run(0.2);
        // The query is lazy, so ToList has to run inside the lock.
        lock (Local.Log)
            return Local.Log.Select(l => Regex.Match(l, @"logs/ad from user \d+: os=a type=(\d) evt=(\w) tier=\d+ place=(\S+)"))
                .Where(m => m.Success).Select(m => m.Groups[1].Value + m.Groups[2].Value + m.Groups[3].Value).ToList();
    }

    /// <summary>
    /// Takes the last matching line, so earlier events of the same letter are passed over; null
    /// when there is none.
    /// </summary>
    private string? VarsOf(string evt)
    {
        lock (Local.Log)
            return Local.Log.Select(l => Regex.Match(l, @"logs/ad from user \d+: .* evt=" + evt + @" .* vars=(.*)$")).LastOrDefault(m => m.Success)?.Groups[1].Value;
    }

    /// <summary>
    /// Matches only lines that name a paid or otherwise answered advert; the tests expect an empty
    /// list after a refused grant. The trimmed end lets a grant without items read "advert 116
    /// paid".
    /// </summary>
    private List<string> Grants()
    {
        Run(0.2);
        lock (Local.Log)
            return Local.Log.Select(l => Regex.Match(l, @"ad/reward user \d+: (advert .*)$")).Where(m => m.Success).Select(m => m.Groups[1].Value.TrimEnd()).ToList();
    }

    private void WatchToTheEnd() => Assert.True(RunUntil(() => _ends.Count > 0, 20), "no end");

    private void Skip()
    {
        // The advert may still have to be filled first, so this waits for it to appear before
        // looking for the button.
        Assert.True(RunUntil(() => _net.Showing != null, 12), "no advert");
        Host.Click(_net.Showing!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_skip"));
    }

    /// <summary>
    /// The state every play must leave behind, whatever its outcome: song running, loading overlay
    /// count at zero, layer idle.
    /// </summary>
    private void AssertSoundsBackAndOverlayGone()
    {
        Assert.True(_song.isPlaying);
        Assert.Equal(0, SimpleLoading.ShowCount);
        Assert.False(_ads.IsPlaying);
    }

    [Fact]
    public void A_watched_video_is_granted_by_the_server_and_hands_back_the_row_s_reward_after_its_logs()
    {
        Start();
        int coins = Model.veltis_user_attr.GetMoney(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin);
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished(), Note2("timeout"), Note2("gate"));
        Assert.NotNull(_net.Showing);                    // the loaded video shows at once
        Assert.False(_song.isPlaying);
        WatchToTheEnd();
        Assert.Equal(new[] { "finished True 2:0:100" }, _ends);
        Assert.Equal(coins + 100, Model.veltis_user_attr.GetMoney(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin));
        Assert.Contains(FloatingIconRow.ToString(CultureInfo.InvariantCulture), Model.ad_info.GetAdViewList());
        AssertSoundsBackAndOverlayGone();
        Assert.Equal(new[] { "advert 106 paid 2:0:100" }, Grants());
        var logs = AdLogs();
        // Both kinds of advert are requested up front ("1l-", "2l-"); then the video's show,
        // reward and close follow, all for place 6.
        Assert.Equal(new[] { "1l-", "2l-", "1s6", "1r6", "1c6" }, logs.Take(5));
        Assert.Equal("{\"net\":\"desktop\",\"adg\":\"stand-in\",\"rev\":\"0\",\"prec\":\"undisclosed\",\"adt_nm\":\"" + _ads.RewardAdUnitID + "\",\"adt_fmt\":\"Rewarded Video\",\"cntr\":\"KR\"}", VarsOf("r"));
        Assert.Equal("1l-", logs[^1]);                  // nothing loaded after the view: a new request
    }

    /// <summary>
    /// The layer waits one second after the close for a late reward: 0.5 seconds falls inside and
    /// pays, 2 seconds falls outside and ends as not watched.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2f, false)]
    public void A_reward_event_within_a_second_after_the_close_still_pays(float late, bool paid)
    {
        Start();
        _net.Script.rewardAfterClose = late;
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished(), Note2("timeout"), Note2("gate"));
        WatchToTheEnd();
        Assert.Equal(new[] { paid ? "finished True 2:0:100" : "finished False 0:0:0" }, _ends);
        Assert.Equal(paid ? 1 : 0, Grants().Count);
        // Runs past the moment the 2 second reward event arrives, to show that it adds no second
        // callback.
        Run(2);
        Assert.Single(_ends);
        AssertSoundsBackAndOverlayGone();
    }

    [Fact]
    public void Without_a_fill_the_play_times_out_after_exactly_ten_one_second_waits()
    {
        _net.Script.noFillError = "no fill";
        Start();
        double start = Host.Clock.RealSeconds;
        double? at = null;
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished(), () => at = Host.Clock.RealSeconds, Note2("gate"));
        Assert.Equal(1, SimpleLoading.ShowCount);
        // Each of the ten waits can overshoot by up to one frame. Steps of 0.01 keep the sum
        // within the 0.1 seconds allowed below; the usual 0.05 could add up to 0.5.
        Assert.True(RunUntil(() => at != null, 12, 0.01f));
        Assert.InRange(at!.Value - start, 10.0, 10.1);
        Assert.Empty(_ends);
        AssertSoundsBackAndOverlayGone();
        Assert.Contains("1f-1", AdLogs());               // the failed load, with no ad on screen: place -1
        Assert.Equal("{\"reason\":\"2\"}", VarsOf("f"));
        Assert.Empty(Grants());
    }

    [Fact]
    public void A_retry_after_the_session_ended_sends_no_ad_log()
    {
        _net.Script.noFillError = "no fill";
        Start();
        int lines = AdLogs().Count;
        Model.Clear();                                      // as the return to the title leaves it
        // One second more than the 600 second retry delay, so the retry falls due with the session
        // already gone.
        Run(601, 1f);
        Assert.Equal(2, _ads.RewardVideoRequestCount);      // the retry still asks for a video
        Assert.Equal(lines, AdLogs().Count);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("no session: ad log l not sent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    public void A_cached_video_is_shown_at_once_until_the_caching_time_then_a_new_one_is_asked_for(int minutes, bool atOnce)
    {
        Start();
        int loads = AdLogs().Count(l => l == "1l-");
        // Jumps the clock without running the frames between: 59 minutes is still inside the
        // caching time, 60 is already outside it.
        Host.Clock.Advance(minutes * 60);
        Host.Step(0f);
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished(), Note2("timeout"), Note2("gate"));
        // A new request needs a second to fill, so nothing can be on screen yet in the 60 minute
        // case.
        Assert.Equal(atOnce, _net.Showing != null);
        Assert.Equal(atOnce ? loads : loads + 1, AdLogs().Count(l => l == "1l-"));
        Skip();
        WatchToTheEnd();
        Assert.Equal(new[] { "finished False 0:0:0" }, _ends);
    }

    /// <summary>
    /// The count goes 1 at the forced request, 2 after the first 600 seconds and 3 after the next;
    /// a further 601 seconds leaves it at 3. Interstitials keep a count of their own under the same
    /// limit.
    /// </summary>
    [Fact]
    public void A_failed_forced_request_is_retried_twice_600_seconds_apart_then_the_count_is_full()
    {
        _net.Script.noFillError = "no fill";
        Start();
        Assert.Equal(1, _ads.RewardVideoRequestCount);
        Run(599, 1f);
        Assert.Equal(1, _ads.RewardVideoRequestCount);
        // Together with the 599 seconds before, this carries the clock over the 600 second mark.
        Run(2.5, 0.5f);
        Assert.Equal(2, _ads.RewardVideoRequestCount);
        Run(601, 1f);
        Assert.Equal(3, _ads.RewardVideoRequestCount);
        Run(601, 1f);
        Assert.Equal(3, _ads.RewardVideoRequestCount);
        Assert.Equal(3, _ads.InterstitialRequestCount);
        var lines = Host.Context.Application.RecentLogs.Select(l => l.text).ToList();
        Assert.Contains("[AdvertiseController::RequestRewardVideo] the request fill count is full.", lines);
        Assert.Contains("[AdvertiseController::RequestInterstitial] the request fill count is full.", lines);
        _ads.CheckAds();                                   // a forced request counts from one again
        Assert.Equal(1, _ads.RewardVideoRequestCount);
    }

    [Theory]
    [InlineData("skipped")]
    [InlineData("failed to play")]
    [InlineData("disabled")]
    [InlineData("no row at show time")]
    [InlineData("refused grant")]
    public void Every_started_play_ends_with_one_callback_and_the_sounds_back(string outcome)
    {
        Start();
        switch (outcome)
        {
            case "failed to play": _net.Script.failToPlayError = "decoder"; break;
            case "disabled": EnableAds(false); break;
            // Leaves a row for another placement only, so the layer finds none for the floating
            // icon.
            case "no row at show time": ModelKit.Sheets(("advertise_reward", new[] { AdKit.Row(1, (int)Placement.HEART_LACK) })); break;
            case "refused grant":
                var day = Local.Today;
                long uid = long.Parse(Model.user_info.id!, CultureInfo.InvariantCulture);
                // Stores five views of today straight in the server. The video still plays, but
                // its grant is refused, and the count checked below stays at five.
                for (int i = 0; i < 5; i++) Local.Store(s => { s.InsertAdView(uid, day, FloatingIconRow, 0); return 0; });
                break;
        }
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished(), Note2("timeout"), Note2("gate"));
        if (outcome == "skipped") Skip();
        WatchToTheEnd();
        // Leaves time for a second callback to show itself before the list is compared.
        Run(2);
        Assert.Equal(new[] { "finished False 0:0:0" }, _ends);
        AssertSoundsBackAndOverlayGone();
        var logs = AdLogs();
        // These three get as far as showing a video; the other two end before that and must not
        // log a show.
        Assert.Equal(outcome is "skipped" or "failed to play" or "refused grant", logs.Contains("1s6"));
        if (outcome == "failed to play") Assert.Equal("{\"reason\":\"3\"}", VarsOf("f"));
        if (outcome == "refused grant")
        {
            var day = Local.Today;
            Assert.Equal(5, Local.Store(s => s.GetAdViews(long.Parse(Model.user_info.id!, CultureInfo.InvariantCulture), day).Count));
        }
        Assert.Empty(Grants());
    }

    [Fact]
    public void A_new_play_ends_one_still_waiting_for_its_video_as_not_watched()
    {
        _net.Script.noFillError = "no fill";
        Start();
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished("first "), Note2("first timeout"), null);
        // Two seconds into its ten, the first play is still waiting when the second one starts.
        Run(2);
        _ads.PlayRewardVideo(Placement.FLOATING_ICON, Finished("second "), Note2("second timeout"), null);
        // No frame has run since the second call, so the first play is ended inside that call.
        Assert.Equal(new[] { "first finished False 0:0:0" }, _ends);
        // The overlay passes to the second play instead of being counted twice.
        Assert.Equal(1, SimpleLoading.ShowCount);
        Assert.True(RunUntil(() => _ends.Count == 2, 12));
        Assert.Equal("second timeout", _ends[1]);
        AssertSoundsBackAndOverlayGone();
    }

    [Fact]
    public void The_second_form_sends_the_caller_s_reward_and_hands_exactly_it_back()
    {
        Start();
        // Differs from the rewards used elsewhere here, so a reward taken from the row would show
        // up in the callback and the grant.
        var picked = new ItemIdsData("3:201:3");
        _ads.PlayRewardVideo(Placement.KITCHEN_EVENT, picked, Finished(), null, null);
        WatchToTheEnd();
        Assert.Equal(new[] { "finished True 3:201:3" }, _ends);
        Assert.Equal(new[] { "advert 122 paid 3:201:3" }, Grants());
        Assert.Equal("13", Model.item_set["201"].count);                 // a new player's ten and the three
    }

    [Fact]
    public void A_watched_mailbox_video_clears_its_window_before_the_grant()
    {
        Start();
        long now = (long)TimeManagerNowMs();
        // The old window has one hour left, far from the eight hours of a new one, so the check at
        // the end can tell them apart.
        PlayerPrefs.SetString(AdLayer.MESSAGE_EXPIRY_TIME_KEY, (now + 3_600_000).ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(AdLayer.MESSAGE_ID_KEY, 101);
        _ads.PlayRewardVideo(Placement.MESSAGE, Finished(), null, null);
        WatchToTheEnd();
        Assert.Equal(new[] { "finished True 2:0:100" }, _ends);
        // The view used the loaded video: the old window is gone, and the next fill opens a new one.
        Assert.False(PlayerPrefs.HasKey(AdLayer.MESSAGE_EXPIRY_TIME_KEY));
        Assert.True(RunUntil(() => PlayerPrefs.HasKey(AdLayer.MESSAGE_EXPIRY_TIME_KEY), 3));
        long end = long.Parse(PlayerPrefs.GetString(AdLayer.MESSAGE_EXPIRY_TIME_KEY), CultureInfo.InvariantCulture);
        Assert.InRange(end - now, 7.9 * 3_600_000, 8.1 * 3_600_000);   // a new window from the view on
    }

    /// <summary>
    /// In milliseconds, the unit in which the mailbox window's expiry is stored.
    /// </summary>
    private static double TimeManagerNowMs() => TwinTiles.Data.Time.TimeManager.GetUnixTimeStamp(TwinTiles.Data.Time.TimeManager.serverTime);

    [Fact]
    public void An_interstitial_logs_its_showing_and_dismissal_then_the_grant_and_calls_back_once()
    {
        Start();
        // Start waits for the video only, so the interstitial needs its own wait.
        Assert.True(RunUntil(() => _net.IsInterstitialReady(_ads.InterstitialAdUnitID), 3));
        int done = 0;
        _ads.PlayInterstitial(Placement.ROULETTE, () => done++, Note2("timeout"));
        Assert.True(RunUntil(() => _net.Showing != null, 2));
        Assert.False(_song.isPlaying);
        Host.Click(_net.Showing!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Assert.True(RunUntil(() => done > 0, 5));
        Run(1);
        Assert.Equal(1, done);
        AssertSoundsBackAndOverlayGone();
        // Here the grant follows the close (s, c, r), whereas a watched video logs its reward
        // before the close. Filtering on 16 drops the load lines, which have no place.
        Assert.Equal(new[] { "2s16", "2c16", "2r16" }, AdLogs().Where(l => l.EndsWith("16", StringComparison.Ordinal)));
        Assert.Equal(new[] { "advert 116 paid" }, Grants());
    }
}
