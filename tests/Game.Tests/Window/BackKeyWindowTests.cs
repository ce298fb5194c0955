using System.Globalization;
using TwinTiles.Board;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Data.Model;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The back key on the popups a player meets on the way to the tree world's bonus stage.</summary>
[Collection("Window")]
public class BackKeyWindowTests
{
    private readonly WindowFixture _w;
    public BackKeyWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;
    private static InGameController C => InGameController.Instance!;

    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    private void Escape()
    {
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(2);
    }

    private T Top<T>(string what) where T : TwinTiles.Framework.Popup.QelPopup
    {
        Assert.True(_w.Until(() => Popups.topPopup is T { isAnimatingNow: false }, 30), what + "; top is " + Popups.topPopup?.GetType().Name
            + ", loading " + SimpleLoading.ShowCount);
        return (T)Popups.topPopup!;
    }

    [SkippableFact]
    public void Escape_opens_the_lucky_box_and_asks_on_the_bonus_stage_popup_and_the_map_plays_on()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            using var server = new LocalServer();
            _w.PassTheTitle(server.Url);
            // Stages 1 to 18 were cleared on earlier visits: 19 is the current one, the bonus stage 20 comes after it.
            long me = long.Parse(ServerModel.Instance.user_info.id!, CultureInfo.InvariantCulture);
            server.Store(s =>
            {
                for (int n = 1; n <= 18; n++) s.SaveStage(me, StageRow.Placeholder(2, n) with { StarCnt = 3, Score = 1000, PlayTime = 1 });
                s.SaveStageInfo(me, new StageInfoRow(2, 19, 1));
                return 0;
            });
            bool fetched = false;
            TwinTiles.Server.Server.Instance.stageExt_info(_ => fetched = true, new[] { "2", "3" });
            Assert.True(_w.Until(() => fetched, 20));
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
            Popups.Clear();
            _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(19));
            _w.Click(ButtonOf(Top<PopupTreeMapInfo>("no stage 19"), "BTN_ready"));
            _w.Click(ButtonOf(Top<TwinTiles.Economy.PopupItemShop>("no gate"), "BTN_gameStart"));
            Assert.True(_w.Until(() =>
            {
                if (Popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro) _w.Click(ButtonOf(intro, "BTN_btnOk"));
                return C.State == GameProcessState.RUN && C.TouchEnable;
            }, 30), "the play did not start");
            // A lucky-box tile was broken on the way.
            C.PlayData.luckyboxCount = 1;
            var engine = C.Engine!;
            Assert.True(_w.Until(() =>
            {
                // A window slowed by a loaded machine plays fewer pairs a second than the stage's clock asks: with
                // little time left the developer's panel clears the rest, as a tester does.
                if (C.State == GameProcessState.RUN && C.RemainTime < 15) C.ForceClearInGame();
                else if (C.State == GameProcessState.RUN && C.TouchEnable && !C.IsPaused && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
                {
                    var (a, b) = engine.PossibleBlockList[0];
                    engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
                }
                return C.State != GameProcessState.RUN;
            }, 240), "the play did not end");
            Assert.Equal(GameProcessState.CLEAR, C.State);

            // The box cannot be dismissed without its prize: the back key opens it.
            Assert.True(_w.Until(() =>
            {
                if (Popups.topPopup is TwinTiles.Events.Core.PopupRainbowTimeResult { isAnimatingNow: false } rainbow) _w.Click(ButtonOf(rainbow, "BTN_ok"));
                if (Popups.topPopup is PopupStageAchievementResult { isAnimatingNow: false } stars) _w.Click(ButtonOf(stars, "BTN_Close"));
                // A reward the play's own events paid on the way (before the box comes).
                if (Popups.topPopup is SimplePopupReward { isAnimatingNow: false } paid) _w.Click(ButtonOf(paid, "BTN_get"));
                return Popups.topPopup is PopupMissionGacha { isAnimatingNow: false };
            }, 60), "no lucky box; top is " + Popups.topPopup?.GetType().Name);
            var box = (PopupMissionGacha)Popups.topPopup!;
            _w.Frames(20);
            _w.Shot("backkey_lucky_box");
            Escape();
            Assert.True(box.Touched, "the back key did nothing on the lucky box");
            var prize = Top<SimplePopupReward>("no prize after the back key");
            _w.Frames(20);
            _w.Shot("backkey_lucky_box_prize");
            Escape();
            Assert.True(_w.Until(() => prize.isClosed, 10), "the prize stayed");

            Assert.True(_w.Until(() =>
            {
                TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _w.Click(b));
                return Popups.topPopup is PopupStageResult { SequenceDone: true, isAnimatingNow: false };
            }, 60), "no result; top is " + Popups.topPopup?.GetType().Name);
            _w.Click(ButtonOf(Popups.topPopup!, "BTN_Next"));

            // The bonus stage's offer: the back key asks whether to give it up, and a second one takes the question back.
            var bonus = Top<PopupBonusStageInfo>("no bonus-stage popup");
            _w.Frames(20);
            _w.Shot("backkey_bonus_stage");
            Escape();
            var ask = Top<PopupConfirm>("the back key did nothing on the bonus-stage popup");
            _w.Frames(20);
            _w.Shot("backkey_bonus_give_up_question");
            Escape();
            Assert.True(_w.Until(() => ask.isClosed && Popups.topPopup == bonus && !SimpleLoading.IsActive, 10), "the question stayed");
            Escape();
            ask = Top<PopupConfirm>("the bonus-stage popup took no second back key");
            _w.Click(ButtonOf(ask, "BTN_btnOk"));
            Assert.True(_w.Until(() => bonus.isClosed, 20), "the bonus stage was not given up");

            Assert.True(_w.Until(() => Popups.HasNoPopup && TwinTiles.Tests.Lobby.MapView.TakesTouches(), 30), "the map takes no touches; top is " + Popups.topPopup?.GetType().Name);
            // And the map plays on: the stage's own pin now opens its information, the offer gone for good.
            int current = ServerModel.Instance.CurrentSeasonUserStage;
            Assert.InRange(current, 20, 21);
            _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(current));
            Assert.Equal(current, Top<PopupTreeMapInfo>("no stage information from its pin").StageNum);
            _w.Shot("backkey_bonus_map_plays_on");
        }
        finally { Popups.Clear(); }
    }
}
