namespace TwinTiles.Engine;

/// <summary>Sound output of a world. Without an audio device the silent one stands in.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public void Update() { }
    public void Dispose() { }
}
