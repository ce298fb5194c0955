using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Lobby;

/// <summary>
/// The main scene's driver. The play runs inside this scene, so whatever the title scene showed is gone by the
/// time a stage starts. Until the world map comes, the scene's entry runs the action the title handed it.
/// </summary>
public sealed class MainSceneMain : QELBehaviour
{
    public const string SceneName = "MainScene";
    /// <summary>How long the curtain takes to close before the load and to open after it.</summary>
    public const float CurtainSeconds = 0.2f;

    private sealed class Slot
    {
        public MainSceneMain? instance;
        public Action? onEntered;
    }

    private static Slot S => WorldState.Get<Slot>();

    public static MainSceneMain? Instance => S.instance.IsAlive() ? S.instance : null;

    /// <summary>Closes the curtain, then loads the main scene; <paramref name="onEntered"/> runs once it is up.</summary>
    public static System.Collections.IEnumerator Co_Enter(Action? onEntered)
    {
        S.onEntered = onEntered;
        SimpleLoading.Show(false);
        SimpleLoading.Fade(CurtainSeconds, 1f);
        yield return new WaitForSecondsRealtime(CurtainSeconds);
        SimpleLoading.Hide(false);
        QelSceneManager.Instance!.LoadScene(ESceneType.MainScene);
    }

    protected override void Awake()
    {
        base.Awake();
        S.instance = this;
    }

    protected override void Start()
    {
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.MainScene);
        SimpleLoading.Fade(CurtainSeconds, 0f);
        var entered = S.onEntered;
        S.onEntered = null;
        entered?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (S.instance == this) S.instance = null;
        base.OnDestroy();
    }

    /// <summary>Builds the scene: its camera, the event system and the driver.</summary>
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.4f;
        cam.backgroundColor = Color.Hex("#2E3A4F");
        camGo.transform.position = new Vector3(0, 0, -10);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("MainSceneMain").AddComponent<MainSceneMain>();
    }
}
