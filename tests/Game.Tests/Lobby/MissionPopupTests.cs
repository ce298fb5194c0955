/*
 * Checks the ocean mission popups that come before a play, driving MissionPopupManager with
 * hand-made or shipped start data. The sequence runs in a fixed order: SetStartGameData, then
 * CheckNewMission, whose callback starts CheckMissionDesc, whose callback ends it. PreGame plays
 * that chain frame by frame and reports the popup types it saw. The tutorial depends on the
 * current ocean stage and on a PlayerPrefs mark kept per user and stage, so the tests set the
 * world, the user id and the progress first.
 */
using TwinTiles.Board;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Lobby;

/// <summary>The ocean mission popups before a play: the tutorial once at a kind's first stage, and the description.</summary>
public sealed class MissionPopupTests : MapTestBase
{
    /// <summary>
    /// The user id is fixed because it is the prefix of the PlayerPrefs key that marks a tutorial
    /// as seen: user 12345 at stage 46 gives "12345TUTORIAL46".
    /// </summary>
    public MissionPopupTests()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        ModelKit.SetUserId("12345");
    }

    /// <summary>
    /// Type and count go into two parallel lists, so index i of one belongs to index i of the
    /// other. With no missions given both lists stay empty, as in the bonus play.
    /// </summary>
    private static StartGameData Setup(int stage, GAME_MODE mode, params (int type, int count)[] missions)
    {
        var start = new StartGameData { stageNum = stage, gameMode = mode };
        foreach (var (type, count) in missions)
        {
            start.missionBlockTypeData.Add(type);
            start.missionCountData.Add(count);
        }
        return start;
    }

    /// <summary>Runs the two checks as the pre-game sequence does; answers which popups opened, in order.</summary>
    private List<string> PreGame(StartGameData start)
    {
        var opened = new List<string>();
        MissionPopupManager.SetStartGameData(start);
        bool done = false;
        MissionPopupManager.CheckNewMission(() => MissionPopupManager.CheckMissionDesc(() => done = true));
        // The predicate both watches and acts: on each check it notes the top popup, confirms a
        // tutorial that is ready, and ends once the last callback has set done.
        Assert.True(Pump(() =>
        {
            var top = Popups.topPopup;
            // A popup stays on top for many frames, so its name is added only when it differs from
            // the last one noted. Two popups of the same type in a row would therefore count as
            // one.
            if (top != null && (opened.Count == 0 || opened[^1] != top.GetType().Name)) opened.Add(top.GetType().Name);
            // The tutorial does not go on by itself here; it is clicked only once its button is
            // enabled and its animation is over.
            if (top is PopupOceanMissionTutorial { ConfirmEnabled: true, isAnimatingNow: false } tutorial)
                Host.Click(tutorial.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnConfirm"));
            return done;
        }, 20), "the pre-game popups did not end");
        MissionPopupManager.Clear();
        return opened;
    }

    [Fact]
    public void The_first_play_of_the_first_bubble_stage_shows_the_tutorial_then_the_description_and_a_replay_only_the_description()
    {
        // The first number is the player's tree stage and the second the ocean stage, so stage 46
        // is the current one in the ocean.
        Progress(1, 46);
        var start = Setup(46, GAME_MODE.BUBBLE, (60, 8));
        Assert.Equal(new[] { nameof(PopupOceanMissionTutorial), nameof(PopupOceanMissionDesc) }, PreGame(start));
        Assert.Equal(1, PlayerPrefs.GetInt("12345TUTORIAL46"));
        // The same start data runs again; only the mark stored by the first run is different, and
        // it alone suppresses the tutorial.
        Assert.Equal(new[] { nameof(PopupOceanMissionDesc) }, PreGame(start));
    }

    [Theory]
    [InlineData(GAME_MODE.PAIR)]
    [InlineData(GAME_MODE.OCTOPUS)]
    [InlineData(GAME_MODE.HIDDEN)]
    [InlineData(GAME_MODE.BOX)]
    [InlineData(GAME_MODE.BUBBLE)]
    [InlineData(GAME_MODE.RAY)]
    public void The_shipped_first_stage_of_each_kind_opens_its_tutorial_and_the_next_stage_of_the_kind_does_not(GAME_MODE mode)
    {
        int first = MissionPopupManager.GetFirstMissionStage(mode);
        // The first stage comes before its successor, so the second round also shows that the next
        // stage of the kind stays without a tutorial once the first has been seen.
        foreach (var (stage, tutorial) in new[] { (first, true), (first + 1, false) })
        {
            // Progress moves along with the stage, so in both rounds the stage is the current one
            // and a missing tutorial cannot come from replaying an old stage.
            Progress(1, stage);
            Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
            var start = StartGameDataHandler.CurStartGameData!;
            Assert.Equal(mode, start.gameMode);
            MissionPopupManager.SetStartGameData(start);
            bool next = false;
            MissionPopupManager.CheckNewMission(() => next = true);
            // Without a tutorial the play goes on at once.
            Assert.Equal(!tutorial, next);
            if (tutorial)
            {
                Assert.True(Host.RunUntil(() => Popups.topPopup is PopupOceanMissionTutorial, 5), $"no tutorial at stage {stage}");
                // The fish and the rays show their three kinds in a row.
                var row = Popups.topPopup!.GetComponentsInChildren<Image>(true).Where(i => i.name.StartsWith("IMG_tile", StringComparison.Ordinal) && i.gameObject.activeInHierarchy);
                // PAIR expects the sprites minimap_ocean_49 to 51 and RAY 54 to 56. For the other
                // modes the expected list is empty, so no active IMG_tile picture may be found.
                int firstKind = mode == GAME_MODE.PAIR ? 49 : 54;
                Assert.Equal(mode is GAME_MODE.PAIR or GAME_MODE.RAY ? Enumerable.Range(firstKind, 3).Select(k => "minimap_ocean_" + k) : Enumerable.Empty<string>(),
                    row.Select(i => i.sprite!.name));
            }
            // The tutorial is never confirmed in this test, so it has to be closed here before the
            // next round looks at the top popup.
            Popups.CloseAllPopup();
            MissionPopupManager.Clear();
        }
        Assert.Equal(1, PlayerPrefs.GetInt("12345TUTORIAL" + first));
    }

    /// <summary>
    /// Two different reasons rule the tutorial out: stage 26 lies behind the current stage 30,
    /// while stage 20 is the current one but not the first BOX stage. The description still opens
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(30, 26, GAME_MODE.BOX)]
    [InlineData(20, 20, GAME_MODE.BOX)]
    public void No_tutorial_for_a_stage_played_again_or_not_the_first_of_its_kind(int current, int stage, GAME_MODE mode)
    {
        Progress(1, current);
        Assert.Equal(new[] { nameof(PopupOceanMissionDesc) }, PreGame(Setup(stage, mode, (61, 3))));
    }

    [Fact]
    public void The_tutorial_s_name_and_description_stand_inside_its_inset_above_the_button()
    {
        // The template is instantiated directly, without the popup manager or any start data, so
        // the boxes measured are those of the template's own layout.
        var popup = EngineObject.Instantiate(Resources.Load<GameObject>(PopupOceanMissionTutorial.TemplatePath)!);
        Host.Steps(2);
        var inset = Box(popup, "IMG_bgWhite");
        foreach (var part in new[] { "TXT_MissionName", "IMG_content", "RT_horizontal", "TXT_txtDesc" })
        {
            var box = Box(popup, part);
            Assert.True(box.yMin >= inset.yMin && box.yMax <= inset.yMax, $"{part} {box.yMin}..{box.yMax} outside {inset.yMin}..{inset.yMax}");
        }
        // The y axis points up: the button is below the inset when its upper edge is no higher
        // than the inset's lower edge.
        Assert.True(Box(popup, "BTN_btnConfirm").yMax <= inset.yMin);
    }

    /// <summary>
    /// The bonus play is tried in the ocean, set by the constructor. The second play has a mission
    /// of a kind that the ocean would show, so only the change of world can explain the empty
    /// result.
    /// </summary>
    [Fact]
    public void A_bonus_play_and_the_tree_world_show_neither_popup()
    {
        Progress(1, 5);
        Assert.Empty(PreGame(Setup(5, GAME_MODE.BONUS)));
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.Empty(PreGame(Setup(5, GAME_MODE.OCTOPUS, (62, 1))));
    }

    [Fact]
    public void The_description_closes_by_itself_two_seconds_after_its_slide_and_at_once_on_a_touch()
    {
        Progress(1, 40);
        MissionPopupManager.SetStartGameData(Setup(40, GAME_MODE.BOX, (61, 3)));
        bool closed = false;
        MissionPopupManager.ShowPopupMissionDesc(() => closed = true);
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupOceanMissionDesc, 5));
        // The clock starts after the slide: 0.1 + 1.5 = 1.6 seconds later the popup must still be
        // open, and at 2.5 seconds the wait and the hiding must both be over.
        Host.Advance(PopupOceanMissionDesc._showDuration + 0.1f);
        Host.Advance(1.5f);
        Assert.False(closed);
        Host.Advance(0.9f);
        Assert.True(closed);

        closed = false;
        MissionPopupManager.ShowPopupMissionDesc(() => closed = true);
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupOceanMissionDesc, 5));
        var desc = (PopupOceanMissionDesc)Popups.topPopup!;
        Host.Advance(PopupOceanMissionDesc._showDuration + 0.1f);
        Host.Click(desc.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Screen"));
        // After a touch only the hide animation has to pass before the callback runs.
        Host.Advance(PopupOceanMissionDesc._hideDuration + 0.1f);
        Assert.True(closed);
    }

    [Fact]
    public void A_pair_description_with_two_tile_types_centres_two_tiles_between_the_three_places()
    {
        Progress(1, 2);
        var places = new List<Vector3>();
        MissionPopupManager.SetStartGameData(Setup(2, GAME_MODE.PAIR, (21, 4), (22, 6)));
        MissionPopupManager.ShowPopupMissionDesc(() => { });
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupOceanMissionDesc, 5));
        var desc = (PopupOceanMissionDesc)Popups.topPopup!;
        Assert.Equal(2, desc.TilesShown);
        var x = desc.Tiles.Select(t => t!.transform.localPosition.X).ToArray();
        // The three places lie at -150, 0 and 150. Two tiles take the midpoints, (-150 + 0) / 2 =
        // -75 and (0 + 150) / 2 = 75, while the third, not shown, keeps its place at 150.
        Assert.Equal(new[] { -75f, 75f, 150f }, x);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("MISSION_PAIR_DESC"), desc.Goal);
    }
}
