using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A simple particle emitter: particles are born at the object's position at a rate (and in bursts), fly
/// out at a speed in a spread of directions, fall with gravity, and shrink and fade over their life.
/// They live in world space and are drawn by the <see cref="ParticleSystemRenderer"/> beside it.
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
public sealed class ParticleSystem : MonoBehaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    private readonly List<Particle> _particles = new();
    private float _time, _emitDebt;
    private bool _playing, _emitting, _burstDone;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 1f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 2f;
    public float startSize { get; set; } = 0.2f;
    /// <summary>Size at the end of a life as a share of the start size.</summary>
    public float endSizeFactor { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);
    /// <summary>Particles a second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;
    /// <summary>Particles born at once at the start of each cycle.</summary>
    public int burstCount { get; set; }
    public int maxParticles { get; set; } = 200;
    public Vector3 gravity { get; set; }
    /// <summary>Directions are spread over this many degrees around <see cref="direction"/>.</summary>
    public float spreadAngle { get; set; } = 360f;
    /// <summary>Centre of the spread, in degrees (90 is up).</summary>
    public float direction { get; set; } = 90f;
    public float simulationSpeed { get; set; } = 1f;
    public Sprite? sprite { get; set; }

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing;
    public int particleCount => _particles.Count;
    public float time => _time;
    public IReadOnlyList<Particle> Particles => _particles;
    internal List<Particle> ParticleList => _particles;

    protected override void Start()
    {
        if (playOnAwake && !_playing) Play(false);
    }

    /// <summary>Pooled effects come back by activation: an emitter that plays on awake starts afresh each time.</summary>
    protected override void OnEnable()
    {
        if (playOnAwake) Restart();
    }

    /// <summary>Deactivation ends the show: nothing is left flying for the next activation.</summary>
    protected override void OnDisable()
    {
        _particles.Clear();
        _playing = _emitting = false;
    }

    private void Restart()
    {
        _time = 0; _emitDebt = 0; _burstDone = false;
        _playing = _emitting = true;
    }

    /// <summary>Starts emitting (again from the start of a cycle); with <paramref name="withChildren"/> the emitters below too.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, p =>
        {
            if (!p._playing || !p._emitting) { p._time = 0; p._emitDebt = 0; p._burstDone = false; }
            p._playing = true;
            p._emitting = true;
        });
    }

    /// <summary>Stops emitting; particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, p =>
        {
            p._emitting = false;
            if (clear) p._particles.Clear();
            if (p._particles.Count == 0) p._playing = false;
        });
    }

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p._particles.Clear());

    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < maxParticles; i++) Spawn();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        foreach (var p in gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(p);
    }

    protected override void Update()
    {
        if (!_playing) return;
        if (_emitting && !_burstDone) { Emit(burstCount); _burstDone = true; }
        float dt = Time.deltaTime * simulationSpeed;
        if (dt <= 0) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        if (_emitting) EmitOverTime(dt);
        else if (_particles.Count == 0) _playing = false;
    }

    private void EmitOverTime(float dt)
    {
        _emitDebt += emissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
        _time += dt;
        if (_time < duration) return;
        if (loop) { _time -= duration; _burstDone = false; }
        else _emitting = false;
    }

    private void Spawn()
    {
        var rnd = EngineContext.Current.Random;
        float deg = direction + (float)(rnd.NextDouble() - 0.5) * spreadAngle;
        var dir = new Vector3(MathF.Cos(deg * Mathf.Deg2Rad), MathF.Sin(deg * Mathf.Deg2Rad), 0);
        _particles.Add(new Particle
        {
            position = transform.position,
            velocity = dir * startSpeed,
            lifetime = Math.Max(0.01f, startLifetime),
            size = startSize,
        });
    }

    /// <summary>The colour and size of a particle at its age.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = Mathf.Clamp01(p.age / p.lifetime);
        return (Color.Lerp(startColor, endColor, t), p.size * Mathf.LerpUnclamped(1f, endSizeFactor, t));
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ParticleSystem)source;
        duration = s.duration; loop = s.loop; playOnAwake = s.playOnAwake; startLifetime = s.startLifetime; startSpeed = s.startSpeed;
        startSize = s.startSize; endSizeFactor = s.endSizeFactor; startColor = s.startColor; endColor = s.endColor;
        emissionRate = s.emissionRate; burstCount = s.burstCount; maxParticles = s.maxParticles; gravity = s.gravity;
        spreadAngle = s.spreadAngle; direction = s.direction; simulationSpeed = s.simulationSpeed; sprite = s.sprite;
    }
}

/// <summary>Draws the particles of the emitter on the same object as sprites (or plain squares).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    internal override void Emit(RenderEmitter e)
    {
        var ps = gameObject.GetComponent<ParticleSystem>();
        if (ps == null || ps.particleCount == 0) return;
        var sp = ps.sprite;
        var tex = sp != null && sp.texture.IsAlive() ? sp.texture : Texture2D.whiteTexture;
        var (u0, v0, u1, v1) = sp != null && sp.texture.IsAlive() ? e.UV(sp) : (0f, 0f, 1f, 1f);
        var particles = ps.ParticleList;
        for (int i = 0; i < particles.Count; i++)
        {
            var (color, size) = ps.Look(particles[i]);
            var p = particles[i];
            if (color.a <= 0 || size <= 0) continue;
            float h = size / 2;
            e.Quad(Matrix4x4.CreateTranslation(p.position), -h, -h, h, h, tex, u0, v0, u1, v1, color);
        }
    }
}
