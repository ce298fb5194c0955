namespace TwinTiles.Engine;

/// <summary>Sound output of a world. Without an audio device the silent one stands in.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound actually reaches a device.</summary>
    bool IsAvailable { get; }
    IAudioChannel CreateChannel();
    /// <summary>Once per frame, with the world's real clock in seconds.</summary>
    void Update(double realSeconds);
}

/// <summary>One voice: a clip with volume, pitch, pan and loop, started (possibly late), paused, resumed or stopped.</summary>
public interface IAudioChannel : IDisposable
{
    /// <summary>Setting a clip stops what was playing.</summary>
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    float Pan { get; set; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    /// <summary>Started and not yet ended, not paused (a delayed start counts as playing).</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void Play(double delaySeconds = 0);
    void Pause();
    void UnPause();
    void Stop();
}

/// <summary>
/// A channel that keeps time without making sound: it plays for the clip's length (scaled by pitch),
/// loops, waits out delays and pauses. The silent backend uses it, and tests read it as a fake.
/// </summary>
public class VirtualAudioChannel : IAudioChannel
{
    private enum State { Stopped, Waiting, Playing }

    private AudioClip? _clip;
    private State _state;
    private bool _paused;
    private double _delayLeft;
    private float _volume = 1f, _pitch = 1f, _pan;

    public int PlayCount { get; private set; }
    public bool Disposed { get; private set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            OnClipChanged();
        }
    }

    public float Volume { get => _volume; set { _volume = Mathf.Clamp01(value); OnSettingsChanged(); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3f, 3f); OnSettingsChanged(); } }
    public float Pan { get => _pan; set { _pan = Math.Clamp(value, -1f, 1f); OnSettingsChanged(); } }
    public bool Loop { get; set; }
    private bool _mute;
    public bool Mute { get => _mute; set { _mute = value; OnSettingsChanged(); } }
    /// <summary>The volume that reaches the speakers.</summary>
    public float AudibleVolume => _mute ? 0f : _volume;

    public bool IsPlaying => _state != State.Stopped && !_paused;
    public bool IsPaused => _paused;
    public float Time { get; private set; }

    public void Play(double delaySeconds = 0)
    {
        if (Disposed) return;
        StopNow();
        PlayCount++;
        _paused = false;
        Time = 0f;
        if (_clip == null || !_clip.IsAlive() || _clip.samples == 0) return;   // nothing to sound: free again at once
        if (delaySeconds > 0) { _state = State.Waiting; _delayLeft = delaySeconds; }
        else Begin();
    }

    public void Pause()
    {
        if (_state == State.Stopped || _paused) return;
        _paused = true;
        if (_state == State.Playing) OnPause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_state == State.Playing) OnResume();
    }

    public void Stop()
    {
        _paused = false;
        StopNow();
    }

    private void StopNow()
    {
        if (_state == State.Playing) OnStop();
        _state = State.Stopped;
        Time = 0f;
    }

    private void Begin()
    {
        _state = State.Playing;
        OnStart();
    }

    /// <summary>Moves the channel on by <paramref name="dt"/> seconds of real time.</summary>
    public void Advance(double dt)
    {
        if (_state == State.Stopped || _paused || dt <= 0) return;
        if (_clip == null || !_clip.IsAlive()) { StopNow(); return; }
        if (_state == State.Waiting)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            Begin();
        }
        float len = _clip.length;
        double t = Time + dt * Math.Abs(_pitch);
        if (t >= len)
        {
            if (!Loop || len <= 0) { StopNow(); return; }
            t %= len;
            OnLoopWrap();
        }
        Time = (float)t;
    }

    // Hooks for channels that drive a real device.
    protected virtual void OnClipChanged() { }
    protected virtual void OnSettingsChanged() { }
    protected virtual void OnStart() { }
    protected virtual void OnPause() { }
    protected virtual void OnResume() { }
    protected virtual void OnStop() { }
    protected virtual void OnLoopWrap() { }

    public virtual void Dispose()
    {
        if (Disposed) return;
        Stop();
        Disposed = true;
    }
}

/// <summary>A backend whose channels keep their own time: each frame moves them on by the real time passed.</summary>
public abstract class ClockedAudioBackend<TChannel> : IAudioBackend where TChannel : VirtualAudioChannel
{
    private readonly List<TChannel> _channels = new();
    private double _last;   // world clocks start at 0

    public abstract bool IsAvailable { get; }
    public IReadOnlyList<TChannel> Channels => _channels;

    protected abstract TChannel MakeChannel();

    public IAudioChannel CreateChannel()
    {
        var c = MakeChannel();
        _channels.Add(c);
        return c;
    }

    public void Update(double realSeconds)
    {
        double dt = Math.Max(0, realSeconds - _last);
        _last = realSeconds;
        _channels.RemoveAll(static c => c.Disposed);
        foreach (var c in _channels) c.Advance(dt);
        OnUpdated();
    }

    protected virtual void OnUpdated() { }

    public virtual void Dispose()
    {
        foreach (var c in _channels) c.Dispose();
        _channels.Clear();
    }
}

/// <summary>No device: channels keep time silently, so the game and its sound logic run the same.</summary>
public sealed class SilentAudioBackend : ClockedAudioBackend<VirtualAudioChannel>
{
    public override bool IsAvailable => false;
    protected override VirtualAudioChannel MakeChannel() => new();
}
