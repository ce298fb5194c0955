/*
 * Draws a line of text from sprites, with SpriteRenderers or UI Images as the character objects.
 * Awake pools the existing children, then fills _bitmapTextDic from the sprite list or, if that is
 * empty, from a resources folder. Changes made through the property setters go to ProcessText,
 * which returns the shown characters to the pool, takes objects back for the new text and places
 * them from left to right starting at 0. ProcessAlignment then shifts the whole line and records
 * its outer edges.
 */
using System.Text;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

public enum EBitmapFontType { SPRITE = 0, IMAGE = 1 }

public enum BitmapFontAlignment { Left = 0, Center = 1, Right = 2 }

/// <summary>
/// A line of text drawn with one sprite per character (sprite name = prefix + character): world-space
/// sprites or UI images. Character objects are pooled and the line is laid out again on every change.
/// </summary>
public class QELBitmapFont : QELBehaviour
{
    public bool hasInitFont;
    [SerializeField] protected List<Sprite> _spriteList = new();
    [SerializeField] protected string _textSpritePath = string.Empty;
    [SerializeField] protected string _prefix = string.Empty;
    [SerializeField] protected string _text = string.Empty;
    [SerializeField] protected string _sortingLayerName = "Default";
    [SerializeField] protected int _sortingOrder;
    [SerializeField] protected float _spaceBarSpace = 10f;
    [SerializeField] protected float _letterSpacing = 1f;
    [SerializeField] protected BitmapFontAlignment _alignment = BitmapFontAlignment.Right;
    [SerializeField] protected Color _tintColor = Color.white;
    protected float _leftPosX, _rightPosX;
    /// <summary>
    /// Keyed by the full sprite name, prefix included, so a new prefix picks other sprites without
    /// reloading the set.
    /// </summary>
    protected readonly Dictionary<string, Sprite> _bitmapTextDic = new(StringComparer.Ordinal);
    protected readonly Stack<GameObject> _characterPool = new();
    /// <summary>
    /// The drawn characters from left to right. A character without a sprite has no entry, so an
    /// index here can differ from the index in the text.
    /// </summary>
    protected readonly List<GameObject> _characterList = new();
    protected float _textWidth;
    [SerializeField] protected EBitmapFontType _bitmapFontType = EBitmapFontType.SPRITE;
    protected readonly StringBuilder _strBuilder = new();

    /// <summary>Sets the character set and the mode before the component wakes (screens built in code).</summary>
    public void Setup(IEnumerable<Sprite> sprites, EBitmapFontType type, string prefix = "", string text = "", string folder = "")
    {
        // Stores the values without laying anything out; Awake builds the dictionary and the line
        // from them.
        _spriteList = sprites.ToList(); _bitmapFontType = type; _prefix = prefix; _text = text; _textSpritePath = folder;
    }

    public string text
    {
        get => _text;
        set { if (_text == value) return; _text = value; ProcessText(); }
    }

    public string prefix
    {
        get => _prefix;
        set { if (_prefix == value) return; _prefix = value; ProcessText(); }
    }

    public float spaceBarSpace { get => _spaceBarSpace; set { _spaceBarSpace = value; ProcessText(); } }
    public float letterSpacing { get => _letterSpacing; set { _letterSpacing = value; ProcessText(); } }
    public BitmapFontAlignment alignment { get => _alignment; set { _alignment = value; ProcessText(); } }
    public Color tintColor { get => _tintColor; set { _tintColor = value; ProcessText(); } }

    /// <summary>
    /// The edges are kept in local units and converted on reading, so they follow the object when
    /// it moves or scales without a new layout.
    /// </summary>
    public float leftPosX => base.transform.TransformPoint(new Vector3(_leftPosX, 0, 0)).X;
    public float rightPosX => base.transform.TransformPoint(new Vector3(_rightPosX, 0, 0)).X;
    public float localLeftPosX => _leftPosX;
    public float localRightPosX => _rightPosX;
    public IReadOnlyList<GameObject> characters => _characterList;

    public float GetTextWidth() => _textWidth;

    protected override void Awake()
    {
        foreach (var child in base.transform)
        {
            // Every direct child is taken as a spare character object, so anything else placed
            // under this object would be hidden and reused as a letter.
            child.gameObject.SetActive(false);
            _characterPool.Push(child.gameObject);
        }
        if (_spriteList.Count == 0) SetTextResources(_textSpritePath);
        else
        {
            // Dead sprites are skipped and a repeated name keeps the last one, unlike the folder
            // path, which keeps the first.
            foreach (var sp in _spriteList)
                if (sp.IsAlive()) _bitmapTextDic[sp.name] = sp;
            ProcessText();
        }
    }

