/*
 * Checks the general sound player, QelSoundManager, and the option file that keeps its settings.
 * TestSoundPlayer supplies an option path and a clip loader; Start creates one, gives it channels,
 * parses the small JSON document and loads the audio, in that order. Tests play clips with short,
 * known lengths, advance the host and look at the channels and slots. Calling Start again in the
 * same test acts as a restart, because the new player reads the option file written by the one
 * before. SoundOptionFileTests covers the bytes of that file and the handling of damaged ones.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Tests.Framework;

/// <summary>A sound player with its option file in the world's data folder, and clips made on the spot.</summary>
public sealed class TestSoundPlayer : QelSoundManager
{
    /// <summary>
    /// Notes the file names that went through LoadClip, so a test can tell them from clips taken
    /// out of the resources.
    /// </summary>
    public readonly List<string> Loaded = new();
    public override string optionDataPath => Application.persistentDataPath + "/TestSoundOptions.dat";
    /// <summary>
    /// Calls back at once, inside the call, so the clip is there as soon as loading returns. 100
    /// samples at 1000 a second make it 0.1 s long.
    /// </summary>
    public override void LoadClip(Action<AudioClip?> inCallback, string inFileName)
    {
        Loaded.Add(inFileName);
        inCallback(AudioClip.Create(inFileName, new float[100], 1, 1000));
    }
}

public class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.05f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Several values are out of range or unknown on purpose: volume 2, pitch 9, pan -2 and the
    /// method "sideways". "pre", "lazy" and "song" have no file_name and are loaded under their
    /// ids, and local_dir_path turns "song" into "Music/song". Tests count the five groups and rely
    /// on "sfx" setting no method, so additions here can change their results.
    /// </summary>
    private const string Doc = """
        { "group_set": {
            "sfx": { "volume": 0.5, "clip_set": {
                "uniq":  { "file_name": "uniq" },
                "over":  { "method": "overwrite", "file_name": "over" },
                "lay":   { "method": "overlay", "volume": 0.5, "pan": -2, "file_name": "lay" },
                "odd":   { "method": "sideways", "file_name": "uniq" } } },
            "loud": { "volume": 2, "method": "overlay", "pitch": 9, "clip_set": { "x": { "file_name": "uniq" } } },
            "far":  { "local": false, "clip_set": { "pre": { "preloading": true }, "lazy": {} } },
            "bgm":  { "loop": true, "local_dir_path": "Music", "clip_set": { "song": {} } },
            "no_group": { "clip_set": { "button": { "file_name": "uniq" } } } } }
        """;

    private TestSoundPlayer _player;

    /// <summary>
    /// The resources are registered before Start, because Start loads the audio of the built-in
    /// groups at once. At 1000 samples a second the effects last 1 s and the song 2 s, and the
    /// waiting times in the tests build on that.
    /// </summary>
    public SoundPlayerTests()
    {
        QelDebugInitializer.Init();
        var res = _host.Context.Resources;
        res.RegisterAudioClip("uniq", () => AudioClip.Create("uniq", new float[1000], 1, 1000));   // one second
        res.RegisterAudioClip("over", () => AudioClip.Create("over", new float[1000], 1, 1000));
        res.RegisterAudioClip("lay", () => AudioClip.Create("lay", new float[1000], 1, 1000));
        res.RegisterAudioClip("Music/song", () => AudioClip.Create("song", new float[2000], 1, 1000));
        _player = Start();
    }

    /// <summary>
    /// Parse needs the channels from Initialize, and loading needs the parsed groups. A player made
    /// earlier is not removed here; a test that wants it gone destroys it first.
    /// </summary>
    private TestSoundPlayer Start()
    {
        var p = new GameObject("sound").AddComponent<TestSoundPlayer>();
        p.Initialize(QelSoundManager.CHANNEL_COUNT);
        p.Parse(JsonNode.Parse(Doc));
        p.LoadAllAudioSources();
        return p;
    }

    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;
    /// <summary>
    /// Counts sounding channels, not filled slots, since a slot stays filled after its sound has
    /// ended.
    /// </summary>
    private int Busy => _player.channels.Count(c => c.isPlaying);

    /// <summary>
    /// A unique clip refuses a second play while it sounds, an overwriting one starts again on its
    /// own channel 0, and an overlaid one takes the next channel, 1.
    /// </summary>
    public static TheoryData<string, bool[], int[]> Methods => new()
    {
        // clip, second play started?, channel of each started play
        { "uniq", new[] { true, false }, new[] { 0 } },
        { "over", new[] { true, true }, new[] { 0, 0 } },
        { "lay", new[] { true, true }, new[] { 0, 1 } },
    };

    [Theory, MemberData(nameof(Methods))]
    public void A_second_play_while_the_first_sounds_follows_the_clip_method(string clip, bool[] started, int[] channels)
    {
        var first = _player.Play(clip, "sfx");
        var second = _player.Play(clip, "sfx");
        Assert.Equal(started, new[] { first != null, second != null });
        // Refused plays are left out before the channel indexes are taken, so "uniq" gives one
        // index. "over" gives 0 twice, which counts as a single busy channel.
        var used = new[] { first, second }.Where(s => s != null).Select(s => _player.channels.ToList().IndexOf(s!)).ToArray();
        Assert.Equal(channels, used);
        Assert.Equal(channels.Distinct().Count(), Busy);
    }

    [Fact]
    public void A_unique_clip_plays_again_once_it_has_ended()
    {
        Assert.NotNull(_player.Play("uniq", "sfx"));
        // The clip lasts 1 s, so after 1.1 s its channel has stopped and no longer blocks a new
        // play, although no Stop was called.
        _host.Advance(1.1f);
        Assert.Equal(0, Busy);
        Assert.NotNull(_player.Play("uniq", "sfx"));
    }

    [Fact]
    public void An_unknown_method_text_keeps_the_group_method_and_the_bound_value_plays_nothing()
    {
        // "sideways" is no known method, so the clip falls back to that of its group; "sfx" names
        // none either, which leaves UNIQUE. COUNT is the enum's bound rather than a method, so a
        // play with it is refused.
        var odd = _player.GetSoundClip("odd", "sfx")!;
        Assert.Equal(ESoundMethod.UNIQUE, odd.method);
        odd.method = ESoundMethod.COUNT;
        Assert.Null(_player.Play("odd", "sfx"));
        Assert.Equal(0, Busy);
    }

    [Fact]
    public void With_all_32_channels_busy_a_play_is_dropped_and_nothing_is_cut_off()
    {
        for (int i = 0; i < 32; i++) Assert.NotNull(_player.Play("lay", "sfx"));
        Assert.Null(_player.Play("lay", "sfx"));
        // An overwriting clip may reuse its own channel but not one held by another clip, so it is
        // dropped as well, and all 32 channels still hold "lay".
        Assert.Null(_player.Play("over", "sfx"));
        Assert.Equal(32, Busy);
        Assert.All(_player.channels, c => Assert.Equal("lay", c.clip!.name));
    }

    [Fact]
    public void Volumes_multiply_and_clamp_and_missing_keys_take_the_parent_value()
    {
        // A volume of 2 is cut to 1 and a pitch of 9 to 3. "uniq" has no volume of its own and
        // takes 0.5 from its group, just as "x" takes OVERLAY from "loud".
        Assert.Equal(1f, _player.GetSoundGroup("loud")!.volume);
        Assert.Equal(3f, _player.GetSoundGroup("loud")!.pitch);
        Assert.Equal(0.5f, _player.GetSoundClip("uniq", "sfx")!.volume);
        Assert.Equal(ESoundMethod.OVERLAY, _player.GetSoundClip("x", "loud")!.method);
        Assert.True(_player.GetSoundClip("song", "bgm")!.loop);
        var lay = _player.Play("lay", "sfx")!;
        // Group 0.5 times clip 0.5 gives 0.25, and the pan of -2 is cut to -1.
        Assert.Equal(0.25f, lay.volume, 4);
        Assert.Equal(-1f, lay.panStereo);
        _player.masterVolume = 0.5f;
        // The group volume of 1.5 is cut to 1, so master 0.5 x group 1 x clip 0.5 gives 0.25
        // again. SetDefaultGroup brings the group back to 0.5, which gives 0.125. The step in
        // between lets the new volumes reach the sounding channel.
        _player.SetGroupVolume(1.5f, "sfx");
        _host.Step();
        Assert.Equal(0.25f, lay.volume, 4);
        _player.SetDefaultGroup("sfx");
        _host.Step();
        Assert.Equal(0.125f, lay.volume, 4);
    }

    [Fact]
    public void Clip_at_group_texts()
    {
        Assert.NotNull(_player.PlayWithClipAtGroup("lay@sfx"));
        // Text without an @ is looked up in the group "no_group" and lands on channel 1, as "lay"
        // still holds channel 0.
        Assert.NotNull(_player.PlayWithClipAtGroup("button"));
        Assert.Equal("no_group", _player.SlotOf(1)!.groupId);
        // More than one @ is refused, and the empty text is refused with a log entry.
        Assert.Null(_player.PlayWithClipAtGroup("a@b@c"));
        Assert.Null(_player.PlayWithClipAtGroup(""));
        Assert.Contains(Logs, l => l.text == "Clip and Group is null.");
        Assert.Null(_player.Play("nothing", "sfx"));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text == "Cannot find soundclip [nothing] of group [sfx]");
        // In GetSoundClip the part after the @ is ignored and the group argument decides.
        Assert.Same(_player.GetSoundClip("lay", "sfx"), _player.GetSoundClip("lay@whatever", "sfx"));
        _player.StopClipAtGroup("lay@sfx");
        Assert.Null(_player.SlotOf(0));
    }

    [Fact]
    public void Groups_pause_resume_and_stop_together_and_a_finished_sound_keeps_its_slot()
    {
        // The song takes channel 0 and the effect channel 1, which the slot checks below depend
        // on.
        var song = _player.Play("song", "bgm")!;
        var fx = _player.Play("lay", "sfx")!;
        _player.Pause("bgm");
        Assert.True(song.isPaused);
        Assert.True(fx.isPlaying);
        // Pausing twice does not toggle, and resuming another group leaves this one paused.
        _player.Pause("bgm");
        _player.Resume("sfx");
        Assert.True(song.isPaused);
        _player.Resume("bgm");
        Assert.True(song.isPlaying);

        _player.PauseAll();
        Assert.False(fx.isPlaying);
        _player.ResumeAll();
        Assert.True(fx.isPlaying);

        // After 1.2 s the effect of 1 s is over while the song of 2 s, paused for no measured
        // time, still runs. StopGroup is what empties the finished sound's slot.
        _host.Advance(1.2f);   // the effect has ended; its slot stays
        Assert.False(fx.isPlaying);
        Assert.Equal("lay", _player.SlotOf(1)!.id);
        _player.StopGroup("sfx");
        Assert.Null(_player.SlotOf(1));
        Assert.True(song.isPlaying);
        _player.StopAll();
        Assert.False(song.isPlaying);
        Assert.Null(song.clip);
    }

    [Fact]
    public void Group_pitch_and_mute_reach_the_channels_holding_its_clips()
    {
        var song = _player.Play("song", "bgm")!;
        var fx = _player.Play("lay", "sfx")!;
        _player.SetPitchOfGroup(1.2f, "bgm");
        Assert.Equal(1.2f, song.pitch);
        Assert.Equal(1f, fx.pitch);
        _player.UpdatePlayingGroupMute("bgm", true);
        Assert.True(song.mute);
        Assert.False(fx.mute);
        _player.mute = true;
        Assert.True(fx.mute);
        // Switching the player's mute off also unmutes the song: UpdatePlayingGroupMute changed
        // its channel but not the group's stored mute, so nothing holds it muted.
        _player.mute = false;
        Assert.False(song.mute);
    }

    [Fact]
    public void A_muted_group_plays_nothing_and_the_mute_is_kept_across_a_restart()
    {
        _player.SetGroupMute("bgm", true);
        Assert.Null(_player.Play("song", "bgm"));
        // The mute has to survive in the option file, since the player that set it is destroyed.
        // The second restart below skips the destruction, which shows that SetGroupMute writes its
        // change right away.
        EngineObject.DestroyImmediate(_player.gameObject);
        _player = Start();
        Assert.True(_player.IsGroupMuted("bgm"));
        Assert.False(_player.IsGroupMuted("sfx"));
        Assert.Null(_player.Play("song", "bgm"));
        _player.SetGroupMute("bgm", false);
        _player = Start();
        Assert.NotNull(_player.Play("song", "bgm"));
    }

    [Fact]
    public void Parsing_twice_keeps_the_first_groups_and_logs_each_duplicate()
    {
        _player.SetGroupVolume(0.3f, "sfx");
        _player.Parse(JsonNode.Parse(Doc));
        // The document has five groups and parsing it again logs one error for each. The volume
        // stays at the 0.3 set before instead of returning to 0.5, so the groups are not replaced.
        Assert.Equal(5, Logs.Count(l => l.type == LogType.Error && l.text.StartsWith("[SOUND_MANAGER] 같은 ID(")));
        Assert.Equal(0.3f, _player.GetSoundGroup("sfx")!.volume);
    }

    [Fact]
    public void Built_in_groups_load_from_resources_and_other_groups_only_their_preloaded_clips()
    {
        Assert.Equal("song", _player.GetSoundClip("song", "bgm")!.audioClip!.name);
        // "far" is not local, so its clips go through LoadClip, and of the two just "pre" asks for
        // preloading. "bgm" comes from the resources and leaves no entry here.
        Assert.Equal(new[] { "pre" }, _player.Loaded);
        Assert.NotNull(_player.GetSoundClip("pre", "far")!.audioClip);
        Assert.Null(_player.GetSoundClip("lazy", "far")!.audioClip);
        // A clip without a sound still takes a channel, which is free again at once.
        Assert.NotNull(_player.Play("lazy", "far"));
        Assert.Equal(0, Busy);
        _player.LoadGroupAudioSources("nope");
        Assert.Contains(Logs, l => l.text == "[QelSoundManager] nope group id가 존재하지 않습니다.");
        _player.ClearGroupAudioSources("bgm");
        Assert.Null(_player.GetSoundClip("song", "bgm")!.audioClip);
    }

    [Fact]
    public void Losing_focus_mutes_every_channel()
    {
        var fx = _player.Play("lay", "sfx")!;
        _host.Context.Application.SetFocus(false);
        Assert.True(fx.mute);
        _host.Context.Application.SetFocus(true);
        Assert.False(fx.mute);
    }

    [Theory]
    [InlineData("int", 42)]
    [InlineData("float", 0.25f)]
    [InlineData("text", "hello")]
    [InlineData("flag", true)]
    public void Option_values_come_back_as_their_type_after_a_restart(string key, object value)
    {
        Assert.True(_player.SetOptionData(key, value));
        _player = Start();
        // The type of the value picks the GetOptionData overload through the type of its default,
        // so a value stored as one type is asked for as the same type.
        object back = value switch
        {
            int => _player.GetOptionData(key, 0),
            float => _player.GetOptionData(key, 0f),
            bool => _player.GetOptionData(key, false),
            _ => _player.GetOptionData(key, ""),
        };
        Assert.Equal(value, back);
        // This key was never stored, so the given default comes back.
        Assert.Equal(7, _player.GetOptionData("text-not-int", 7));
    }
}

public class SoundOptionFileTests
{
    /// <summary>
    /// The exact bytes are fixed here, because a change to the encoding would make option files
    /// already on disk unreadable. The key and the value each follow a byte equal to their length,
    /// 9 for "[mute]bgm" and 4 for "True".
    /// </summary>
    [Fact]
    public void The_file_is_the_binary_object_form()
    {
        var bytes = SoundOptionFile.Encode(new JsonObject { ["[mute]bgm"] = "True" });
        var expected = new List<byte> { 2, 1, 0, 0, 0, 9 };
        expected.AddRange("[mute]bgm"u8.ToArray());
        expected.AddRange(new byte[] { 3, 4 });
        expected.AddRange("True"u8.ToArray());
        Assert.Equal(expected, bytes);
        Assert.True(SoundOptionFile.TryDecode(bytes, out var back, out _));
        Assert.Equal("True", (string?)back["[mute]bgm"]);
    }

    /// <summary>
    /// The truncated row ends after the first character of a key announced as 9 bytes long, so a
    /// reader has to check the remaining length before it takes the text.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not an object", new byte[] { 3, 0, 0, 0, 0 } },
        { "truncated", new byte[] { 2, 1, 0, 0, 0, 9, (byte)'[' } },
        { "number value", new byte[] { 2, 1, 0, 0, 0, 1, (byte)'k', 7, 0, 0, 0, 0 } },
        { "huge count", new byte[] { 2, 255, 255, 255, 127 } },
    };

    /// <summary>
    /// Bad content gives empty options and a warning instead of an exception, so a broken file
    /// costs the settings but not the start of the player. A file that does not exist also gives
    /// empty options.
    /// </summary>
    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_reads_as_no_options(string label, byte[] bytes)
    {
        // The data folder and the log belong to the host, so it has to exist before the path is
        // built. The label becomes the file name and must therefore be valid as one.
        using var host = new HeadlessHost();
        QelDebugInitializer.Init();
        var path = Path.Combine(Application.persistentDataPath, label + ".dat");
        File.WriteAllBytes(path, bytes);
        Assert.Empty(SoundOptionFile.Load(path));
        Assert.Contains(host.Context.Application.RecentLogs, l => l.type == LogType.Warning && l.text.Contains("is damaged"));
        Assert.Empty(SoundOptionFile.Load(path + ".missing"));
    }
}
