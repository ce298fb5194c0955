/*
 * Tests QelSceneManager, which keeps the game's scene type beside the engine's active scene and
 * publishes a message when the type changes. ChangeSceneType changes the type alone, LoadScene
 * also clears the popups and loads an engine scene, and LoadSceneAsync holds the type change back
 * until the scene is about to show. The constructor registers the scenes and subscribes to the
 * messages before a test acts, so _messages holds what was published during it. Loads need frames
 * to finish, which the tests supply through the host.
 */
using R3;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Tests.Framework;

public class SceneSwitchTests : PopupWorld
{
    private readonly List<QelSceneManager.Message> _messages = new();

    public SceneSwitchTests()
    {
        Host.Context.Scenes.Register("TitleScene", _ => new GameObject("title"));
        Host.Context.Scenes.Register("MainScene", _ => new GameObject("main"));
        MessageBroker.Default.Receive<QelSceneManager.Message>().Subscribe(m => _messages.Add(m));
    }

    private QelSceneManager Scenes => QelSceneManager.Instance!;

    [Fact]
    public void A_change_to_the_current_type_publishes_and_logs_nothing()
    {
        Scenes.ChangeSceneType(ESceneType.MainScene);
        // The count is taken after the first change, which does log, so it isolates what the
        // repeated change adds.
        int logs = EngineLog.Count;
        Scenes.ChangeSceneType(ESceneType.MainScene);
        Assert.Single(_messages);
        Assert.Equal(logs, EngineLog.Count);
        Assert.Equal(new QelSceneManager.Message(ESceneType.None, ESceneType.MainScene), _messages[0]);
        Assert.Contains(EngineLog, l => l.text == "<color=#aaaa00><b>[QelSceneManager]</b> Scene Changed : None -> MainScene</color>");
    }

    /// <summary>
    /// The starting type follows from the engine scene's name, and a name without a match gives
    /// None. Starting is not a change, so the previous type stays None and nothing is published.
    /// </summary>
    [Theory]
    [InlineData("TitleScene", ESceneType.TitleScene)]
    [InlineData("MainScene", ESceneType.MainScene)]
    [InlineData("Elsewhere", ESceneType.None)]
    public void The_manager_starts_from_the_active_engine_scene(string scene, ESceneType expected)
    {
        Host.Context.Scenes.Register("Elsewhere", _ => { });
        SceneManager.LoadScene(scene);
        Host.Step();
        Assert.Equal(expected, Scenes.CurrSceneType);
        Assert.Equal(ESceneType.None, Scenes.PrevSceneType);
        Assert.Empty(_messages);
    }

    [Fact]
    public void Loading_a_scene_clears_the_popups_silently_before_the_message()
    {
        Show<PopA>();
        Show<PopB>();
        bool emptyWhenTold = false;
        // The popups are sampled at the moment the message arrives, because a check after
        // LoadScene could not tell which of the two came first.
        MessageBroker.Default.Receive<QelSceneManager.Message>().Subscribe(_ => emptyWhenTold = Manager.HasNoPopup);
        Scenes.LoadScene(ESceneType.MainScene);
        Assert.True(emptyWhenTold);
        Assert.Empty(Closes);
        // The engine scene becomes the active one only with a step, unlike the type message, which
        // has already been received.
        Host.Step();
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("main"));
        Assert.Empty(EngineObject.FindObjectsOfType<TestPopup>());
        Assert.True(Manager.IsAlive());
    }

    [Fact]
    public void The_game_scene_is_a_type_only_and_an_unregistered_scene_does_not_load()
    {
        Show<PopA>();
        // GameScene has no engine scene of its own, so the load is refused before it touches
        // anything: PopA stays shown and no message goes out.
        Scenes.LoadScene(ESceneType.GameScene);
        Assert.Contains(EngineLog, l => l.type == LogType.Error && l.text.Contains("no engine scene for GameScene"));
        Assert.Equal(new[] { "PopA" }, Shown);
        Assert.Empty(_messages);
        // Changing the type works without an engine scene. It also switches multi-touch on for
        // GameScene, and the change to MainScene switches it off again.
        Scenes.ChangeSceneType(ESceneType.GameScene);
        Assert.True(Input.multiTouchEnabled);
        Assert.True(Scenes.multiTouchEnabledOnScene);
        Scenes.ChangeSceneType(ESceneType.MainScene);
        Assert.False(Input.multiTouchEnabled);
        Assert.Equal(ESceneType.GameScene, Scenes.PrevSceneType);
    }

    [Fact]
    public void The_prepared_load_changes_the_type_just_before_the_scene_shows()
    {
        Scenes.LoadSceneAsync(ESceneType.MainScene);
        // Nothing is published when the load is requested; the message has arrived by the time the
        // new scene is found active.
        Assert.Empty(_messages);
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name == "MainScene", 2f));
        Assert.Single(_messages);
        Assert.Equal(ESceneType.MainScene, Scenes.CurrSceneType);
    }
}
