using System.IO.Compression;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Startup.Bundles;

/// <summary>
/// The desktop's asset bundle: a zip archive of data only, a "manifest.json" naming its assets, object templates
/// as JSON node trees and pictures as PNG. Nothing in it is ever run: a template may name only a popup class of
/// the game that loads from bundles, and any other kind of entry refuses the whole bundle. A picture may name parts of
/// itself ("sprites": name and pixel rectangle from its bottom-left), the sprites of a sheet.
/// </summary>
public sealed class DesktopBundle
{
    public const string Format = "twintiles-bundle/1";
    public const string ManifestName = "manifest.json";
    public const int MaxEntries = 64;
    public const long MaxEntryBytes = 4 * 1024 * 1024;
    private const int MaxDepth = 16;

    private readonly Dictionary<string, JsonObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(string name, Rect rect)>> _sheets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    public string Name { get; }
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public IReadOnlyCollection<string> PictureNames => _pictures.Keys;

    private DesktopBundle(string name) => Name = name;

    /// <summary>Reads a bundle file; null, with the reason, for anything that is not a whole bundle of this format.</summary>
    public static DesktopBundle? Read(string file, out string? problem)
    {
        problem = null;
        try
        {
            using var zip = ZipFile.OpenRead(file);
            if (zip.Entries.Count > MaxEntries) { problem = "too many entries"; return null; }
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (!IsPlainName(e.FullName)) { problem = "an entry has an unsafe name"; return null; }
                var ext = Path.GetExtension(e.FullName).ToLowerInvariant();
                if (ext is not (".json" or ".png")) { problem = "an entry is neither JSON nor PNG"; return null; }
                if (e.Length > MaxEntryBytes) { problem = "an entry is too large"; return null; }
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                if (ms.Length > MaxEntryBytes) { problem = "an entry is too large"; return null; }
                entries[e.FullName] = ms.ToArray();
            }
            if (!entries.TryGetValue(ManifestName, out var manifestBytes)) { problem = "no manifest"; return null; }
            if (JsonNode.Parse(manifestBytes) is not JsonObject manifest || manifest["format"]?.ToString() != Format)
            {
                problem = "not of the format " + Format;
                return null;
            }
            var bundle = new DesktopBundle(Path.GetFileName(file));
            foreach (var asset in (manifest["assets"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                var name = asset["name"]?.ToString() ?? string.Empty;
                var entry = asset["file"]?.ToString() ?? string.Empty;
                if (name.Length == 0 || !entries.TryGetValue(entry, out var bytes)) { problem = "an asset names no entry"; return null; }
                switch (asset["type"]?.ToString())
                {
                    case "template" when JsonNode.Parse(bytes) is JsonObject tree: bundle._templates[name] = tree; break;
                    case "picture" when entry.EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                        bundle._pictures[name] = bytes;
                        if (asset["sprites"] is JsonArray parts) bundle._sheets[name] = SheetParts(parts);
                        break;
                    default: problem = "asset " + name + " is of no known kind"; return null;
                }
            }
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            problem = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    private static List<(string name, Rect rect)> SheetParts(JsonArray parts)
    {
        var list = new List<(string, Rect)>();
        foreach (var part in parts.OfType<JsonObject>())
            if (part["name"]?.ToString() is { Length: > 0 } n && Floats(part["rect"]) is { Length: 4 } r && r[2] > 0 && r[3] > 0)
                list.Add((n, new Rect(r[0], r[1], r[2], r[3])));
        return list;
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and < 200 && !name.StartsWith('/') && !name.Contains('\\') && !name.Contains(':')
        && name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    /// <summary>The asset of that name and type (a template as <see cref="GameObject"/>, a picture as <see cref="Sprite"/>), made once.</summary>
    public T? Load<T>(string name) where T : EngineObject
    {
        var key = typeof(T).Name + "," + name;
        if (_loaded.TryGetValue(key, out var made)) return made as T;
        EngineObject? obj = null;
        if (typeof(T) == typeof(Sprite) && _pictures.ContainsKey(name)) obj = Picture(name);
        else if (typeof(T) == typeof(GameObject) && _templates.TryGetValue(name, out var tree)) obj = BuildTemplate(name, tree);
        if (obj == null) return null;
        _loaded[key] = obj;
        return obj as T;
    }

    /// <summary>Every asset of the bundle that is a <typeparamref name="T"/>.</summary>
    public IEnumerable<T> LoadAll<T>() where T : EngineObject
    {
        var names = typeof(T) == typeof(Sprite) ? _pictures.Keys : typeof(T) == typeof(GameObject) ? _templates.Keys : Enumerable.Empty<string>();
        foreach (var n in names.ToList())
            if (Load<T>(n) is { } o) yield return o;
    }

    /// <summary>Every asset of the bundle by name, templates then pictures.</summary>
    public IEnumerable<(string name, EngineObject asset)> LoadAll()
    {
        foreach (var n in _templates.Keys.ToList())
            if (Load<GameObject>(n) is { } t) yield return (n, t);
        foreach (var n in _pictures.Keys.ToList())
            if (Load<Sprite>(n) is { } p) yield return (n, p);
    }

    /// <summary>
    /// The sprites a picture holds: each named part of it, or the whole picture when it names none; empty when the
    /// bundle has no picture of that name. Made anew at each call, on the picture's one texture.
    /// </summary>
    public Sprite[] SubSprites(string name)
    {
        if (Load<Sprite>(name) is not { } whole) return [];
        if (!_sheets.TryGetValue(name, out var parts) || parts.Count == 0) return [whole];
        var tex = whole.texture;
        var bounds = new Rect(0, 0, tex.width, tex.height);
        var sprites = new List<Sprite>();
        foreach (var (n, r) in parts)
        {
            if (r.xMin < bounds.xMin || r.yMin < bounds.yMin || r.xMax > bounds.xMax || r.yMax > bounds.yMax)
            {
                QelDebug.LogWarningFormat("[DesktopBundle] part {0} of {1} lies outside the picture; it is left out.", n, name);
                continue;
            }
            var sp = Sprite.Create(tex, r, new Vector2(0.5f, 0.5f));
            sp.name = n;
            sprites.Add(sp);
        }
        return sprites.ToArray();
    }

    /// <summary>Drops what was made from the bundle.</summary>
    public void Unload()
    {
        foreach (var o in _loaded.Values)
            if (o is GameObject go && go.IsAlive()) EngineObject.Destroy(go);
        _loaded.Clear();
    }

    private Sprite? Picture(string name)
    {
        var tex = new Texture2D(1, 1) { name = name };
        if (!tex.LoadImage(_pictures[name])) return null;
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    private GameObject? BuildTemplate(string name, JsonObject tree)
    {
        var popupName = tree["popup"]?.ToString();
        var type = popupName == null ? null : PopupTypes.Find(popupName);
        // Only a popup class of the game that says it loads from a bundle may be named.
        if (type == null || !typeof(QelPopup).IsAssignableFrom(type) || !PopupAttribute.Of(type).Any(a => !a.local))
        {
            QelDebug.LogErrorFormat("[DesktopBundle] template {0} of {1} names no bundle popup of the game.", name, Name);
            return null;
        }
        // A template may name a layout the game draws with its placeholder art instead of listing its nodes.
        if (tree["layout"]?.ToString() is { Length: > 0 } layout)
        {
            var built = BundleLayouts.Build(layout);
            if (built == null) QelDebug.LogErrorFormat("[DesktopBundle] template {0} of {1} names no layout {2}.", name, Name, layout);
            return built;
        }
        var root = UiNode.Template(name);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);
        foreach (var child in Children(tree)) Node(root, child, 0);
        root.Go.AddComponent(type);
        return root.Go;
    }

    private static IEnumerable<JsonObject> Children(JsonObject n) => (n["children"] as JsonArray ?? new JsonArray()).OfType<JsonObject>();

    private void Node(UiNode parent, JsonObject n, int depth)
    {
        if (depth > MaxDepth) return;
        var node = parent.AddChild(n["name"]?.ToString() ?? "node");
        if (Floats(n["stretch"]) is { Length: 4 } s) node.Stretch(s[0], s[1], s[2], s[3]);
        else if (Floats(n["anchor"]) is { Length: >= 4 } a) node.Anchor(a[0], a[1], a[2], a[3], a.Length > 4 ? a[4] : 0, a.Length > 5 ? a[5] : 0);
        if (Floats(n["pivot"]) is { Length: 2 } p) node.Pivot(p[0], p[1]);
        if (n["scale"] is JsonValue sc && sc.TryGetValue<float>(out var scale)) node.Scale(scale);
        if (n["canvasGroup"]?.GetValue<bool>() == true) node.Add<CanvasGroup>();
        if (n["image"] is JsonObject img)
            node.Image(SpriteOf(img["sprite"]?.ToString()), ColorOf(img["color"]), img["sliced"]?.GetValue<bool>() == true ? ImageType.Sliced : ImageType.Simple,
                img["raycast"]?.GetValue<bool>() == true);
        if (n["text"] is JsonObject txt)
        {
            node.Text(txt["text"]?.ToString() ?? string.Empty, (int)(txt["size"]?.GetValue<double>() ?? 30), ColorOf(txt["color"]),
                txt["align"]?.ToString() == "left" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, txt["bold"]?.GetValue<bool>() == true);
            if (txt["outline"] is JsonValue ol) node.Outline(ColorOf(ol) ?? Color.black, 2);
        }
        if (n["button"]?.GetValue<bool>() == true) node.Button();
        foreach (var c in Children(n)) Node(node, c, depth + 1);
        if (n["input"] is JsonObject input)
        {
            var field = node.Go.AddComponent<InputField>();
            field.characterLimit = (int)(input["limit"]?.GetValue<double>() ?? 0);
            field.contentType = input["content"]?.ToString() == "alphanumeric" ? InputField.ContentType.Alphanumeric : InputField.ContentType.Standard;
            field.targetGraphic = node.Go.GetComponent<Graphic>();
            if (field.targetGraphic != null) field.targetGraphic.raycastTarget = true;
            field.textComponent = node.Go.transform.Find(input["textChild"]?.ToString() ?? string.Empty)?.GetComponent<Text>();
            field.placeholder = node.Go.transform.Find(input["placeholderChild"]?.ToString() ?? string.Empty)?.GetComponent<Graphic>();
        }
    }

    /// <summary>"bundle:name" is a picture of this bundle; any other name one of the game's placeholder pictures.</summary>
    private Sprite? SpriteOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return name.StartsWith("bundle:", StringComparison.Ordinal) ? Load<Sprite>(name["bundle:".Length..]) : PlaceholderArt.Instance.Get(name);
    }

    private static Color? ColorOf(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var hex) && hex.StartsWith('#') ? Color.Hex(hex) : null;

    private static float[]? Floats(JsonNode? n) => (n as JsonArray)?.Select(x => (float)(x?.GetValue<double>() ?? 0)).ToArray();
}
