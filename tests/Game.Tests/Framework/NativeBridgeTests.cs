/*
 * Tests the bridge between the game and a device plugin. HarrowindNativeExtension files the
 * callbacks under an action name and sends the request to the plugin as JSON text;
 * HarrowindResponseHandler takes the JSON answer, finds the callbacks by its action and runs them.
 * The first class mostly installs a plugin that only records, then plays the answers by hand,
 * while the second runs the desktop plugin, whose answers arrive when the world steps a frame. A
 * plugin exists only after Initialize, so nearly every test begins with it.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Native;

namespace TwinTiles.Tests.Framework;

public class NativeBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up at each use: a static field would keep the instance of whichever test ran first,
    /// although each test makes its own world.
    /// </summary>
    private static HarrowindNativeExtension Native => HarrowindNativeExtension.Instance;
    private static HarrowindResponseHandler Handler => HarrowindResponseHandler.Instance;

    /// <summary>A plugin that records requests and answers only when told.</summary>
    private sealed class RecordingPlugin : HarrowindPluginBase
    {
        /// <summary>
        /// Requests in the order sent. After InitRecording the entry at index 0 is INITIALIZE, so a
        /// test finds its own latest request at the end.
        /// </summary>
        public readonly List<string> Sent = new();
        public override void request(QelNativeCall inCall) => Sent.Add(inCall.getParamString());
        public override string GetNetworkStatus() => ENetworkType.MOBILE;
        public override EPermissionGrantType GetPermissionGrantStatus(string p) => EPermissionGrantType.NEED_EXPLANATION;
        public override string GetAllPermissions() => "all";
        public override void showAppDetail() { }
        public override bool IsInstalled(string p) => true;
    }

    /// <summary>
    /// Sets the factory before Initialize, because Initialize creates the plugin and sends the
    /// first request through it. The returned object is the one the bridge uses, so its Sent list
    /// can be checked directly.
    /// </summary>
    private RecordingPlugin InitRecording()
    {
        var p = new RecordingPlugin();
        HarrowindNativeExtension.PluginFactory = () => p;
        Native.Initialize("com.twintiles.Main", null);
        return p;
    }

    [Fact]
    public void Without_a_plugin_queries_give_defaults_and_nothing_registers()
    {
        // Initialize has not run, so there is no plugin to ask and each query falls back to its
        // default. The two requests with callbacks must leave no handler behind, since no answer
        // could ever come to remove it.
        Assert.Equal("NOT_CONNECTED", Native.GetNetworkStatus());
        Assert.False(Native.IsInstalled("a.b"));
        Assert.Equal(EPermissionGrantType.NONE, Native.CheckPermission("p"));
        Assert.Equal("", Native.CheckAllPermission());
        Native.GetPushId((_, _) => { }, (_, _) => { });
        Native.ShowAlert("t", "m", "", "", () => { }, null);
        Assert.Empty(Handler.Handlers);
    }

    /// <summary>
    /// Pairs a call with the exact text it must send. Values go out as quoted text, so 3600 becomes
    /// "3600" and false becomes "False". The texts are compared as strings, so key order and the
    /// lack of spaces count too. For alerts, an empty okay label is replaced by a default one,
    /// while an empty cancel label leaves its key out, which asks for a dialog with one button.
    /// </summary>
    public static TheoryData<Action<HarrowindNativeExtension>, string> Requests => new()
    {
        { n => n.AddLocalNotification(6, 3600, "T", "M", 0, 4, "", "#000000", "#1A4A8B", 17, 13),
            "{\"action\":\"LOCAL_NOTIFICATION_ADD\",\"alarmId\":\"6\",\"time\":\"3600\",\"title\":\"T\",\"message\":\"M\",\"counter\":\"0\",\"type\":\"4\",\"bgImageName\":\"\",\"titleColor\":\"#000000\",\"msgColor\":\"#1A4A8B\",\"titleSize\":\"17\",\"msgSize\":\"13\"}" },
        { n => n.CancelLocalNotification(2, 4), "{\"action\":\"LOCAL_NOTIFICATION_CANCEL\",\"alarmId\":\"2\",\"type\":\"4\"}" },
        { n => n.CancelLocalNotificationAll(), "{\"action\":\"LOCAL_NOTIFICATION_ALL_CANCEL\"}" },
        { n => n.EnableSecure(false, "secure_display.png"), "{\"action\":\"ENABLE_SECURE_DISPLAY\",\"is_enable\":\"False\",\"image_file_name\":\"secure_display.png\"}" },
        { n => n.ShowAlert("T", "M", "", "", null, null), "{\"action\":\"SHOW_ALERT\",\"title\":\"T\",\"message\":\"M\",\"okay\":\"확인\"}" },
        { n => n.ShowAlert("T", "M", "OK", "No", null, null), "{\"action\":\"SHOW_ALERT\",\"title\":\"T\",\"message\":\"M\",\"okay\":\"OK\",\"cancel\":\"No\"}" },
        { n => n.SetTextToSystemClipboard("u1"), "{\"action\":\"SET_TEXT_TO_SYSTEM_CLIPBOARD\",\"text\":\"u1\"}" },
        { n => n.RequestPermission("android.permission.READ_EXTERNAL_STORAGE", null, null), "{\"action\":\"REQUEST_PERMISSION\",\"permission\":\"android.permission.READ_EXTERNAL_STORAGE\"}" },
        { n => n.GetStorageSpace(null, null), "{\"action\":\"GET_STORAGE_SPACE\"}" },
        { n => n.clearInstallReferrer(), "{\"action\":\"CLEAR_INSTALL_REFERRER\"}" },
    };

    [Theory, MemberData(nameof(Requests))]
    public void Requests_are_compact_json_of_texts(Action<HarrowindNativeExtension> send, string json)
    {
        var p = InitRecording();
        Assert.Equal("{\"action\":\"INITIALIZE\",\"main_activity_name\":\"com.twintiles.Main\"}", p.Sent[0]);
        send(Native);
        // If the call sent nothing, the last entry would still be INITIALIZE and the comparison
        // would fail.
        Assert.Equal(json, p.Sent[^1]);
    }

    [Fact]
    public void One_answer_serves_every_one_shot_handler_of_its_action_and_removes_the_list()
    {
        InitRecording();
        var got = new List<string>();
        Native.GetScheme((s, r) => got.Add("a" + s), (_, _) => got.Add("a-error"));
        Native.GetScheme((s, r) => got.Add("b" + s), null);
        // Runs both handlers in the order they were added, with the text "0" turned into the
        // number 0, which gives "a0" and "b0". The list for the action is then removed, so the
        // second answer below finds nobody and the count stays at 2.
        Handler.OnHarrowindResponseComplete("{\"action\":\"GET_SCHEME\",\"result\":{\"status\":\"0\",\"value\":\"x\"}}");
        Assert.Equal(new[] { "a0", "b0" }, got);
        Assert.False(Handler.Handlers.ContainsKey("GET_SCHEME"));
        Handler.OnHarrowindResponseComplete("{\"action\":\"GET_SCHEME\",\"result\":{\"status\":\"0\"}}");
        Assert.Equal(2, got.Count);
        // The last status and error are kept in static members; after a successful answer they
        // hold 0 and an empty text.
        Assert.Equal((0, ""), (HarrowindResponseHandler.lastestStatus, HarrowindResponseHandler.lastestError));
    }

    [Fact]
    public void An_error_consumes_one_shot_handlers_and_a_missing_error_object_gives_minus_one()
    {
        InitRecording();
        var got = new List<string>();
        Native.GetIntentData((_, _) => got.Add("complete"), (c, m) => got.Add($"error {c} {m}"));
        Native.GetStorageSpace((_, _) => got.Add("complete"), (c, m) => got.Add($"error {c} {m ?? "null"}"));
        Handler.OnHarrowindResponseError("{\"action\":\"GET_INTENT_DATA\",\"error\":{\"code\":\"12\",\"message\":\"no intent\"}}");
        // The error above has already used up this request's handler, so a late success for the
        // same action must not add "complete".
        Handler.OnHarrowindResponseComplete("{\"action\":\"GET_INTENT_DATA\",\"result\":{\"status\":0}}");
        // With no error object there is no code or message to read, so the handler gets -1 and
        // null, and the static members take the same pair.
        Handler.OnHarrowindResponseError("{\"action\":\"GET_STORAGE_SPACE\"}");
        Assert.Equal(new[] { "error 12 no intent", "error -1 null" }, got);
        Assert.Equal((-1, (string?)null), (HarrowindResponseHandler.lastestStatus, HarrowindResponseHandler.lastestError));
    }

    [Fact]
    public void The_network_handler_is_permanent_and_keeps_cleared_one_shots_beside_it()
    {
        var p = InitRecording();
        var types = new List<string>();
        HarrowindNativeExtension.OnChangedNetworkStatus += types.Add;
        int missingResult = 0;
        // Counts only an answer that has no result and status -1. It is used up by the first WIFI
        // answer, so the third answer, which has no result, no longer reaches it and the count
        // stays 0.
        Handler.AddHandler(QelNativeAction.CHANGED_NETWORK_STATUS, (s, r) => { if (r == null && s == -1) missingResult++; }, null, true);
        for (int i = 0; i < 2; i++)
            Handler.OnHarrowindResponseComplete("{\"action\":\"CHANGED_NETWORK_STATUS\",\"result\":{\"networkType\":\"WIFI\"}}");
        // Without a result the event is still raised, with an empty network type, which gives the
        // third entry in the list below.
        Handler.OnHarrowindResponseComplete("{\"action\":\"CHANGED_NETWORK_STATUS\"}");
        Assert.Equal(new[] { "WIFI", "WIFI", "" }, types);
        Assert.Equal(0, missingResult);   // the one-shot took the first answer only
        // A permanent handler keeps the list alive, and the used one-shot keeps its slot in it.
        // Code that walks the list must therefore expect cleared entries.
        Assert.Equal(2, Handler.Handlers["CHANGED_NETWORK_STATUS"].Count);
    }

    [Fact]
    public void Alert_buttons_call_their_callbacks_and_other_values_only_consume_the_handler()
    {
        InitRecording();
        var got = new List<string>();
        Native.ShowAlert("T", "M", "OK", "No", () => got.Add("okay"), () => got.Add("cancel"));
        // Button 1 runs the cancel callback and button 2 the okay callback. The value may come as
        // text, as here, or as a number, as in the next answer.
        Handler.OnHarrowindResponseComplete("{\"action\":\"SHOW_ALERT\",\"result\":{\"status\":\"0\",\"button\":\"1\"}}");
        Native.ShowAlert("T", "M", "OK", null, () => got.Add("okay"), null);
        Handler.OnHarrowindResponseComplete("{\"action\":\"SHOW_ALERT\",\"result\":{\"status\":\"0\",\"button\":2}}");
        Assert.False(Handler.Handlers.ContainsKey("SHOW_ALERT"));
        Native.ShowAlert("T", "M", "OK", null, () => got.Add("okay"), null);
        // Button 0 matches neither choice, so no callback runs and the list keeps its two entries.
        Handler.OnHarrowindResponseComplete("{\"action\":\"SHOW_ALERT\",\"result\":{\"status\":\"0\",\"button\":0}}");
        Assert.Equal(new[] { "cancel", "okay" }, got);
    }

    [Fact]
    public void Malformed_or_unawaited_answers_are_dropped()
    {
        InitRecording();
        // Four cases that must not throw: text that is not JSON, an object without an action, an
        // array in place of an object, and a valid answer for an action nobody waits for. The
        // permanent network handler must still be registered afterwards.
        Handler.OnHarrowindResponseComplete("not json");
        Handler.OnHarrowindResponseComplete("{\"result\":{}}");
        Handler.OnHarrowindResponseError("[1,2]");
        Handler.OnHarrowindResponseComplete("{\"action\":\"GET_LANGUAGE\",\"result\":{\"status\":\"0\"}}");
        Assert.True(Handler.Handlers.ContainsKey("CHANGED_NETWORK_STATUS"));
    }

    [Fact]
    public void The_editor_stub_answers_before_the_request_returns()
    {
        HarrowindNativeExtension.PluginFactory = () => new HarrowindPluginForEditor();
        Native.Initialize("x", null);
        (int status, JsonObject? result)? got = null;
        // The stub answers inside the request call, so the bridge has to file the handler before
        // it sends. In the reverse order the answer would find no handler and got would stay null,
        // as no frame is stepped here.
        Native.GetLanguage((s, r) => got = (s, r));
        Assert.NotNull(got);
        Assert.Equal(0, got!.Value.status);
        Assert.Equal("{\"status\":\"0\"}", got.Value.result!.ToJsonString());
        Assert.Equal(EPermissionGrantType.ALREADY_GRANTED, Native.CheckPermission("p"));
    }
}

/// <summary>
/// Runs the bridge with the plugin that Initialize picks when a test sets no factory. Answers wait
/// for the next frame, so the usual order is Init, the calls, a step of the host and then the
/// checks.
/// </summary>
public class DesktopDevicePluginTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    private static HarrowindNativeExtension Native => HarrowindNativeExtension.Instance;

    /// <summary>
    /// The cast makes the test fail at once if Initialize has picked another kind of plugin.
    /// </summary>
    private HarrowindPluginDesktop Init(Action<int, JsonObject?>? onInit = null)
    {
        Native.Initialize("com.twintiles.Main", onInit == null ? null : (s, r) => onInit(s, r));
        return (HarrowindPluginDesktop)HarrowindNativeExtension.plugin!;
    }

    [Fact]
    public void Initialise_answers_on_a_later_frame_with_the_device_facts()
    {
        JsonObject? facts = null;
        Init((s, r) => facts = r);
        // Still null straight after Init, which shows that the answer is not given inside the call
        // but waits for the step below.
        Assert.Null(facts);
        _host.Step();
        Assert.NotNull(facts);
        foreach (var key in new[] { "device_name", "os_version", "version_name", "carrier" }) Assert.True(facts!.ContainsKey(key), key);
        Assert.Equal(Application.version, facts!["version_name"]!.GetValue<string>());
        // The handler is a component on an object with exactly this name, and Instance must return
        // that same component, not a second one.
        Assert.Equal(GameObject.Find("HarrowindResponseHandler")!.GetComponent<HarrowindResponseHandler>(), HarrowindResponseHandler.Instance);
    }

    [Fact]
    public void Every_request_gets_an_answer()
    {
        var plugin = Init();
        var answered = new List<string>();
        // Tags each answer with the name of its request, so an error or a swapped answer shows up
        // in the list, as in "push:error" in place of "push:0".
        CompleteDelegate ok(string n) => (s, r) => answered.Add(n + ":" + s);
        ErrorDelegate bad(string n) => (c, m) => answered.Add(n + ":error");
        Native.GetPushId(ok("push"), bad("push"));
        Native.GetScheme(ok("scheme"), bad("scheme"));
        Native.GetLanguage(ok("lang"));
        Native.GetIntentData(ok("intent"), bad("intent"));
        Native.GetStorageSpace(ok("space"), bad("space"));
        Native.RequestPermission("android.permission.READ_EXTERNAL_STORAGE", ok("perm"), bad("perm"));
        _host.Step();
        // One step delivers all six answers, in the order of the requests.
        Assert.Equal(new[] { "push:0", "scheme:0", "lang:0", "intent:0", "space:0", "perm:0" }, answered);
        Assert.Equal(EPermissionGrantType.ALREADY_GRANTED, Native.CheckPermission("android.permission.READ_EXTERNAL_STORAGE"));
        // Six requests from this test and the INITIALIZE sent by Init make 7.
        Assert.Equal(7, plugin.Sent.Count);
    }

    [Fact]
    public void Network_changes_raised_by_the_plugin_reach_the_event_and_the_status()
    {
        var plugin = Init();
        var types = new List<string>();
        HarrowindNativeExtension.OnChangedNetworkStatus += types.Add;
        Assert.Equal("WIFI", Native.GetNetworkStatus());   // headless: the world's reachability
        plugin.RaiseNetworkChange(ENetworkType.NOT_CONNECTED);
        _host.Step();
        Assert.Equal(new[] { "NOT_CONNECTED" }, types);
        // The raised value now replaces the reachability of the world, so a query agrees with the
        // last event.
        Assert.Equal("NOT_CONNECTED", Native.GetNetworkStatus());
    }

    [Fact]
    public void The_alert_is_a_dialog_whose_buttons_answer()
    {
        Init();
        var got = new List<string>();
        Native.ShowAlert("Notice", "Network lost", "Retry", "Quit", () => got.Add("okay"), () => got.Add("cancel"));
        // The dialog is opened by the frame step, so it can be looked up only after this.
        _host.Step();
        var dialog = Assert.Single(NativeDialog.Open);
        Assert.Equal(("Notice", "Network lost"), (dialog.Title, dialog.Message));
        _host.Click(dialog.CancelButton!);
        _host.Steps(2);
        Assert.Equal(new[] { "cancel" }, got);
        Assert.Empty(NativeDialog.Open);
    }

    [Fact]
    public void Clipboard_notifications_and_secure_display()
    {
        Init();
        Native.SetTextToSystemClipboard("user-42");
        Native.AddLocalNotification(6, 3600, "Hearts", "Full", 0, 4, "", "#000000", "#1A4A8B", 17, 13);
        Native.AddLocalNotification(2, 60, "Berries", "Full", 0, 4, "", "#000000", "#1A4A8B", 17, 13);
        // Uses id 6 again, which replaces the earlier entry: two notifications remain, not three,
        // and the one with id 6 now has 7200 seconds.
        Native.AddLocalNotification(6, 7200, "Hearts", "Full again", 0, 4, "", "#000000", "#1A4A8B", 17, 13);
        Native.EnableSecure(false, "secure_display.png");
        _host.Step();
        Assert.Equal("user-42", DesktopClipboard.Instance.LastText);
        var items = LocalNotificationScheduler.Instance.Scheduled;
        Assert.Equal(new[] { 2, 6 }, items.Select(n => n.Id));
        Assert.Equal(7200, items[1].Seconds);
        // The fire time was fixed when the notification was added, so up to one second may have
        // passed on the clock since then.
        Assert.InRange((items[1].FireAt - _host.Context.Clock.UtcNow).TotalSeconds, 7199, 7200);
        // Checked without another step: cancelling takes effect within the call, unlike the
        // requests that are answered on a later frame.
        Native.CancelLocalNotification(2, 4);
        Assert.Equal(new[] { 6 }, LocalNotificationScheduler.Instance.Scheduled.Select(n => n.Id));
        Native.CancelLocalNotificationAll();
        Assert.Empty(LocalNotificationScheduler.Instance.Scheduled);
    }
}
