using System.Numerics;

namespace TwinTiles.Engine;

// A small stand-in for a bone-and-slot animation runtime: armatures built from data assets, slots that hold
// pictures or nested armatures, named animations with durations, play counts and frame events, and an event
// dispatcher. It moves nothing on the screen; it keeps the time lines and raises the events.

/// <summary>A skeletal data asset: the armatures one file describes (readable from JSON).</summary>
[Serializable]
public sealed class SkeletalData
{
    public string name = string.Empty;
    public List<SkeletalArmatureData> armatures = new();

    public SkeletalArmatureData? GetArmature(string armatureName) => armatures.FirstOrDefault(a => a.name == armatureName);
}

[Serializable]
public sealed class SkeletalArmatureData
{
    public string name = string.Empty;
    public List<SkeletalSlotData> slots = new();
    public List<SkeletalAnimationData> animations = new();

    public SkeletalAnimationData? GetAnimation(string animationName) => animations.FirstOrDefault(a => a.name == animationName);
}

[Serializable]
public sealed class SkeletalSlotData
{
    public string name = string.Empty;
    public List<SkeletalDisplayData> displays = new();
    public int displayIndex;
}

/// <summary>One display of a slot: a picture (a sprite path or a plain colour box) or a nested armature of the same data.</summary>
[Serializable]
public sealed class SkeletalDisplayData
{
    public string name = string.Empty;
    public string type = "image";
    public string sprite = string.Empty;
    public string armature = string.Empty;
    public string color = "#FFFFFF";
    public float width = 32, height = 32, x, y;
}

[Serializable]
public sealed class SkeletalAnimationData
{
    public string name = string.Empty;
    /// <summary>Seconds of one pass.</summary>
    public float duration = 1f;
    /// <summary>How many passes the data asks for; 0 repeats forever.</summary>
    public int playTimes = 1;
    public List<SkeletalFrameEventData> events = new();
}

[Serializable]
public sealed class SkeletalFrameEventData
{
    public float time;
    public string name = string.Empty;
}

/// <summary>Event type names of the dispatcher.</summary>
public static class ArmatureEventType
{
    public const string START = "start";
    public const string LOOP_COMPLETE = "loopComplete";
    public const string COMPLETE = "complete";
    public const string FRAME_EVENT = "frameEvent";
}

/// <summary>What a listener receives with an event.</summary>
public sealed class ArmatureEvent
{
    public string type = string.Empty;
    /// <summary>The frame event's name (frame events only).</summary>
    public string name = string.Empty;
    public string animationName = string.Empty;
    public ArmatureComponent? armature;
}

public delegate void ArmatureEventListener(string type, ArmatureEvent evt);

/// <summary>Loaded data assets of one world and the builder of armatures from them.</summary>
public sealed class SkeletalFactory
{
    private readonly Dictionary<string, (SkeletalData data, bool isUI)> _data = new(StringComparer.Ordinal);

    /// <summary>The factory of the current world.</summary>
    public static SkeletalFactory factory
    {
        get
        {
            var store = EngineContext.Current.Singletons;
            lock (store)
            {
                if (!store.TryGetValue(typeof(SkeletalFactory), out var f)) store[typeof(SkeletalFactory)] = f = new SkeletalFactory();
                return (SkeletalFactory)f;
            }
        }
    }

    /// <summary>Registers a data asset under its name (again: replaces it). Scales other than 1 are not supported.</summary>
    public SkeletalData? LoadData(SkeletalData? data, bool isUGUI = false, float armatureScale = 1f, float texScale = 1f)
    {
        if (data == null) return null;
        _data[data.name] = (data, isUGUI);
        return data;
    }

    public SkeletalData? GetData(string name) => _data.TryGetValue(name, out var d) ? d.data : null;

    /// <summary>Builds an armature as a new object (or on <paramref name="gameObject"/>); null, with a warning, for an unknown name.</summary>
    public ArmatureComponent? BuildArmatureComponent(string armatureName, string dataName = "", string skinName = "",
        string textureAtlasName = "", GameObject? gameObject = null, bool isUGUI = false)
    {
        var data = string.IsNullOrEmpty(dataName) ? _data.Values.Select(d => d.data).FirstOrDefault(d => d.GetArmature(armatureName) != null) : GetData(dataName);
        var armatureData = data?.GetArmature(armatureName);
        if (data == null || armatureData == null)
        {
            Debug.LogWarning($"[SkeletalFactory] no armature '{armatureName}' in data '{dataName}'.");
            return null;
        }
        return Build(data, armatureData, gameObject, isUGUI, 0);
    }

