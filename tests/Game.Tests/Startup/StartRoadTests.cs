/*
 * Drives the game's start-up headless and checks what the player is shown when the server, the
 * device id, the messenger account or the database is not in order. Tests that need damaged or
 * prepared files write them first, then start the game with `Boot`, with
 * `BootBesideStartingServer`, or by launching it after a server that already runs. From there
 * `LogIn` and `TitleDriver` act as the player, while `WaitForAlert` pumps frames until a popup is
 * up. The address, popups and messenger account sit in static objects, so the order of set-up,
 * launch and login matters.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.Play;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Startup;

/// <summary>The game as a player starts it, headless: the title, its login, and the ways out when the server is not there.</summary>
public sealed class StartRoadTests : IDisposable
{
    // The real date: the server refuses requests stamped far from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);

    public StartRoadTests()
    {
        // xUnit builds a new instance of the class for each test case, so this static value is set
        // again whatever an earlier test left in it.
        GameConfig.worldType = EWorldType.FOOD_TREE;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts the game against an address that is known before the launch. The null passed to the
    /// launcher stands where the damaged database test passes the path of the file moved aside:
    /// here there is none to tell of.
    /// </summary>
    private void Boot(string serverUrl)
    {
        // `Set` reports whether it took the address; a refusal ends the test here and not in a
        // later wait for an alert.
        Assert.True(GameServerAddress.Current.Set(serverUrl));
        GameLauncher.Boot(_host.Context, null);
        _host.Steps(3);
    }

    /// <summary>Agrees and logs in as a guest, so the start-up goes on to the game-server login.</summary>
    private void LogIn()
    {
        var title = new TitleDriver(_host);
        // The terms come before the login among the title's steps, so the two calls cannot be
        // swapped.
        title.Agree();
        title.LogInAsGuest();
    }

    /// <summary>
    /// Null both when no popup is open and when the top one is of another type, so a wait on it
    /// passes over the title's other popups.
    /// </summary>
    private SimplePopup? TopAlert => PopupManager.Instance.topPopup as SimplePopup;

    /// <summary>
    /// Pumps the game until an alert is on top that is neither closed nor `notThis`. Pass the alert
    /// just answered as `notThis` when a second one is expected, or the old one could be returned
    /// again.
    /// </summary>
    private SimplePopup WaitForAlert(SimplePopup? notThis = null)
    {
        Assert.True(RealPace.Pump(_host, () => TopAlert is { } a && a != notThis && !a.isClosed, 30), "no alert came");
        _host.Steps(30);   // its opening is over
        return TopAlert!;
    }

    /// <summary>
    /// `Single` throws when no button, or more than one, has the name, so a changed prefab fails
    /// here and not at a click on the wrong button.
    /// </summary>
    private static Button ButtonOf(SimplePopup alert, string name) =>
        alert.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name);

    [Fact]
    public void An_unreachable_server_asks_to_retry_above_the_overlay_and_a_retry_asks_again()
    {
        Boot("http://127.0.0.1:1/");
        LogIn();
        var alert = WaitForAlert();
        Assert.Equal(ProjectExtension.Locale("E_SERVER_UNREACHABLE"), alert.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text);
        // The overlay stays up for the request that waits, but lets the popup's touches through and sorts below it.
        Assert.Equal(1, SimpleLoading.ShowCount);
        // One request still counts as shown while the overlay is not active: the count follows the
        // waiting request, the flag whether the overlay holds the screen.
        Assert.False(SimpleLoading.IsActive);
        Assert.Equal(SimpleLoading.PassedSortingOrder, GameObject.Find("[SIMPLE_LOADING_POPUP]")!.GetComponent<Canvas>()!.sortingOrder);

        _host.Click(ButtonOf(alert, "BTN_right"));   // Retry
        var again = WaitForAlert(alert);
        Assert.NotSame(alert, again);
        // The first alert's pass was given back when Retry closed it. Had it been kept, the second
        // alert would bring the count to 2.
        Assert.Equal(1, SimpleLoading.PassCount);
    }

    [Fact]
    public void The_back_key_leaves_the_retry_question_waiting_for_its_answer()
    {
        Boot("http://127.0.0.1:1/");
        LogIn();
        var firstTitle = TitleSceneMain.Current;
        var alert = WaitForAlert();
        _host.TapKey(KeyCode.Escape);
        _host.Steps(30);
        // The checks from here cover what the key might have done instead: closed or replaced the
        // alert, loaded another title, or quit the game.
        Assert.Same(alert, TopAlert);
        Assert.False(alert.isClosed);
        Assert.Same(firstTitle, TitleSceneMain.Current);
        Assert.False(_host.Context.Application.QuitRequested);
    }

    [Fact]
    public void Exit_on_the_unreachable_server_alert_quits()
    {
        Boot("http://127.0.0.1:1/");
        LogIn();
        var alert = WaitForAlert();
        // The left button is Exit and the right one Retry. Quitting only raises a flag on the
        // headless application, so the test can go on to read it.
        _host.Click(ButtonOf(alert, "BTN_left"));
        Assert.True(_host.Context.Application.QuitRequested);
    }

    private string AlertText(SimplePopup alert) => alert.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_device_id_file_without_a_sound_copy_is_kept_aside_and_the_title_says_where(bool copyDamagedToo)
    {
        var file = _host.Context.Platform.DeviceIdFile;
        File.WriteAllBytes(file, new byte[] { 0xFF, 0x00, 0x3C, 0x21 });
        if (copyDamagedToo) File.WriteAllText(KeptTwice.CopyOf(file), "not an id!");
        Boot("http://127.0.0.1:1/");
        var aside = _host.Context.Platform.DeviceIdFilesMovedAside;
        // With `copyDamagedToo` false only the main file is there to move, so one path is listed;
        // with true the damaged copy is moved as well, which makes two.
        Assert.Equal(copyDamagedToo ? 2 : 1, aside.Count);
        // The main file comes first in the list, and its bytes are unchanged by the move.
        Assert.Equal(new byte[] { 0xFF, 0x00, 0x3C, 0x21 }, File.ReadAllBytes(aside[0]));
        Assert.True(PlatformServices.IsSafeId(File.ReadAllText(file)));
        // The new id is written to the file and to its copy, so the next start has two that agree.
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(KeptTwice.CopyOf(file)));
        var message = AlertText(WaitForAlert());
        Assert.Equal(ProjectExtension.Locale(StartupNotices.ProgressUnbound, Path.GetDirectoryName(file)), message);
        // The notice names one folder only, so each file moved aside has to stay in it.
        Assert.All(aside, path => Assert.Equal(Path.GetDirectoryName(file), Path.GetDirectoryName(path)));
    }

    [Fact]
    public void A_device_id_file_damaged_beside_a_sound_copy_is_restored_from_it_and_no_notice_shows()
    {
        var file = _host.Context.Platform.DeviceIdFile;
        File.WriteAllText(KeptTwice.CopyOf(file), "kept-device-2");
        File.WriteAllBytes(file, new byte[] { 0xFF, 0x00 });
        Boot("http://127.0.0.1:1/");
        Assert.Equal("kept-device-2", _host.Context.Platform.DeviceUniqueIdentifier);
        Assert.Equal("kept-device-2", File.ReadAllText(file));
        // A file mended from its copy is overwritten in place and does not count as moved aside.
        Assert.Empty(_host.Context.Platform.DeviceIdFilesMovedAside);
        // Gives a notice time to open; checked straight after the boot, the next assert would pass
        // even if one came a little later.
        _host.Steps(30);
        Assert.IsNotType<SimplePopup>(PopupManager.Instance.topPopup);
    }

    [Fact]
    public void A_messenger_account_of_which_neither_copy_reads_is_kept_aside_a_new_one_is_made_and_the_title_says_where()
    {
        var file = TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.DefaultFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The two files are unusable in different ways: this one is JSON cut off in the middle,
        // the copy is valid JSON with no account in it.
        File.WriteAllText(file, "{\"profile\": {\"user_id\": ");
        File.WriteAllText(KeptTwice.CopyOf(file), "{}");
        Boot("http://127.0.0.1:1/");
        var aside = TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance.MovedAside;
        Assert.Equal(2, aside.Count);
        // The prefix shows that an account was made anew, since neither file held an id to take
        // over.
        Assert.StartsWith(TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.IdPrefix,
            TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance.Account()!.UserId);
        var message = AlertText(WaitForAlert());
        Assert.Equal(ProjectExtension.Locale(StartupNotices.ProgressUnbound, Path.GetDirectoryName(file)), message);
        Assert.All(aside, path => Assert.Equal(Path.GetDirectoryName(file), Path.GetDirectoryName(path)));
    }

    [Fact]
    public void A_damaged_database_is_kept_aside_a_fresh_one_serves_and_the_title_says_where()
    {
        var data = _host.Context.Platform.Paths.PersistentDataPath;
        var folder = Path.Combine(data, EmbeddedGameServer.DataFolderName);
        Directory.CreateDirectory(folder);
        // An SQLite file opens with a fixed header string, so plain text of this length cannot be
        // taken for a database or for an empty file.
        var garbage = System.Text.Encoding.ASCII.GetBytes("not a database at all, just bytes " + new string('x', 4000));
        File.WriteAllBytes(Path.Combine(folder, "game.db"), garbage);
        // The server starts before the game here, so the path of the moved database is already
        // known and goes straight to the launcher.
        using var server = EmbeddedGameServer.Start(data, _host.Context.Platform.Paths.ContentPath);
        var aside = server.DatabaseMovedAside;
        Assert.NotNull(aside);
        Assert.Equal(garbage, File.ReadAllBytes(aside!));
        Assert.True(GameServerAddress.Current.Set(server.BaseAddress));
        GameLauncher.Boot(_host.Context, aside);
        _host.Steps(3);
        var alert = WaitForAlert();
        Assert.Contains(aside!, alert.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text);
        // The fresh database takes a new player through the whole start-up.
        alert.Exit();
        _host.Steps(30);
        LogIn();
        new TitleDriver(_host).WaitForWorldButtons();
    }

    /// <summary>The boot as the program makes it: the embedded server starting beside the window, its notice and its address handed on.</summary>
    private Task<EmbeddedGameServer> BootBesideStartingServer()
    {
        // The start is not awaited: the notice, the address and the login key are each tied to
        // this task, and the window boots while it runs. The caller gets the task back and has to
        // dispose the server it yields.
        var starting = EmbeddedGameServer.StartInBackground(_host.Context.Platform.Paths.PersistentDataPath, _host.Context.Platform.Paths.ContentPath);
        WindowStart.NoticeDamagedDatabase(starting);
        // The continuation runs on the default scheduler, so it does not depend on the thread that
        // steps the frames. `t.Result` does not block, as `t` has ended by then; if the start
        // failed, it throws and the failure passes on to the address task.
        GameServerAddress.Current.SetWhenStarted(starting.ContinueWith(t => t.Result.BaseAddress, TaskScheduler.Default));
        TwinTiles.Social.PlatformLogin.Current.UseServerKey(starting.ContinueWith(t => (TwinTiles.GameServer.LoginSigner?)t.Result.LoginTokens, TaskScheduler.Default));
        GameLauncher.Boot(_host.Context, null);
        _host.Steps(3);
        return starting;
    }

    [Fact]
    public void A_database_found_damaged_by_a_server_starting_beside_the_window_is_told_of_once_it_has_started()
    {
        var data = _host.Context.Platform.Paths.PersistentDataPath;
        var folder = Path.Combine(data, EmbeddedGameServer.DataFolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "game.db"), System.Text.Encoding.ASCII.GetBytes("not a database " + new string('x', 4000)));
        // The lost database's first account had the id the fresh one gives its first: its caches must not be read.
        var cache = Path.Combine(data, TwinTiles.Server.QelGsExtension.MD5("veltis_friend_set_6_DEV"));
        // The content is not looked at again: the last assert asks only whether the start-up
        // removed the file.
        File.WriteAllText(cache, "e30=");
        var starting = BootBesideStartingServer();
        var alert = WaitForAlert();
        // The notice comes only after the server has started, so `Result` is ready here and does
        // not stall the frames.
        using var server = starting.Result;
        Assert.NotNull(server.DatabaseMovedAside);
        Assert.Contains(server.DatabaseMovedAside!, alert.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text);
        Assert.False(File.Exists(cache));
    }

    [Fact]
    public void A_messenger_player_whose_messenger_file_and_copy_are_lost_gets_their_own_game_back_from_the_game_s_own_server()
    {
        var data = _host.Context.Platform.Paths.PersistentDataPath;
        var messenger = TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance;
        // This login gives the messenger files an account before they are damaged, and its id is
        // what the end of the test compares with.
        var messengerId = messenger.Login()!.UserId;
        string userId;
        using (var first = EmbeddedGameServer.Start(data, _host.Context.Platform.Paths.ContentPath))
        {
            // The messenger player's first start, as the game logs in on the server it embeds.
            var client = new TwinTiles.Tests.GameServer.RawClient(first.BaseAddress, _host.Context.Platform.DeviceUniqueIdentifier);
            // The player is known to this server by messenger id and by device identifier. The
            // test goes on to ruin the messenger files only and leaves the device id as it is.
            client.Login(platformId: messengerId, accessToken: first.LoginTokens.Issue(messengerId, DateTimeOffset.UtcNow, messenger.LoginSecret));
            userId = client.UserId!;
        }
        // Microsoft.Data.Sqlite keeps pooled connections open after their owner is disposed.
        // Clearing the pools lets go of the database file before the second server opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.DefaultFile;
        File.WriteAllText(file, "{\"profile\": {\"user_id\": ");
        File.WriteAllText(KeptTwice.CopyOf(file), "{}");
        // The old instance has already logged in, so a new one takes its place, as after a
        // restart, and has to read the damaged files.
        TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance = new TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk();

        var starting = BootBesideStartingServer();
        var alert = WaitForAlert();
        using var server = starting.Result;
        // This is the rebound notice, not the unbound one that shows when a lost account has no
        // game to go back to.
        Assert.Equal(ProjectExtension.Locale(StartupNotices.ProgressRebound, Path.GetDirectoryName(file)), AlertText(alert));
        Assert.Equal(2, TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance.MovedAside.Count);
        alert.Exit();
        _host.Steps(30);
        var title = new TitleDriver(_host);
        title.Agree();
        title.LogInWithMessenger();
        title.WaitForWorldButtons();
        // The same user id as on the first server shows that the player got the old game back and
        // not a new account.
        Assert.Equal(userId, TwinTiles.Data.Model.ServerModel.Instance.user_id);
        Assert.Equal(messengerId, TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance.Account()!.UserId);
    }

    [Fact]
    public void A_damaged_database_whose_rows_still_read_keeps_the_players_account_and_the_title_says_so()
    {
        var data = _host.Context.Platform.Paths.PersistentDataPath;
        var content = _host.Context.Platform.Paths.ContentPath;
        string userId;
        using (var first = EmbeddedGameServer.Start(data, content))
        {
            var client = new TwinTiles.Tests.GameServer.RawClient(first.BaseAddress, _host.Context.Platform.DeviceUniqueIdentifier);
            client.Login();
            userId = client.UserId!;
        }
        // Pooled connections would still hold the file, which is about to be read and overwritten
        // behind SQLite's back.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(data, EmbeddedGameServer.DataFolderName, "game.db");
        var bytes = File.ReadAllBytes(file);
        // The first 100 bytes are SQLite's file header. Each is replaced by the complement of its
        // index (0 gives 255, 1 gives 254, 99 gives 156), while the bytes after them, where the
        // rows lie, stay whole.
        for (int i = 0; i < 100; i++) bytes[i] = (byte)~i;
        File.WriteAllBytes(file, bytes);

        var starting = BootBesideStartingServer();
        var alert = WaitForAlert();
        using var server = starting.Result;
        var message = AlertText(alert);
        // This notice names the moved database file itself, where the account notices name a
        // folder.
        Assert.Equal(ProjectExtension.Locale(StartupNotices.ProgressSalvaged, server.DatabaseMovedAside), message);
        alert.Exit();
        _host.Steps(30);
        LogIn();
        new TitleDriver(_host).WaitForWorldButtons();
        Assert.Equal(userId, TwinTiles.Data.Model.ServerModel.Instance.user_id);
    }

    [Fact]
    public void A_session_record_the_server_refuses_is_dropped_and_the_start_up_goes_on_with_the_rest_of_its_batch()
    {
        using var server = new TwinTiles.Tests.GameServer.LocalServer();
        // This device's account, made ahead so that closed sessions can lie under its id, and a stage it reached.
        var client = new TwinTiles.Tests.GameServer.RawClient(server.Url, _host.Context.Platform.DeviceUniqueIdentifier);
        // The login creates the account, and its id is needed both for the stage row and for the
        // name of the session key below.
        client.Login();
        long id = long.Parse(client.UserId!);
        server.Store(s => { s.SaveStageInfo(id, new TwinTiles.GameServer.Storage.StageInfoRow(2, 7, 1)); return 0; });
        var closed = SessionManager.APP_SESSION_TIME_DATA + client.UserId;
        // Two records joined by a comma: the stamp of the first is not a number, the second is
        // well formed.
        PlayerPrefs.SetString(closed, "not-a-stamp:5,1700000000000:7");

        Boot(server.Url);
        LogIn();
        new TitleDriver(_host).WaitForWorldButtons();

        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("refused /kvr/sessiontime"));
        // The key is emptied although a record was refused, so the bad one is not sent again at
        // the next start.
        Assert.Equal("", PlayerPrefs.GetString(closed, ""));
        // Stage 7 was stored on the server beforehand, so reading it here shows that the refusal
        // did not cost the start-up its stage data.
        Assert.Equal("7", TwinTiles.Data.Model.ServerModel.Instance.treeStageInfo.current_stage);
    }

    [Fact]
    public void A_sound_device_id_file_is_kept_and_no_notice_shows()
    {
        var file = _host.Context.Platform.DeviceIdFile;
        File.WriteAllText(file, "kept-device-1");
        Boot("http://127.0.0.1:1/");
        Assert.Equal("kept-device-1", _host.Context.Platform.DeviceUniqueIdentifier);
        Assert.Null(_host.Context.Platform.DeviceIdMovedAside);
        _host.Steps(30);
        // The start goes on to its first screen (the permission request) with no notice alert before it.
        Assert.IsNotType<SimplePopup>(PopupManager.Instance.topPopup);
        // The popup check alone would pass with a notice still queued, so the queue has to be
        // empty too.
        Assert.Equal(0, StartupNotices.PendingCount);
    }

    [Fact]
    public void A_second_copy_cannot_take_the_data_folder_until_the_first_lets_go()
    {
        var folder = _host.Context.Platform.Paths.PersistentDataPath;
        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            // A folder already held gives null, not an exception, even within the same process.
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }
        // The first lock was released at the end of its `using` block, which is what lets this
        // call succeed.
        using var later = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(later);
    }
}
