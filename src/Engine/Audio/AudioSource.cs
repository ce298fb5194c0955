namespace TwinTiles.Engine;

/// <summary>
/// A sound player on an object: one channel of the world's audio backend with its clip and settings.
/// It stops when disabled and frees its channel when destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The sample rate that delays given in samples refer to.</summary>
    public const int DelayReferenceRate = 44100;

    private IAudioChannel? _channel;
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan;
    private bool _loop, _mute;

    private IAudioChannel Channel
    {
        get
        {
            if (_channel != null) return _channel;
            _channel = EngineContext.Current.Audio.CreateChannel();
            _channel.Clip = _clip;
            _channel.Volume = _volume;
            _channel.Pitch = _pitch;
            _channel.Pan = _pan;
            _channel.Loop = _loop;
            _channel.Mute = _mute;
            return _channel;
        }
    }

    /// <summary>The channel behind this source (tests read the fake one through it).</summary>
    public IAudioChannel channel => Channel;

    public AudioClip? clip
    {
        get => _clip;
        set { _clip = value; if (_channel != null) _channel.Clip = value; }
    }

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); if (_channel != null) _channel.Volume = _volume; } }
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3f, 3f); if (_channel != null) _channel.Pitch = _pitch; } }
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float panStereo { get => _pan; set { _pan = Math.Clamp(value, -1f, 1f); if (_channel != null) _channel.Pan = _pan; } }
    public bool loop { get => _loop; set { _loop = value; if (_channel != null) _channel.Loop = value; } }
    public bool mute { get => _mute; set { _mute = value; if (_channel != null) _channel.Mute = value; } }

    public bool isPlaying => _channel?.IsPlaying ?? false;
    public bool isPaused => _channel?.IsPaused ?? false;
    public float time => _channel?.Time ?? 0f;

    public void Play() => Play(0UL);

    /// <summary>Starts after <paramref name="delay"/> samples at 44.1 kHz.</summary>
    public void Play(ulong delay)
    {
        if (!CanPlay()) return;
        Channel.Play(delay / (double)DelayReferenceRate);
    }

    public void PlayDelayed(float seconds)
    {
        if (!CanPlay()) return;
        Channel.Play(Math.Max(0, seconds));
    }

    public void Pause() => _channel?.Pause();
    public void UnPause() => _channel?.UnPause();
    public void Stop() => _channel?.Stop();

    private bool CanPlay()
    {
        if (_destroyed || !isActiveAndEnabled)
        {
            Debug.LogWarning($"[AudioSource] '{name}' cannot play while it is disabled or inactive.");
            return false;
        }
        return true;
    }

    internal override void InvokeOnDisable() => _channel?.Stop();

    internal override void InvokeOnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (AudioSource)source;
        _clip = s._clip; _volume = s._volume; _pitch = s._pitch; _pan = s._pan; _loop = s._loop; _mute = s._mute;
    }
}
