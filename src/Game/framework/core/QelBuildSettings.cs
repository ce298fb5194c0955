namespace TwinTiles.Framework.Core;

/// <summary>Deploy level of a build.</summary>
public enum EDeploy
{
    DEV = 0,
    DEV_STABLE = 1,
    STAGE = 2,
    SERVICE = 3,
}

/// <summary>
/// What differs between builds of the same program. Read from the data asset "BuildSettings"
/// (content/BuildSettings.json); the program never writes it.
/// </summary>
public sealed class QelBuildSettings
{
    public const string ResourceName = "BuildSettings";
    public const string FormatVersion = "v2.0.1";
    public const string BUILD_EXTENSIONS_DIR = "/usr/local/lib";

    public bool isLog;
    public bool isExportOnly;
    public int appId;
    public EDeploy deploy;
    public bool includeDebugInfo;
    /// <summary>Chat webhook of development reports; empty unless a build sets it.</summary>
    public string slackChannel = string.Empty;
    public string? devVersion;
    public int devMarket;
    public string? stageVersion;
    public int stageMarket;
    public int stageBuildCount;
    public string? serviceGoogleVersion;
    public int serviceGoogleMarket;
    public string? serviceAppleVersion;
    public int serviceAppleMarket;
    public bool stove_inspection_mode;
    public int crossPromotion_appId = 2;
    public string? build_num;
    /// <summary>The 16-character prefix of the event data file's name and key text.</summary>
    public string eventDataPrefix = "TwinTilesEventDt";

    /// <summary>The asset, loaded once per world; defaults when it is missing or unreadable.</summary>
    public static QelBuildSettings Instance => WorldState.GetOrAdd(static () =>
        (EngineContext.CurrentOrNull != null ? Resources.Load<QelBuildSettings>(ResourceName) : null) ?? new QelBuildSettings());

    public static bool IsLog => Instance.isLog;
    public static bool IsExportOnly => Instance.isExportOnly;
    public static int APP_ID => Instance.appId;
    /// <summary>Never handed out in SERVICE builds, so a stray address cannot leak reports from the store build.</summary>
    public static string SLACK_CHANNEL_URL => IsService ? string.Empty : Instance.slackChannel ?? string.Empty;
    public static string? BuildNumber => Instance.build_num;
    public static int XPROMO_APP_ID => Instance.crossPromotion_appId;

    public static EDeploy Deploy => Instance.deploy;
    public static int DEPLOY_LEVEL => (int)Instance.deploy;
    public static bool IsDev => Deploy == EDeploy.DEV;
    public static bool IsDevStable => Deploy == EDeploy.DEV_STABLE;
    public static bool IsStage => Deploy == EDeploy.STAGE;
    public static bool IsService => Deploy == EDeploy.SERVICE;

    public static bool IsDevLevel => Deploy is EDeploy.DEV or EDeploy.DEV_STABLE;

    public static bool INCLUDE_DEBUG_INFO => IsDevLevel && Instance.includeDebugInfo;

    public static string? CLIENT_VERSION =>
        IsDevLevel ? Instance.devVersion : IsStage ? Instance.stageVersion : Instance.serviceGoogleVersion;

    public static int MARKET_VERSION =>
        IsDevLevel ? Instance.devMarket : IsStage ? Instance.stageMarket : Instance.serviceGoogleMarket;

    public static int BUILD_COUNT => IsStage ? Math.Max(1, Instance.stageBuildCount) : 0;

    public static bool STOVE_INSPECTION_MODE
    {
        get => Instance.stove_inspection_mode;
        set => Instance.stove_inspection_mode = value;
    }

    /// <summary>-1 when the client is older than <paramref name="inTargetVersion"/>, 1 when newer (or no target), 0 when equal.</summary>
    public static int CompareVersion(string? inTargetVersion)
    {
        if (inTargetVersion == null) return 1;
        var client = ParseVersion(CLIENT_VERSION);
        var target = ParseVersion(inTargetVersion);
        for (int i = 0; i < 3; i++)
        {
            if (client[i] < target[i]) return -1;
            if (client[i] > target[i]) return 1;
        }
        return 0;
    }

    /// <summary>Major, minor and patch as numbers; a missing or unreadable part counts 0.</summary>
    private static int[] ParseVersion(string? version)
    {
        var result = new int[3];
        var parts = (version ?? string.Empty).Split('.');
        for (int i = 0; i < 3 && i < parts.Length; i++)
            result[i] = int.TryParse(parts[i], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        return result;
    }

    public static void ChangeClientVersionAndMarketVersion(string inClientVersion, int inMarketVersion)
    {
        var s = Instance;
        s.devVersion = s.stageVersion = s.serviceGoogleVersion = inClientVersion;
        s.devMarket = s.stageMarket = s.serviceGoogleMarket = inMarketVersion;
    }
}
