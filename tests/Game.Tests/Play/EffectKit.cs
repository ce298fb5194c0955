using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Sound;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;
using TwinTiles.Tests.Framework;

namespace TwinTiles.Tests.Play;

/// <summary>The clips the sound manager started since the last look, as "group/clip".</summary>
public sealed class SoundTap
{
    private readonly SoundManager _sound = SoundManager.Instance;
    private int[] _counts;

    public SoundTap() => _counts = Counts();

    private int[] Counts() =>
        Enumerable.Range(0, _sound.channelCount).Select(i => ((VirtualAudioChannel)_sound.channels[i].channel).PlayCount).ToArray();

    /// <summary>Forgets what was started so far.</summary>
    public void Mark() => _counts = Counts();

    public List<string> Since()
    {
        var now = Counts();
        var started = new List<string>();
        for (int i = 0; i < now.Length; i++)
            if (now[i] > _counts[i] && _sound.SlotOf(i) is { } clip) started.Add(clip.groupId + "/" + clip.id);
        _counts = now;
        return started;
    }
}

/// <summary>
/// A headless world with the shipped tables and sounds, a fresh player and a play of a shipped stage started
/// without a server, for the play's effects.
/// </summary>
public abstract class EffectTestBase : IDisposable
{
    protected const string P = ObjectPoolManager.PREFIX;

    protected readonly HeadlessHost Host = LoggedHost.Create();
    protected readonly MemoryPlayModel Model = new() { UserId = "fx" };
    protected readonly RecordingFlow Flow = new();
    protected readonly InGameController C;
    protected readonly SoundTap Sounds;

    protected EffectTestBase()
    {
        Statics.Instance.LoadTablesAndTexts();
        SoundManager.Instance.StartUp();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        PlayModel.Current = Model;
        StartGameDataHandler.Results = Model;
        PlayerPrefs.DeleteAll();
        PlayTestBase.SeeAllNewTiles(Model.UserId);
        EngineRandom.InitState(3);
        C = InGameController.Instance!;
        C.Flow = Flow;
        Sounds = new SoundTap();
    }

    public void Dispose() => Host.Dispose();

    protected GameEffect E => C.Effect!;
    protected static ObjectPoolManager Pools => ObjectPoolManager.Instance;

    /// <summary>Starts a stage and runs until the board takes touches, closing the notices before it; the sounds of the start are forgotten.</summary>
    protected GameEngine StartStage(int stage = 1, EWorldType world = EWorldType.FOOD_TREE, Action<StartGameData>? setup = null)
    {
        GameConfig.worldType = world;
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
        var start = StartGameDataHandler.CurStartGameData!;
        setup?.Invoke(start);
        C.StartGame(start);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(Host.RunUntil(() =>
        {
            // The notices before a play (new tiles, an ocean stage's mission) are answered as they open.
            if (popups.topPopup is { isAnimatingNow: false, isClosed: false } notice) notice.Exit();
            return C.Engine != null && C.State == GameProcessState.RUN && C.TouchEnable;
        }, 20), "the play did not start");
        Host.Step();
        Sounds.Mark();
        return C.Engine!;
    }

    /// <summary>Starts a stage and runs until its effect layer exists; the sounds from the start on are kept.</summary>
    protected void StartUntilEffectLayer(int stage = 1, EWorldType world = EWorldType.FOOD_TREE, Action<StartGameData>? setup = null)
    {
        GameConfig.worldType = world;
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
        var start = StartGameDataHandler.CurStartGameData!;
        setup?.Invoke(start);
        Sounds.Mark();
        C.StartGame(start);
        Assert.True(Host.RunUntil(() => C.Effect != null, 20), "no effect layer");
    }

    protected const float Frame = 1f / 60;

    /// <summary>
    /// Runs frame by frame for a while and notes, for each named condition, the first moment (seconds from now) it
    /// holds; a condition that never holds is missing from the answer.
    /// </summary>
    protected Dictionary<string, float> Watch(float seconds, params (string name, Func<bool> holds)[] probes)
    {
        var seen = new Dictionary<string, float>();
        void Look(float t)
        {
            foreach (var (name, holds) in probes)
                if (!seen.ContainsKey(name) && holds()) seen[name] = t;
        }
        Look(0);
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 1; i <= frames; i++)
        {
            Host.Step(Frame);
            Look(i * Frame);
        }
        return seen;
    }

    /// <summary>A moment an effect's timeline sets, met on the first frames at or after it and never before.</summary>
    protected static void OnTime(float expected, float actual, int frames = 3) =>
        Assert.InRange(actual, expected - 1e-3f, expected + frames * Frame + 1e-3f);

    /// <summary>Positions equal but for the rounding of a move under the effect canvas.</summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    protected static void Near(IEnumerable<Vector3> expected, IEnumerable<Vector3> actual)
    {
        var a = actual.ToArray();
        var e = expected.ToArray();
        Assert.Equal(e.Length, a.Length);
        for (int i = 0; i < e.Length; i++) Near(e[i], a[i]);
    }

    /// <summary>Objects out of a pool under each path, by the pool manager and by the effect layer.</summary>
    protected (int pool, int layer) Out(string path) => (Pools.ActiveCount(path), C.Effect?.ActiveCountOf(path) ?? 0);

    /// <summary>Idle and in-use counts of every pool of the table, for a before-and-after comparison.</summary>
    protected static Dictionary<string, (int idle, int active)> PoolCounts() =>
        ObjectPoolManager.PoolTable.Select(r => P + r.path).Distinct().ToDictionary(p => p, p => (Pools.IdleCount(p), Pools.ActiveCount(p)));
}
