using System.Collections;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Play.Effects;

/// <summary>
/// The effect layer of a play, kept small until the full effects come: path dots, cursors, explosions, missiles
/// and banners from the object pools, each finished on the world clock and its callback run at its end.
/// </summary>
public sealed class GameEffect : MonoBehaviour, IInGameObject
{
    public const string RES_PATH = "Prefabs/InGame/GameEffect";
    private const string P = ObjectPoolManager.PREFIX;

    private InGameController? _controller;
    private Camera? _camera;
    private readonly List<(string path, Component item)> _live = new();
    private PlayEffect? _selectCursor;
    private readonly List<PlayEffect> _hintCursors = new();
    private readonly List<PlayEffect> _crayon = new();
    private RectTransform? _forkSide;

    /// <summary>The banner text of the start and the end, shown by the HUD.</summary>
    public string? Banner { get; private set; }
    public int LastChain { get; private set; }
    public int LiveCount => _live.Count;

    public static GameEffect CreateInstance(Transform parent, Camera? camera)
    {
        var go = new GameObject("GameEffect");
        go.transform.SetParent(parent, false);
        go.layer = GameMain.EFFECT_LAYER;
        var fx = go.AddComponent<GameEffect>();
        fx._camera = camera;
        return fx;
    }

    public void SetController(InGameController controller) => _controller = controller;

    // --- pooled objects ---

    private T? Get<T>(string path, Vector3 position) where T : Component
    {
        var c = ObjectPoolManager.Instance.Dequeue<T>(P + path, transform);
        if (c == null) return null;
        c.gameObject.layer = GameMain.EFFECT_LAYER;
        c.transform.position = new Vector3(position.X, position.Y, -900);
        _live.Add((P + path, c));
        return c;
    }

    private void Return(string fullPath, Component c)
    {
        int i = _live.FindIndex(e => ReferenceEquals(e.item, c));
        if (i < 0) return;
        _live.RemoveAt(i);
        ObjectPoolManager.Instance.Enqueue(fullPath, c);
    }

    private void Return(Component? c)
    {
        if (c == null) return;
        int i = _live.FindIndex(e => ReferenceEquals(e.item, c));
        if (i >= 0) Return(_live[i].path, c);
    }

    /// <summary>Shows a pooled effect at a place for its lifetime, then gives it back and calls back.</summary>
    private void Play(string path, Vector3 position, float seconds = 0.4f, Action? done = null)
    {
        var fx = Get<PlayEffect>(path, position);
        if (fx != null) fx.Lifetime = seconds;
        After(seconds, () =>
        {
            Return(fx);
            done?.Invoke();
        });
    }

    private void After(float seconds, Action action)
    {
        if (gameObject.activeInHierarchy) StartCoroutine(Wait(seconds, action));
        else action();
    }

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public void ClearAllEffect()
    {
        StopAllCoroutines();
        foreach (var (path, item) in _live.ToArray()) Return(path, item);
        _live.Clear();
        _hintCursors.Clear();
        _crayon.Clear();
        _selectCursor = null;
        _forkSide = null;
    }

    // --- the start and the end ---

    public void PlayPreInGameEffect(Action done) => StartCoroutine(PreInGame(done));

    private IEnumerator PreInGame(Action done)
    {
        var c = _controller;
        c?.Engine?.ShowAllBlock(true);
        Banner = "Ready";
        SoundManager.Instance.Play("ready", "sfx_ingame");
        yield return new WaitForSeconds(0.8f);
        Banner = "Go!";
        SoundManager.Instance.Play("go", "sfx_ingame");
        yield return new WaitForSeconds(0.4f);
        Banner = null;
        c?.AddStartStageTime();
        done();
    }

    private void ShowBanner(string text, float seconds, Action done)
    {
        Banner = text;
        After(seconds, () =>
        {
            Banner = null;
            done();
        });
    }

    public void PlayStageClearAnim(Action done) => ShowBanner("Clear!", 1.0f, done);
    public void PlayStageTimeOverAnim(Action done) => ShowBanner("Time over", 1.0f, done);
    public void PlayStageNoMatchAnim(Action done) => ShowBanner("No more pairs", 1.0f, done);
    public void PlayAddTimeCountDown(Action done) => ShowBanner("3 2 1", 3.0f, done);

    // --- lines, cursors and hints ---

    public void ShowDrawLineEffect(Vector3[] dots) => Dots("normal_line", dots);
    public void ShowDrawHintLineEffect(Vector3[] dots) => Dots("hint_line", dots);

    private void Dots(string path, Vector3[] dots)
    {
        foreach (var d in dots) Play(path, d, 0.35f);
    }

    public void ShowSelectCursorEffect(Vector3 position)
    {
        _selectCursor ??= Get<PlayEffect>("normal_cursor", position);
        if (_selectCursor == null) return;
        _selectCursor.transform.position = new Vector3(position.X, position.Y, -900);
        _selectCursor.gameObject.SetActive(true);
    }

