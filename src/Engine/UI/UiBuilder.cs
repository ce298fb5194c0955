/*
 * Wraps one GameObject per node and shapes it through chained calls that act on it at once; there
 * is no final build step. A tree starts from Template or Live and grows through Child, which stays
 * on the parent, or AddChild, which moves on to the new node. Order matters where calls touch the
 * same component: Image and Text set raycastTarget, and Button looks for a graphic that is already
 * there.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A small fluent builder for UI trees: named nodes with rect layout, graphics and children.
/// Templates are built as assets (outside every scene) and cloned with Instantiate.
/// </summary>
public sealed class UiNode
{
    public GameObject Go { get; }
    /// <summary>
    /// The cast throws if the transform is not a RectTransform, so nodes are made only through the
    /// UI factories.
    /// </summary>
    public RectTransform Rect => (RectTransform)Go.transform;

    private UiNode(GameObject go) => Go = go;

    /// <summary>A template root, kept outside every scene.</summary>
    public static UiNode Template(string name) => new(GameObject.CreateAsset(name, rect: true));

    /// <summary>A live node under <paramref name="parent"/> (or at the scene root).</summary>
    public static UiNode Live(string name, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        return new UiNode(go);
    }

    /// <summary>
    /// Lets a finished chain be passed or assigned where a GameObject is expected.
    /// </summary>
    public static implicit operator GameObject(UiNode n) => n.Go;

    /// <summary>Adds a named child node and lets <paramref name="build"/> shape it.</summary>
    public UiNode Child(string name, Action<UiNode>? build = null)
    {
        var child = new UiNode(GameObject.CreateUI(name, Go.transform));
        // The child is already parented when build runs, so build can reach its ancestors.
        build?.Invoke(child);
        return this;
    }

    /// <summary>Adds a named child node and returns it.</summary>
    public UiNode AddChild(string name)
    {
        return new UiNode(GameObject.CreateUI(name, Go.transform));
    }

    public UiNode Anchor(float x, float y, float w, float h, float px = 0, float py = 0)
    {
        Rect.Anchor(new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        return this;
    }

    public UiNode Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Rect.Stretch(left, bottom, right, top);
        return this;
    }

    public UiNode Size(float w, float h) { Rect.sizeDelta = new Vector2(w, h); return this; }
    public UiNode Pos(float x, float y) { Rect.anchoredPosition = new Vector2(x, y); return this; }
    public UiNode Pivot(float x, float y) { Rect.pivot = new Vector2(x, y); return this; }
    /// <summary>
    /// Scales x and y only; z stays 1.
    /// </summary>
    public UiNode Scale(float s) { Rect.localScale = new Vector3(s, s, 1); return this; }
    public UiNode Active(bool active) { Go.SetActive(active); return this; }

    public UiNode Image(Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple, bool raycast = false)
    {
        // An existing Image is reused, so a second call restyles it, and arguments left out return
        // to their defaults. Called after Button, it turns raycastTarget off again unless raycast
        // is true.
        var img = Go.GetComponent<Image>() ?? Go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.type = type;
        img.raycastTarget = raycast;
        return this;
    }

    public UiNode Text(string text, int size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Go.GetComponent<Text>() ?? Go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.white;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Labels let clicks through to what lies behind them; a later Button on the same node
        // turns this back on.
        t.raycastTarget = false;
        return this;
    }

    public UiNode Outline(Color color, float distance = 2f)
    {
        var o = Go.AddComponent<Outline>();
        o.effectColor = color;
        // The y offset is negated: the default 2 gives (2, -2).
        o.effectDistance = new Vector2(distance, -distance);
        return this;
    }

    public UiNode Shadow(Color color, float dx = 0, float dy = -3)
    {
        var s = Go.AddComponent<Shadow>();
        s.effectColor = color;
        s.effectDistance = new Vector2(dx, dy);
        return this;
    }

    public UiNode Button(Action<Button>? setup = null, Selectable.Transition transition = Selectable.Transition.Scale)
    {
        // Call Image or Text first: the button takes the graphic the node has now, and without one
        // targetGraphic stays null.
        var g = Go.GetComponent<Graphic>();
        if (g != null) g.raycastTarget = true;
        var b = Go.AddComponent<Button>();
        b.transition = transition;
        b.targetGraphic = g;
        // Runs last, so setup can override the transition and target set above.
        setup?.Invoke(b);
        return this;
    }

    public UiNode Add<T>(Action<T>? setup = null) where T : Component
    {
        var c = Go.AddComponent<T>();
        setup?.Invoke(c);
        return this;
    }

    /// <summary>
    /// The ! only silences the compiler; a missing component still comes back as null.
    /// </summary>
    public T Get<T>() where T : class => Go.GetComponent<T>()!;
}
