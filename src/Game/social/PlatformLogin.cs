using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.GameServer;
using TwinTiles.Startup;

namespace TwinTiles.Social;

/// <summary>
/// The proof of a platform login that the game server checks ("access_token"). On the server this game embeds, the
/// server's own key signs it: the server makes the key in its data folder and hands it to the game in the process.
/// A standalone server is shown the platform's secret of its user instead, whose digest it keeps from the account's
/// first login there. Nothing that ships with the game makes either.
/// </summary>
public sealed class PlatformLogin
{
    private Task<LoginSigner?> _serverKey = Task.FromResult<LoginSigner?>(null);

    public static PlatformLogin Current => WorldState.Get<PlatformLogin>();

    /// <summary>The embedded server's key once the server has started; null for a standalone server.</summary>
    public void UseServerKey(Task<LoginSigner?> whenStarted) => _serverKey = whenStarted;

    public void UseServerKey(LoginSigner? key) => _serverKey = Task.FromResult(key);

    /// <summary>The embedded server's key; a server still starting is waited for, as the login's address is.</summary>
    private LoginSigner? ServerKey
    {
        get
        {
            try { return _serverKey.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                QelDebug.LogErrorFormat("[PlatformLogin] the game server did not start: {0}", e.Message);
                _serverKey = Task.FromResult<LoginSigner?>(null);
                return null;
            }
        }
    }

    /// <summary>
    /// For a messenger account made anew because both its files were lost: the game's own server, once started, names
    /// the messenger id this device's account logs in with, and the new account takes it (its signed login then proves
    /// it and brings the player's game back). The notice tells which came true; a standalone server knows no such id.
    /// </summary>
    public Task<(string key, string arg)?> TakeBackMessengerId(DesktopMessengerSdk messenger, string deviceId, string folder)
    {
        var found = _serverKey.ContinueWith(t => t.IsCompletedSuccessfully && t.Result is { } key ? key.PlatformIdOfDevice(deviceId) : null, TaskScheduler.Default);
        messenger.TakeBackId(found);
        return found.ContinueWith(t => (((string, string)?)(DesktopMessengerSdk.IsMessengerId(t.Result)
            ? (StartupNotices.ProgressRebound, folder) : (StartupNotices.ProgressUnbound, folder))), TaskScheduler.Default);
    }

    /// <summary>The access token of a login of the platform's user; null when there is nothing to prove it with. Never logged.</summary>
    public string? AccessToken(string platformId, ISnsData? platform)
    {
        var secret = (platform as SnsDataBase)?.LoginSecret();
        // Dated by this world's clock, which the transport's requests carry too. The secret signed along is the one the
        // server keeps for the id, so the same data folder served standalone takes the platform's secret.
        if (ServerKey is { } key) return key.Issue(platformId, EngineContext.Current.Clock.UtcNow, secret);
        return secret != null ? EmbeddedServer.SecretToken(secret) : null;
    }

    /// <summary>The proof a log-in without a platform id shows (a new guest): the platform's secret, which the server keeps for the account it makes. Never logged.</summary>
    public string? NewAccountToken(ISnsData? platform) =>
        (platform as SnsDataBase)?.LoginSecret() is { } secret ? EmbeddedServer.SecretToken(secret) : null;
}
