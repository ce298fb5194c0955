/*
 * Drives a transform along curve-shaped moves or rotations, with two small helpers beside it: one
 * plays particles while its object is active, the other fits a camera's viewport. StartEffect
 * hands one entry of m_EffectTypes to the coroutine Co_Effect, which writes a new position or
 * angle per frame until m_EffectStarted turns false. Starting another effect or calling StopEffect
 * ends the coroutine through _routine, and then callback is not invoked. Effects that run out by
 * themselves invoke callback, while repeating ones report each lap through loopCallback.
 */
using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

public enum EffectTypeEX { None = 0, Move = 1, Rotate = 2, IMAGE_Alpha = 3 }

/// <summary>One curve-driven effect: a path from a start to an end value, with side curves that bend it.</summary>
[Serializable]
public class LCEffectEX
{
    public EffectTypeEX m_EffectType = EffectTypeEX.None;
    public WrapMode m_LoopType = WrapMode.Default;
    public AnimationCurve m_Velocity = new();
    public AnimationCurve m_VelocityX = new();
    public AnimationCurve m_VelocityY = new();
    public AnimationCurve m_VelocityZ = new();
    public float m_VelocityScaleX = 1f;
    public float m_VelocityScaleY = 1f;
    public float m_VelocityScaleZ = 1f;
    public float m_EffectDelayTime;
    public float m_EffectTime;
    public Vector3 m_StartValue = Vector3.One;
    public Vector3 m_EndValue = Vector3.One;
    public bool m_IsLocal = true;
    /// <summary>
    /// When true, a Move or Rotate starts from the object's current pose and m_StartValue is
    /// ignored; when false, m_StartValue is the start.
    /// </summary>
    public bool m_UseStartValue = true;
    public Component? m_EventListener;
    public int m_EventID;
}

/// <summary>Moves or rotates a transform along the path of one of its effects; one effect runs at a time.</summary>
public class Effector : QELBehaviour
{
    public Transform? target;
    public Action? callback;
    public Action? loopCallback;
    public LCEffectEX[] m_EffectTypes = Array.Empty<LCEffectEX>();
    public bool m_PlayOnAwake;
    public Transform? m_Transform;
    /// <summary>
    /// Co_Effect tests this at the top of each pass. Clearing it directly lets the routine finish
    /// there and invoke callback, unlike StopEffect.
    /// </summary>
    public bool m_EffectStarted;
    private Coroutine? _routine;

    protected override void Awake()
    {
        if (m_PlayOnAwake) StartEffectAll();
    }

    /// <summary>
    /// The ratio is not clamped, so a curve may overshoot: from 0 to 10 at 1.2 gives 12.
    /// </summary>
    public static Vector3 Lerp(Vector3 start, Vector3 end, float r) => start * (1 - r) + end * r;
    public static float LerpF(float start, float end, float r) => start * (1 - r) + end * r;

    public void StartEffect(int effectIndex)
    {
        if (effectIndex < 0 || effectIndex >= m_EffectTypes.Length) return;
        StopRoutine();
        // On an inactive object the previous run has been stopped by now and nothing replaces it.
        if (isActiveAndEnabled) _routine = StartCoroutine(Co_Effect(m_EffectTypes[effectIndex]));
    }

    /// <summary>Starts each effect in turn; each start stops the one before, so the last one runs.</summary>
    public void StartEffectAll()
    {
        for (int i = 0; i < m_EffectTypes.Length; i++) StartEffect(i);
    }

    public void StopEffect()
    {
        StopRoutine();
        m_EffectStarted = false;
    }

