using System.Text.Json.Nodes;

namespace TwinTiles.Framework.Sound;

/// <summary>What <see cref="QelSoundManager.Play"/> does when the clip is already on a channel.</summary>
public enum ESoundMethod
{
    UNIQUE = 0,
    OVERWRITE = 1,
    OVERLAY = 2,
    COUNT = 3,
}

/// <summary>
/// Playable settings shared by the master options, groups and clips. Values read from the sound data
/// document are kept as defaults; a key the document leaves out takes the parent's current value.
/// </summary>
public class SoundOption
{
    protected float _volume;
    protected float _pan;
    protected float _pitch;
    public ESoundMethod method;
    public bool loop;
    public string id = string.Empty;
    public bool preloading;

    protected ESoundMethod _defaultMethod;
    protected float _defaultVolume;
    protected float _defaultPan;
    protected float _defaultPitch;
    protected bool _defaultLoop;
    protected bool _defaultPreloading;

    public SoundOption() => Initialize();

    public SoundOption(JsonNode? inNode, string inId, SoundOption? inDefaultOptions)
    {
        Initialize();
        Parse(inNode, inId, inDefaultOptions);
    }

    /// <summary>A copy of the values and defaults as they are now (for a worker to read while this one may change).</summary>
    public SoundOption Snapshot() => (SoundOption)MemberwiseClone();

    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    public float pan { get => _pan; set => _pan = Math.Clamp(value, -1f, 1f); }
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    public void Initialize()
    {
        method = _defaultMethod = ESoundMethod.UNIQUE;
        _volume = _defaultVolume = 1f;
        _pan = _defaultPan = 0f;
        _pitch = _defaultPitch = 1f;
        loop = _defaultLoop = false;
        preloading = _defaultPreloading = false;
    }

    public virtual void Parse(JsonNode? inNode, string inId, SoundOption? inDefaultOptions)
    {
        var parent = inDefaultOptions;
        _defaultMethod = ReadMethod(inNode?["method"]) ?? parent?.method ?? ESoundMethod.UNIQUE;
        _defaultVolume = ReadFloat(inNode?["volume"]) ?? parent?.volume ?? 1f;
        _defaultPan = ReadFloat(inNode?["pan"]) ?? parent?.pan ?? 0f;
        _defaultPitch = ReadFloat(inNode?["pitch"]) ?? parent?.pitch ?? 1f;
        _defaultLoop = ReadBool(inNode?["loop"]) ?? parent?.loop ?? false;
        _defaultPreloading = ReadBool(inNode?["preloading"]) ?? parent?.preloading ?? false;
        id = inId;
        SetDefault();
    }

    /// <summary>Back to the document's values, through the clamping setters.</summary>
    public void SetDefault()
    {
        method = _defaultMethod;
        volume = _defaultVolume;
        pan = _defaultPan;
        pitch = _defaultPitch;
        loop = _defaultLoop;
        preloading = _defaultPreloading;
    }

    // A value of the wrong kind counts as left out.
    protected static float? ReadFloat(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : null;

    protected static bool? ReadBool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    protected static string? ReadText(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static ESoundMethod? ReadMethod(JsonNode? n) => ReadText(n)?.ToLowerInvariant() switch
    {
        "unique" => ESoundMethod.UNIQUE,
        "overwrite" => ESoundMethod.OVERWRITE,
        "overlay" => ESoundMethod.OVERLAY,
        _ => null,
    };
}

/// <summary>One clip of a group: its file and, once loaded, its sound.</summary>
public class SoundClip : SoundOption
{
    public string directory = string.Empty;
    public string groupId = string.Empty;
    public string fileName = string.Empty;
    public AudioClip? audioClip;

    public SoundClip() { }
    public SoundClip(JsonNode? inNode, string inId, SoundOption? inDefaultOptions) : base(inNode, inId, inDefaultOptions) { }

    public override void Parse(JsonNode? inNode, string inId, SoundOption? inDefaultOptions)
    {
        base.Parse(inNode, inId, inDefaultOptions);
        directory = ReadText(inNode?["dir"]) ?? string.Empty;
        fileName = ReadText(inNode?["file_name"]) ?? inId;
        groupId = inDefaultOptions?.id ?? string.Empty;
    }
}

/// <summary>A group of clips: where their files are and whether they are built in.</summary>
public class SoundGroup : SoundOption
{
    public string? url;
    public string? localDirPath;
    public bool sync = true;
    public bool local = true;
    public readonly Dictionary<string, SoundClip> clipDic = new(StringComparer.Ordinal);

    public SoundGroup() { }
    public SoundGroup(JsonNode? inNode, string inId, SoundOption? inDefaultOptions) : base(inNode, inId, inDefaultOptions) { }

    public override void Parse(JsonNode? inNode, string inId, SoundOption? inDefaultOptions)
    {
        base.Parse(inNode, inId, inDefaultOptions);
        clipDic.Clear();
        url = ReadText(inNode?["url"]);
        localDirPath = ReadText(inNode?["local_dir_path"]);
        sync = ReadBool(inNode?["sync"]) ?? true;
        local = ReadBool(inNode?["local"]) ?? true;
        if (inNode?["clip_set"] is JsonObject clips)
            foreach (var (clipId, clipNode) in clips)
                clipDic[clipId] = new SoundClip(clipNode, clipId, this);
    }

    /// <summary>The resource path of a built-in clip.</summary>
    public string ResourcePath(SoundClip clip) =>
        string.IsNullOrEmpty(localDirPath) ? clip.fileName : localDirPath + "/" + clip.fileName;
}