    private ArmatureComponent Build(SkeletalData data, SkeletalArmatureData armatureData, GameObject? host, bool isUI, int depth)
    {
        var go = host.IsAlive() ? host! : isUI ? GameObject.CreateUI(armatureData.name) : new GameObject(armatureData.name);
        var component = go.GetComponent<ArmatureComponent>() ?? go.AddComponent<ArmatureComponent>();
        var armature = new Armature(armatureData, component);
        component.Bind(armature, data.name, isUI);
        foreach (var slotData in armatureData.slots)
        {
            var slotGo = isUI ? GameObject.CreateUI(slotData.name, go.transform) : new GameObject(slotData.name).WithParent(go.transform);
            var slot = new ArmatureSlot(slotData.name, slotGo);
            foreach (var d in slotData.displays)
            {
                if (d.type == "armature" && depth < 4 && data.GetArmature(d.armature) is { } nestedData)
                {
                    var nestedGo = isUI ? GameObject.CreateUI(d.armature, slotGo.transform) : new GameObject(d.armature).WithParent(slotGo.transform);
                    var nested = Build(data, nestedData, nestedGo, isUI, depth + 1);
                    nested.armature!.parentSlot = slot;
                    slot.displayList.Add(nested.armature);
                }
                else slot.displayList.Add(MakePicture(d, slotGo.transform, isUI));
            }
            slot.ShowIndex(Math.Clamp(slotData.displayIndex, 0, Math.Max(0, slot.displayList.Count - 1)));
            armature.slots.Add(slot);
        }
        return component;
    }

    private static GameObject MakePicture(SkeletalDisplayData d, Transform parent, bool isUI)
    {
        var sprite = string.IsNullOrEmpty(d.sprite) ? null : Resources.Load<Sprite>(d.sprite);
        var color = Color.Hex(d.color);
        if (isUI)
        {
            var go = GameObject.CreateUI(d.name, parent);
            ((RectTransform)go.transform).Anchor(new Vector2(0.5f, 0.5f), new Vector2(d.width, d.height), new Vector2(d.x, d.y));
            var img = go.AddComponent<ArmatureUIDisplay>();
            img.sprite = sprite;
            img.color = color;
            img.raycastTarget = false;
            return go;
        }
        var world = new GameObject(d.name).WithParent(parent).At(new Vector3(d.x, d.y, 0));
        var r = world.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        return world;
    }
}

/// <summary>The picture component of a slot display in a UI armature.</summary>
public sealed class ArmatureUIDisplay : Image { }

/// <summary>A built armature: its slots, its animation player and, when nested, the slot that holds it.</summary>
public sealed class Armature
{
    internal Armature(SkeletalArmatureData data, ArmatureComponent proxy)
    {
        this.data = data;
        this.proxy = proxy;
        animation = new ArmatureAnimation(this);
    }

    public SkeletalArmatureData data { get; }
    public string name => data.name;
    public ArmatureComponent proxy { get; }
    public ArmatureAnimation animation { get; }
    public List<ArmatureSlot> slots { get; } = new();
    public ArmatureSlot? parentSlot { get; internal set; }
    /// <summary>A nested armature follows its parent's animation while this is set.</summary>
    public bool inheritAnimation { get; set; } = true;

    public ArmatureSlot? GetSlot(string slotName) => slots.FirstOrDefault(s => s.name == slotName);
}

/// <summary>A slot: a list of displays (picture objects or nested armatures), one of them shown.</summary>
public sealed class ArmatureSlot
{
    private object? _display;

    internal ArmatureSlot(string name, GameObject node)
    {
        this.name = name;
        this.node = node;
    }

    public string name { get; }
    /// <summary>The slot's own object; displays are its children.</summary>
    public GameObject node { get; }
    public List<object> displayList { get; } = new();

    /// <summary>The shown display: a game object or a nested armature. Setting an object shows it in the slot instead.</summary>
    public object? display
    {
        get => _display;
        set
        {
            Show(_display, false);
            _display = value;
            if (value is GameObject go && go.IsAlive() && go.transform.parent != node.transform) go.transform.SetParent(node.transform, false);
            Show(value, true);
        }
    }

    public Armature? childArmature => _display as Armature;

    internal void ShowIndex(int index)
    {
        foreach (var d in displayList) Show(d, false);
        _display = index >= 0 && index < displayList.Count ? displayList[index] : null;
        Show(_display, true);
    }

    private static void Show(object? display, bool on)
    {
        var go = display switch { GameObject g => g, Armature a => a.proxy.IsAlive() ? a.proxy.gameObject : null, _ => null };
        if (go.IsAlive()) go!.SetActive(on);
    }
}

