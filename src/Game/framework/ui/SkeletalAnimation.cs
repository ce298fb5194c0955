using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Framework.UI;

/// <summary>The event type names the game listens for.</summary>
public static class SkeletalEvent
{
    public const string COMPLETE = ArmatureEventType.LOOP_COMPLETE;
    public const string TRIGGER = ArmatureEventType.FRAME_EVENT;
}

/// <summary>
/// Builds a skeletal armature from its data asset under this object when created, optionally starts an
/// animation, and offers the few operations the screens use.
/// </summary>
public class SkeletalAnimation : QELBehaviour
{
    public delegate void SkeletalAnimationCallback(string label);

    [SerializeField] protected SkeletalData? _data;
    [SerializeField] protected bool _isUI;
    [SkeletalAnimationName("", "_data", true)]
    [SerializeField] protected string _animationName = string.Empty;
    protected ArmatureComponent? _armatureComponent;

    public SkeletalData? Data => _data;
    public ArmatureComponent? armatureComponent => _armatureComponent;

    /// <summary>Sets the asset, the canvas flag and the start animation before the component wakes.</summary>
    public void Setup(SkeletalData? data, bool isUI, string animationName = "")
    {
        _data = data; _isUI = isUI; _animationName = animationName;
    }

    /// <summary>Takes effect at the next <see cref="Initialize"/>.</summary>
    public void SetData(SkeletalData? inData) => _data = inData;

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        var self = base.transform;
        for (int i = self.childCount - 1; i >= 0; i--) DestroyImmediate(self.GetChild(i).gameObject);
        _armatureComponent = null;
        var factory = SkeletalFactory.factory;
        factory.LoadData(_data, _isUI, 1f, 1f);
        if (_data == null) return;
        var built = factory.BuildArmatureComponent(_data.name, _data.name, string.Empty, string.Empty, null, _isUI);
        if (built == null) return;
        _armatureComponent = built;
        var t = built.transform;
        t.SetParent(self, false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        SetLayer(t, gameObject.layer);
        if (!QelGsExtension.IsNullOrEmpty(_animationName)) GotoAndPlay(_animationName, null, null);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var child in t) SetLayer(child, layer);
    }

    /// <summary>Plays with the data's own play count. The callbacks are not used: listen for <see cref="SkeletalEvent.COMPLETE"/>.</summary>
    public void GotoAndPlay(string inAnimation, SkeletalAnimationCallback? inCompleteCallback, SkeletalAnimationCallback? inTriggerCallback) =>
        _armatureComponent.gotoAndPlay(inAnimation, string.Empty, string.Empty);

    /// <summary>One pass, then it stays on its last frame.</summary>
    public void GotoAndStop(string inAnimation) => _armatureComponent.gotoAndStop(inAnimation, string.Empty, string.Empty);

    public void GotoAndPlayAtBone(string inAnimation, string inSlotName) => _armatureComponent.gotoAndPlayAtBone(inAnimation, inSlotName);

    public void ChangeBoneDisplay(string inSlotName, GameObject inDisplay) => _armatureComponent.changeBoneDisplay(inSlotName, inDisplay);

    public void ChangeBoneVisible(string inSlotName, bool inVisible) => _armatureComponent.changeBoneVisible(inSlotName, inVisible);

    public void Stop(string inAnimation) => _armatureComponent.Stop(inAnimation);

    public void AddEventListener(string inEventType, ArmatureEventListener inCallback) => _armatureComponent?.AddEventListener(inEventType, inCallback);

    public void RemoveEventListener(string inEventType, ArmatureEventListener inCallback) => _armatureComponent?.RemoveEventListener(inEventType, inCallback);
}

/// <summary>Gives screens the skeletal animation of a child object.</summary>
public class SkeletalAnimationHolder : QELBehaviour
{
    public SkeletalAnimation? DB_animation;
    public SkeletalAnimation? Internal => DB_animation;
}

/// <summary>Operations on a built armature; a missing armature or slot does nothing.</summary>
public static class SkeletalAnimationExtension
{
    public static void gotoAndPlay(this ArmatureComponent? armature, string animation, string slotName, string slotAnimationName) =>
        Play(armature, animation, -1, slotName, slotAnimationName);

    public static void gotoAndStop(this ArmatureComponent? armature, string animation, string slotName, string slotAnimationName) =>
        Play(armature, animation, 1, slotName, slotAnimationName);

    private static void Play(ArmatureComponent? armature, string animation, int playTimes, string slotName, string slotAnimationName)
    {
        if (!armature.IsAlive() || armature!.animation == null) return;
        armature.animation.GotoAndPlayByTime(animation, 0, playTimes);
        if (!string.IsNullOrEmpty(slotName) && !string.IsNullOrEmpty(slotAnimationName))
            gotoAndPlayAtBone(armature, slotAnimationName, slotName);
    }

    /// <summary>The first nested armature of the slot named like the slot stops following its parent and plays the animation.</summary>
    public static void gotoAndPlayAtBone(this ArmatureComponent? armature, string animation, string slotName)
    {
        var slot = armature.IsAlive() ? armature!.armature?.GetSlot(slotName) : null;
        if (slot == null) return;
        foreach (var display in slot.displayList)
        {
            if (display is not Armature nested || nested.name != slotName) continue;
            nested.inheritAnimation = false;
            if (nested.proxy.IsAlive()) nested.animation.GotoAndPlayByTime(animation, 0, -1);
            return;
        }
    }

    public static void changeBoneDisplay(this ArmatureComponent? armature, string slotName, GameObject display)
    {
        var slot = armature.IsAlive() ? armature!.armature?.GetSlot(slotName) : null;
        if (slot != null) slot.display = display;
    }

    /// <summary>Shows or hides a slot's canvas display; world-space displays are left as they are.</summary>
    public static void changeBoneVisible(this ArmatureComponent? armature, string slotName, bool visible)
    {
        var slot = armature.IsAlive() ? armature!.armature?.GetSlot(slotName) : null;
        if (slot?.display is GameObject go && go.IsAlive() && go.GetComponent<ArmatureUIDisplay>() is { } ui) ui.enabled = visible;
    }

    public static void Stop(this ArmatureComponent? armature, string animation)
    {
        if (armature.IsAlive()) armature!.animation?.Stop(animation);
    }
}

/// <summary>Marks a text field as an animation name of a skeletal data asset, for the asset tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class SkeletalAnimationAttribute : Attribute
{
    public string dataField = string.Empty;
    public string startsWith = string.Empty;
    public bool includeNone = true;
}

public sealed class SkeletalAnimationName : SkeletalAnimationAttribute
{
    public SkeletalAnimationName(string startsWith = "", string dataField = "", bool includeNone = true)
    {
        this.startsWith = startsWith;
        this.dataField = dataField;
        this.includeNone = includeNone;
    }
}
