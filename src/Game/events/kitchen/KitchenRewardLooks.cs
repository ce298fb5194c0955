using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;

namespace TwinTiles.Events.Kitchen;

/// <summary>
/// The kitchen contest's clips on the placeholder pictures: the reward box breathing ("idle") and shaking open over
/// the presentation's wait ("open"), glints drifting round the box and fireworks above it while a reward waits, and
/// a member row's nod as the player's row passes it. States are added to each copy, since clones carry no states.
/// </summary>
public static class KitchenRewardLooks
{
    public const string Idle = "idle", Open = "open", Play = "play";
    public const float IdleSeconds = 1.2f, SparkleSeconds = 1.4f, FireworkSeconds = 1.8f;
    /// <summary>The share of "open" from which the lid is off: after the shake and a squash.</summary>
    public const float LidOff = 0.45f;
    public const int Bands = 4, SparkleCount = 10, FireworkBursts = 3, FireworkSparks = 8;

    /// <summary>The reward box's frames by band: the four closed boxes, then the same four open.</summary>
    public static Sprite[] BoxFrames(int size = 0) =>
        ContestArt.Instance.All(new[] { "reward/box_1", "reward/box_2", "reward/box_3", "reward/box", "reward/box_1_open", "reward/box_2_open", "reward/box_3_open", "reward/box_open" }, size);

    /// <summary>Glints under the node, named IMG_spark_0.., for a sparkle or firework state to move.</summary>
    public static UiNode Sparks(UiNode node, int count, float size)
    {
        var glint = ContestArt.Instance.Get("reward/sparkle");
        for (int i = 0; i < count; i++) node.AddChild("IMG_spark_" + i).Anchor(0.5f, 0.5f, size, size).Image(glint, Color.white.WithAlpha(0f));
        return node;
    }

    /// <summary>
    /// "idle" breathes with the closed box; "open" shakes harder (the first 0.3), squashes, then pops the open box up
    /// with the glow behind it turning in; each state is a pure function of its time.
    /// </summary>
    public static void AddBoxStates(Animator animator, float openSeconds)
    {
        var t = animator.transform;
        var box = animator.GetComponentInChildren<AbcSprites>(true);
        var glow = animator.transform.Find("IMG_glow")?.GetComponent<Image>();
        void Frame(bool open)
        {
            if (box != null && box.currentLabel >= 0) box.GotoAndStop(box.currentLabel % Bands + (open ? Bands : 0));
        }
        void Glow(float alpha, float turn, float scale)
        {
            if (glow == null) return;
            glow.color = glow.color.WithAlpha(alpha);
            glow.rectTransform.localEulerAngles = new Vector3(0, 0, turn);
            glow.rectTransform.localScale = new Vector3(scale, scale, 1);
        }
        animator.AddState(Idle, IdleSeconds, true, (n, _) =>
        {
            float s = 1 + 0.04f * MathF.Sin(n * MathF.Tau);
            t.localScale = new Vector3(s, s, 1);
            t.localEulerAngles = Vector3.Zero;
            Frame(false);
            Glow(0, 0, 1);
        });
        animator.AddState(Open, openSeconds, false, (n, _) =>
        {
            if (n < 0.3f)
            {
                float k = n / 0.3f;
                t.localEulerAngles = new Vector3(0, 0, 10 * MathF.Sin(k * 4 * MathF.Tau) * k);
                t.localScale = new Vector3(1 + 0.06f * k, 1 + 0.06f * k, 1);
            }
            else if (n < LidOff)
            {
                float k = (n - 0.3f) / (LidOff - 0.3f);
                t.localEulerAngles = Vector3.Zero;
                t.localScale = new Vector3(1.06f + 0.14f * k, 1.06f - 0.2f * k, 1);
            }
            else
            {
                float k = Math.Min(1, (n - LidOff) / 0.15f);
                float s = 1.3f - 0.15f * k;
                t.localEulerAngles = Vector3.Zero;
                t.localScale = new Vector3(s, s, 1);
            }
            Frame(n >= LidOff);
            float g = Math.Clamp((n - LidOff) / 0.1f, 0, 1);
            Glow(0.9f * g, (n - LidOff) * 120, 0.6f + 0.6f * Math.Min(1, (n - LidOff) / 0.3f));
        });
    }

    /// <summary>"play": the glints drift out from round the box on their own rays, growing and fading, in a loop.</summary>
    public static void AddSparkleState(Animator animator, float from, float reach)
    {
        var sparks = Glints(animator);
        animator.AddState(Play, SparkleSeconds, true, (n, _) =>
        {
            for (int i = 0; i < sparks.Length; i++)
            {
                float f = Frac(n + i * 0.37f);
                float angle = (i * 360f / sparks.Length + 15) * MathF.PI / 180;
                float s = 0.5f + 0.7f * MathF.Sin(f * MathF.PI);
                Place(sparks[i], new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (from + reach * f), s, f * 180, f < 0.2f ? f / 0.2f : 1 - (f - 0.2f) / 0.8f, Gold);
            }
        });
    }

    private static readonly Vector2[] BurstAt = { new(-170, 10), new(170, 0), new(0, 40) };
    private static readonly Color[] BurstTint = { Color.Hex("#FFB000"), Color.Hex("#FF6B8A"), Color.Hex("#4DABF7") };
    private static readonly Color Gold = Color.Hex("#FFC83D");

    /// <summary>"play": three bursts in turn, each spark flying out on its own ray and fading before the next round.</summary>
    public static void AddFireworkState(Animator animator)
    {
        var sparks = Glints(animator);
        animator.AddState(Play, FireworkSeconds, true, (n, _) =>
        {
            for (int j = 0; j < sparks.Length; j++)
            {
                int b = j / FireworkSparks % FireworkBursts, s = j % FireworkSparks;
                float f = Frac(n - b / (float)FireworkBursts);
                if (f > 0.7f)
                {
                    Place(sparks[j], BurstAt[b], 0, 0, 0, BurstTint[b]);
                    continue;
                }
                float k = f / 0.7f, angle = s * MathF.Tau / FireworkSparks;
                float r = 70 * (1 - (1 - k) * (1 - k));
                Place(sparks[j], BurstAt[b] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, 0.8f - 0.4f * k, 0, k < 0.1f ? k / 0.1f : 1 - (k - 0.1f) / 0.9f, BurstTint[b]);
            }
        });
    }

    /// <summary>A passed row nods once over its slide.</summary>
    public static void AddRowState(Animator animator)
    {
        var t = animator.transform;
        animator.AddState(EventChangeRank.RowState, EventChangeRank.RowSlide, false, (n, _) =>
        {
            float k = MathF.Sin(n * MathF.PI);
            t.localScale = new Vector3(1 - 0.03f * k, 1 - 0.12f * k, 1);
        });
    }

    private static Image[] Glints(Animator animator) =>
        animator.GetComponentsInChildren<Image>(true).Where(i => i.name.StartsWith("IMG_spark_", StringComparison.Ordinal)).ToArray();

    private static float Frac(float x) => x - MathF.Floor(x);

    private static void Place(Image spark, Vector2 at, float scale, float turn, float alpha, Color tint)
    {
        var rt = spark.rectTransform;
        rt.anchoredPosition = at;
        rt.localScale = new Vector3(scale, scale, 1);
        rt.localEulerAngles = new Vector3(0, 0, turn);
        spark.color = tint.WithAlpha(Math.Clamp(alpha, 0, 1));
    }
}
