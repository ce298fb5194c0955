namespace TwinTiles.Framework.Util;

/// <summary>
/// Packs pictures into one fixed-size texture at run time and hands out a sprite per picture.
/// Places come from a binary-tree packer; the atlas never grows and never frees space.
/// </summary>
public sealed class DynamicTexture
{
    /// <summary>A rectangle of the packing tree: a leaf, or a node split into two parts.</summary>
    public sealed class TextureNode
    {
        public Rect rect;
        public TextureNode? leftNode;
        public TextureNode? rightNode;
        public bool filled;

        public TextureNode(Rect inRect) => rect = inRect;

        /// <summary>The leaf that will hold a rectangle of <paramref name="inRect"/>'s size (position ignored); null when there is no room.</summary>
        public TextureNode? InsertRect(Rect inRect)
        {
            if (leftNode != null || rightNode != null)
                return leftNode?.InsertRect(inRect) ?? rightNode?.InsertRect(inRect);
            if (filled || !FitsIn(rect, inRect)) return null;
            if (SameSizeAs(rect, inRect))
            {
                filled = true;
                return this;
            }
            float dw = rect.width - inRect.width;
            float dh = rect.height - inRect.height;
            if (dw > dh)
            {
                leftNode = new TextureNode(new Rect(rect.x, rect.y, inRect.width, rect.height));
                rightNode = new TextureNode(new Rect(rect.x + inRect.width, rect.y, rect.width - inRect.width, rect.height));
            }
            else
            {
                leftNode = new TextureNode(new Rect(rect.x, rect.y, rect.width, inRect.height));
                rightNode = new TextureNode(new Rect(rect.x, rect.y + inRect.height, rect.width, rect.height - inRect.height));
            }
            return leftNode.InsertRect(inRect);
        }

        public static bool FitsIn(Rect inRect1, Rect inRect2) => inRect1.width >= inRect2.width && inRect1.height >= inRect2.height;

        public static bool SameSizeAs(Rect inRect1, Rect inRect2) => inRect1.width == inRect2.width && inRect1.height == inRect2.height;
    }

    private readonly TextureNode _textureNode;
    private readonly Texture2D _texture;
    // Every atlas pixel, rows from the bottom.
    private readonly Color32[] _textureArr;
    private readonly Sprite _sheet;
    private readonly int _border;
    private readonly Dictionary<string, Sprite> _dic = new(StringComparer.Ordinal);

    public DynamicTexture(int inWidth, int inHeight, int inBorder)
    {
        _textureNode = new TextureNode(new Rect(0, 0, inWidth, inHeight));
        _texture = new Texture2D(inWidth, inHeight) { name = "DynamicTexture" };
        _textureArr = new Color32[inWidth * inHeight];
        _sheet = Sprite.Create(_texture, new Rect(0, 0, inWidth, inHeight), new Vector2(0.5f, 0.5f), 1f);
        _border = inBorder;
    }

    public Sprite sheet => _sheet;
    public Texture2D texture => _texture;
    internal TextureNode root => _textureNode;

    /// <summary>Packs the picture under its texture's name; a known name or a picture that does not fit is ignored.</summary>
    public void SetTexture(Texture2D inTexture)
    {
        if (_dic.ContainsKey(inTexture.name)) return;
        int w = inTexture.width, h = inTexture.height;
        var node = _textureNode.InsertRect(new Rect(0, 0, w + 2 * _border, h + 2 * _border));
        if (node == null) return;

        int atlasW = _texture.width;
        int ox = (int)node.rect.x + _border, oy = (int)node.rect.y + _border;
        var src = inTexture.RawPixels;
        for (int i = 0; i < w * h; i++)
        {
            int row = i / w, col = i % w;
            int s = ((h - 1 - row) * w + col) * 4;   // the source keeps its rows from the top
            _textureArr[(oy + row) * atlasW + ox + col] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
        }
        Upload();

        var sprite = Sprite.Create(_texture, node.rect, new Vector2(0.5f, 0.5f), 1f);
        sprite.name = inTexture.name;
        _dic[inTexture.name] = sprite;
    }

    private void Upload()
    {
        int w = _texture.width, h = _texture.height;
        var dst = _texture.RawPixels;
        for (int row = 0; row < h; row++)
        {
            int d = (h - 1 - row) * w * 4;
            for (int col = 0; col < w; col++, d += 4)
            {
                var c = _textureArr[row * w + col];
                dst[d] = c.r; dst[d + 1] = c.g; dst[d + 2] = c.b; dst[d + 3] = c.a;
            }
        }
        _texture.Apply();
    }

    public Sprite? GetSprite(string inTextureName) => _dic.TryGetValue(inTextureName, out var s) ? s : null;
}
