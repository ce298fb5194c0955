/*
 * Exercises the game's SoundManager with its real sound data: the music and effects switches,
 * focus changes, pitch, saved mutes and the start-up with its worker variant. StartWith writes the
 * player's switches into UserConfig and then starts the player, and most checks look at the
 * AudioSource channels and the slots that pair with them by index. The start-up can also run as
 * BeginStartUp, which returns a task, followed by FinishStartUp with that task; plays asked for in
 * between are skipped. Contents turns a finished sound set into text rows so that both ways can be
 * compared.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Framework;

public class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.05f };
    public void Dispose() => _host.Dispose();

    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;

    /// <summary>
    /// The host is a field and so exists already when the debug setup and the user settings are
    /// initialized, ahead of the first use of SoundManager.
    /// </summary>
    public SoundManagerTests()
    {
        QelDebugInitializer.Init();
        UserConfig.Instance.Init();
    }

    /// <summary>
    /// The switches have to be stored before StartUp, which takes the mute state of the groups from
    /// them.
    /// </summary>
    private static SoundManager StartWith(bool music = true, bool effects = true)
    {
        UserConfig.Instance.SetKey("BGM", music);
        UserConfig.Instance.SetKey("SFX", effects);
        var sound = SoundManager.Instance;
        sound.StartUp();
        return sound;
    }

    /// <summary>
    /// Slot i describes channels[i], so the clip id is looked up in the slots and the matching
    /// source returned, or null if no slot holds it. A slot outlives its sound, so finding a
    /// channel does not mean it is playing; callers check isPlaying themselves.
    /// </summary>
    private static AudioSource? Channel(SoundManager s, string clipId) =>
        Enumerable.Range(0, s.channelCount).Where(i => s.SlotOf(i)?.id == clipId).Select(i => s.channels[i]).FirstOrDefault();

    [Fact]
    public void Music_asked_for_while_off_starts_when_music_is_switched_on()
    {
        var sound = StartWith(music: false);
        Assert.True(sound.IsGroupMuted("bgm"));
        Assert.Null(sound.Play("bgm_ocean", "bgm"));
        Assert.Null(sound.Play("bgm_tree", "bgm"));   // the later piece replaces the earlier
        Assert.Equal("bgm_tree", sound.cachedMuteBgmClipId);
        // Switching music on plays the one remembered piece and empties the memory, so a later
        // switch does not start it again.
        sound.SetMuteBGM(false);
        var song = Channel(sound, "bgm_tree");
        Assert.NotNull(song);
        Assert.True(song!.isPlaying);
        Assert.True(song.loop);
        Assert.Null(Channel(sound, "bgm_ocean"));
        Assert.Equal(string.Empty, sound.cachedMuteBgmClipId);
    }

    [Fact]
    public void Music_already_on_a_channel_is_not_remembered_and_is_muted_in_place()
    {
        var sound = StartWith();
        var song = sound.Play("bgm_tree", "bgm")!;
        sound.SetMuteBGM(true);
        Assert.True(song.mute);
        // The piece already sits on a muted channel, so it is not remembered. If it were,
        // switching music on would start it a second time beside the unmuted one, which the count
        // at the end rules out.
        Assert.Null(sound.Play("bgm_tree", "bgm"));
        Assert.Equal(string.Empty, sound.cachedMuteBgmClipId);
        sound.SetMuteBGM(false);
        Assert.False(song.mute);
        Assert.Single(Enumerable.Range(0, sound.channelCount), i => sound.SlotOf(i)?.id == "bgm_tree");
    }

    [Fact]
    public void Switching_effects_off_mutes_those_playing_and_blocks_new_ones()
    {
        var sound = StartWith();
        var click = sound.Play("button", "sfx_common")!;
        Assert.True(click.isPlaying);
        sound.SetMuteSFX(true);
        Assert.True(click.mute);
        Assert.Null(sound.Play("button", "sfx_common"));
        // No sound of sfx_ingame was played, so the switch reaches the effect groups themselves
        // and not just the channels in use.
        Assert.True(sound.IsGroupMuted("sfx_ingame"));
    }

    [Fact]
    public void Focus_loss_mutes_everything_and_focus_gain_brings_back_the_players_switches()
    {
        var sound = StartWith();
        var song = sound.Play("bgm_tree", "bgm")!;
        var click = sound.Play("button", "sfx_common")!;
        // The setting changes while the click is playing and is applied when focus returns: the
        // mutes are worked out again from UserConfig, not restored to what they were before the
        // loss.
        UserConfig.Instance.SetKey("SFX", false);
        _host.Context.Application.SetFocus(false);
        Assert.True(song.mute && click.mute);
        _host.Context.Application.SetFocus(true);
        Assert.False(song.mute);
        Assert.True(click.mute);
    }

    [Fact]
    public void The_pitch_magnification_reaches_every_channel_until_its_next_play()
    {
        var sound = StartWith();
        var click = sound.Play("button", "sfx_common")!;
        _host.Advance(0.5f);   // the click has ended
        sound.PitchMagnification = 1.5f;
        // The setter writes to idle channels too. The next play puts the clip's own pitch, 1, back
        // on its channel, so the magnification does not last beyond it.
        Assert.All(sound.channels, c => Assert.Equal(1.5f, c.pitch));
        var again = sound.Play("button", "sfx_common")!;
        Assert.Equal(1f, again.pitch);
        sound.Reset();
        Assert.Equal(1f, sound.PitchMagnification);
        Assert.Equal(32, sound.channelCount);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_of_the_player()
    {
        var sound = StartWith(music: false);
        Assert.True(File.Exists(Application.persistentDataPath + "/SoundOptions.dat"));
        EngineObject.DestroyImmediate(sound.gameObject);
        var fresh = SoundManager.Instance;
        Assert.NotSame(sound, fresh);
        // The new player is set up with Initialize and Parse and without StartUp, so the mute has
        // to come from the saved option file instead of a fresh reading of the switches.
        fresh.Initialize(32);
        fresh.Parse(SoundManager.LoadSoundData());
        Assert.True(fresh.IsGroupMuted("bgm"));
    }

    [Fact]
    public void Every_clip_of_the_sound_data_has_a_sound_and_the_click_seam_plays_the_button()
    {
        var sound = StartWith();
        var data = SoundManager.LoadSoundData()!;
        // The groups and clips are read from the data itself, so a clip added there is checked
        // without touching this test. A length above 0.02 s rejects missing and practically empty
        // sounds.
        foreach (var (groupId, group) in data["group_set"]!.AsObject())
            foreach (var (clipId, _) in group!["clip_set"]!.AsObject())
            {
                var clip = sound.GetSoundClip(clipId, groupId)!;
                Assert.True(clip.audioClip != null && clip.audioClip.length > 0.02f, $"{clipId}@{groupId} has no sound");
            }
        // Nothing but plain log entries may have appeared, so a warning during start-up fails the
        // test even if the clips exist.
        Assert.DoesNotContain(Logs, l => l.type != LogType.Log);

        var view = new GameObject("view").AddComponent<QelUI>();
        view.OnButtonEvent(null);
        var click = Channel(sound, UiSound.ClickClip)!;
        Assert.True(click.isPlaying);
        Assert.Equal(UiSound.ClickGroup, sound.SlotOf(sound.channels.ToList().IndexOf(click))!.groupId);
    }

    /// <summary>
    /// These clips are looked up by fixed ids in sfx_common, so renaming one in the data or moving
    /// it to another group fails here. The property pattern also fails when the clip or its audio
    /// is null.
    /// </summary>
    [Theory]
    [InlineData("mission_1_explode")]
    [InlineData("mission_2_explode")]
    [InlineData("mission_3_explode")]
    [InlineData("octopus_move")]
    [InlineData("octopus_clear")]
    [InlineData("ray_explode")]
    [InlineData("coin_get")]
    [InlineData("vivoz_cooking_make")]
    public void The_clips_the_tiles_and_the_cooking_battle_play_are_in_the_sound_data(string clipId)
    {
        var sound = StartWith();
        var clip = sound.GetSoundClip(clipId, "sfx_common");
        Assert.True(clip?.audioClip is { length: > 0.02f }, clipId + " has no sound");
    }

    [Fact]
    public void The_synthesized_music_loops_are_audible_and_stay_inside_full_scale()
    {
        var sound = StartWith();
        foreach (var id in new[] { "bgm_tree", "bgm_ocean", "bgm_ingame" })
        {
            var clip = sound.GetSoundClip(id, "bgm")!.audioClip!;
            var data = new float[clip.samples];
            clip.GetData(data, 0);
            // The root of the mean square measures loudness: silence gives 0 and a full-scale sine
            // about 0.71, so 0.05 to 0.6 means audible but not overdriven. The peak is checked
            // separately, since a short spike hardly moves the mean.
            float rms = MathF.Sqrt(data.Average(x => x * x));
            Assert.InRange(rms, 0.05f, 0.6f);
            Assert.True(data.Max(MathF.Abs) < 0.99f, id + " clips");
        }
    }

    /// <summary>Every group and clip with its settings and the sound's samples, for comparing two start-ups.</summary>
    private static List<string> Contents(SoundManager sound)
    {
        var rows = new List<string>();
        foreach (var (groupId, group) in SoundManager.LoadSoundData()!["group_set"]!.AsObject())
        {
            var g = sound.GetSoundGroup(groupId)!;
            rows.Add($"{groupId} {g.volume} {g.pan} {g.pitch} {g.loop} {g.method} {g.local} {sound.IsGroupMuted(groupId)}");
            foreach (var (clipId, _) in group!["clip_set"]!.AsObject())
            {
                var c = sound.GetSoundClip(clipId, groupId)!;
                // A clip without audio yields an empty array, so it still gets a row and a missing
                // sound shows up as a difference. The hash stands in for the samples, so one
                // changed value changes the row.
                var samples = new float[c.audioClip?.samples ?? 0];
                c.audioClip?.GetData(samples, 0);
                rows.Add($"{clipId}@{c.groupId} {c.volume} {c.pan} {c.pitch} {c.loop} {c.method} {c.audioClip?.frequency} {c.audioClip?.channels} " +
                         Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()))));
            }
        }
        return rows;
    }

    [Fact]
    public void The_set_made_on_a_worker_is_complete_and_the_same_as_the_start_up_made_at_once()
    {
        var atOnce = Contents(StartWith(music: false));
        // The first player has to go so that Instance creates a new one. UserConfig keeps music
        // off, which gives both start-ups the same settings.
        EngineObject.DestroyImmediate(SoundManager.Instance.gameObject);

        var sound = SoundManager.Instance;
        var build = sound.BeginStartUp();
        // Wait returns false after 30 s and throws if the build failed, so FinishStartUp gets a
        // completed task here.
        Assert.True(build.Wait(TimeSpan.FromSeconds(30)));
        sound.FinishStartUp(build);
        Assert.Equal(atOnce, Contents(sound));
        Assert.Equal(32, sound.channelCount);
        Assert.True(sound.IsGroupMuted("bgm"));
        Assert.NotNull(sound.Play("button", "sfx_common"));
        Assert.DoesNotContain(Logs, l => l.type != LogType.Log);
    }

    [Fact]
    public void A_sound_asked_for_while_the_set_is_being_made_is_skipped_without_a_warning_and_is_not_played_later()
    {
        UserConfig.Instance.SetKey("SFX", true);
        var sound = SoundManager.Instance;
        var build = sound.BeginStartUp();
        Assert.Null(sound.Play("button", "sfx_common"));
        Assert.Null(sound.PlayWithClipAtGroup("button@sfx_common"));
        // There was no wait, so the task may still be running when it is handed over. Afterwards
        // no channel plays: the two early requests were dropped, not queued.
        sound.FinishStartUp(build);
        Assert.All(sound.channels, c => Assert.False(c.isPlaying));
        Assert.DoesNotContain(Logs, l => l.type != LogType.Log);
        Assert.True(sound.Play("button", "sfx_common")!.isPlaying);
    }

    [Fact]
    public void A_failed_build_of_the_set_is_logged_and_leaves_every_sound_silent()
    {
        var sound = SoundManager.Instance;
        // The real task is thrown away and a failed one handed in. FinishStartUp logs its
        // exception instead of passing it on, and the player keeps its 32 channels but has no
        // clips.
        _ = sound.BeginStartUp();
        sound.FinishStartUp(Task.FromException<SoundSet>(new IOException("disk gone")));
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("disk gone"));
        Assert.Null(sound.Play("button", "sfx_common"));
        Assert.Equal(32, sound.channelCount);
    }

    [Fact]
    public void Missing_or_unreadable_sound_data_is_logged_and_every_play_is_silent()
    {
        // The file is first written under a flat name and then moved to Sounds/SoundData.json, and
        // this must be done before the second host is made and the player reads it.
        using var content = new TempContent(("Sounds_SoundData.json", "{ not json"));
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        File.Move(Path.Combine(content.Root, "Sounds_SoundData.json"), Path.Combine(content.Root, "Sounds", "SoundData.json"));
        using var host = content.Host();
        QelDebugInitializer.Init();
        var sound = SoundManager.Instance;
        sound.StartUp();
        Assert.Null(sound.Play("button", "sfx_common"));
        var logs = host.Context.Application.RecentLogs;
        Assert.Contains(logs, l => l.type == LogType.Error && l.text.Contains("not readable JSON"));
        Assert.Contains(logs, l => l.text == "Cannot find soundclip [button] of group [sfx_common]");
        // The second host had become the current one. The first is made current again before the
        // second is disposed at the end of the method.
        _host.Context.MakeCurrent();
    }
}
