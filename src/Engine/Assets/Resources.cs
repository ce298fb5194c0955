using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TwinTiles.Engine;

/// <summary>Text or bytes of a file under the content folder.</summary>
public sealed class TextAsset : EngineObject
{
    public byte[] bytes { get; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) { }
    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>A loading request that completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
}

/// <summary>
/// Where resources come from: templates built in code, sprites from sprite sets, and files under the
/// content folder (text assets, and data assets read from JSON).
/// </summary>
public sealed partial class ResourceRegistry
{
    private readonly EngineContext _ctx;
    private static readonly Dictionary<string, Func<GameObject>> s_templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<IEnumerator<GameObject?>>> s_steppedTemplates = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<EngineContext, string, string?>> s_textSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _builtTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IEnumerator<GameObject?>> _templatesUnderWay = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Sprite?>> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip?>> _audio = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _audioCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _dataCache = new(StringComparer.Ordinal);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = JsonTypeInfoResolver.Combine(GeneratedJson.Instance, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// Makes <see cref="JsonOptions"/> read the types of <paramref name="generated"/> (a source-generated context)
    /// from its metadata instead of building theirs by reflection, which costs the start a few hundred
    /// milliseconds of a core; a type read before keeps the metadata it had. Results are the same either way.
    /// </summary>
    public static void UseGeneratedJson(IJsonTypeInfoResolver generated) => GeneratedJson.Instance.Add(generated);

    /// <summary>The engine's own records read at start-up: every sound recipe, once on a worker and once as the sounds register.</summary>
    [JsonSerializable(typeof(SynthRecipe))]
    private sealed partial class EngineJson : JsonSerializerContext;

    private sealed class GeneratedJson : IJsonTypeInfoResolver
    {
        public static readonly GeneratedJson Instance = new();
        private readonly object _sync = new();
        private volatile IJsonTypeInfoResolver[] _resolvers = [EngineJson.Default];

        public void Add(IJsonTypeInfoResolver resolver)
        {
            lock (_sync)
                if (!_resolvers.Contains(resolver)) _resolvers = [.. _resolvers, resolver];
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in _resolvers)
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }

    internal ResourceRegistry(EngineContext ctx) => _ctx = ctx;

    /// <summary>Registers a template for every world; it is built once per world on first load.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        path = Normalize(path);
        lock (s_lock)
        {
            s_templates[path] = build;
            s_steppedTemplates.Remove(path);
        }
    }

    /// <summary>
    /// Registers a template built in steps, for every world: each step but the last yields null, the last yields the
    /// template's root. A load builds the steps left at once; <see cref="BuildTemplateAhead"/> builds a few at a time.
    /// </summary>
    public static void RegisterTemplateSteps(string path, Func<IEnumerator<GameObject?>> steps)
    {
        path = Normalize(path);
        lock (s_lock)
        {
            s_steppedTemplates[path] = steps;
            s_templates[path] = () => AllSteps(steps());
        }
    }

    private static GameObject AllSteps(IEnumerator<GameObject?> steps)
    {
        using (steps)
            while (steps.MoveNext())
                if (steps.Current is { } root) return root;
        throw new InvalidOperationException("its steps ended without a root");
    }

    public static bool HasTemplate(string path)
    {
        lock (s_lock) return s_templates.ContainsKey(Normalize(path));
    }

    public static IReadOnlyCollection<string> TemplatePaths
    {
        get { lock (s_lock) return s_templates.Keys.ToArray(); }
    }

    /// <summary>
    /// Registers, for every world, a source of text assets made in code for the resource paths under
    /// <paramref name="folder"/> (for example a table assembled from several content files). The source
    /// gets the world and the whole path and returns the text, or null to let the content files answer.
    /// </summary>
    public static void RegisterTextSource(string folder, Func<EngineContext, string, string?> source)
    {
        lock (s_lock) s_textSources[Normalize(folder)] = source;
    }

