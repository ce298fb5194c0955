/*
 * Builds the templates of the effect pool and animates the plain effects by code. Register walks
 * ObjectPoolManager.PoolTable once and registers a factory per path; when a factory runs, Build
 * picks the components by kind and Picture adds the sprite. A PlayEffect then needs no caller:
 * OnEnable records the starting scale and resets the age, and Update derives scale and alpha from
 * that age. ChainEffect does not animate; it only holds the values given to SetInfo.
 */
using TwinTiles.Framework.Art;

namespace TwinTiles.Play.Effects;

/// <summary>
/// A pooled effect object that plays by itself while active: it grows a little and fades over its lifetime.
/// It stands in for the animated effect pictures until those exist.
/// </summary>
public sealed class PlayEffect : MonoBehaviour
{
    public float Lifetime = 0.4f;
    public float Grow = 0.6f;
    public bool Fades = true;
    private float _age;
    private SpriteRenderer? _renderer;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>
    /// Looked up on first use, inactive children included; a failed search is not kept, so the next
    /// access searches again.
    /// </summary>
    public SpriteRenderer? Renderer => _renderer ??= GetComponentInChildren<SpriteRenderer>(true);
    public float Age => _age;

    protected override void OnEnable()
    {
        _age = 0;
        // The scale found here is the base that Update multiplies, so set an effect's size before
        // enabling it; a size set while it runs is overwritten by the next Update.
        _baseScale = transform.localScale;
        if (Renderer != null) Renderer.color = Renderer.color.WithAlpha(1f);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        // With the defaults, an age of 0.2 gives t 0.5, so 1.3 times the base scale and alpha 0.5.
        // A Lifetime of zero or less goes to the end state at once instead of dividing by zero.
        // Past the lifetime t stays 1; the object is not deactivated here.
        float t = Lifetime > 0 ? Math.Clamp(_age / Lifetime, 0f, 1f) : 1f;
        transform.localScale = _baseScale * (1f + Grow * t);
        if (Fades && Renderer != null) Renderer.color = Renderer.color.WithAlpha(1f - t);
    }
}

/// <summary>The combo number shown where a pair left the board.</summary>
public sealed class ChainEffect : MonoBehaviour
{
    public int Combo { get; private set; }
    public bool BananaEnable { get; private set; }
    public bool WaterEnable { get; private set; }

    public void SetInfo(int combo, bool banana, bool water) => (Combo, BananaEnable, WaterEnable) = (combo, banana, water);
}

/// <summary>The effect templates of the pool table, built in code with placeholder pictures.</summary>
public static class PlayEffectTemplates
{
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        foreach (var (path, kind, _) in ObjectPoolManager.PoolTable)
        {
            var full = ObjectPoolManager.PREFIX + path;
            // A path that already has a template keeps it. Build waits for the factory call, so no
            // object is made here.
            if (!ResourceRegistry.HasTemplate(full)) ResourceRegistry.RegisterTemplate(full, () => Build(path, kind));
        }
        return true;
    });

    /// <summary>Registers every template once for the process (templates are shared by all worlds).</summary>
    public static void Register() => _ = s_registered.Value;

    private static GameObject Build(string path, ObjectPoolManager.Kind kind)
    {
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        switch (kind)
        {
            case ObjectPoolManager.Kind.Rect:
                return GameObject.CreateAsset(name, rect: true);
            case ObjectPoolManager.Kind.Canvas:
            {
                var go = GameObject.CreateAsset(name, rect: true);
                go.AddComponent<Canvas>();
                return go;
            }
            case ObjectPoolManager.Kind.SpriteRenderer:
            {
                var go = GameObject.CreateAsset(name, rect: false);
                Picture(go, path);
                return go;
            }
            case ObjectPoolManager.Kind.ChainEffect:
            {
                var go = GameObject.CreateAsset(name, rect: false);
                go.AddComponent<ChainEffect>();
                return go;
            }
            default:
            {
                var go = GameObject.CreateAsset(name, rect: false);
                Picture(go, path);
                var effect = go.AddComponent<PlayEffect>();
                // These keep a constant size and alpha while active. The letters match anywhere in
                // the path, so a new path with "open" in it would count as a pen.
                if (path.Contains("cursor") || path.Contains("pen"))
                {
                    effect.Grow = 0;
                    effect.Fades = false;
                }
                if (path.EndsWith("_line", StringComparison.Ordinal)) effect.Grow = 0;
                return go;
            }
        }
    }

    private static void Picture(GameObject go, string path)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        bool cursor = path.Contains("cursor") || path.Contains("pen") || path.Contains("Indicator");
        sr.sprite = BoardArt.Get(cursor ? BoardArt.CursorName : BoardArt.DotName);
        sr.sortingLayerName = "Effect";
        // PlayEffect multiplies the scale it starts with, so with the default Grow of 0.6 a 3
        // grows to 4.8.
        if (path.StartsWith("explode", StringComparison.Ordinal) || path.Contains("bomb") || path.Contains("special")) go.transform.localScale = new Vector3(3, 3, 1);
        if (path == "hint_line") sr.color = Color.Hex("#80DEEA");
        if (path.StartsWith("hint", StringComparison.Ordinal) || path.StartsWith("eagle", StringComparison.Ordinal)) sr.color = Color.Hex("#4DD0E1");
    }

}
