/*
 * Checks the building blocks of the start-up one by one, with no title run from boot to lobby. The
 * constructor sets up a headless host and loads the tables and texts, and the tests then call the
 * classes directly. Much of what they touch hangs on static members, such as Sns.Instance,
 * UserConfig.Instance, DesktopMessengerSdk.Instance and HarrowindNativeExtension.plugin, so the
 * order of steps inside a test matters. A new run of the program is imitated by building a second
 * object that has to read what the first one stored. Server answers are fed into the model with
 * ModelKit.Reply, and calls that answer by callback are waited for by running the host.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Native.QelFcm;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Startup;

/// <summary>The pieces the start-up is made of, each on its own: texts, the settings file, the platforms, the batch, the network.</summary>
public sealed class StartupPartsTests : IDisposable
{
    // The real date: the game server refuses requests stamped far from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);

    /// <summary>
    /// xUnit builds the class anew for each case, so a test starts with its own host. The texts
    /// must be loaded before a test body runs, because expected values are looked up through
    /// ProjectExtension.Locale.
    /// </summary>
    public StartupPartsTests()
    {
        QelDebugInitializer.Init();
        TwinTiles.Data.Statics.Statics.Instance.LoadTablesAndTexts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// What the host's application has logged. Tests use it in both directions: that a message was
    /// written, and that an id, token or pass string was not.
    /// </summary>
    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;

    /// <summary>
    /// The text shows the stages already passed, so current 30 of 30 reads "29 / 30" and only 31
    /// counts as the top. Stage 1 has a text of its own instead of "0 / 30". A current stage that
    /// is no number counts as 0, which gives -1.
    /// </summary>
    [Theory]
    [InlineData("1", 30, "TITLE_SCENE_TREE_START_DESC")]
    [InlineData("30", 30, "29 / 30")]
    [InlineData("31", 30, "TITLE_SCENE_TREE_ARRIVE_TOP")]
    [InlineData("2", 0, "TITLE_SCENE_TREE_ARRIVE_TOP")]     // a world without a last stage
    [InlineData("x", 30, "-1 / 30")]
    public void A_world_buttons_text_follows_the_current_stage_against_the_last(string current, int last, string expected)
    {
        var text = TitleSceneMain.WorldButtonText(current, last, "TITLE_SCENE_TREE_START_DESC", "TITLE_SCENE_TREE_ARRIVE_TOP");
        // Expected values that begin with TITLE are text keys and are looked up first; the others
        // are compared as they stand.
        Assert.Equal(expected.StartsWith("TITLE", StringComparison.Ordinal) ? ProjectExtension.Locale(expected) : expected, text);
    }

    /// <summary>
    /// Characters outside the two sets are dropped one by one, so "Zoë" becomes "Zo". When nothing
    /// is left the two classes differ: a user becomes "...", a friend gets the unknown-user text.
    /// </summary>
    [Theory]
    [InlineData("Tom Smith 1", "Tom Smith 1", "Tom Smith 1")]
    [InlineData("김민수", "김민수", "김민수")]
    [InlineData("😀🎉", "...", "UNKNOWN_USER")]
    [InlineData("Zoë", "Zo", "Zo")]
    [InlineData("ééé", "...", "UNKNOWN_USER")]
    public void Nicknames_keep_ascii_and_hangul_only(string given, string user, string friend)
    {
        Assert.Equal(user, new SnsUser { nickName = given }.nickName);
        var expected = friend == "UNKNOWN_USER" ? ProjectExtension.Locale("UNKNOWN_USER") : friend;
        Assert.Equal(expected, new SnsFriend { nickname = given }.nickname);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("NULL")]
    public void A_friend_called_null_shows_the_unknown_user_text(string stored)
    {
        // A friend whose nickname was never set already reads as unknown; storing the word null,
        // in either case of letters, must not replace that text.
        var f = new SnsFriend();
        Assert.Equal(ProjectExtension.Locale("UNKNOWN_USER"), f.nickname);
        f.nickname = stored;
        Assert.Equal(ProjectExtension.Locale("UNKNOWN_USER"), f.nickname);
    }

    /// <summary>
    /// Sets the friend ids and nothing else, so the comparisons below need no login and no friends
    /// file.
    /// </summary>
    private static SnsDataKakao Messenger(params string[] ids)
    {
        var sns = new SnsDataKakao { allFriendsIds = ids };
        return sns;
    }

    [Fact]
    public void The_friend_state_tells_the_added_and_the_removed_ids_and_consumes_the_known_list()
    {
        var sns = Messenger("a", "b", "c");
        // With no known list at all, every id counts as added: the very same array is handed out,
        // and removed stays null rather than empty.
        Assert.True(sns.GetFriendState(null, out var added, out var removed));
        Assert.Same(sns.allFriendsIds, added);
        Assert.Null(removed);

        // Ids found on both sides are struck from the caller's own list. Of b, c, d the ids b and
        // c match, so d stays behind as the removed one, and a, which was not known, is the added
        // one. A caller that still needs its list must pass a copy.
        var known = new List<string> { "b", "c", "d" };
        Assert.True(sns.GetFriendState(known, out added, out removed));
        Assert.Equal(new[] { "a" }, added);
        Assert.Equal(new[] { "d" }, removed);
        Assert.Equal(new[] { "d" }, known);

        // The same ids in another order are no change: the answer is false, with empty lists
        // instead of null.
        Assert.False(sns.GetFriendState(new List<string> { "c", "a", "b" }, out added, out removed));
        Assert.Empty(added!);
        Assert.Empty(removed!);
        Assert.False(new SnsDataKakao().GetFriendState(new List<string>(), out _, out _));
        // A standalone user has no friends to compare, so the answer is false even with a known
        // id, and added is null here. Callers must not read the lists without a check when the
        // answer is false.
        Assert.False(new SnsDataStandAlone().GetFriendState(new List<string> { "a" }, out added, out removed));
        Assert.Null(added);
    }

    /// <summary>
    /// With fetched friends, a missing or differing cache leads to Update and an equal one to None.
    /// Without fetched friends there is nothing to compare, so a cache is left as it is and a
    /// missing one leads to ServerList.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, TitleSceneMain.EFriendSync.None)]
    [InlineData(true, true, true, TitleSceneMain.EFriendSync.Update)]
    [InlineData(true, false, false, TitleSceneMain.EFriendSync.Update)]
    [InlineData(false, true, false, TitleSceneMain.EFriendSync.None)]
    [InlineData(false, false, false, TitleSceneMain.EFriendSync.ServerList)]
    public void The_friend_sync_picks_its_call_from_the_fetch_and_the_cache(bool fetched, bool cached, bool changed, TitleSceneMain.EFriendSync call)
    {
        var sns = Messenger("a", "b");
        // The cache is the model's veltis_friend_set, filled here by a server reply. In the
        // changed case it holds a and z against the fetched a and b.
        if (cached) Assert.True(ModelKit.Reply(changed ? "{\"veltis_friend_set\":{\"a\":{},\"z\":{}}}" : "{\"veltis_friend_set\":{\"a\":{},\"b\":{}}}"));
        Assert.Equal(call, TitleSceneMain.FriendSyncCall(fetched, cached, sns, out var added, out var removed));
        if (call != TitleSceneMain.EFriendSync.Update) return;
        // Against the cache a, z the fetched a, b give b as added and z as removed. Without a
        // cache both fetched ids are added.
        if (cached)
        {
            Assert.Equal(new[] { "b" }, added);
            Assert.Equal(new[] { "z" }, removed);
        }
        else Assert.Equal(new[] { "a", "b" }, added);
    }

    [Fact]
    public void The_guest_file_keeps_the_servers_id_across_a_logout_and_never_logs_it()
    {
        SnsDataStandAlone.SaveLocalUser("guest-5f3a");
        var bytes = File.ReadAllBytes(SnsDataStandAlone.LocalUserPath);
        // BZh is how a bzip2 stream begins, so the file is stored compressed and not as plain
        // JSON.
        Assert.Equal("BZh", System.Text.Encoding.ASCII.GetString(bytes, 0, 3));
        Assert.Equal(QelGsExtension.MD5("LocalUser_alone"), Path.GetFileName(SnsDataStandAlone.LocalUserPath));
        var root = (JsonObject)JsonBinary.LoadFromCompressedBytes(bytes)!;
        // The sequences are compared in order, so a key that moves fails the test as much as one
        // that is missing.
        Assert.Equal(new[] { "user_id", "nickname", "profile_image_url", "hashed_talk_user_id", "message_blocked", "verified", "country_iso" },
            root.Select(p => p.Key));

        Sns.SetPlatform(Sns.Platform.STANDALONE);
        var guest = Sns.Instance!;
        guest.Init(null);
        // No callback is given and the host is not run in between: a guest's login has to be
        // complete when the call returns, since userInfo is read at once.
        guest.Login(null);
        Assert.Equal("guest-5f3a", guest.userInfo!.userId);
        Assert.Equal("GUEST", guest.userInfo.nickName);
        Assert.True(guest.userInfo.messageBlocked);
        // The guest's secret for a standalone server: kept beside the guest file for its owner alone, the same at every login.
        var secret = ((SnsDataBase)guest).LoginSecret();
        Assert.True(TwinTiles.GameServer.Protocol.PlatformTokens.IsSecret(secret!));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must match exactly,
        // so any right for the group or for others fails.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SnsDataStandAlone.LoginSecretPath));
        // Logging out sets the last platform back to KAKAO, which is why STANDALONE has to be
        // chosen again before the second login. The id and the secret must then come from their
        // files.
        guest.Logout(null);
        Assert.Equal(Sns.Platform.KAKAO, Sns.GetLastPlatform());

        Sns.SetPlatform(Sns.Platform.STANDALONE);
        Sns.Instance!.Login(null);
        Assert.Equal("guest-5f3a", Sns.Instance.userInfo!.userId);
        Assert.Equal(secret, ((SnsDataBase)Sns.Instance).LoginSecret());
        Assert.DoesNotContain(Logs, l => l.text.Contains("guest-5f3a") || l.text.Contains(secret!));
    }

    [Fact]
    public void A_damaged_guest_file_logs_in_without_a_user()
    {
        // Four bytes that are no compressed file. The load must answer false, leave userInfo null
        // and log an error instead of throwing.
        File.WriteAllBytes(SnsDataStandAlone.LocalUserPath, new byte[] { 1, 2, 3, 4 });
        var guest = new SnsDataStandAlone();
        Assert.False(guest.LoadLocalUser());
        Assert.Null(guest.userInfo);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("guest file is damaged"));
    }

    [Fact]
    public void An_unknown_platform_number_is_stored_and_leaves_the_platform_as_it_is()
    {
        Assert.Equal(Sns.Platform.KAKAO, Sns.GetLastPlatform());
        Sns.SetPlatform(Sns.Platform.STANDALONE);
        var guest = Sns.Instance;
        // The number is stored even though no platform belongs to it, while Sns.Instance remains
        // the same object. Code that reads the last platform must therefore be ready for a value
        // outside the enum.
        Sns.SetPlatform(5);
        Assert.Same(guest, Sns.Instance);
        Assert.Equal((Sns.Platform)5, Sns.GetLastPlatform());
    }

    [Fact]
    public void The_messenger_keeps_its_login_and_its_friends_come_from_its_file()
    {
        var sdk = DesktopMessengerSdk.Instance;
        Assert.True(sdk.Init());
        Assert.False(sdk.IsLoggedIn);
        var sns = new SnsDataKakao();
        Sns.Instance = sns;
        // Null means that no callback has come yet, which keeps a false answer apart from no
        // answer. The callbacks arrive while the host runs, so each call is followed by RunUntil.
        bool? inited = null;
        sns.Init(s => inited = s);
        Assert.True(_host.RunUntil(() => inited != null, 2));
        Assert.False(sns.isLogin);
        bool? ok = null;
        sns.Login(s => ok = s);
        Assert.True(_host.RunUntil(() => ok != null, 2));
        Assert.True(ok);
        Assert.StartsWith(DesktopMessengerSdk.IdPrefix, sns.userInfo!.userId);
        // A standalone server is shown the account's own secret; the server this game embeds, a token signed with its key.
        var secret = sdk.LoginSecret!;
        Assert.Equal(TwinTiles.GameServer.Protocol.PlatformTokens.SecretToken(secret), PlatformLogin.Current.AccessToken(sns.userInfo.userId!, sns));
        // A key made for this test signs the token, and the same key verifies it for this user id
        // at the host's time.
        var key = new TwinTiles.GameServer.Protocol.PlatformTokens(TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret());
        PlatformLogin.Current.UseServerKey(new TwinTiles.GameServer.LoginSigner(key));
        Assert.True(key.Verify(sns.userInfo.userId!, PlatformLogin.Current.AccessToken(sns.userInfo.userId!, sns), _host.Clock.UtcNow));
        // PlatformLogin.Current is static, so the key is taken off again and the logins further
        // down run without it.
        PlatformLogin.Current.UseServerKey((TwinTiles.GameServer.LoginSigner?)null);
        bool? fetched = null;
        sns.GetFriends(s => fetched = s);
        // Waits for true and not just for an answer, so a failed fetch ends in a failed assertion
        // here.
        Assert.True(_host.RunUntil(() => fetched == true, 2));
        Assert.Contains("msgf1001", sns.appFriends.Keys);
        Assert.Contains("msg-2001", sns.noAppFriends.Keys);
        // The friends with and without the game must together make up the whole id list; one
        // missing from both maps, or present in both, would upset the count.
        Assert.Equal(sns.appFriends.Count + sns.noAppFriends.Count, sns.allFriendsIds!.Length);

        // A new run finds the same user logged in; after a logout it asks again.
        DesktopMessengerSdk.Instance = new DesktopMessengerSdk();
        // The new SDK object stands for a new process: it shares no memory with the first, so the
        // login it reports can only come from what was stored.
        var again = new SnsDataKakao();
        Sns.Instance = again;
        inited = null;
        again.Init(s => inited = s);
        Assert.True(_host.RunUntil(() => inited != null, 2));
        // Unlike the first Init, this one finds a kept login, so isLogin is true before Login is
        // called.
        Assert.True(again.isLogin);
        ok = null;
        again.Login(s => ok = s);
        Assert.True(_host.RunUntil(() => ok != null, 2));
        Assert.Equal(sns.userInfo.userId, again.userInfo!.userId);
        Assert.Equal(secret, DesktopMessengerSdk.Instance.LoginSecret);
        bool? out_ = null;
        again.Logout(s => out_ = s);
        Assert.True(_host.RunUntil(() => out_ != null, 2));
        // A third SDK object shows that the logout reached the stored login and not just the
        // object in memory.
        DesktopMessengerSdk.Instance = new DesktopMessengerSdk();
        Assert.False(DesktopMessengerSdk.Instance.IsLoggedIn);
    }

    // ---- the settings file

    [Fact]
    public void The_settings_file_keeps_typed_values_under_its_md5_name_and_cannot_be_read_without_the_pass_string()
    {
        var config = UserConfig.Instance;
        config.Init();
        config.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        config.SetKey("custom", "text");
        var path = UserConfig.GetConfigSetPath();
        Assert.Equal(QelGsExtension.MD5("UserConfigSet") + ".dat", Path.GetFileName(path));
        // The key's name must not be readable in the file, so the names are encrypted along with
        // the values.
        Assert.DoesNotContain("PolicyAgreementKey", File.ReadAllText(path));
        // A wrong pass string gives null, not an exception, so callers have to check the result.
        Assert.Null(FileIOExtension.LoadFromFile<FileMap>(path, "ANOTHER_PASS_STRING___"));

        // No save is called before this second object reads the file: SetKey writes by itself.
        // KEY_BGM was never set here, so its true is the default.
        var next = new UserConfig();
        next.Init();
        Assert.Equal(1, next.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));
        Assert.Equal("text", next.GetKey<string>("custom"));
        Assert.True(next.GetKey<bool>(UserConfig.KEY_BGM));
        // The maps of different types are apart.
        Assert.False(next.GetKey<bool>(UserConfig.POLICY_AGREEMENT_KEY));
        Assert.DoesNotContain(Logs, l => l.text.Contains(ObjectFileSettings.DefaultConfigPassString) || l.text.Contains(ObjectFileSettings.DefaultStartupKey));
    }

    /// <summary>
    /// Three ways for the file to be unreadable, which must all end the same: defaults in memory, a
    /// readable file on disk again and a single warning.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("a block changed")]
    [InlineData("other pass string")]
    public void A_settings_file_that_cannot_be_read_gives_the_defaults_and_asks_the_agreements_again(string damage)
    {
        var path = UserConfig.GetConfigSetPath();
        if (damage == "garbage") File.WriteAllBytes(path, new byte[] { 9, 9, 9, 9, 9 });
        else if (damage == "a block changed")
        {
            var saved = new UserConfig();
            saved.Init();
            saved.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
            var bytes = File.ReadAllBytes(path);
            // Changes the last 16 bytes and keeps the length. XOR with a value other than zero
            // alters every byte it touches, so the damage is certain.
            for (int i = bytes.Length - 16; i < bytes.Length; i++) bytes[i] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        else
        {
            // A sound map under another pass string. Its values are the opposite of the defaults
            // expected below, so the test would notice if it were read after all.
            var map = new FileMap();
            map.Set<int>(UserConfig.POLICY_AGREEMENT_KEY, 1);
            map.Set<bool>(UserConfig.KEY_BGM, false);
            FileIOExtension.SaveAsFile(map, path, "SOME_OTHER_BUILD_KEY__");
        }
        var config = UserConfig.Instance;
        config.Init();
        Assert.Equal(0, config.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));
        Assert.True(config.GetKey<bool>(UserConfig.KEY_BGM));
        Assert.True(config.GetKey<bool>(UserConfig.KEY_MESSAGE));
        Assert.Equal(string.Empty, config.GetKey<string>(UserConfig.KEY_LANGUAGE));
        // Init has already replaced the unreadable file, as it now loads with the default pass
        // string before any SetKey.
        Assert.NotNull(FileIOExtension.LoadFromFile<FileMap>(path, ObjectFileSettings.DefaultConfigPassString));
        // One plain line says what became of it: no exception's name, no stack.
        Assert.Single(Logs, l => l.text.Contains(path, StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.Contains("settings file " + path + " could not be read (it does not decrypt", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with "   at ", so this catches a trace as well as an
        // exception's name.
        Assert.DoesNotContain(Logs, l => l.text.Contains("Exception", StringComparison.Ordinal) || l.text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_users_settings_are_reset_but_the_agreements_and_the_sound_switches_stay()
    {
        var config = UserConfig.Instance;
        config.Init();
        config.SetKey(UserConfig.KEY_USER_ID, "someone-else");
        config.SetKey(UserConfig.KEY_BGM, false);
        config.SetKey(UserConfig.KEY_SFX, false);
        config.SetKey(UserConfig.KEY_MESSAGE, false);
        config.SetKey(UserConfig.KEY_LANGUAGE, "ko");
        config.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        // The reply makes 42 the current user in the model. Validate compares that with the stored
        // id and, as they differ, resets the message switch and the language and stores the new
        // id.
        Assert.True(ModelKit.Reply("{\"user_info\":{\"id\":\"42\"}}"));
        config.Validate();
        Assert.Equal("42", config.GetKey<string>(UserConfig.KEY_USER_ID));
        // A guest who logs in with the messenger is the same person at the machine: music and sound stay as chosen.
        Assert.False(config.GetKey<bool>(UserConfig.KEY_BGM));
        Assert.False(config.GetKey<bool>(UserConfig.KEY_SFX));
        Assert.True(config.GetKey<bool>(UserConfig.KEY_MESSAGE));
        Assert.Equal(string.Empty, config.GetKey<string>(UserConfig.KEY_LANGUAGE));
        Assert.Equal(1, config.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));
        config.SetKey(UserConfig.KEY_BGM, false);
        // The stored id now matches the current user, so this second call has nothing to reset.
        config.Validate();
        Assert.False(config.GetKey<bool>(UserConfig.KEY_BGM));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_says_so_and_the_values_hold_for_the_run()
    {
        var config = UserConfig.Instance;
        config.Init();
        var path = UserConfig.GetConfigSetPath();
        // The file has to go first, because a folder cannot be created under the name of an
        // existing file.
        File.Delete(path);
        Directory.CreateDirectory(path);   // a folder where the file goes
        config.SetKey(UserConfig.KEY_SFX, false);
        Assert.Equal(FileIOExtension.EReturn.WRITING_ERROR, config.LastSaveResult);
        Assert.False(config.GetKey<bool>(UserConfig.KEY_SFX));
        config.SetKey(UserConfig.KEY_BGM, false);
        // Two saves have failed by now, but the error is logged once, so a lasting fault does not
        // fill the log.
        Assert.Single(Logs, l => l.type == LogType.Error && l.text.Contains("settings were not saved"));
        Directory.Delete(path);
        // A failed save does not switch saving off: the next SetKey tries again and succeeds once
        // the folder is gone.
        config.SetKey(UserConfig.KEY_BGM, true);
        Assert.Equal(FileIOExtension.EReturn.SUCCESS, config.LastSaveResult);
    }

    [Fact]
    public void Use_before_init_logs_and_stores_nothing()
    {
        var config = UserConfig.Instance;
        config.SetKey(UserConfig.KEY_BGM, false);
        // Without Init a bool reads as false, although KEY_BGM starts as true after it. Reading
        // too early therefore gives a wrong setting, not an exception.
        Assert.False(config.GetKey<bool>(UserConfig.KEY_BGM));
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("Not initialized!"));
        Assert.False(File.Exists(UserConfig.GetConfigSetPath()));
    }

    [Fact]
    public void User_preferences_are_kept_per_user_and_a_flag_is_true_only_at_one()
    {
        Assert.True(ModelKit.Reply("{\"user_info\":{\"id\":\"12345\"}}"));
        UserPreference.SetInt(UserPrefKey.LastEpisodeTree, 4);
        // The stored key is the user id followed directly by the key's name, so the current user
        // must be known before a preference is read or written.
        Assert.Equal(4, PlayerPrefs.GetInt("12345LastEpisodeTree"));
        // Writes 2 past UserPreference: a flag counts as set at exactly 1, not at any value other
        // than zero.
        PlayerPrefs.SetInt("12345TreeTutorialPlayed", 2);
        Assert.False(UserPreference.GetBool(UserPrefKey.TreeTutorialPlayed));
        UserPreference.SetBool(UserPrefKey.TreeTutorialPlayed, true);
        Assert.True(UserPreference.GetBool(UserPrefKey.TreeTutorialPlayed));
    }

    // ---- the game-data batch

    private static List<string> Apis(JsonArray batch) => batch.Select(i => i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/')).ToList();

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_game_data_batch_leads_with_the_token_when_due_and_asks_a_profile_only_of_a_messenger_user(bool isGuest, bool token)
    {
        UserConfig.Instance.Init();
        // The push agreement is given in all four cases, so the token is the one thing that
        // decides about the push item.
        PlayerPrefs.SetInt(TitleSceneMain.PRF_KEY_PUSH_AGREE + QelBuildSettings.Deploy, 1);
        if (token) PlayerPrefs.SetString(QelFcmInit.PRF_TOKEN_KEY, "token-abc");
        var batch = new JsonArray();
        var title = new GameObject("title").AddComponent<TitleSceneMain>();
        var push = title.UpdatePushToken(batch);
        // UpdatePushToken does its work as it is stepped, so it is run to its end here without any
        // frames. It comes before the other items are added, which puts the token first in the
        // batch.
        while (push.MoveNext()) { }
        foreach (var item in TitleSceneMain.GameDataItems(isGuest)) batch.Add(item!.PublishToJsonClass());
        // Apis cuts each name at the first "/v" and drops the leading slash, so what follows is
        // not compared.
        var apis = Apis(batch);
        var expected = new List<string> { "scattend", "stageext/info", "userflag", "userattrext", "screward/invite/campaign/status", "messageext/list" };
        // The profile stands between the messages and the adverts, so the order of these steps
        // matters. A guest without a token sends 10 items, a messenger user with one sends 12.
        if (!isGuest) expected.Add("userprofile");
        expected.AddRange(new[] { "ad/user", "scachieve", "payment/payment/stat", "relayorupack" });
        if (token) expected.Insert(0, "register/pushtoken");
        Assert.Equal(expected, apis);
        Assert.DoesNotContain(Logs, l => l.text.Contains("token-abc"));

        // Stored under the keys the decision reads: the same token the same day is not sent again.
        if (!token) return;
        var again = new JsonArray();
        push = title.UpdatePushToken(again);
        while (push.MoveNext()) { }
        // The batch stays empty because the token and the day match what the first pass stored.
        Assert.Empty(again);
        PlayerPrefs.SetString(QelFcmInit.PRF_TOKEN_KEY, "token-new");
        push = title.UpdatePushToken(again);
        while (push.MoveNext()) { }
        Assert.Equal(new[] { "register/pushtoken" }, Apis(again));
        // No server reply was given in this test, so the token is recorded when the item is queued
        // and not when the server confirms it.
        Assert.Equal("token-new", UserConfig.Instance.GetKey<string>(UserConfig.KEY_PUSH_TOKEN));
    }

    [Fact]
    public void The_profile_interval_missing_from_the_systems_table_counts_a_day_with_a_warning()
    {
        UserConfig.Instance.Init();
        var systems = TwinTiles.Data.Statics.Statics.Instance.systems;
        // Takes the row out of the loaded table itself; the constructor loads the tables before
        // each test.
        systems.data.RemoveAll(r => r.key == "user_profile_update_interval");
        // The last update lies so far back that a day has long passed.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"7\",\"updated\":\"2000-01-01 00:00:00\"}}"));
        var sns = new FakeSns { };
        Sns.Instance = sns;
        var title = new GameObject("title").AddComponent<TitleSceneMain>();
        title.UpdateUserProfile(_ => { });
        // 1440 minutes are 24 times 60, the one day that stands in for the missing row.
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.Contains("no user_profile_update_interval; 1440 minutes"));
    }

    // ---- the network

    [Fact]
    public void The_desktop_plugin_answers_online_from_an_interface_that_is_up_or_a_reachable_game_server()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // address; a fixed number could already be taken.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var reachable = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        // A busy machine may take longer than one connect's time-out to answer: tries for up to a minute.
        bool answered = false;
        var budget = DateTime.UtcNow.AddSeconds(60);
        while (!answered && DateTime.UtcNow < budget) answered = NetworkProbe.PortAnswers(reachable);
        Assert.True(answered, "the open port did not answer");
        // The real port has served its purpose; the checks below pass their own answers into
        // NetworkProbe.
        listener.Stop();

        Assert.Equal(ENetworkType.WIFI, Status(interfaceUp: true, serverUp: false));
        Assert.Equal(ENetworkType.NOT_CONNECTED, Status(interfaceUp: false, serverUp: false));

        // No interface, but the game server answers: online once its check (off the main thread) has come back.
        var probe = new NetworkProbe(() => false, () => true);
        // The check runs on the thread pool, which a busy machine serves late: the wait is in real time.
        double t = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        // IsOnline takes the time from its caller. Moving t on by RecheckSeconds lets each round
        // count as due for a new check, while the 20 ms of real sleep give the thread pool a
        // chance to answer.
        while (!probe.IsOnline(t) && DateTime.UtcNow < until) { Thread.Sleep(20); t += NetworkProbe.RecheckSeconds; }
        // The loop also ends when its 30 seconds are up, so the answer is asked for once more to
        // tell the two apart.
        Assert.True(probe.IsOnline(t), "the server check never answered");
    }

    /// <summary>
    /// Installs the plugin in the static place NetworkHelper reads, checks that both agree and
    /// returns the status text. It asks just once, so it suits cases where the server is down; an
    /// answer from the server may come back later than this first question.
    /// </summary>
    private string Status(bool interfaceUp, bool serverUp)
    {
        var plugin = new HarrowindPluginDesktop(new DesktopDeviceSettings(), new NetworkProbe(() => interfaceUp, () => serverUp));
        HarrowindNativeExtension.plugin = plugin;
        Assert.Equal(interfaceUp || serverUp, NetworkHelper.IsOnline());
        return plugin.GetNetworkStatus();
    }

    [Fact]
    public void Without_the_plugin_the_network_reads_not_connected()
    {
        // A missing plugin must read as offline and not end in a null reference.
        HarrowindNativeExtension.plugin = null;
        Assert.False(NetworkHelper.IsOnline());
    }
}