    /// <summary>Loads the character set from a resources folder; a name met twice keeps the first and is logged.</summary>
    public void SetTextResources(string resourcesFolderPath)
    {
        _textSpritePath = resourcesFolderPath ?? string.Empty;
        _bitmapTextDic.Clear();
        foreach (var sp in Resources.LoadAll(_textSpritePath))
        {
            if (!_bitmapTextDic.TryAdd(sp.name, sp))
                QelDebug.LogError(string.Format("{0} - same key error.", sp.name));
        }
        ProcessText();
    }

    protected void ProcessText()
    {
        // Everything shown goes back to the pool first, so the new line reuses these objects
        // before creating more.
        foreach (var go in _characterList)
        {
            go.SetActive(false);
            _characterPool.Push(go);
        }
        _characterList.Clear();
        if (string.IsNullOrEmpty(_text)) return;
        float width = 0;
        foreach (var c in _text)
        {
            _strBuilder.Clear().Append(_prefix).Append(c);
            var name = _strBuilder.ToString();
            float advance;
            // Any character without a sprite, not just a space, leaves a gap of _spaceBarSpace and
            // uses no object.
            if (_bitmapTextDic.TryGetValue(name, out var sprite))
            {
                var go = TakeCharacter();
                go.name = name;
                float w = sprite.size.X;
                Dress(go, sprite, w);
                // The position is the sprite's centre, with the letter spacing in front of it. For
                // widths 20 and 30 and a spacing of 1, the centres are 11 and 37, and the total
                // width is 52.
                go.transform.localPosition = new Vector3(width + _letterSpacing + w / 2, 0, 0);
                _characterList.Add(go);
                advance = w;
            }
            else advance = _spaceBarSpace;
            width += advance + _letterSpacing;
        }
        _textWidth = width;
        ProcessAlignment();
    }

    private GameObject TakeCharacter()
    {
        while (_characterPool.Count > 0)
        {
            var pooled = _characterPool.Pop();
            // A pooled object may have been destroyed in the meantime; it is dropped and the next
            // one is tried.
            if (!pooled.IsAlive()) continue;
            pooled.SetActive(true);
            return pooled;
        }
        var go = _bitmapFontType == EBitmapFontType.IMAGE ? GameObject.CreateUI("char", base.transform) : new GameObject("char").WithParent(base.transform);
        return go;
    }

    private void Dress(GameObject go, Sprite sprite, float width)
    {
        if (_bitmapFontType == EBitmapFontType.IMAGE)
        {
            // A pooled object may be a child that came with the screen and lacks the component, so
            // it is added on first use. The sprite and tint are set again each time because the
            // object may have shown another letter.
            var img = go.GetComponent<Image>() ?? go.AddComponent<Image>();
            img.sprite = sprite;
            img.color = _tintColor;
            // Keeps the letters from catching pointer events meant for controls behind them.
            img.raycastTarget = false;
            ((RectTransform)go.transform).sizeDelta = sprite.size;
        }
        else
        {
            var r = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = _tintColor;
            r.sortingLayerName = _sortingLayerName;
            r.sortingOrder = _sortingOrder;
        }
    }

    /// <summary>Shifts the line for its alignment and finds its outer edges (0 and 0 when nothing is shown).</summary>
    protected void ProcessAlignment()
    {
        // Moves the origin from the line's left end to its middle or right end. In the example of
        // widths 20 and 30, Right shifts by -52 to centres -41 and -15, and Center shifts by -26
        // to -15 and 11.
        float offset = _alignment switch
        {
            BitmapFontAlignment.Center => -_textWidth / 2,
            BitmapFontAlignment.Right => -_textWidth,
            _ => 0,
        };
        foreach (var go in _characterList)
        {
            var p = go.transform.localPosition;
            go.transform.localPosition = new Vector3(p.X + offset, p.Y, p.Z);
        }
        if (_characterList.Count == 0)
        {
            _leftPosX = _rightPosX = 0;
            return;
        }
        // The edges come from the outermost drawn sprites, so gaps at either end count in
        // _textWidth but not here. Right alignment in that example gives -51 and 0: the leading
        // letter spacing lies outside the left edge.
        var first = _characterList[0];
        var last = _characterList[^1];
        _leftPosX = first.transform.localPosition.X - CharWidth(first) / 2;
        _rightPosX = last.transform.localPosition.X + CharWidth(last) / 2;
    }

    // The width in the layout's own units, so the edges match the positions.
    private float CharWidth(GameObject go)
    {
        if (_bitmapFontType == EBitmapFontType.IMAGE) return ((RectTransform)go.transform).rect.width;
        // A missing renderer or sprite counts as width 0, which puts the edge at the character's
        // centre.
        return go.GetComponent<SpriteRenderer>()?.sprite?.size.X ?? 0;
    }
}
