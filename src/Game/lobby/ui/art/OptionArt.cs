/*
 * Draws the options' switch and icon sprites in code, on first request, and keeps them in an
 * atlas. Get looks a name up in the atlas, draws it through Make if it is not there, and hands
 * names that Make does not know to PlaceholderArt. One static lock covers both the creation of the
 * instance and each Get, so lookup and drawing happen as one step.
 */
using TwinTiles.Engine.Art;
using TwinTiles.Framework.Art;

namespace TwinTiles.Lobby.UI.Art;

/// <summary>
/// The options' switch pictures: the on and off backgrounds, and for each switch (push, mailbox notices, music,
/// sound effects) its on picture and its off picture, crossed out, in the order the popup's lists keep them.
/// </summary>
public sealed class OptionArt
{
    public static readonly string[] Backgrounds = { "option/switch_on", "option/switch_off" };
    /// <summary>
    /// The order carries meaning: Make reads the state and the shape from a name's index, so each
    /// pair stays together with its on picture first.
    /// </summary>
    public static readonly string[] Icons =
    {
        "option/push_on", "option/push_off", "option/message_on", "option/message_off",
        "option/bgm_on", "option/bgm_off", "option/sfx_on", "option/sfx_off",
    };

    private readonly SpriteAtlas _atlas = new("option", 512);
    private static OptionArt? s_instance;
    private static readonly object s_lock = new();

    public static OptionArt Instance
    {
        get { lock (s_lock) return s_instance ??= new OptionArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get(name);
    }

    private Sprite? Make(string name)
    {
        if (name == Backgrounds[0]) return Switch(name, Color.Hex("#8CE99A"), Color.Hex("#37B24D"));
        if (name == Backgrounds[1]) return Switch(name, Color.Hex("#DDD2C2"), Color.Hex("#A8998A"));
        int at = Array.IndexOf(Icons, name);
        if (at < 0) return null;
        // For "option/bgm_off" the index is 5: 5 % 2 = 1 means off, and 5 / 2 = 2 picks the note.
        bool off = at % 2 == 1;
        Sdf shape = (at / 2) switch
        {
            // A bell, an envelope, a note, a speaker.
            0 => Shapes.Union(Shapes.RoundedRect(new Rect(12, 10, 24, 24), 10), Shapes.RoundedRect(new Rect(8, 28, 32, 6), 3), Shapes.Circle(new Vector2(24, 38), 4)),
            1 => Shapes.Subtract(Shapes.RoundedRect(new Rect(6, 12, 36, 26), 4), Shapes.Capsule(new Vector2(9, 15), new Vector2(24, 26), 2.2f)),
            2 => Shapes.Union(Shapes.Circle(new Vector2(17, 34), 7), Shapes.RoundedRect(new Rect(21, 8, 5, 27), 2), Shapes.RoundedRect(new Rect(21, 8, 16, 6), 2)),
            _ => Shapes.Union(Shapes.RoundedRect(new Rect(8, 18, 10, 12), 2), Shapes.Polygon(new[] { new Vector2(16, 18), new Vector2(30, 8), new Vector2(30, 40), new Vector2(16, 30) })),
        };
        var color = off ? Color.Hex("#9C8B7A") : PlaceholderArt.Brown;
        var c = new PixelCanvas(48, 48);
        c.Fill(shape, color);
        // Filled after the shape, so that the slash lies over it.
        if (off) c.Fill(Shapes.Capsule(new Vector2(8, 8), new Vector2(40, 40), 3f), PlaceholderArt.Berry);
        return _atlas.Add(name, c);
    }

    private Sprite Switch(string name, Color top, Color bottom)
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        // The dark disc spans y 4 to 96 and the face drawn over it 2 to 92, which leaves a rim of
        // shade that is deepest, 4 units, at the bottom and absent at the top.
        c.Fill(Shapes.Circle(new Vector2(48, 50), 46), Color.Lerp(bottom, Color.black, 0.2f));
        c.Fill(Shapes.Circle(new Vector2(48, 47), 45), new Paint(top, bottom), gradientTop: 2, gradientBottom: s - 2);
        return _atlas.Add(name, c);
    }
}
