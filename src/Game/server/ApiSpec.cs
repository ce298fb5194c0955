using TwinTiles.Framework.Core;

namespace TwinTiles.Server;

/// <summary>
/// The game server's addresses, the URL postfix, one version per call and the shared scramble keys. The data
/// asset "ApiSpec" (content/ApiSpec.json) is read by the client and by the local game server alike.
/// </summary>
public sealed class ApiSpec
{
    public const string configAssetName = "ApiSpec";

    public sealed class ServerMethodSetting
    {
        public EServerMethod method;
        public string? url;
        public int version;
    }

    public string? urlPostfix;
    public string? devServerUrl;
    public string? stageServerUrl;
    public string? serviceServerUrl;
    /// <summary>The cross-promotion library's server per deploy level (plain HTTP, port 8084, ending in its entry path).</summary>
    public string? xpromoDevServerUrl;
    public string? xpromoStageServerUrl;
    public string? xpromoServiceServerUrl;
    /// <summary>The public-notice content host; empty: the game server in use serves the notices.</summary>
    public string? noticeHostUrl;
    /// <summary>One element per call number, reserved numbers included; looked up by position.</summary>
    public ServerMethodSetting[] server_methods = Array.Empty<ServerMethodSetting>();
    /// <summary>The 100 scramble keys the server picks by the index a request names; never logged.</summary>
    public string[] scramble_keys = Array.Empty<string>();

    /// <summary>The asset, loaded once per world; a blank one (logged) when it is missing or unreadable.</summary>
    public static ApiSpec Instance => WorldState.GetOrAdd(static () =>
    {
        var spec = EngineContext.CurrentOrNull != null ? Resources.Load<ApiSpec>(configAssetName) : null;
        if (spec == null) QelDebug.LogWarning("[ApiSpec] The asset \"" + configAssetName + "\" is missing; using a blank one.");
        return spec ?? new ApiSpec();
    });

    public static string DEV_SERVER_URL => Instance.devServerUrl ?? string.Empty;
    public static string STAGE_SERVER_URL => Instance.stageServerUrl ?? string.Empty;
    public static string SERVICE_SERVER_URL => Instance.serviceServerUrl ?? string.Empty;
    public static string URL_POSTFIX => Instance.urlPostfix ?? string.Empty;

    /// <summary>Element number <paramref name="api"/> of the settings; null when the asset has none there.</summary>
    public ServerMethodSetting? this[EServerMethod api] =>
        (int)api >= 0 && (int)api < server_methods.Length ? server_methods[(int)api] : null;

    /// <summary>The asset is edited by hand, never from the program.</summary>
    public void Save() { }
}
