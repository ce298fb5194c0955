using TwinTiles.Framework.Native.Messenger;
using TwinTiles.GameServer;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Startup;

/// <summary>
/// The files that bind the player to an account (the device id, the messenger account) are kept twice: damaged one
/// or two at a time, with the settings file beside them, the next start finds the same account on the game server
/// by each binding of which one copy survives, and heals the other copy. A messenger account lost in both copies is
/// found again by the game's own server, through the device's binding.
/// </summary>
public sealed class AccountFilesTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly LocalServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private string Data => _host.Context.Platform.Paths.PersistentDataPath;

    private string PathOf(string file) => file switch
    {
        "device id" => _host.Context.Platform.DeviceIdFile,
        "device id copy" => KeptTwice.CopyOf(_host.Context.Platform.DeviceIdFile),
        "messenger account" => DesktopMessengerSdk.DefaultFile,
        "messenger account copy" => KeptTwice.CopyOf(DesktopMessengerSdk.DefaultFile),
        "settings" => UserConfig.GetConfigSetPath(),
        _ => throw new ArgumentException(file),
    };

    private static readonly string[] Files = { "device id", "device id copy", "messenger account", "messenger account copy", "settings" };

    public static TheoryData<string, string?> Damages()
    {
        var data = new TheoryData<string, string?>();
        for (int i = 0; i < Files.Length; i++)
        {
            data.Add(Files[i], null);
            for (int j = i + 1; j < Files.Length; j++) data.Add(Files[i], Files[j]);
        }
        return data;
    }

    /// <summary>A login as the game sends it to the server it embeds: the messenger's id, signed with the messenger's secret in.</summary>
    private long LogIn(string device, DesktopMessengerSdk? messenger = null)
    {
        var client = new RawClient(_server.Url, device);
        var id = messenger?.Account()!.UserId;
        client.Login(platformId: id, accessToken: id == null ? null : _server.Host.PlatformTokens.Issue(id, DateTimeOffset.UtcNow, messenger!.LoginSecret));
        return long.Parse(client.UserId!);
    }

    [Fact]
    public void A_damaged_messenger_account_that_could_not_be_moved_aside_is_never_written_over()
    {
        var file = Path.Combine(Data, "held", "account.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"profile\": {\"user_id\": ");
        // Where the copy should be stands a folder: nothing can be moved out of the way there.
        Directory.CreateDirectory(KeptTwice.CopyOf(file));
        var sdk = new DesktopMessengerSdk(file);
        Assert.True(sdk.Init());
        Assert.StartsWith(DesktopMessengerSdk.IdPrefix, sdk.Account()!.UserId);
        // The damaged file is kept aside; with the copy's place not clear, the new account stays in memory only.
        Assert.Equal("{\"profile\": {\"user_id\": ", File.ReadAllText(Assert.Single(sdk.MovedAside)));
        Assert.False(File.Exists(file));
        Assert.True(Directory.Exists(KeptTwice.CopyOf(file)));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_account_is_found_again_by_each_binding_file_of_which_one_copy_survives(string first, string? second)
    {
        // A first start: the messenger player's account on the server, bound to this device; the settings agreed.
        var device = _host.Context.Platform.DeviceUniqueIdentifier;
        var messenger = new DesktopMessengerSdk(DesktopMessengerSdk.DefaultFile);
        var messengerId = messenger.Login()!.UserId;
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        long account = LogIn(device, messenger);

        var damaged = new[] { first, second }.OfType<string>().ToHashSet();
        foreach (var file in damaged) File.WriteAllBytes(PathOf(file), new byte[] { 0x7B, 0xFF, 0x00, 0x22 });

        // The next start reads them afresh.
        var platform = new PlatformServices(_host.Context.Platform.Paths);
        var deviceAgain = platform.DeviceUniqueIdentifier;
        var messengerAgain = new DesktopMessengerSdk(DesktopMessengerSdk.DefaultFile);
        messengerAgain.ReadIfKept();
        var config = new UserConfig();
        config.Init();

        bool deviceLost = damaged.Contains("device id") && damaged.Contains("device id copy");
        bool messengerLost = damaged.Contains("messenger account") && damaged.Contains("messenger account copy");
        Assert.Equal(deviceLost ? 2 : 0, platform.DeviceIdFilesMovedAside.Count);
        Assert.Equal(messengerLost ? 2 : 0, messengerAgain.MovedAside.Count);
        // A messenger account made anew asks the game's own server for the id this device's account logs in with.
        if (messengerLost && !deviceLost)
        {
            PlatformLogin.Current.UseServerKey(new LoginSigner(_server.Host.PlatformTokens, _server.Host.Database));
            var notice = PlatformLogin.Current.TakeBackMessengerId(messengerAgain, deviceAgain, Path.GetDirectoryName(messengerAgain.MovedAside[0])!).Result;
            Assert.Equal(StartupNotices.ProgressRebound, notice?.key);
        }
        bool bothLost = deviceLost && messengerLost;
        Assert.Equal(!deviceLost, deviceAgain == device);
        Assert.Equal(!bothLost, messengerAgain.Account()!.UserId == messengerId);
        Assert.Equal(!messengerLost, messengerAgain.IsLoggedIn);
        Assert.Equal(damaged.Contains("settings") ? 0 : 1, config.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));

        // The same account, with its progress, by each binding of which a copy survived: the device's account, and
        // the messenger id's (a new messenger account's signed login carries its new secret, which replaces the lost one).
        Assert.Equal(!deviceLost, LogIn(deviceAgain) == account);
        Assert.Equal(!bothLost, LogIn(deviceAgain, messengerAgain) == account);
        // Both copies are whole again, and alike.
        foreach (var file in new[] { "device id", "messenger account" })
            Assert.Equal(File.ReadAllText(PathOf(file)), File.ReadAllText(PathOf(file + " copy")));
        foreach (var aside in platform.DeviceIdFilesMovedAside.Concat(messengerAgain.MovedAside))
            Assert.Equal(new byte[] { 0x7B, 0xFF, 0x00, 0x22 }, File.ReadAllBytes(aside));
    }
}
