/*
 * Poses a picture from code through five named animator states. Awake gives the animator a length,
 * a loop flag and a callback for each state; the callback receives the normalized time of the pass
 * and writes the pose onto Art, or does nothing while Art is null.
 */
namespace TwinTiles.Play.Effects;

/// <summary>
/// The walking dust's figure: its animator knows the states the walk plays ("move_angry" shakes, "move_left" and
/// "move_right" waddle facing the way, "move_back" and "move_front" squash as it changes rows).
/// </summary>
public sealed class DustFigure : MonoBehaviour
{
    public static readonly string[] States = { "move_angry", "move_left", "move_right", "move_back", "move_front" };

    public Transform? Art;
    private SpriteRenderer? _sprite;

    protected override void Awake()
    {
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        // Looked up once, so Art has to be set before Awake; otherwise Waddle still sways but
        // skips the flip.
        _sprite = Art?.GetComponent<SpriteRenderer>();
        animator.AddState("move_angry", 0.25f, true, Angry);
        animator.AddState("move_left", 0.2f, true, (n, _) => Waddle(n, left: true));
        animator.AddState("move_right", 0.2f, true, (n, _) => Waddle(n, left: false));
        animator.AddState("move_back", 0.05f, false, (n, _) => Squash(n, 1.15f));
        animator.AddState("move_front", 0.05f, false, (n, _) => Squash(n, 0.85f));
    }

    private void Angry(float n, float weight)
    {
        if (Art == null) return;
        float wobble = MathF.Sin(n * MathF.Tau * 2f);
        Art.localEulerAngles = new Vector3(0, 0, wobble * 12f);
        Art.localScale = new Vector3(1.1f + 0.08f * wobble, 1.1f - 0.08f * wobble, 1);
    }

    private void Waddle(float n, bool left)
    {
        if (Art == null) return;
        if (_sprite != null) _sprite.flipX = left;
        Art.localEulerAngles = new Vector3(0, 0, MathF.Sin(n * MathF.Tau) * 8f);
        Art.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(n * MathF.Tau)) * 4f, 0);
        Art.localScale = Vector3.One;
    }

    private void Squash(float n, float height)
    {
        if (Art == null) return;
        // The sine rises from 0 to 1 and falls back, so with height 1.15 the middle of the pass is
        // 1.15 tall and 0.85 wide, and both ends return to 1.
        float s = 1f + (height - 1f) * MathF.Sin(n * MathF.PI);
        Art.localScale = new Vector3(2f - s, s, 1);
    }
}
