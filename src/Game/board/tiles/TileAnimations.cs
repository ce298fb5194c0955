using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Board.Modes;

namespace TwinTiles.Board.Tiles;

/// <summary>The octopus's picture: an animated object that follows its tile.</summary>
public sealed class OctopusBlockAnim : QELBehaviour
{
    public const string RES_PATH = "Prefabs/InGame/octopus_finish_texture";
    public Animator? octopusAnimator;

    protected override void Awake()
    {
        base.Awake();
        octopusAnimator ??= GetComponent<Animator>();
    }

    public static OctopusBlockAnim? CreateInstance(Transform? parent)
    {
        BoardTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH);
        return template == null ? null : Instantiate(template, parent).GetComponent<OctopusBlockAnim>();
    }

    public void PlayIdle() => octopusAnimator?.Play("idle");
    public void PlayReady() => octopusAnimator?.Play("on");
    public void PlayUp() => octopusAnimator?.Play("off");
    public void PlayFinish() => octopusAnimator?.Play("finish");
}

/// <summary>Stands on the play scene; the board has no gravity, so removed tiles leave empty cells.</summary>
public sealed class GravityController : MonoBehaviour { }

/// <summary>
/// Drives the picture of a tile's animated object through its animator: an idle loop, a squat ("on"), a
/// stretch ("off") and a vanishing burst ("finish"). The states are made when the object is; it starts idle.
/// </summary>
public sealed class TileMotion : MonoBehaviour
{
    public string spriteName = "";
    /// <summary>Swimming idle (a slow sway) instead of a bob.</summary>
    public bool swim;
    private SpriteRenderer? _picture;

    public SpriteRenderer? Picture => _picture;

    protected override void Awake()
    {
        foreach (var t in transform)
            if (t.name == "Picture") _picture = t.GetComponent<SpriteRenderer>();
        if (_picture != null) _picture.sprite = BoardArt.Get(spriteName);
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        animator.AddState("idle", swim ? 1.6f : 1.2f, loop: true, (n, _) =>
        {
            float wave = MathF.Sin(n * MathF.PI * 2);
            if (swim) Pose(new Vector2(wave * 1.5f, 0), new Vector2(1 + wave * 0.04f, 1 - wave * 0.04f), 1);
            else Pose(new Vector2(0, wave * 1.5f), Vector2.One, 1);
        });
        animator.AddState("on", 0.2f, sample: (n, _) => Pose(Vector2.Zero, new Vector2(1 + 0.15f * n, 1 - 0.15f * n), 1));
        animator.AddState("off", 0.3f, sample: (n, _) => Pose(new Vector2(0, 3 * n), new Vector2(1 - 0.1f * n, 1 + 0.18f * n), 1));
        animator.AddState("finish", 0.4f, sample: (n, _) => Pose(new Vector2(0, 6 * n), Vector2.One * (1 + 0.5f * n), 1 - n));
        animator.Play("idle");   // the default state
    }

    private void Pose(Vector2 offset, Vector2 scale, float alpha)
    {
        if (_picture == null) return;
        _picture.transform.localPosition = new Vector3(offset.X, offset.Y, 0);
        _picture.transform.localScale = new Vector3(scale.X, scale.Y, 1);
        _picture.color = _picture.color.WithAlpha(alpha);
    }
}

/// <summary>The templates of the tiles' animated objects, built in code (registered with the board's templates).</summary>
internal static class TileAnimTemplates
{
    internal static void RegisterAll()
    {
        ResourceRegistry.RegisterTemplate(OctopusBlockAnim.RES_PATH, () =>
        {
            var go = Motion("octopus_finish_texture", BoardArt.OctopusName, swim: false);
            go.AddComponent<OctopusBlockAnim>();
            return go;
        });
        ResourceRegistry.RegisterTemplate(GameModeHidden.VIVOZ_RES_PATH, () =>
        {
            // Under the tiles: the board's layer, ordered below them.
            var go = GameObject.CreateAsset("HiddenVivoz", rect: false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingLayerName = "Board";
            sr.sortingOrder = -1;
            sr.sprite = BoardArt.Get(BoardArt.HiddenName);
            return go;
        });
        ResourceRegistry.RegisterTemplate(BlockTypeDust.DustObject.RES_PATH, () => Motion("dust_move_texture", BoardArt.DustName, swim: false));
        ResourceRegistry.RegisterTemplate(BlockTypeRay1.RES_PATH, () => Motion("ray_1_idle_texture", BoardArt.RayName(1), swim: true));
        ResourceRegistry.RegisterTemplate(BlockTypeRay2.RES_PATH, () => Motion("ray_2_idle_texture", BoardArt.RayName(2), swim: true));
        ResourceRegistry.RegisterTemplate(BlockTypeRay3.RES_PATH, () => Motion("ray_3_idle_texture", BoardArt.RayName(3), swim: true));
    }

    private static GameObject Motion(string name, string sprite, bool swim)
    {
        var go = GameObject.CreateAsset(name, rect: false);
        var picture = GameObject.CreateAsset("Picture", rect: false);
        picture.transform.SetParent(go.transform, false);
        // Just in front of the tile's layers.
        picture.transform.localPosition = new Vector3(0, 0, -2.5f);
        picture.AddComponent<SpriteRenderer>().sortingLayerName = "Board";
        go.AddComponent<Animator>();
        var motion = go.AddComponent<TileMotion>();
        motion.spriteName = sprite;
        motion.swim = swim;
        return go;
    }
}
