namespace TwinTiles.Framework.Popup;

/// <summary>A list of pictures looked up by name (item icons, tutorial pages, block and mission pictures).</summary>
public sealed class SpriteImport : MonoBehaviour
{
    public List<Sprite> m_Sprites = new();
    public bool m_Ascending;
    public bool m_AscendingSymbol;

    /// <summary>The first picture whose name is exactly <paramref name="name"/>, or none.</summary>
    public Sprite? GetSprite(string? name)
    {
        if (name == null) return null;
        foreach (var s in m_Sprites)
            if (s != null && s.name == name) return s;
        return null;
    }
}
