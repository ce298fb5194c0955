using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Startup;

/// <summary>
/// Turns the errors, assertions and exceptions of the log into reports while reporting is on: a crash-report record
/// in a file on this machine, a chat-webhook message below service builds (only when the build settings name an
/// address, which is never written to the log), and a monitor report to the game server once the player is known.
/// </summary>
public sealed class AppLogCollector : SingletonBehaviour<AppLogCollector>
{
    public const string CrashReportFile = "logs/crash-reports.jsonl";
    public const long CrashReportMaxBytes = 1024 * 1024;
    public const string MonitorPath = "reports/monitor";

    /// <summary>Texts that stop the webhook and monitor reports below service builds.</summary>
    public static readonly string[] IGNORED_CONTENT = { "KakaoGameSDK object disabled" };

    /// <summary>What one message gives: the crash-report record, the webhook message, the monitor report.</summary>
    public readonly record struct Decision(bool CrashRecord, bool Webhook, bool Monitor)
    {
        public static readonly Decision None = new(false, false, false);
    }

    // Indexed as the engine's log types are in the report: Error 0, Assert 1, Warning 2, Log 3, Exception 4.
    private bool[]? _logLevel;
    private HashSet<string>? _reportedHashes = new(StringComparer.Ordinal);
    private EngineContext? _world;
    private bool _handling;

    /// <summary>Where the crash-report records go; the tests read it.</summary>
    public static string CrashReportPath => Path.Combine(Application.persistentDataPath, CrashReportFile);

    public void Initialize(bool enableError, bool enableException, bool enableAssert, bool enableWarning, bool enableDebug) =>
        _logLevel = new[] { enableError, enableAssert, enableWarning, enableDebug, enableException };

    public bool IsEnabled(LogType type) => _logLevel != null && Index(type) is var i && i < _logLevel.Length && _logLevel[i];

    private static int Index(LogType type) => type switch
    {
        LogType.Error => 0, LogType.Assert => 1, LogType.Warning => 2, LogType.Log => 3, _ => 4,
    };

    public static bool IsReportable(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    public void EnableRemoteReport(bool enable)
    {
        Debug.logMessageReceived -= OnLogMessage;
        _world = EngineContext.CurrentOrNull;
        if (enable) Debug.logMessageReceived += OnLogMessage;
    }

    /// <summary>Messages of this world's main thread are handled at once; a worker thread's are handed to the main thread.</summary>
    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (!IsReportable(type) || _world == null) return;
        var current = EngineContext.CurrentOrNull;
        if (current == _world && SynchronizationContext.Current == _world.MainThread) OnApplicationLog(message, stackTrace, type);
        else if (current == null || current == _world) _world.MainThread.Post(() => { if (this.IsAlive()) OnApplicationLog(message, stackTrace, type); });
    }

    public void OnApplicationLog(string? message, string? stackTrace, LogType type)
    {
        // A report that itself logs must not report again.
        if (_handling) return;
        _handling = true;
        try
        {
            var userId = ServerModel.Instance?.user_info?.id;
            var d = Decide(message, stackTrace, type, QelBuildSettings.IsService, !QelGsExtension.IsNullOrEmpty(userId));
            if (d.CrashRecord) RecordCrash(type, stackTrace, message);
            if (d.Webhook) SendToSlack(type.ToString(), message, stackTrace);
            if (d.Monitor)
                SendToMonitor(new JsonObject { ["content"] = message ?? string.Empty, ["stack_trace"] = stackTrace ?? string.Empty }.ToJsonString(),
                    new JsonObject { ["type"] = type.ToString() });
        }
        finally { _handling = false; }
    }

    /// <summary>Which reports one message makes; remembers it as reported where the rules say so.</summary>
    public Decision Decide(string? message, string? stackTrace, LogType type, bool isService, bool userKnown)
    {
        if (!IsReportable(type)) return Decision.None;
        var id = ReportId(message, stackTrace);
        bool webhook = false;
        if (!isService)
        {
            if (IsIgnored(message)) return new Decision(true, false, false);
            webhook = RecordReport(id);
        }
        bool monitor = userKnown && (!isService || RecordReport(id));
        return new Decision(true, webhook, monitor);
    }

    public static string ReportId(string? message, string? stackTrace) => message ?? stackTrace ?? string.Empty;

    public bool RecordReport(string id) => _reportedHashes?.Add(id) ?? false;

    public static bool IsIgnored(string? message) => message != null && IGNORED_CONTENT.Any(t => message.Contains(t, StringComparison.Ordinal));