    private TextAsset? LoadGeneratedText(string path)
    {
        var slash = path.LastIndexOf('/');
        if (slash <= 0) return null;
        Func<EngineContext, string, string?>? source;
        lock (s_lock) s_textSources.TryGetValue(path[..slash], out source);
        if (source == null) return null;
        string? text;
        try
        {
            text = source(_ctx, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning($"[Resources] text source for '{path}' failed: {e.Message}");
            return null;
        }
        return text == null ? null : new TextAsset(path[(slash + 1)..], text);
    }

    public void RegisterSprite(string path, Func<Sprite?> provider) => _sprites[Normalize(path)] = provider;

    /// <summary>Registers a clip made in code (synthesized sounds); it is made once, on first load.</summary>
    public void RegisterAudioClip(string path, Func<AudioClip?> provider)
    {
        path = Normalize(path);
        _audio[path] = provider;
        _audioCache.Remove(path);
    }

    public bool HasAudioClip(string path) => _audio.ContainsKey(Normalize(path));

    private AudioClip? LoadAudioClip(string path)
    {
        path = Normalize(path);
        if (_audioCache.TryGetValue(path, out var cached) && cached.IsAlive()) return cached;
        AudioClip? clip = null;
        if (_audio.TryGetValue(path, out var provider))
        {
            try { clip = provider(); }
            catch (Exception e) { Debug.LogError($"[Resources] clip '{path}' failed to build: {e.Message}"); }
        }
        else if (ContentFile(path + ".wav") is { } file)
        {
            try { clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
            catch (IOException e) { Debug.LogWarning($"[Resources] clip '{path}' could not be read: {e.Message}"); }
        }
        if (clip != null) _audioCache[path] = clip;
        return clip;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public GameObject? LoadTemplate(string path)
    {
        path = Normalize(path);
        if (_builtTemplates.TryGetValue(path, out var go) && go.IsAlive()) return go;
        Func<IEnumerator<GameObject?>>? stepped;
        lock (s_lock) s_steppedTemplates.TryGetValue(path, out stepped);
        if (stepped != null) return BuildSteps(path, stepped, null, out _);
        Func<GameObject>? build;
        lock (s_lock) s_templates.TryGetValue(path, out build);
        if (build == null) return null;
        try
        {
            go = build();
        }
        catch (Exception e)
        {
            Debug.LogError($"[Resources] template '{path}' failed to build: {e.Message}");
            Debug.LogException(e);
            return null;
        }
        return Built(path, go);
    }

    /// <summary>
    /// Builds a template registered in steps ahead of its first load, step by step until <paramref name="spent"/>
    /// says the caller's share of the frame is used; the next call goes on where this one stopped (a load in between
    /// builds the rest). True once the template is built, or when it cannot be (no such template, or its build failed:
    /// logged); a template registered whole is built at once.
    /// </summary>
    public bool BuildTemplateAhead(string path, Func<bool> spent)
    {
        path = Normalize(path);
        if (_builtTemplates.TryGetValue(path, out var go) && go.IsAlive()) return true;
        Func<IEnumerator<GameObject?>>? stepped;
        lock (s_lock) s_steppedTemplates.TryGetValue(path, out stepped);
        if (stepped == null)
        {
            LoadTemplate(path);
            return true;
        }
        BuildSteps(path, stepped, spent, out bool done);
        return done;
    }

    private GameObject? BuildSteps(string path, Func<IEnumerator<GameObject?>> stepped, Func<bool>? spent, out bool done)
    {
        done = true;
        if (!_templatesUnderWay.TryGetValue(path, out var steps))
        {
            steps = stepped();
            _templatesUnderWay[path] = steps;
        }
        GameObject? root = null;
        try
        {
            while (root == null && steps.MoveNext())
            {
                root = steps.Current;
                if (root == null && spent != null && spent())
                {
                    done = false;
                    return null;
                }
            }
        }
        catch (Exception e)
        {
            _templatesUnderWay.Remove(path);
            Debug.LogError($"[Resources] template '{path}' failed to build: {e.Message}");
            Debug.LogException(e);
            return null;
        }
        _templatesUnderWay.Remove(path);
        steps.Dispose();
        if (root == null)
        {
            Debug.LogError($"[Resources] template '{path}' failed to build: its steps ended without a root.");
            return null;
        }
        return Built(path, root);
    }

    private GameObject Built(string path, GameObject go)
    {
        if (!go._isAssetTree)
            Debug.LogWarning($"[Resources] template '{path}' was built in the scene; build templates with the asset builder.");
        _builtTemplates[path] = go;
        return go;
    }

    /// <summary>The file for a resource path under the content folder, trying the usual extensions.</summary>
    public string? ContentFile(string path)
    {
        path = Normalize(path);
        var root = Path.GetFullPath(_ctx.Platform.Paths.ContentPath);
        foreach (var ext in new[] { "", ".json", ".txt", ".bytes", ".asset", ".png" })
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;   // stays inside the content folder
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Every registered sprite under a folder (its subfolders too), in path order.</summary>
    public Sprite[] LoadAllSprites(string folder)
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        return _sprites.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Value())
            .Where(sp => sp.IsAlive())
            .ToArray()!;
    }

    public object? Load(string path, Type type)
    {
        if (type == typeof(GameObject) || type == typeof(EngineObject) || type == typeof(object))
        {
            var t = LoadTemplate(path);
            if (t != null || type == typeof(GameObject)) return t;
        }
        if (type == typeof(AudioClip))
            return LoadAudioClip(path);
        if (type == typeof(Sprite))
            return _sprites.TryGetValue(Normalize(path), out var sp) ? sp() : null;
        if (typeof(Component).IsAssignableFrom(type))
            return LoadTemplate(path)?.GetComponent(type);
        if (type == typeof(TextAsset) || type == typeof(object) || type == typeof(EngineObject))
        {
            var generated = LoadGeneratedText(Normalize(path));
            if (generated != null) return generated;
        }
        var file = ContentFile(path);
        if (file == null) return null;
        try
        {
            if (type == typeof(TextAsset) || type == typeof(object) || type == typeof(EngineObject))
                return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            if (type == typeof(Texture2D))
            {
                var tex = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) };
                return tex.LoadImage(File.ReadAllBytes(file)) ? tex : null;
            }
            var key = type.FullName + "|" + file;
            if (_dataCache.TryGetValue(key, out var cached)) return cached;
            var obj = JsonSerializer.Deserialize(File.ReadAllText(file), type, JsonOptions);
            if (obj != null) _dataCache[key] = obj;
            return obj;
        }
        catch (Exception e) when (e is IOException or JsonException or NotSupportedException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Resources] '{path}' could not be read as {type.Name}: {e.Message}");
            return null;
        }
    }
}

/// <summary>Resources of the current world, in the engine's usual names.</summary>
public static class Resources
{
    private static ResourceRegistry R => EngineContext.Current.Resources;

    public static T? Load<T>(string path) where T : class => R.Load(path, typeof(T)) as T;
    public static object? Load(string path) => R.Load(path, typeof(object));

    /// <summary>Builds a few more steps of a template registered in steps, until <paramref name="spent"/>; true once it is built.</summary>
    public static bool BuildTemplateAhead(string path, Func<bool> spent) => R.BuildTemplateAhead(path, spent);

    /// <summary>All sprites registered under a folder.</summary>
    public static Sprite[] LoadAll(string folder) => R.LoadAllSprites(folder);

    /// <summary>Loads on a later frame, with progress; the asset is set when done.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest();
        var ctx = EngineContext.Current;
        ctx.Timers.Schedule(0, scaled: false, () =>
        {
            req.progress = 0.5f;
            ctx.Timers.Schedule(0, scaled: false, () =>
            {
                req.asset = ctx.Resources.Load(path, typeof(T));
                req.Complete();
            });
        });
        return req;
    }

    public static void UnloadUnusedAssets() { }
}
