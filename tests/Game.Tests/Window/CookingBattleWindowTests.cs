using TwinTiles.Data.Model;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The cooking battle as a messenger player meets it on the desktop schedule: the pre-join popup at the lobby entry,
/// its wash and cooks up to the join, the cooking popup with the group, and the result with its claim.
/// </summary>
[Collection("Window")]
public class CookingBattleWindowTests
{
    private readonly WindowFixture _w;
    public CookingBattleWindowTests(WindowFixture w) => _w = w;

    /// <summary>Passes the lobby's other start popups until the mission popup is up.</summary>
    private static bool MissionIsUp()
    {
        var top = PopupManager.Instance.topPopup;
        if (top is PopupVivozCookingBattleMission { isAnimatingNow: false }) return true;
        if (top is not PopupVivozCookingBattleMission) TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke());
        return false;
    }

    private void Confirm<T>(string button = "BTN_btnConfirm") where T : TwinTiles.Framework.Popup.QelPopup
    {
        var p = _w.WaitForPopup<T>(30);
        _w.Click(ButtonOf(p, button));
        Assert.True(_w.Until(() => p.isClosed, 30));
    }

    [SkippableFact]
    public void A_player_cooks_the_mission_with_a_wash_joins_cooks_against_the_rivals_and_claims_the_rank_reward()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("cooking_battle");
        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(s =>
        {
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Cash = 100 });
            return 0;
        });
        // The window's stored marks outlive a run; a player of the same id in an earlier run saw this season's popups.
        var battle = GameEventManager.Get<CookingBattleEventManager>();
        battle.RemoveFlag(TwinTiles.Lobby.Start.StartingPopupChecker.CACHE_CHECK_COOKING_BATTLE_MISSION, false);
        PlayerPrefs.DeleteKey(ServerModel.Instance.user_id + "_" + ContestEventBase.CACHE_CHECK_SAW_REWARD_POPUP_INDIV + "3" + battle.GetEventSeason());
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(MissionIsUp, 90), "no mission popup; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        var mission = (PopupVivozCookingBattleMission)PopupManager.Instance.topPopup!;
        var cb = GameEventManager.Get<CookingBattleEventManager>();
        bool got = false;
        TwinTiles.Server.Server.Instance.userAttr(_ => got = true);
        Assert.True(_w.Until(() => got, 30));

        // Pans as five stages would have given them (the server recorded those plays), and the last clean plate.
        server.RecordPlays(uid, 2, 3);
        server.RecordPlays(uid, 2, 2, result: TwinTiles.GameServer.Calls.PlayLedger.Fail);
        cb.MissionInfo!.goldPan = 2;
        cb.MissionInfo.ironPan = 1;
        cb.MissionInfo.junkPan = 2;
        cb.MissionInfo.dish = 1;
        mission.UpdateDisplay();
        _w.Frames(20);
        _w.Shot("cooking_battle_mission");
        var beforeWash = DateTime.UtcNow;
        _w.Click(ButtonOf(mission.Row(PanType.IRON)!, "BTN_btnCook"));
        Confirm<PopupVivozCookingBattleFinishCook>();
        Assert.True(_w.Until(() => mission.WashTimerRunning, 30), "the wash did not start");
        _w.Frames(70);
        _w.Shot("cooking_battle_mission_washing");
        // The two hours count down by the real time since the last plate went, at whatever pace the frames came;
        // the shown whole seconds are rounded down and refreshed once a second.
        var sinceWash = DateTime.UtcNow - beforeWash;
        Assert.Matches(@"^\d\d:\d\d:\d\d$", mission.WashingTimeText);
        var shown = TimeSpan.ParseExact(mission.WashingTimeText, @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, TimeSpan.FromHours(2) - sinceWash - TimeSpan.FromSeconds(2), TimeSpan.FromHours(2));

        _w.Click(ButtonOf(mission, "BTN_btnCompleteWashingNow"));
        var ask = _w.WaitForPopup<PopupVivozCookingBattleCommonAsk>();
        Assert.Equal(4, ask.Fee);
        _w.Frames(20);
        _w.Shot("cooking_battle_wash_question");
        _w.Click(ButtonOf(ask, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => ask.isClosed && Idle() && !mission.Washing, 30), "the plates were not washed");
        Assert.Equal(3, cb.MissionInfo.goldPan);                                            // the wash's gold pan

        _w.Click(ButtonOf(mission.Row(PanType.GOLD)!, "BTN_btnCookAll"));                   // three dishes
        var finish = _w.WaitForPopup<PopupVivozCookingBattleFinishCook>(30);
        Assert.Equal(3, finish.Cards.Count);
        _w.Frames(30);
        _w.Shot("cooking_battle_finish");
        // Gold dishes are all worth something: the title celebrates them.
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_CB_FINISH_TITLE"), finish.TitleText);
        // Each dish's name lies under its plate, whole.
        foreach (var card in finish.Cards)
        {
            var name = Pixels.Part(card, "TXT_Name").GetComponent<Text>()!;
            Assert.False(Pixels.WorldBox(name.rectTransform).Overlaps(Pixels.WorldBox(Pixels.Part(card, "_plate"))), name.text + " lies on its plate");
            Assert.InRange(name.preferredWidth, 1f, name.rectTransform.rect.width + 0.5f);
        }
        _w.Click(ButtonOf(finish, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => finish.isClosed, 30));
        // Out of gold pans, the row offers the premium cook at the gold grade's fee.
        var gold = mission.Row(PanType.GOLD)!;
        Assert.Contains("BTN_btnPeriCook", gold.ShownControls);
        Assert.Equal("-" + cb.ImmediatelyCookFeeGold, gold.PeriCostText);
        _w.Frames(20);
        _w.Shot("cooking_battle_mission_peri");
        _w.Click(ButtonOf(mission.Row(PanType.JUNK)!, "BTN_btnCook"));                      // the fifth dish joins
        Confirm<PopupVivozCookingBattleFinishCook>();

        var reward = _w.WaitForPopup<SimplePopupReward>(60);
        _w.Click(reward.GetComponentsInChildren<Button>(true).First(b => b.gameObject.activeInHierarchy));
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is PopupVivozCookingBattleBoosting or PopupVivozCookingBattle, 60), "no cooking popup");
        if (PopupManager.Instance.topPopup is PopupVivozCookingBattleBoosting)
        {
            _w.Frames(20);
            _w.Shot("cooking_battle_boosting");
            Confirm<PopupVivozCookingBattleBoosting>();
        }
        var main = _w.WaitForPopup<PopupVivozCookingBattle>(30);
        Assert.True(_w.Until(() => main.Table is { } t && t.ShownCells().Count() >= 5 && Idle(), 30), "no ranking");
        Assert.Equal(ContestEventBase.EPlayType.Event, cb.CurPlayType);
        Assert.Equal(10, ServerModel.Instance.cb_user_info_list.Count);
        _w.Frames(40);
        _w.Shot("cooking_battle_main");
        // The junk pan's heaviest row (burnt toast, drawn last) at its least: worth no hat, which is no treat to announce.
        var (realDraw, amountDraw) = (cb.RealDraw, cb.AmountDraw);
        cb.RealDraw = (_, max) => max;
        cb.AmountDraw = (min, _) => min;
        try { _w.Click(ButtonOf(main, "BTN_btnCook_junk")); }
        finally { (cb.RealDraw, cb.AmountDraw) = (realDraw, amountDraw); }
        var burnt = _w.WaitForPopup<PopupVivozCookingBattleFinishCook>(30);
        Assert.Equal("0", burnt.Cards.Single().HatText);
        _w.Frames(30);
        _w.Shot("cooking_battle_finish_burnt");
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_CB_FINISH_TITLE_PLAIN"), burnt.TitleText);
        Assert.DoesNotContain("Delicious", burnt.TitleText);
        _w.Click(ButtonOf(burnt, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => burnt.isClosed, 30));
        Assert.True(_w.Until(() => !main.Covered && Idle(), 30));
        _w.Click(ButtonOf(main, "BTN_btnClose"));
        Assert.True(_w.Until(() => main.isClosed, 30));
        // The lobby's start popups go on after the cooking popup: they are passed before the reward days.
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come back");
        _w.Frames(30);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come back");

        // The reward phase: the player is put at the top of the group for a sure reward.
        server.Store(s =>
        {
            var row = s.GetCookingBattle(uid, 1)!;
            s.SaveCookingBattle(row with { Hat = 5000 });
            return 0;
        });
        server.Options.ClockOffset = TimeSpan.FromDays(5.5);
        bool? sync = null;
        TwinTiles.Server.Server.Instance.userAttr(r => sync = r);
        Assert.True(_w.Until(() => sync != null && cb.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30), "no reward phase");
        cb.TouchBanner();
        var result = _w.WaitPassingNotices<PopupVivozCookingBattleResult>(30);
        Assert.True(_w.Until(() => result.Filled && result.Table!.ShownCells().Any(), 30));
        Assert.True(result.RewardShown);
        _w.Frames(40);
        _w.Shot("cooking_battle_result");
        Assert.True(_w.Until(() => result.GetComponentsInChildren<Button>(true).Any(b => b.name == "BTN_btnGetReward" && b.gameObject.activeInHierarchy), 30),
            "no claim button; top is " + PopupManager.Instance.topPopup?.GetType().Name + ", reward shown " + result.RewardShown + ", closed " + result.isClosed);
        // The back key does nothing here: the result ends by its claim or its close.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(10);
        Assert.Same(result, PopupManager.Instance.topPopup);
        _w.Click(ButtonOf(result, "BTN_btnGetReward"));
        var prize = _w.WaitForPopup<SimplePopupReward>(30);
        Assert.True(cb.IsDoneRewardProccess());
        _w.Click(prize.GetComponentsInChildren<Button>(true).First(b => b.gameObject.activeInHierarchy));
        Assert.True(_w.Until(() => result.isClosed, 30));
        Assert.True(server.Store(s => s.GetCookingBattle(uid, 1)!.RewardedMs) > 0);
    }
}
