using TwinTiles.Framework.Sound;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class SoundWindowTests
{
    private readonly WindowFixture _w;
    public SoundWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void Every_clip_plays_on_the_audio_device()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        Skip.IfNot(host.AudioDeviceReady, "no audio device");
        GameApp.Start(host.Context);
        var sound = SoundManager.Instance;
        var device = Assert.IsType<RaylibAudioBackend>(host.Context.Audio);
        var data = SoundManager.LoadSoundData()!;
        // The start-up's second step starts the sound manager a frame or two after the title comes.
        Assert.True(_w.Until(() => sound.GetSoundGroup(ESoundGroup.BGM) != null, 20), "the sound manager did not start");
        // The shared window's earlier tests may leave music playing (a unique clip refuses a second start) or a group muted.
        sound.StopAll();
        foreach (var (groupId, _) in data["group_set"]!.AsObject()) sound.SetGroupMute(groupId, false);
        foreach (var (groupId, group) in data["group_set"]!.AsObject())
            foreach (var (clipId, _) in group!["clip_set"]!.AsObject())
            {
                var channel = sound.Play(clipId, groupId);
                Assert.True(channel != null, $"{clipId}@{groupId} did not start");
                // Short clips can end within a couple of slow frames and give their channel back, so both are checked at once.
                Assert.True(channel!.isPlaying, $"{clipId}@{groupId} is not playing");
                // The device may be a silent one that takes sounds faster than they play, so it is asked only whether it holds the sound.
                Assert.True(device.HasDeviceSound(channel.channel), $"{clipId}@{groupId} has no sound on the device");
                _w.Frames(2);
                sound.StopClip(clipId, groupId);
            }
        Assert.True(device.LoadedClipCount >= 4);
        sound.StopAll();
    }
}