    public void HideSelectedCursorEffect()
    {
        Return(_selectCursor);
        _selectCursor = null;
    }

    public void CreateHintCursorEffect(Vector3 first, Vector3 second)
    {
        RemoveHintCursorEffect();
        foreach (var p in new[] { first, second })
            if (Get<PlayEffect>("hint_auto_cursor", p) is { } cursor) _hintCursors.Add(cursor);
    }

    public void ShowHintCursorEffect()
    {
        foreach (var c in _hintCursors) c.gameObject.SetActive(true);
    }

    public void HideHintCursorEffect()
    {
        foreach (var c in _hintCursors) c.gameObject.SetActive(false);
    }

    public void RemoveHintCursorEffect()
    {
        foreach (var c in _hintCursors) Return(c);
        _hintCursors.Clear();
    }

    public void PlayHintCrayon(Vector3 first, Vector3 second)
    {
        DestroyHintCrayonEffect();
        foreach (var p in new[] { first, second })
            if (Get<PlayEffect>("eagle_eye_cursor", p) is { } pen) _crayon.Add(pen);
        SoundManager.Instance.Play("hint", "sfx_common");
    }

    public void DestroyHintCrayonEffect()
    {
        foreach (var c in _crayon) Return(c);
        _crayon.Clear();
    }

    public bool HasHintCursor => _hintCursors.Count > 0;
    public bool HasCrayon => _crayon.Count > 0;

    public void ShowForkSideEffect()
    {
        if (_forkSide == null) _forkSide = Get<RectTransform>("ForkSideEffect", Vector3.Zero);
        _forkSide?.gameObject.SetActive(true);
    }

    public void HideForkSideEffect()
    {
        Return(_forkSide);
        _forkSide = null;
    }

    // --- chain, items and tiles ---

    public void ShowChainEffect(Vector3 position, int combo, bool banana, bool water)
    {
        LastChain = combo;
        var chain = Get<ChainEffect>("combo", position);
        chain?.SetInfo(combo, banana, water);
        if (chain != null) After(0.6f, () => Return(chain));
    }

    public void ShowShuffleCenterSprite() => Play("shuffle", Vector3.Zero, 0.6f);
    public void ShowEffectSpeedForkExplode(Vector3 p) => Play("explode_speedFork", p);
    public void ShowInvalidSpeedFork(Vector3 p)
    {
        var sign = Get<SpriteRenderer>("InvalidForkTargetIndicator", p);
        if (sign != null) After(0.5f, () => Return(sign));
    }

    public void PlayBombAimEffect(Vector3 p) => Play("aim_point", p, 0.5f);
    public void ShowBombCenterSprite() => Play("bombEffect_texture", Vector3.Zero, 0.6f);
    public void PlayBombExplodeEffect(Vector3 p) => Play("special_bomb", p);
    public void PlayForceBombExplodeEffect(Vector3 p) => Play("explode_force_bomb", p);

    /// <summary>A missile that flies in 0.5 s; the target shakes as it nears, and it arrives at the end.</summary>
    public void PlayBombMissile(Action arrived, Action shake, Vector3 from, Vector3 to, bool isForce)
    {
        if (!isForce) SoundManager.Instance.Play("pang_missile", "sfx_common");
        var missile = Get<PlayEffect>(isForce ? "force_missile_bomb" : "special_move", from);
        StartCoroutine(Fly(missile, from, to, 0.5f, shake, arrived));
    }

    private IEnumerator Fly(PlayEffect? missile, Vector3 from, Vector3 to, float seconds, Action shake, Action arrived)
    {
        float t = 0;
        bool shook = false;
        while (t < seconds)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(t / seconds, 0f, 1f);
            if (missile != null) missile.transform.position = new Vector3(from.X + (to.X - from.X) * k, from.Y + (to.Y - from.Y) * k, -900);
            if (!shook && k >= 0.6f)
            {
                shook = true;
                shake();
            }
            yield return null;
        }
        if (!shook) shake();
        Return(missile);
        arrived();
    }

    public void PlayReinforceVivozChange(Action done, Vector3 p) => Play("change_force_vivoz", p, 0.4f, done);

    public void PlayMissionUpdateEffect(Action arrived, Vector3 position) => Play("MissionUpdateDot", position, 0.3f, arrived);
    public void PlayOceanBonusTimeEffect(Action arrived, Vector3 position) => Play("TimeBonusDot", position, 0.3f, arrived);
    public void PlayActiveNumBlockEffect(Vector3 position) => Play("number_pae_active_effect", position, 0.5f);

    /// <summary>A tile's explosion by its kind of effect ("normal", "ice", "ink", ...).</summary>
    public void ShowExplode(string kind, Vector3 position) => Play("explode_" + kind, position);
    public void ShowNamed(string path, Vector3 position) => Play(path, position);
    public void PlayNamed(string path, Vector3 position, Action done) => Play(path, position, 0.4f, done);
}
