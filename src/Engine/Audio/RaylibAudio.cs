using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; every channel plays an alias of it,
/// so one clip can sound on several channels at a time. Time, delays and loops are kept by the channel's
/// clock, and the device follows.
/// </summary>
public sealed class RaylibAudioBackend : ClockedAudioBackend<VirtualAudioChannel>
{
    private readonly Dictionary<AudioClip, RL.Sound> _sources = new(ReferenceEqualityComparer.Instance);
    private int _updates;
    private bool _disposed;

    public override bool IsAvailable => !_disposed;
    public int LoadedClipCount => _sources.Count;

    /// <summary>Whether the device holds a sound for the channel's clip.</summary>
    public bool HasDeviceSound(IAudioChannel channel) => channel is RaylibAudioChannel c && c.HasDeviceSound;

    protected override VirtualAudioChannel MakeChannel() => new RaylibAudioChannel(this);

    internal unsafe RL.Sound? Source(AudioClip clip)
    {
        if (_disposed || !clip.IsAlive() || clip.samples == 0) return null;
        if (_sources.TryGetValue(clip, out var s)) return s;
        fixed (short* p = clip.Pcm)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)clip.samples,   // frames per channel, despite the name
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            s = RL.Raylib.LoadSoundFromWave(wave);   // copies the samples into the device's format
        }
        if (!RL.Raylib.IsSoundValid(s))
        {
            Debug.LogWarning($"[Audio] the device refused clip '{clip.name}'.");
            return null;
        }
        _sources[clip] = s;
        return s;
    }

    protected override void OnUpdated()
    {
        if (++_updates % 120 == 0) PruneDestroyedClips();
    }

    private void PruneDestroyedClips()
    {
        foreach (var clip in _sources.Keys.Where(k => !k.IsAlive()).ToList())
        {
            foreach (var c in Channels)
                if (ReferenceEquals(c.Clip, clip)) c.Clip = null;
            RL.Raylib.UnloadSound(_sources[clip]);
            _sources.Remove(clip);
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        base.Dispose();
        foreach (var s in _sources.Values) RL.Raylib.UnloadSound(s);
        _sources.Clear();
        _disposed = true;
    }
}

internal sealed class RaylibAudioChannel : VirtualAudioChannel
{
    private readonly RaylibAudioBackend _backend;
    private RL.Sound _alias;
    private bool _hasAlias;

    internal RaylibAudioChannel(RaylibAudioBackend backend) => _backend = backend;

    internal bool HasDeviceSound => _hasAlias && RL.Raylib.IsSoundValid(_alias);

    protected override void OnClipChanged()
    {
        ReleaseAlias();
        if (Clip == null) return;
        var source = _backend.Source(Clip);
        if (source is not { } s) return;
        _alias = RL.Raylib.LoadSoundAlias(s);
        _hasAlias = true;
        OnSettingsChanged();
    }

    protected override void OnSettingsChanged()
    {
        if (!_hasAlias) return;
        RL.Raylib.SetSoundVolume(_alias, AudibleVolume);
        // The device cannot play backwards or at zero speed; it plays at the pitch's size, at least 1 %.
        RL.Raylib.SetSoundPitch(_alias, Math.Max(0.01f, Math.Abs(Pitch)));
        // raylib's pan is 1 for left, 0.5 for centre and 0 for right.
        RL.Raylib.SetSoundPan(_alias, 0.5f - Pan * 0.5f);
    }

    protected override void OnStart() { if (_hasAlias) RL.Raylib.PlaySound(_alias); }
    protected override void OnPause() { if (_hasAlias) RL.Raylib.PauseSound(_alias); }
    protected override void OnResume() { if (_hasAlias) RL.Raylib.ResumeSound(_alias); }
    protected override void OnStop() { if (_hasAlias) RL.Raylib.StopSound(_alias); }
    protected override void OnLoopWrap()
    {
        if (!_hasAlias) return;
        RL.Raylib.StopSound(_alias);
        RL.Raylib.PlaySound(_alias);
    }

    private void ReleaseAlias()
    {
        if (!_hasAlias) return;
        RL.Raylib.StopSound(_alias);
        RL.Raylib.UnloadSoundAlias(_alias);
        _hasAlias = false;
    }

    public override void Dispose()
    {
        if (Disposed) return;
        base.Dispose();
        ReleaseAlias();
    }
}
