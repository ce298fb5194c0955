/*
 * Checks the play's object pools, the camera size for a screen shape, and that the clips the play
 * uses have sound recipes, without starting a play. The pool tests make the pools through the
 * manager, over several frames, and compare idle and active counts with the pool table. The pool
 * and sound tests each own a host that is disposed after the test; the camera test calls a pure
 * calculation and needs none.
 */
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Tests.Framework;

namespace TwinTiles.Tests.Play;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private const string Explode = ObjectPoolManager.PREFIX + "explode_normal";

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asked for on each use and not kept in a field, so the lookup happens after the host has been
    /// created.
    /// </summary>
    private static ObjectPoolManager M => ObjectPoolManager.Instance;

    /// <summary>Makes every pool and runs until the run calls back.</summary>
    private void Ready()
    {
        bool done = false;
        M.CreateGameResourcePools(() => done = true);
        Assert.True(_host.RunUntil(() => done, 10));
    }

    /// <summary>What each path's pool holds when filled at once, as a pool made outside a run is.</summary>
    private static Dictionary<string, int> TableCounts() =>
        ObjectPoolManager.PoolTable.GroupBy(r => r.path).ToDictionary(g => ObjectPoolManager.PREFIX + g.Key, g => g.First().count);

    private static void AssertEveryPoolFull()
    {
        // TableCounts keeps the first row of a repeated path, so the expected number of pools is
        // the number of distinct paths, which is lower than the number of rows.
        var expected = TableCounts();
        Assert.Equal(expected.Count, M.PoolCount);
        Assert.All(expected, e => Assert.Equal(e.Value, M.IdleCount(e.Key)));
    }

    [Fact]
    public void Pre_creation_in_slices_fills_every_pool_to_its_batch_skips_the_repeated_row_and_a_later_run_ends_at_once()
    {
        bool done = false;
        M.CreateGameResourcePools(() => done = true);
        int frames = 0;
        while (!done && frames < 2000)
        {
            _host.Step();
            frames++;
        }
        Assert.True(done);
        AssertEveryPoolFull();
        // The largest batch, filled at once outside a run, holds as many.
        var smoke = ObjectPoolManager.PREFIX + "smoke_Fx";
        // A pool constructed directly with 110 fills itself at once, which gives an independent
        // count to hold the sliced filling against.
        Assert.Equal(new TwinTiles.Framework.Core.ObjectPool<TwinTiles.Framework.UI.ParticleController>(smoke, 110).Count(), M.IdleCount(smoke));
        bool again = false;
        M.CreateGameResourcePools(() => again = true);
        // No frame is stepped after the call, so the callback must come within it. The idle count
        // staying at 5 shows that the second run did not fill the pools again.
        Assert.True(again);
        Assert.Equal(5, M.IdleCount(Explode));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(150)]
    public void A_stopped_run_is_never_called_back_and_the_next_run_fills_what_is_missing_or_half_made(int framesBeforeTheStop)
    {
        // One object a frame: each stop falls while a pool is being filled.
        M.SliceMilliseconds = 0;
        bool first = false, second = false;
        M.CreateGameResourcePools(() => first = true);
        _host.Steps(framesBeforeTheStop);
        // Guards the test itself: had the first run already finished, nothing would be left to
        // stop.
        Assert.False(first);
        int made = M.PoolCount;
        var halfMade = TableCounts().Where(e => M.HasPool(e.Key) && M.IdleCount(e.Key) < e.Value).Select(e => e.Key).ToList();
        // Pools are filled one after another, so a stop leaves exactly one pool below its table
        // count; the others are either full or not yet made.
        Assert.Single(halfMade);
        M.CreateGameResourcePools(() => second = true);
        Assert.Equal(made, M.PoolCount);   // the new run goes on with the half-made pool
        Assert.True(_host.RunUntil(() => second, 120));
        // Checked again after the second run has completed, since the stopped run's callback could
        // otherwise have come along with it.
        Assert.False(first);
        AssertEveryPoolFull();
    }

    [Fact]
    public void A_pool_asked_for_more_than_its_batch_grows_by_a_batch_and_is_trimmed_back_by_reset()
    {
        Ready();
        var parent = new GameObject("Parent").transform;
        // The pool starts with 5. The sixth request finds it empty and adds another 5, so with
        // seven taken, 10 - 7 = 3 stay idle. Giving all back makes 10 idle, and Reset cuts that to
        // the batch of 5.
        var taken = Enumerable.Range(0, 7).Select(_ => M.Dequeue<Animator>(Explode, parent)!).ToList();
        Assert.Equal(7, M.ActiveCount(Explode));
        Assert.Equal(3, M.IdleCount(Explode));
        Assert.All(taken, t => Assert.True(t.gameObject.activeSelf));
        foreach (var t in taken) M.Enqueue(Explode, t);
        Assert.False(M.HasActiveRecord(Explode));
        Assert.Equal(10, M.IdleCount(Explode));
        M.Reset();
        Assert.Equal(5, M.IdleCount(Explode));
    }

    [Fact]
    public void Giving_back_twice_or_to_an_unknown_path_is_ignored()
    {
        Ready();
        var fx = M.Dequeue<Animator>(Explode, null)!;
        M.Enqueue(Explode, fx);
        // Accepting the same object twice would make 6 idle and could later hand one object to two
        // users.
        M.Enqueue(Explode, fx);
        Assert.Equal(5, M.IdleCount(Explode));
        Assert.Null(M.Dequeue<Animator>("Prefabs/InGame/nothing", null));
        M.Enqueue("Prefabs/InGame/nothing", fx);
        Assert.Equal(5, M.IdleCount(Explode));
    }
}

public sealed class PlayFrameTests
{
    /// <summary>
    /// The argument is width over height, compared to one decimal. Narrower screens need a larger
    /// view: 0.5625 gives 420, 0.45 gives 533 and 0.4 goes on to 583.2 instead of stopping at a
    /// limit, while the wide 0.75 gives 400.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f)]
    [InlineData(1080, 2400, 533f)]
    [InlineData(1536, 2048, 400f)]
    [InlineData(720, 1800, 583.2f)]
    public void The_cameras_fit_the_screen_shape_without_clamping(int w, int h, float size) =>
        Assert.Equal(size, GameMain.OrthographicSizeFor((float)w / h), 1);
}

public sealed class PlaySoundTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_clip_the_play_plays_has_a_recipe_in_its_group()
    {
        var groups = TwinTiles.Framework.Sound.SoundManager.LoadSoundData()!["group_set"]!.AsObject();
        // The null-conditional steps turn a missing group or clip set into false, so the assertion
        // can name the group and clip instead of failing on a null.
        bool Has(string group, string clip) => groups[group]?["clip_set"]?[clip] != null;
        // The numbered ranges are the chain sound's full cycles: 11 clips for ordinary tiles at a
        // fork count of 10, and 5 for animals.
        var clips = Enumerable.Range(1, 11).Select(n => ("sfx_ingame", "combo" + n))
            .Concat(Enumerable.Range(1, 5).Select(n => ("sfx_common", "oru_combo" + n)))
            .Concat(new[] { "story_blockexplode", "story_hint", "hint", "story_shuffle", "pang_missile", "pang_use", "bonustime_popup", "bonustime_go", "mission_ui_update" }
                .Select(c => ("sfx_common", c)))
            .Concat(new[] { ("sfx_ingame", "ready"), ("sfx_ingame", "go"), ("bgm", "bgm_ingame") });
        Assert.All(clips, c => Assert.True(Has(c.Item1, c.Item2), c.Item1 + "/" + c.Item2));
    }
}
