/*
 * Builds the object trees for the pooled effects and the effect layer, and registers them as
 * templates under their resource paths. Register triggers a one-time pass over the pool table;
 * each factory it stores calls Build, which picks a builder by path, and then Layered, which puts
 * the finished tree on the effect layer. Most builders assemble sprites or canvas nodes and
 * describe their motion as EffectLayer entries that Animate hands to an EffectAnimation. That
 * component writes scale, and where asked turn, position and alpha, on every frame, so the values
 * given in the layers win over those set while building.
 */
using TwinTiles.Framework.Util;
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.Effects;

/// <summary>
/// The templates of the effect layer and of every pooled effect, built in code with the play's placeholder art.
/// Each animated effect plays by itself when taken from its pool; sizes are board units, or canvas units for
/// the objects that live on the effect canvas.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// The Lazy runs this body on the first read of Value and hands back the stored result
    /// afterwards, so repeated calls to Register add nothing.
    /// </summary>
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        // The dust's figure is the board's dust stand: its template comes with the board's.
        BoardTemplates.Register();
        foreach (var (path, kind, _) in ObjectPoolManager.PoolTable)
        {
            // Pool paths are relative, and the registry is keyed by the prefixed path. The check
            // keeps a template that is already there, such as one the board registered just
            // before, so the board's registration has to come first.
            var full = ObjectPoolManager.PREFIX + path;
            if (!ResourceRegistry.HasTemplate(full)) ResourceRegistry.RegisterTemplate(full, () => Layered(Build(path, kind)));
        }
        // The layer bypasses Layered, which is why BuildLayer assigns the layer to its own
        // objects.
        ResourceRegistry.RegisterTemplate(GameEffect.RES_PATH, BuildLayer);
        return true;
    });

    /// <summary>Registers every template once for the process (templates are shared by all worlds).</summary>
    public static void Register() => _ = s_registered.Value;

    /// <summary>
    /// Burst colours by pool path, without the resource prefix. Build reads some of them with the
    /// indexer, which throws for a missing key, so a path named in those switch cases must keep its
    /// entry here.
    /// </summary>
    private static readonly Dictionary<string, Color> s_burstColours = new()
    {
        ["explode_normal"] = Color.Hex("#FFD54F"), ["explode_ocean"] = Color.Hex("#4DD0E1"), ["explode_strawberry"] = Color.Hex("#FF5C7A"),
        ["box_explode"] = Color.Hex("#BCAAA4"), ["box_release"] = Color.Hex("#81D4FA"), ["explode_coin"] = Color.Hex("#FFC83D"),
        ["explode_animal"] = Color.Hex("#FFB74D"), ["explode_bubble"] = Color.Hex("#B3E5FC"), ["explode_glass"] = Color.Hex("#E1F5FE"),
        ["explode_heart"] = Color.Hex("#FF6FA8"), ["explode_ice"] = Color.Hex("#B3E5FC"), ["explode_ink"] = Color.Hex("#546E7A"),
        ["explode_key"] = Color.Hex("#FFC107"), ["explode_keyLock"] = Color.Hex("#B0BEC5"), ["explode_luckybox"] = Color.Hex("#CE93D8"),
        ["explode_mission_fish1"] = Color.Hex("#FF8A65"), ["explode_mission_fish2"] = Color.Hex("#4DD0E1"), ["explode_mission_fish3"] = Color.Hex("#AED581"),
        ["explode_peri"] = Color.Hex("#4FC3F7"), ["explode_rock"] = Color.Hex("#A1A1A1"), ["explode_speedFork"] = Color.Hex("#FF9F1C"),
        ["explode_table"] = Color.Hex("#BCAAA4"), ["explode_time"] = Color.Hex("#81C784"), ["explode_vine"] = Color.Hex("#9CCC65"),
        ["explode_vineKey"] = Color.Hex("#66BB6A"), ["explode_weather_clear"] = Color.Hex("#FFF176"), ["explode_ninja"] = Color.Hex("#7986CB"),
        ["hidden_vivoz_fade"] = Color.Hex("#FF8FC0"), ["change_force_vivoz"] = Color.Hex("#FF6FA8"), ["explode_force_bomb"] = Color.Hex("#FF6FA8"),
        ["special_bomb"] = Color.Hex("#FF7043"), ["poisonBlock_texture"] = Color.Hex("#9CCC65"),
        ["ray_1_explode_texture"] = Color.Hex("#64B5F6"), ["ray_2_explode_texture"] = Color.Hex("#4DB6AC"), ["ray_3_explode_texture"] = Color.Hex("#BA68C8"),
    };

    /// <summary>
    /// Indexed by the digit in a ray path minus one, so the order must follow the ray numbers 1 to
    /// 3.
    /// </summary>
    private static readonly Color[] s_rayColours = { Color.Hex("#64B5F6"), Color.Hex("#4DB6AC"), Color.Hex("#BA68C8") };

    /// <summary>
    /// Resolves a path in four steps: an exact case, then the "ray_" prefix, then the burst colour
    /// table, then a plain white burst. A new path in the pool table therefore gets a visible
    /// effect even before it has a case of its own.
    /// </summary>
    private static GameObject Build(string path, ObjectPoolManager.Kind kind)
    {
        // The object is named after the last segment while the switch compares the whole path:
        // "BonusStage/bonusclear" matches its case and yields an object called "bonusclear".
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        switch (path)
        {
            case "normal_line": return Dot(name, "fx_dot_normal");
            case "hint_line": return Dot(name, "fx_dot_hint");
            case "normal_cursor": return Frame(name, Color.Hex("#FFEB3B"), 0.7f, 0.07f);
            case "hint_auto_cursor": return Frame(name, PlayArt.Cyan, 0.6f, 0.1f);
            case "eagle_eye_cursor": return Frame(name, Color.Hex("#80DEEA"), 0.9f, 0.08f, sparkle: true);
            case "number_pae_active_effect": return Frame(name, PlayArt.Gold, 0.5f, 0.1f);
            case "eagle_eye_pen": return Pen(name);
            case "aim_point": return Aim(name);
            case "bombEffect_texture": return Centre(name, "fx_bomb", 1f);
            case "special_move": return Missile(name, "fx_missile", Color.Hex("#FFB74D"));
            case "force_missile_bomb": return Missile(name, "fx_missile_help", Color.Hex("#FF9FC4"));
            case "force_missile_time": return Missile(name, "fx_comet", Color.Hex("#B9F6CA"));
            case "shuffle": return Shuffle(name);
            case "plusText_coin": return Plus(name, "fx_plus_coin");
            case "plusText_time": return Plus(name, "fx_plus_time");
            case "effect_force_plusTime": return Plus(name, "fx_plus_time", burst: true);
            case "time_area_glow": return Glow(name, Color.Hex("#B9F6CA"));
            case "in_ninja": case "out_ninja": return Smoke(name);
            case "poisonBlock_texture": return Burst(name, s_burstColours[path], 1f, 0.7f, "fx_splash", "fx_spark");
            case "explode_heart": case "change_force_vivoz": case "hidden_vivoz_fade": return Burst(name, s_burstColours[path], 1f, 0.6f, "fx_burst", "fx_heart");
            case "explode_bubble": return Burst(name, s_burstColours[path], 1f, 0.5f, "fx_ring", "fx_bubble");
            // Size 1.7 enlarges the whole burst, including the distance its sparks fly.
            case "special_bomb": case "explode_force_bomb": return Burst(name, s_burstColours[path], 1.7f, 0.6f, "fx_burst", "fx_spark");
            case "smoke_Fx": return SmokePuffs(name);
            case "tree_pae": return Particles(name, "fx_leaf", Color.white, new Vector3(0, -420, 0), 150);
            case "ocean_pae": return Particles(name, "fx_bubble", Color.white.WithAlpha(0.9f), new Vector3(0, 160, 0), 90);
            case "MissionUpdateDot": return FlyingDot(name, "fx_dot_mission");
            case "TimeBonusDot": return FlyingDot(name, "fx_dot_time");
            case "InvalidForkTargetIndicator": return TileFlash(name);
            case "ForkSideEffect": return ForkSide(name);
            case "ReadyGoClearEffect_Tree": return Banner<ReadyGoClearEffect>(name, Color.Hex("#7FE07A"), Color.Hex("#3FAE48"));
            case "ReadyGoClearEffect_Ocean": return Banner<ReadyGoClearEffectOcean>(name, Color.Hex("#8FD8FF"), Color.Hex("#3A9BDC"));
            case "BonusStage/bonusreadygo": return BonusBanner(name, "Bonus stage!");
            case "BonusStage/bonusclear": return BonusBanner(name, "Bonus clear!");
            case "BonusStage/bonusTimeOver": return BonusBanner(name, "Time's up!");
            case "effect_count_texture": return Countdown(name);
            case "combo": return Combo(name);
            case "Dimmed": return Dimmed(name);
            case "support": return Support(name);
            case "forceVivoz_texture": return HelpPicture(name, 0, "Helper tiles!");
            case "forceBomb_texture": return HelpPicture(name, 1, "Helper bomb!");
            case "forceTime_texture": return HelpPicture(name, 2, "Extra time!");
            case "easyModeEffect_texture": return Passive(name, 5, "Easy mode");
            case "easyComboEffect_texture": return Passive(name, 6, "Easy combo");
            case "timeMagicEffect_texture": return Passive(name, 7, "Time magic");
            case "eagleEyeEffect_texture": return Passive(name, 8, "Eagle eye");
        }
        if (path.StartsWith("ray_", StringComparison.Ordinal))
        {
            // The character after "ray_" is taken as the ray number: "ray_2_appear" gives '2' -
            // '1' = 1, the second colour. Any character other than 1 to 3 would index outside the
            // array.
            var colour = s_rayColours[path[4] - '1'];
            if (path.Contains("_explode")) return Burst(name, colour, 1f, 0.6f, "fx_burst", "fx_spark");
            // A ray path with neither "_explode" nor "_appear" in it falls to the vanishing glow.
            return path.Contains("_appear") ? RayGlow(name, colour, appear: true) : RayGlow(name, colour, appear: false);
        }
        if (s_burstColours.TryGetValue(path, out var c)) return Burst(name, c, 1f, 0.45f, "fx_burst", "fx_spark");
        return Burst(name, Color.white, 1f, 0.45f, "fx_burst", "fx_spark");
    }

    // --- building blocks ---

    private static GameObject Node(string name, Transform? parent, bool rect = false)
    {
        var go = GameObject.CreateAsset(name, rect);
        // Passing false keeps the child's local values as they are instead of recalculating them
        // to hold its world position.
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, string sprite, Color colour, int order = 0, float scale = 1f)
    {
        var go = Node(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = PlayArt.Get(sprite);
        sr.color = colour;
        sr.sortingLayerName = "Effect";
        sr.sortingOrder = order;
        // This scale lasts only for sprites that no layer targets. EffectAnimation.Sample
        // overwrites localScale from ScaleFrom and ScaleTo, so an animated sprite must repeat its
        // size in its layer.
        go.transform.localScale = new Vector3(scale, scale, 1);
        return sr;
    }

    private static EffectLayer L(GameObject target, float scaleFrom = 1, float scaleTo = 1, float alphaFrom = 1, float alphaTo = 1,
        float start = 0, float end = 1, Ease curve = Ease.OutQuad, float spin = 0, Vector2 move = default, bool pingPong = false) =>
        L(target.transform, scaleFrom, scaleTo, alphaFrom, alphaTo, start, end, curve, spin, move, pingPong);

    /// <summary>
    /// Start and end are fractions of the pass, not seconds, and spin is in degrees. Alpha is
    /// multiplied into the colour the target had when the effect woke, and it is written only to
    /// the target's own SpriteRenderer or Graphic, not to its children. The defaults hold scale 1
    /// and full alpha, so a layer made only for a turn also resets its target's scale to 1.
    /// </summary>
    private static EffectLayer L(Component target, float scaleFrom = 1, float scaleTo = 1, float alphaFrom = 1, float alphaTo = 1,
        float start = 0, float end = 1, Ease curve = Ease.OutQuad, float spin = 0, Vector2 move = default, bool pingPong = false) => new()
    {
        Target = target.transform, ScaleFrom = scaleFrom, ScaleTo = scaleTo, AlphaFrom = alphaFrom, AlphaTo = alphaTo,
        Start = start, End = end, Curve = curve, Spin = spin, Move = move, PingPong = pingPong,
    };

    /// <summary>
    /// EffectAnimation.Awake sizes its arrays from Layers and records the starting colours and
    /// positions, so the list must be filled before the component wakes. A layer added later would
    /// make Sample index past those arrays.
    /// </summary>
    private static void Animate(GameObject root, float length, bool loop, params EffectLayer[] layers)
    {
        if (root.GetComponent<Animator>() == null) root.AddComponent<Animator>();
        var a = root.AddComponent<EffectAnimation>();
        a.Length = length;
        a.Loop = loop;
        a.Layers.AddRange(layers);
    }

    /// <summary>Everything of an effect draws through the effect camera.</summary>
    private static GameObject Layered(GameObject go)
    {
        // Runs on the finished tree, since the walk in SetLayer reaches only the children that
        // exist at that moment.
        SetLayer(go.transform);
        return go;
    }

    private static void SetLayer(Transform t)
    {
        t.gameObject.layer = GameMain.EFFECT_LAYER;
        foreach (var child in t) SetLayer(child);
    }

    // --- board effects ---

    /// <summary>A flash, a ring, coloured rays and sparks flying out; <paramref name="size"/> scales the whole burst.</summary>
    private static GameObject Burst(string name, Color colour, float size, float length, string main, string spark)
    {
        var root = Node(name, null);
        var art = Node("art", root.transform);
        // The size sits on this inner node, so it multiplies the sparks' travel as well as their
        // pictures: at 1.7 the 46 units become about 78. The root's own scale stays free.
        art.transform.localScale = new Vector3(size, size, 1);
        var light = Color.Lerp(colour, Color.white, 0.55f);
        var glow = Sprite(art.transform, "glow", "fx_glow", Color.white, 0);
        var ring = Sprite(art.transform, "ring", "fx_ring", light, 1);
        var rays = Sprite(art.transform, "rays", main, colour, 2);
        // The windows overlap so the burst thins out in order: in a 0.45 second pass the glow is
        // gone after 0.225 seconds and the ring after 0.36, while the rays last to the end.
        var layers = new List<EffectLayer>
        {
            L(glow, 0.6f, 1.6f, 1f, 0f, 0f, 0.5f),
            L(ring, 0.25f, 1.5f, 0.9f, 0f, 0f, 0.8f, Ease.OutCubic),
            L(rays, 0.35f, 1.15f, 1f, 0f, 0f, 1f, Ease.OutCubic, spin: 30),
        };
        for (int i = 0; i < 6; i++)
        {
            // Six directions 60 degrees apart, turned by 0.4 radians so that none lies exactly on
            // the horizontal axis. For i = 1 the angle is about 1.447, which sends the spark
            // roughly 6 units right and 46 up.
            float a = i * MathF.Tau / 6 + 0.4f;
            var s = Sprite(art.transform, "spark" + i, spark, i % 2 == 0 ? Color.white : light, 3, 0.7f);
            layers.Add(L(s, 0.9f, 0.3f, 1f, 0f, 0f, 1f, Ease.OutCubic, spin: 90, move: new Vector2(MathF.Cos(a), MathF.Sin(a)) * 46));
        }
        Animate(root, length, false, layers.ToArray());
        return root;
    }

    private static GameObject Dot(string name, string sprite)
    {
        var root = Node(name, null);
        var dot = Sprite(root.transform, "dot", sprite, Color.white, 4);
        // The dot is full size after 0.7 of 0.2 seconds, which is 0.14 seconds. The state does not
        // loop and ends at full alpha, so the dot then stays visible.
        Animate(root, 0.2f, false, L(dot, 0.2f, 1f, 1f, 1f, 0f, 0.7f, Ease.OutBack));
        return root;
    }

    /// <summary>A tile-sized frame that breathes, for the cursors and highlights that stay until removed.</summary>
    private static GameObject Frame(string name, Color colour, float period, float amount, bool sparkle = false)
    {
        var root = Node(name, null);
        var fill = Sprite(root.transform, "fill", "fx_tile_flash", colour.WithAlpha(0.3f), 0);
        var frame = Sprite(root.transform, "frame", "fx_frame", colour, 5);
        // Ping-pong brings both layers back to their start within one pass, so the loop has no
        // jump. The fill's layer alpha multiplies its own 0.3, so it drops to 0.09 halfway while
        // the frame reaches 1 + amount.
        var layers = new List<EffectLayer>
        {
            L(fill, 1f, 1f, 1f, 0.3f, curve: Ease.InOutQuad, pingPong: true),
            L(frame, 1f, 1f + amount, 1f, 0.75f, curve: Ease.InOutQuad, pingPong: true),
        };
        if (sparkle)
        {
            var spin = Node("spin", root.transform);
            var spark = Sprite(spin.transform, "spark", "fx_spark", Color.white, 6, 0.8f);
            // The offset inside the turning node makes the spark circle the frame's centre at
            // about 37 units instead of spinning in place. A linear turn of exactly 360 degrees
            // ends where it began, which keeps the loop seamless.
            spark.transform.localPosition = new Vector3(24, 28, 0);
            layers.Add(L(spin, spin: -360, curve: Ease.Linear));
        }
        Animate(root, period, true, layers.ToArray());
        return root;
    }

    private static GameObject Pen(string name)
    {
        var root = Node(name, null);
        var spin = Node("spin", root.transform);
        var ring = Sprite(root.transform, "ring", "fx_ring", Color.Hex("#80DEEA"), 4, 0.5f);
        var pen = Sprite(spin.transform, "pen", "fx_pen", Color.white, 6);
        // The pen has no layer of its own, so its offset and tilt survive, and the parent's single
        // turn carries it around the ring at a radius of about 37 units.
        pen.transform.localPosition = new Vector3(14, 34, 0);
        pen.transform.localEulerAngles = new Vector3(0, 0, 25);
        Animate(root, 0.6f, false, L(spin, spin: 360, curve: Ease.InOutQuad), L(ring, 0.2f, 0.55f, 0.2f, 0.9f, curve: Ease.OutCubic));
        return root;
    }

    private static GameObject Aim(string name)
    {
        var root = Node(name, null);
        // Shrinking and turning use separate nodes because their windows and curves differ, and
        // two layers on one target would overwrite each other's scale. The shrink from 1.8 to 1
        // ends after 0.35 seconds, while the turn runs for the full second.
        var grow = Node("grow", root.transform);
        var mark = Sprite(grow.transform, "mark", "fx_aim", Color.white, 6);
        Animate(root, 1f, false, L(grow, 1.8f, 1f, 0f, 1f, 0f, 0.35f, Ease.OutBack), L(mark, spin: 120, curve: Ease.Linear));
        return root;
    }

    private static GameObject Centre(string name, string sprite, float length)
    {
        var root = Node(name, null);
        var grow = Node("grow", root.transform);
        var glow = Sprite(grow.transform, "glow", "fx_glow", PlayArt.Gold, 0, 2.5f);
        var picture = Sprite(grow.transform, "picture", sprite, Color.white, 6, 1.2f);
        // The picture's layer repeats 1.2 as both scales because the default would reset it to 1.
        // The parent multiplies that while it grows during the first 0.3 of the pass; the picture
        // then holds and fades over the last quarter.
        Animate(root, length, false, L(grow, 0f, 1f, 1f, 1f, 0f, 0.3f, Ease.OutBack), L(glow, 2.2f, 2.8f, 1f, 0f, 0.2f, 1f),
            L(picture, 1.2f, 1.2f, 1f, 0f, 0.75f, 1f));
        return root;
    }

    private static GameObject Missile(string name, string sprite, Color glowColour)
    {
        var root = Node(name, null);
        var glow = Sprite(root.transform, "glow", "fx_glow", glowColour, 0, 0.8f);
        var body = Sprite(root.transform, "body", sprite, Color.white, 6);
        // Only the children pulse, so the root's position and rotation remain free while the loop
        // runs.
        Animate(root, 0.16f, true, L(glow, 0.7f, 1f, 0.9f, 0.5f, pingPong: true), L(body, 0.95f, 1.05f, pingPong: true));
        return root;
    }

    private static GameObject Shuffle(string name)
    {
        var root = Node(name, null);
        var grow = Node("grow", root.transform);
        var spin = Node("spin", grow.transform);
        var swirl = Sprite(spin.transform, "swirl", "fx_swirl", Color.white, 6);
        // Growth, turn and fade each have their own node, so their windows do not interfere. The
        // swirl stays opaque until 0.35 seconds and is gone at 0.5.
        Animate(root, 0.5f, false, L(grow, 0.4f, 1.2f, 1f, 1f, 0f, 0.5f, Ease.OutBack), L(spin, spin: -300, curve: Ease.OutCubic),
            L(swirl, alphaFrom: 1f, alphaTo: 0f, start: 0.7f, end: 1f));
        return root;
    }

    private static GameObject Plus(string name, string sprite, bool burst = false)
    {
        var root = Node(name, null);
        // Nested nodes keep the pop, the rise and the fade independent. The rise lies inside the
        // pop, so its 36 units are scaled too until the pop is complete.
        var pop = Node("pop", root.transform);
        var rise = Node("rise", pop.transform);
        var picture = Sprite(rise.transform, "picture", sprite, Color.white, 7);
        var layers = new List<EffectLayer>
        {
            L(pop, 0.4f, 1f, 1f, 1f, 0f, 0.15f, Ease.OutBack),
            L(rise, move: new Vector2(0, 36), curve: Ease.OutCubic),
            L(picture, alphaFrom: 1f, alphaTo: 0f, start: 0.65f, end: 1f),
        };
        if (burst)
        {
            var ring = Sprite(root.transform, "ring", "fx_ring", Color.Hex("#B9F6CA"), 5);
            layers.Add(L(ring, 0.2f, 1.4f, 1f, 0f, 0f, 0.4f, Ease.OutCubic));
        }
        // Windows are fractions, so the longer pass also slows the shared layers: the pop takes
        // 0.18 seconds of 1.2, but 0.3 seconds of 2.
        Animate(root, burst ? 2f : 1.2f, false, layers.ToArray());
        return root;
    }

    private static GameObject Glow(string name, Color colour)
    {
        var root = Node(name, null);
        var glow = Sprite(root.transform, "glow", "fx_glow", colour, 0, 1.6f);
        var ring = Sprite(root.transform, "ring", "fx_ring", colour, 2, 0.6f);
        Animate(root, 1f, false, L(glow, 1.2f, 2f, 1f, 0f, 0f, 1f), L(ring, 0.3f, 0.9f, 1f, 0f, 0f, 0.8f, Ease.OutCubic));
        return root;
    }

    private static GameObject RayGlow(string name, Color colour, bool appear)
    {
        var root = Node(name, null);
        var glow = Sprite(root.transform, "glow", "fx_glow", colour, 0, 1.4f);
        var ring = Sprite(root.transform, "ring", "fx_ring", Color.Lerp(colour, Color.white, 0.4f), 2, 0.5f);
        // Appearing draws the ring inwards while both parts fade in, and the last frame holds them
        // visible. Vanishing runs the other way and ends at alpha 0, so nothing is left to see
        // although the object is still active.
        if (appear) Animate(root, 0.6f, false, L(glow, 0.4f, 1.4f, 0f, 1f), L(ring, 1.4f, 0.5f, 0f, 1f, 0f, 0.7f, Ease.OutCubic));
        else Animate(root, 0.6f, false, L(glow, 1.4f, 0.3f, 1f, 0f), L(ring, 0.5f, 1.5f, 1f, 0f, 0f, 0.8f, Ease.OutCubic));
        return root;
    }

    private static GameObject Smoke(string name)
    {
        var root = Node(name, null);
        var layers = new List<EffectLayer>();
        for (int i = 0; i < 5; i++)
        {
            // Five puffs leave the centre 72 degrees apart and drift 22 units while they swell and
            // fade.
            float a = i * MathF.Tau / 5;
            var puff = Sprite(root.transform, "puff" + i, "fx_smoke", Color.Hex("#ECEFF1"), 5, 1.2f);
            layers.Add(L(puff, 0.6f, 1.8f, 0.95f, 0f, 0f, 1f, Ease.OutCubic, move: new Vector2(MathF.Cos(a), MathF.Sin(a)) * 22));
        }
        Animate(root, 0.5f, false, layers.ToArray());
        return root;
    }

    private static GameObject SmokePuffs(string name)
    {
        var root = Node(name, null);
        var controller = root.AddComponent<ParticleController>();
        var ps = Node("puffs", root.transform).AddComponent<ParticleSystem>();
        // The system does not start on its own, unlike the effects built with Animate. The
        // controller holds the reference through which it can be reached.
        ps.playOnAwake = false;
        ps.loop = false;
        // With no continuous emission, the burst is the sole source: three puffs and then nothing
        // more.
        ps.emissionRate = 0;
        ps.burstCount = 3;
        ps.duration = 0.3f;
        ps.startLifetime = 0.6f;
        ps.startSpeed = 26;
        ps.startSize = 22;
        ps.endSizeFactor = 2f;
        ps.startColor = Color.Hex("#CFD8DC").WithAlpha(0.8f);
        ps.endColor = Color.Hex("#ECEFF1").WithAlpha(0f);
        ps.sprite = PlayArt.Get("fx_smoke");
        // These puffs sort with the board rather than in the "Effect" layer that the other sprites
        // here use.
        ps.GetComponent<ParticleSystemRenderer>()!.sortingLayerName = "Board";
        controller.ParticleSystem = ps;
        return root;
    }

    /// <summary>
    /// One burst of eight particles. The gravity argument sets the character: a negative y pulls
    /// the leaves down, and a positive y lifts the bubbles.
    /// </summary>
    private static GameObject Particles(string name, string sprite, Color colour, Vector3 gravity, float speed)
    {
        var root = Node(name, null);
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.emissionRate = 0;
        ps.burstCount = 8;
        ps.duration = 0.5f;
        ps.startLifetime = 0.55f;
        ps.startSpeed = speed;
        ps.startSize = 15;
        ps.endSizeFactor = 0.5f;
        ps.startColor = colour;
        // Keeping the same colour with alpha 0 makes the particles fade without changing hue.
        ps.endColor = colour.WithAlpha(0f);
        ps.gravity = gravity;
        ps.sprite = PlayArt.Get(sprite);
        ps.GetComponent<ParticleSystemRenderer>()!.sortingLayerName = "Effect";
        return root;
    }

    private static GameObject FlyingDot(string name, string sprite)
    {
        var root = Node(name, null);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = PlayArt.Get(sprite);
        sr.sortingLayerName = "Effect";
        sr.sortingOrder = 8;
        root.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        // The glow inherits the root's 1.3, so its 0.5 shows as 0.65, and order 7 keeps it behind
        // the dot at 8. There is no EffectAnimation here, so the dot neither moves nor fades by
        // itself.
        Sprite(root.transform, "glow", "fx_glow", Color.white.WithAlpha(0.6f), 7, 0.5f);
        return root;
    }

    private static GameObject TileFlash(string name)
    {
        var root = Node(name, null);
        // The renderer sits on the root and no animation is attached, so the flash keeps whatever
        // colour it is given.
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = PlayArt.Get("fx_tile_flash");
        sr.sortingLayerName = "Effect";
        sr.sortingOrder = 3;
        return root;
    }

    // --- objects of the effect canvas ---

    private static UiNode Caption(UiNode parent, string name, string text, int size, Color colour, Color outline, float w, float h, float y = 0)
    {
        return parent.AddChild(name).Anchor(0.5f, 0.5f, w, h, 0, y).Text(text, size, colour, bold: true).Outline(outline, 4).Shadow(Color.black.WithAlpha(0.25f), 0, -5);
    }

    private static GameObject ForkSide(string name)
    {
        var root = UiNode.Template(name).Stretch();
        // The negative margins let the frame reach 6 units beyond the root on every side.
        var frame = root.AddChild("IMG_frame").Stretch(-6, -6, -6, -6).Image(PlayArt.Get("hud_fork_side"), type: ImageType.Sliced);
        Animate(root.Go, 0.9f, true, L(frame.Go.transform, alphaFrom: 1f, alphaTo: 0.45f, curve: Ease.InOutQuad, pingPong: true));
        return root.Go;
    }

    /// <summary>The ready/go and end banner: one ribbon per part, each popping in when it is switched on.</summary>
    private static GameObject Banner<T>(string name, Color top, Color bottom) where T : ReadyGoClearEffect
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 640, 220);
        GameObject Part(string part, string word, Color face, Color edge)
        {
            var node = root.AddChild(part).Stretch();
            var pop = node.AddChild("pop").Stretch();
            var shine = pop.AddChild("IMG_shine").Anchor(0.5f, 0.5f, 560, 560).Image(PlayArt.Get("fx_shine"), Color.Hex("#FFF3B0").WithAlpha(0.8f));
            pop.AddChild("IMG_ribbon").Anchor(0.5f, 0.5f, 600, 170).Image(PlaceholderArt.Instance.Get("ui/ribbon"), face, ImageType.Sliced);
            Caption(pop, "TXT_word", word, 92, Color.white, edge, 580, 150, 6);
            // The shine is a child of the popping node, so the two scales multiply: it starts at
            // 0.5 × 0.4 = 0.2 and ends at 1.1.
            Animate(node.Go, 0.35f, false, L(pop.Go.transform, 0.5f, 1f, 1f, 1f, 0f, 1f, Ease.OutBack), L(shine.Go.transform, 0.4f, 1.1f, 0f, 1f, 0f, 1f, Ease.OutCubic, spin: 40));
            // Parts start switched off. SetDisplay activates one of them, and that activation is
            // what starts its pop from the first frame; a part left active would show along with
            // the others until the next HideAll.
            node.Go.SetActive(false);
            return node.Go;
        }
        // The world's two colours shape only the "Ready?" part; the other parts use the same fixed
        // colours in both worlds.
        var face = Color.Lerp(top, bottom, 0.5f);
        var edge = Color.Lerp(bottom, Color.black, 0.45f);
        var ready = Part("_ready", "Ready?", face, edge);
        var go = Part("_go", "Go!", Color.Hex("#FFB300"), Color.Hex("#8E4A00"));
        var noMove = Part("_noMoreMove", "No more moves", Color.Hex("#90A4AE"), Color.Hex("#37474F"));
        var timeOver = Part("_timeOver", "Time's up!", Color.Hex("#FF7043"), Color.Hex("#8E2A12"));
        var clear = Part("_stageClear", "Stage clear!", Color.Hex("#FFB300"), Color.Hex("#8E4A00"));
        // The base component's Setup ignores the bonus part, so it is built only for the ocean
        // type; for the base type it would be a child that nothing switches.
        var bonus = typeof(T) == typeof(ReadyGoClearEffectOcean) ? Part("_bonusTime", "Bonus time!", Color.Hex("#26C6DA"), Color.Hex("#00606B")) : null;
        root.Go.AddComponent<T>().Setup(ready, go, noMove, timeOver, clear, bonus);
        return root.Go;
    }

    private static GameObject BonusBanner(string name, string word)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 640, 220);
        var pop = root.AddChild("pop").Stretch();
        var shine = pop.AddChild("IMG_shine").Anchor(0.5f, 0.5f, 560, 560).Image(PlayArt.Get("fx_shine"), Color.Hex("#FFD6E8").WithAlpha(0.85f));
        pop.AddChild("IMG_ribbon").Anchor(0.5f, 0.5f, 600, 170).Image(PlaceholderArt.Instance.Get("ui/ribbon"), Color.Hex("#FF6FA8"), ImageType.Sliced);
        Caption(pop, "TXT_word", word, 88, Color.white, Color.Hex("#8E2233"), 580, 150, 6);
        // Plays on activation, without the part switching of Banner. The word has popped in after
        // 0.3 × 1.2 = 0.36 seconds, and the shine settles at 0.3 of its own 0.85 alpha, about
        // 0.26.
        Animate(root.Go, 1.2f, false, L(pop.Go.transform, 0.4f, 1f, 0f, 1f, 0f, 0.3f, Ease.OutBack), L(shine.Go.transform, 0.6f, 1.2f, 1f, 0.3f, 0f, 1f, spin: 60));
        return root.Go;
    }

    private static GameObject Countdown(string name)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 200, 200);
        root.AddChild("IMG_clock").Anchor(0.5f, 0.5f, 180, 180).Image(PlayArt.Get("hud_clock"));
        var label = root.AddChild("TXT_count").Anchor(0.5f, 0.5f, 160, 160, 0, -4).Text("3", 110, Color.Hex("#C62828"), bold: true).Outline(Color.white, 4);
        root.Go.AddComponent<Animator>();
        // The look drives the number itself, so no EffectAnimation is added. The label starts at
        // "3" to agree with CountdownLook's default From; with its one-second steps the state
        // lasts three seconds.
        root.Go.AddComponent<CountdownLook>().Label = label.Get<Text>();
        return root.Go;
    }

    private static GameObject Combo(string name)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 160, 110);
        var pop = root.AddChild("pop").Stretch();
        var number = pop.AddChild("number").Anchor(0.5f, 0.5f, 120, 60, 0, 14);
        var digits = new Image[3];
        // All three digits start at the centre because ChainEffect.SetInfo spreads them. For 42 it
        // puts the ones at x = 15 and the tens at x = -15.
        for (int i = 0; i < 3; i++) digits[i] = number.AddChild("IMG_digit" + i).Anchor(0.5f, 0.5f, 36, 50, 0).Image(PlayArt.Get("fx_digit_0")).Get<Image>();
        var text = number.Go.AddComponent<SpriteToTextNumber>();
        // The first digit is the ones place: CentreDigits puts it furthest right and moves left
        // from there, so swapping these assignments would reverse the number.
        text.digitFirst = digits[0];
        text.digitSecond = digits[1];
        text.digitThird = digits[2];
        // Each picture goes to the index equal to its digit, so slot 7 holds the 7.
        for (int d = 0; d < 10; d++) text.spriteNum[d] = PlayArt.Get("fx_digit_" + d);
        pop.AddChild("TXT_combo").Anchor(0.5f, 0.5f, 100, 20, 0, -20).Text("COMBO", 15, Color.Hex("#FFF3C4"), bold: true).Outline(Color.Hex("#8E2A00"), 1.5f);
        var banana = pop.AddChild("IMG_banana").Anchor(0.5f, 0.5f, 30, 30, -62, 14).Image(PlayArt.Get("hud_banana"));
        var water = pop.AddChild("IMG_water").Anchor(0.5f, 0.5f, 30, 30, 62, 14).Image(PlayArt.Get("hud_water"));
        var chain = root.Go.AddComponent<ChainEffect>();
        chain.spriteNumber = text;
        chain.bananaImage = banana.Get<Image>();
        chain.waterImage = water.Get<Image>();
        // The move is added to the position recorded at wake, so a replay starts from the same
        // place. Both the pop and the 22-unit rise finish after 0.21 seconds, and the number then
        // holds.
        Animate(root.Go, 0.6f, false, L(pop.Go.transform, 0.5f, 1f, 1f, 1f, 0f, 0.35f, Ease.OutBack, move: new Vector2(0, 22)));
        return root.Go;
    }

    private static GameObject Dimmed(string name)
    {
        var root = UiNode.Template(name);
        // The dimmer brings its own canvas on the "UI" sorting layer at order 100 instead of
        // relying on a parent canvas.
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceCamera, "UI", 100);
        var dim = root.AddChild("IMG_dim").Stretch(-40, -40, -40, -40).Image(null, Color.Hex("#160C26").WithAlpha(0.65f));
        // The layer's alpha multiplies the colour's own 0.65, so the fade ends at 0.65 and the
        // scene stays visible beneath.
        Animate(root.Go, 0.25f, false, L(dim.Go.transform, alphaFrom: 0f, alphaTo: 1f));
        return root.Go;
    }

    private static GameObject Support(string name)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 220, 220);
        var pop = root.AddChild("pop").Stretch();
        var figure = pop.AddChild("IMG_support").Anchor(0.5f, 0.5f, 200, 200).Image(PlayArt.Get("hud_support"));
        var bubble = pop.AddChild("IMG_bubble").Anchor(0.5f, 0.5f, 250, 70, 0, -140).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        bubble.AddChild("TXT_say").Stretch(10, 8, 10, 8).Text("Here to help!", 30, PlaceholderArt.Brown, bold: true);
        // In seconds, the figure pops in by 0.39, the bubble follows from 0.39 to 0.78, and the
        // figure pulses once from 0.39 to 1.95. It then stands still for the rest of the pass.
        // Changing the length shifts all of these together.
        Animate(root.Go, 3.9f, false, L(pop.Go.transform, 0f, 1f, 1f, 1f, 0f, 0.1f, Ease.OutBack), L(figure.Go.transform, 1f, 1.06f, curve: Ease.InOutQuad, pingPong: true, start: 0.1f, end: 0.5f),
            L(bubble.Go.transform, 0.3f, 1f, 0f, 1f, 0.1f, 0.2f, Ease.OutBack));
        return root.Go;
    }

    private static GameObject HelpPicture(string name, int force, string caption)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 300, 300);
        var pop = root.AddChild("pop").Stretch();
        // The force number selects the picture by name, so it must match the art: Build passes 0
        // for the helper tiles, 1 for the bomb and 2 for the time.
        var picture = pop.AddChild("IMG_picture").Anchor(0.5f, 0.5f, 220, 220, 0, 20).Image(PlayArt.Get("fx_help_" + force));
        Caption(pop, "TXT_caption", caption, 46, Color.white, Color.Hex("#8E2233"), 320, 60, -110);
        Animate(root.Go, 0.9f, false, L(pop.Go.transform, 0f, 1f, 1f, 1f, 0f, 0.35f, Ease.OutBack), L(picture.Go.transform, spin: 12, curve: Ease.OutCubic));
        return root.Go;
    }

    private static GameObject Passive(string name, int item, string caption)
    {
        var root = UiNode.Template(name).Anchor(0.5f, 0.5f, 200, 200);
        var pop = root.AddChild("pop").Stretch();
        // The item number is part of the art's name; Build passes 5 to 8.
        pop.AddChild("IMG_badge").Anchor(0.5f, 0.5f, 140, 140, 0, 16).Image(PlayArt.Get("hud_passive_" + item));
        Caption(pop, "TXT_caption", caption, 30, Color.white, PlaceholderArt.Brown, 220, 44, -72);
        // The food mark is the item's own child, where the start sequence looks for it; it pops with the badge.
        var food = root.AddChild("food_icon").Anchor(0.5f, 0.5f, 48, 48, 52, 62).Image(PlayArt.Get("hud_food"));
        // The food mark is outside the popping node and needs its own layer. The two layers share
        // the same values, so a change to one has to be made to the other to keep them in step.
        Animate(root.Go, 0.3f, false, L(pop.Go.transform, 0f, 1f, 1f, 1f, 0f, 1f, Ease.OutBack), L(food.Go.transform, 0f, 1f, 1f, 1f, 0f, 1f, Ease.OutBack));
        return root.Go;
    }

    // --- the layer itself ---

    private static GameObject BuildLayer()
    {
        var root = GameObject.CreateAsset("GameEffect", rect: false);
        root.layer = GameMain.EFFECT_LAYER;
        var effect = root.AddComponent<GameEffect>();
        var canvasNode = UiNode.Template("GUIEffectCanvas");
        canvasNode.Go.transform.SetParent(root.transform, false);
        canvasNode.Go.layer = GameMain.EFFECT_LAYER;
        // GameEffect receives its canvas here instead of searching for it. The canvas draws on the
        // "Effect" sorting layer at order 10.
        effect._guiEffectCanvas = GameCanvas.Add(canvasNode.Go, RenderMode.ScreenSpaceCamera, "Effect", 10);
        return root;
    }
}
