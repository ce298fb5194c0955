using System.Diagnostics;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Framework;

/// <summary>The window game's start: tables, sounds and the game server coming beside the title.</summary>
public class StartupTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>Frames until the condition holds, at most a few seconds of real time (workers run on the wall clock).</summary>
    private bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            _host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void A_start_in_the_background_shows_the_title_with_its_texts_and_a_first_reader_of_the_tables_finds_them_all()
    {
        GameApp.Start(_host.Context, background: true);
        _host.Step();

        Assert.NotNull(GameObject.Find("TXT_title"));
        // The title's own labels, built while the texts still load, read their texts and not their keys.
        var subtitle = GameObject.Find("TXT_subtitle")!.GetComponent<Text>()!.text;
        Assert.NotEqual("TITLE_SUBTITLE", subtitle);
        Assert.False(string.IsNullOrWhiteSpace(subtitle));
        // Asked for at once, the tables wait for their load: every sheet is there.
        Assert.Equal(TwinTiles.Tools.StageGenerator.StagesPerWorld, Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE));
        Assert.True(Statics.Instance.item.Count > 0);
    }

    [Fact]
    public void The_start_gives_the_data_model_the_games_screens()
    {
        Assert.IsType<TwinTiles.Data.Model.QuietModelScreens>(TwinTiles.Data.Model.ModelScreens.Current);
        GameApp.Start(_host.Context);
        Assert.IsType<TwinTiles.Lobby.UI.LobbyModelScreens>(TwinTiles.Data.Model.ModelScreens.Current);
    }

    [Fact]
    public void Sounds_made_on_workers_reach_every_clip_of_the_three_groups()
    {
        GameApp.Start(_host.Context, background: true);
        var sound = SoundManager.Instance;
        var clips = SoundManager.LoadSoundData()!["group_set"]!.AsObject()
            .SelectMany(g => g.Value!["clip_set"]!.AsObject().Select(c => (group: g.Key, clip: c.Key))).ToList();

        Assert.True(Until(() => clips.All(c => sound.GetSoundClip(c.clip, c.group)?.audioClip != null)),
            "clips without sound: " + string.Join(", ", clips.Where(c => sound.GetSoundClip(c.clip, c.group)?.audioClip == null)));
        var click = sound.Play("button", ESoundGroup.SFX_COMMON);
        Assert.NotNull(click);
        Assert.True(click!.isPlaying);
    }

    [Fact]
    public void The_address_of_a_server_still_starting_is_waited_for_when_asked_and_a_failed_start_leaves_none()
    {
        var ready = new TaskCompletionSource<string>();
        GameServerAddress.Current.SetWhenStarted(ready.Task);
        Task.Run(async () => { await Task.Delay(100); ready.SetResult("http://127.0.0.1:5081"); });
        Assert.Equal("http://127.0.0.1:5081/", GameServerAddress.Current.Url);

        GameServerAddress.Current.SetWhenStarted(Task.FromException<string>(new IOException("database is damaged")));
        Assert.Equal("http://127.0.0.1:5081/", GameServerAddress.Current.Url);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.type == LogType.Error && l.text.Contains("database is damaged"));
    }

    [Theory]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 30\n", true)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]   // no such file: no sound driver at all
    public void A_sound_card_is_a_numbered_line_of_the_kernels_card_list(string? cards, bool hasCard)
    {
        var file = Path.Combine(Path.GetTempPath(), "tt-cards-" + Guid.NewGuid().ToString("N")[..8]);
        if (cards != null) File.WriteAllText(file, cards);
        try { Assert.Equal(hasCard, WindowStart.HasSoundCard(file)); }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(true, null, false, false)]             // Linux without a card: no device (ALSA's silent one would spin)
    [InlineData(true, "", false, false)]
    [InlineData(true, null, true, true)]
    [InlineData(true, "/home/me/asound.conf", false, true)]   // the user's own configuration is opened as set
    [InlineData(false, null, false, true)]             // elsewhere the sound library finds its own way
    public void The_window_opens_a_sound_device_unless_linux_has_no_card_and_no_configuration_of_the_users(bool linux, string? alsaConfig, bool card, bool opens) =>
        Assert.Equal(opens, WindowStart.OpensSoundDevice(linux, alsaConfig, () => card));
}