    private void StopRoutine()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
    }

    public void SetEndValue(int effectIndex, float x, float y, float z)
    {
        // A running effect reads the end value each frame, so its main path follows at once, but
        // the side directions stay as computed at its start.
        if (effectIndex >= 0 && effectIndex < m_EffectTypes.Length) m_EffectTypes[effectIndex].m_EndValue = new Vector3(x, y, z);
    }

    private IEnumerator Co_Effect(LCEffectEX e)
    {
        // Progress per second: 0.5 seconds gives 2. A time of 0 gets a huge step, so progress
        // passes 1 as soon as a frame has taken any time.
        float step = e.m_EffectTime != 0 ? 1f / e.m_EffectTime : float.MaxValue;
        float progress = 0;
        var own = base.transform;
        var start = e.m_StartValue;
        if (e.m_UseStartValue)
        {
            if (e.m_EffectType == EffectTypeEX.Rotate) start = e.m_IsLocal ? own.localEulerAngles : own.eulerAngles;
            else if (e.m_EffectType == EffectTypeEX.Move) start = e.m_IsLocal ? own.localPosition : own.position;
        }
        var d = e.m_EndValue - start;
        // Three directions at right angles to the path, as long as its extent across each axis.
        // For d = (10, 0, 0) they are (0, 0, 0), (0, 0, 10) and (0, -10, 0).
        var s1 = new Vector3(0, d.Z, -d.Y);
        var s2 = new Vector3(-d.Z, 0, d.X);
        var s3 = new Vector3(d.Y, -d.X, 0);
        foreach (var curve in new[] { e.m_Velocity, e.m_VelocityX, e.m_VelocityY, e.m_VelocityZ })
        {
            curve.preWrapMode = e.m_LoopType;
            curve.postWrapMode = e.m_LoopType;
        }
        yield return null;
        if (e.m_EffectDelayTime != 0) yield return new WaitForSeconds(e.m_EffectDelayTime);
        m_EffectStarted = true;
        bool forward = true;
        while (true)
        {
            if (!m_EffectStarted)
            {
                // Cleared before the callback, so a callback that starts another effect does not
                // stop this routine from inside itself, and its new handle is kept.
                _routine = null;
                callback?.Invoke();
                yield break;
            }
            if (progress > 1)
            {
                // Once rewinds to 0, so its last write is the curve's opening value; ClampForever
                // rests at 1. Both end on the next pass. Default matches no case: progress grows
                // past 1 and the curves' wrap mode decides the value until the effect is stopped.
                switch (e.m_LoopType)
                {
                    case WrapMode.Once: m_EffectStarted = false; progress = 0; break;
                    case WrapMode.ClampForever: m_EffectStarted = false; progress = 1; break;
                    case WrapMode.Loop: loopCallback?.Invoke(); progress = 0; break;
                    case WrapMode.PingPong: loopCallback?.Invoke(); progress = 0; forward = !forward; break;
                }
            }
            // On the way back the main curve is read from 1 down to 0, while the side curves below
            // are still read forwards.
            float v = e.m_Velocity.Evaluate(forward ? progress : 1 - progress);
            var value = Lerp(start, e.m_EndValue, v);
            // A side curve at 1 adds no bend. With d = (10, 0, 0), a Z curve at 1.5 and scale 1
            // add (0, -5, 0).
            value += (e.m_VelocityX.Evaluate(progress) - 1) * e.m_VelocityScaleX * s1
                   + (e.m_VelocityY.Evaluate(progress) - 1) * e.m_VelocityScaleY * s2
                   + (e.m_VelocityZ.Evaluate(progress) - 1) * e.m_VelocityScaleZ * s3;
            var driven = target.IsAlive() ? target! : own;
            if (e.m_EffectType == EffectTypeEX.Rotate)
            {
                if (e.m_IsLocal) driven.localEulerAngles = value; else driven.eulerAngles = value;
            }
            else if (e.m_EffectType == EffectTypeEX.Move)
            {
                if (e.m_IsLocal) driven.localPosition = value; else driven.position = value;
            }
            progress += Time.deltaTime * step;
            yield return null;
        }
    }
}

/// <summary>Plays a particle system (with its children) while this object is active.</summary>
public class ParticleController : QELBehaviour
{
    public ParticleSystem? ParticleSystem;

    protected override void OnEnable()
    {
        if (ParticleSystem.IsAlive()) ParticleSystem!.Play(true);
    }

    protected override void OnDisable()
    {
        if (ParticleSystem.IsAlive()) ParticleSystem!.Stop(true);
    }
}

/// <summary>Fits its camera's viewport to a 0.6 width-to-height picture: bars at the top and bottom or at the sides.</summary>
public class CameraManager : QELBehaviour
{
    public const float Ratio = 0.6f;
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Start()
    {
        // Measured once at Start; a later change of screen size does not update the viewport.
        if (_camera.IsAlive()) _camera!.rect = Viewport(Screen.width, Screen.height);
    }

    public static Rect Viewport(float width, float height)
    {
        float a = height > 0 ? width / height : Ratio;
        // The rectangle is in fractions of the screen. 1080 by 1920 gives a = 0.5625, so height
        // 0.9375 from y 0.03125; 1200 by 1600 gives 0.75, so width 0.8 from x 0.1. A height of 0
        // falls back to the full screen.
        return a <= Ratio
            ? new Rect(0, (1 - a / Ratio) / 2, 1, a / Ratio)
            : new Rect((1 - Ratio / a) / 2, 0, Ratio / a, 1);
    }
}