/// <summary>Plays one named animation of an armature at a time and raises its events.</summary>
public sealed class ArmatureAnimation
{
    private readonly Armature _armature;
    private SkeletalAnimationData? _current;
    private float _time;
    private int _passes, _playTimes;
    private bool _playing;

    internal ArmatureAnimation(Armature armature) => _armature = armature;

    public float timeScale { get; set; } = 1f;
    public bool isPlaying => _playing;
    public bool isCompleted => _current != null && !_playing && _playTimes > 0 && _passes >= _playTimes;
    public string lastAnimationName => _current?.name ?? string.Empty;
    public float currentTime => _time;
    public int currentPlayTimes => _passes;
    public IEnumerable<string> animationNames => _armature.data.animations.Select(a => a.name);
    public bool HasAnimation(string name) => _armature.data.GetAnimation(name) != null;

    public void Play(string? animationName = null, int playTimes = -1) => GotoAndPlayByTime(animationName ?? lastAnimationName, 0, playTimes);

    /// <summary>Plays from <paramref name="time"/> seconds; a play count of -1 takes the data's own, 0 repeats forever.</summary>
    public void GotoAndPlayByTime(string animationName, float time = 0f, int playTimes = -1)
    {
        var anim = _armature.data.GetAnimation(animationName);
        if (anim == null)
        {
            Debug.LogWarning($"[Armature] '{_armature.name}' has no animation '{animationName}'.");
            return;
        }
        _current = anim;
        _playTimes = playTimes < 0 ? anim.playTimes : playTimes;
        _passes = 0;
        _time = Math.Clamp(time, 0, anim.duration);
        _playing = true;
        _armature.proxy.Dispatch(ArmatureEventType.START, anim.name, string.Empty);
        foreach (var slot in _armature.slots)
            foreach (var d in slot.displayList)
                if (d is Armature child && child.inheritAnimation && child.animation.HasAnimation(anim.name))
                    child.animation.GotoAndPlayByTime(anim.name, time, playTimes);
    }

    /// <summary>Stops the named animation (any when the name is empty) where it is.</summary>
    public void Stop(string? animationName = null)
    {
        if (_current == null) return;
        if (!string.IsNullOrEmpty(animationName) && animationName != _current.name) return;
        _playing = false;
    }

    internal void Advance(float dt)
    {
        if (!_playing || _current == null || dt <= 0) return;
        var anim = _current;
        float step = dt * timeScale;
        float duration = Math.Max(0.0001f, anim.duration);
        while (step > 0 && _playing && _current == anim)
        {
            float from = _time, to = Math.Min(duration, _time + step);
            step -= to - from;
            foreach (var e in anim.events)
                if ((e.time > from && e.time <= to) || (e.time <= 0 && from == 0))
                    _armature.proxy.Dispatch(ArmatureEventType.FRAME_EVENT, anim.name, e.name);
            _time = to;
            if (_time < duration) break;
            _passes++;
            _armature.proxy.Dispatch(ArmatureEventType.LOOP_COMPLETE, anim.name, string.Empty);
            if (_current != anim) return;
            if (_playTimes > 0 && _passes >= _playTimes)
            {
                _playing = false;
                _armature.proxy.Dispatch(ArmatureEventType.COMPLETE, anim.name, string.Empty);
                return;
            }
            _time = 0;
        }
    }
}

/// <summary>The scene component of a built armature: advances its animation each frame and dispatches its events.</summary>
public sealed class ArmatureComponent : MonoBehaviour
{
    private readonly Dictionary<string, List<ArmatureEventListener>> _listeners = new(StringComparer.Ordinal);

    public Armature? armature { get; private set; }
    public ArmatureAnimation? animation => armature?.animation;
    public string dataName { get; private set; } = string.Empty;
    public bool isUGUI { get; private set; }

    internal void Bind(Armature a, string data, bool ui)
    {
        armature = a;
        dataName = data;
        isUGUI = ui;
    }

    public void AddEventListener(string type, ArmatureEventListener listener)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<ArmatureEventListener>();
        if (!list.Contains(listener)) list.Add(listener);
    }

    public void RemoveEventListener(string type, ArmatureEventListener listener)
    {
        if (_listeners.TryGetValue(type, out var list)) list.Remove(listener);
    }

    public bool HasEventListener(string type) => _listeners.TryGetValue(type, out var l) && l.Count > 0;

    internal void Dispatch(string type, string animationName, string eventName)
    {
        if (!_listeners.TryGetValue(type, out var list) || list.Count == 0) return;
        var evt = new ArmatureEvent { type = type, name = eventName, animationName = animationName, armature = this };
        foreach (var l in list.ToArray())
        {
            try { l(type, evt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected override void Update() => armature?.animation.Advance(Time.deltaTime);
}