    /// <summary>
    /// The non-fatal record of the crash-report service: a line in a file of this machine, the old file kept once when
    /// it grows large. Its message is the stack trace; an error logged without one (most are) records its text instead,
    /// so that no record is blank.
    /// </summary>
    public static void RecordCrash(LogType type, string? stackTrace, string? text = null)
    {
        try
        {
            var file = CrashReportPath;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (File.Exists(file) && new FileInfo(file).Length > CrashReportMaxBytes) File.Move(file, file + ".prev", overwrite: true);
            var line = new JsonObject
            {
                ["time"] = DateTimeOffset.UtcNow.ToString("O"),
                ["type"] = type.ToString(),
                ["message"] = string.IsNullOrEmpty(stackTrace) ? text ?? string.Empty : stackTrace,
            }.ToJsonString();
            File.AppendAllText(file, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reporting never takes the game down; the log already holds the message.
        }
    }

    public void SendToSlack(string typeName, string? message, string? stackTrace)
    {
        var url = QelBuildSettings.SLACK_CHANNEL_URL;
        if (string.IsNullOrEmpty(url)) return;
        var sns = Sns.Instance;
        string Known(string? s) => string.IsNullOrEmpty(s) ? "UNKNOWN" : s;
        var info = string.Format("userId: {0}\nplatformId: {1}\nname: {2}\ndevice: {3}\nnetwork: {4}\nos: {5}\nmemory: (sys: {6}MB, gpu: {7} {8}MB)\nrunningTime: {9}\nlanguage: (sys: {10}, config: {11})",
            Known(ServerModel.Instance?.user_info?.id), Known(sns?.userInfo?.userId), Known(sns?.userInfo?.nickName), SystemInfo.deviceModel,
            HarrowindNativeExtension.plugin?.GetNetworkStatus() ?? ENetworkType.NOT_CONNECTED, SystemInfo.operatingSystem,
            GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), "desktop", 0, TimeSpan.FromSeconds((int)Time.realtimeSinceStartup).ToString(),
            Application.systemLanguage, UserConfig.Instance.GetKey<string>("LANGUAGE"));
        var payload = new JsonObject
        {
            ["text"] = string.Format("`{0}` `{1}` `{2}` `{3}`", QELCommon.osKey, QelBuildSettings.Deploy.ToString().ToUpperInvariant(), QelBuildSettings.CLIENT_VERSION, QelBuildSettings.BuildNumber),
            ["attachments"] = new JsonArray
            {
                new JsonObject { ["color"] = "ff5040", ["title"] = typeName, ["text"] = message ?? string.Empty },
                new JsonObject { ["color"] = "50ff40", ["title"] = "Callstack", ["text"] = stackTrace ?? string.Empty },
                new JsonObject { ["color"] = "5040ff", ["title"] = "Additional Info", ["text"] = info },
            },
        };
        var form = new WWWForm();
        form.AddField("payload", payload.ToJsonString());
        Send(NetRequest.Post(url, form));
    }

    /// <summary>The monitor address: the systems value, else this game server's own report route.</summary>
    public static string MonitorUrl =>
        Statics.Instance.systems.Get("monitor_url", string.Empty) is { Length: > 0 } url ? url : ServerRequestManager.Instance.ServerAddress + MonitorPath;

    public void SendToMonitor(string? message, JsonObject? subData)
    {
        var sns = Sns.Instance;
        var form = new WWWForm();
        form.AddField("game_id", QelBuildSettings.XPROMO_APP_ID);
        form.AddField("user_id", ServerRequestManager.Instance.userId ?? string.Empty);
        form.AddField("version", QelBuildSettings.CLIENT_VERSION ?? string.Empty);
        form.AddField("message", message ?? string.Empty);
        form.AddField("report_data", subData?.ToJsonString() ?? string.Empty);
        form.AddField("device_id", QELCommon.DeviceID ?? string.Empty);
        form.AddField("device_name", SystemInfo.deviceModel);
        form.AddField("country", sns?.userInfo?.countryIso ?? string.Empty);
        form.AddField("lang", Application.systemLanguage);
        form.AddField("osver", ProjectExtension.ParseOSVersion(SystemInfo.operatingSystem));
        form.AddField("os", QELCommon.OS);
        form.AddField("market", QelPaymentSettings.Market.ToString());
        Send(NetRequest.Post(MonitorUrl, form));
    }

    /// <summary>Sent and not awaited; the answer is not read, a failure not retried.</summary>
    private void Send(NetRequest request)
    {
        request.SendWebRequest();
        StartCoroutine(DisposeWhenDone(request));
    }

    private static System.Collections.IEnumerator DisposeWhenDone(NetRequest request)
    {
        while (!request.isDone) yield return null;
        request.Dispose();
    }

    protected override void OnDestroy()
    {
        Debug.logMessageReceived -= OnLogMessage;
        _reportedHashes?.Clear();
        _reportedHashes = null;
        base.OnDestroy();
    }
}
