/*
 * Exercises remote push on a headless engine host: the QelFcmInit facade over a
 * DesktopPushService, and the HarrowindFcmExtension bridge with its handler. A test installs a
 * service through Ready, which calls Prepare and then pumps frames until a status arrives. The
 * service raises its events on another thread while the status, token and log lines are read here,
 * so results are polled with PumpUntil instead of being expected straight after a call. QelFcmInit
 * and the bridge are reached through static members, whereas the host and its temporary content
 * belong to one test instance.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.QelFcm;

namespace TwinTiles.Tests.Framework;

public class RemotePushTests : IDisposable
{
    /// <summary>
    /// The STAGE deploy level ends up as the suffix of the topic name, all_aos_stage, which the
    /// topic test checks. The content must exist before the host, whose paths point at its root.
    /// </summary>
    private readonly TempContent _content = new(("BuildSettings.json", "{\"deploy\": \"STAGE\"}"));
    private readonly HeadlessHost _host;
    public RemotePushTests()
    {
        _host = new HeadlessHost(paths: EnginePaths.Temporary(_content.Root));
        QelDebugInitializer.Init();
    }
    public void Dispose()
    {
        // The host goes first because its paths still point into the temporary content.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>Pumps frames until the condition holds or real time runs out: the push service works on real threads.</summary>
    private bool PumpUntil(Func<bool> condition, int realMs = 30_000)
    {
        // A stopwatch is used because engine time moves only with Step. Sleeping a millisecond per
        // pass gives the service's threads room to run. A timeout returns false, so callers have
        // to assert the result.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > realMs) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private IEnumerable<string> Logs => _host.Context.Application.RecentLogs.Select(l => l.text);

    /// <summary>
    /// The service has to be in place before Prepare. Waiting for any status other than NONE lets
    /// the same helper serve both the available and the unavailable case.
    /// </summary>
    private DesktopPushService Ready(bool available = true)
    {
        var service = new DesktopPushService("device-1", available);
        QelFcmInit.Service = service;
        QelFcmInit.Prepare();
        Assert.True(PumpUntil(() => QelFcmInit.pushStatus != QelFcmInit.EPushAvaiable.NONE));
        return service;
    }

    [Fact]
    public void Readiness_and_token_arrive_off_the_main_thread_and_are_stored_on_it()
    {
        Assert.Equal(QelFcmInit.EPushAvaiable.NONE, QelFcmInit.pushStatus);
        Assert.Equal("", QelFcmInit.Regist());
        var service = Ready();
        Assert.Equal(QelFcmInit.EPushAvaiable.AVAIABLE, QelFcmInit.pushStatus);
        Assert.True(PumpUntil(() => QelFcmInit.Regist() != ""));
        Assert.Equal(DesktopPushService.TokenFor("device-1"), QelFcmInit.Regist());
        Assert.NotEqual(_host.Context.MainThreadId, service.LastEventThreadId);
        Assert.Contains("QelFcmInit::Prepare()->dependencyStatus:Available", Logs);
        // The token must stay out of the log; the wait above guarantees it is not empty here, as
        // Contains with an empty string would match every line.
        Assert.DoesNotContain(Logs, l => l.Contains(QelFcmInit.Regist()));

        service.SimulateMessage("sender-9", new Dictionary<string, string>()).Wait();
        Assert.True(PumpUntil(() => Logs.Contains("QelFcmInit::OnReceived a new message from: sender-9")));
    }

    [Fact]
    public void Topic_follows_the_deploy_level_and_the_stored_choice()
    {
        var service = Ready();
        Assert.Equal("all_aos_stage", QelFcmInit.TOPIC_ALL);
        QelFcmInit.SubscribeAllUser();
        Assert.Equal(new[] { "all_aos_stage" }, service.Topics);

        // The two choices are not symmetrical: UNSUBSCRIBED drops the topic at once, while
        // SUBSCRIBED takes effect at the next SubscribeAllUser.
        QelFcmInit.SubscribedStatus = QelFcmInit.ESubscribed.UNSUBSCRIBED;
        Assert.Empty(service.Topics);
        QelFcmInit.SubscribeAllUser();
        Assert.Empty(service.Topics);
        Assert.Contains("QelFcmInit::SubscribeAllUser(1)->SubscribedStatus:UNSUBSCRIBED", Logs);

        QelFcmInit.SubscribedStatus = QelFcmInit.ESubscribed.SUBSCRIBED;
        Assert.Empty(service.Topics);   // storing the choice alone subscribes nothing
        QelFcmInit.SubscribeAllUser();
        Assert.Single(service.Topics);
    }

    [Fact]
    public void An_unavailable_service_logs_an_error_and_never_subscribes()
    {
        var service = Ready(available: false);
        Assert.Equal(QelFcmInit.EPushAvaiable.NOT_AVAIABLE, QelFcmInit.pushStatus);
        QelFcmInit.SubscribeAllUser();
        Assert.Empty(service.Topics);
        Assert.True(PumpUntil(() => _host.Context.Application.RecentLogs.Any(l => l.type == LogType.Error && l.text.Contains("not available"))));
    }

    [Fact]
    public void Bridge_slots_one_callback_per_action_and_errors_leave_it_waiting()
    {
        var fcm = HarrowindFcmExtension.Instance;
        var got = new List<string>();
        // Without a plugin the callback is not even kept for later: after Initialize and a step,
        // the list holds "init 0" and no "never".
        fcm.GetFcmToken((s, r) => got.Add("never"));   // no plugin yet: never answered
        fcm.Initialize((s, r) => got.Add("init " + s));
        var plugin = (HarrowindPluginFcmDesktop)HarrowindFcmExtension.plugin!;
        Assert.Equal("{\"action\":\"INITIALIZE\"}", plugin.Sent[0]);
        _host.Step();
        Assert.Equal(new[] { "init 0" }, got);

        fcm.GetFcmToken((s, r) => got.Add("token " + r!["registration_id"]));
        var handler = HarrowindFcmHandler.Instance;
        // The error arrives before the step that delivers the real answer, so the slot must
        // survive it for the token callback to be called at all.
        handler.OnFcmResponseError("{\"action\":\"GET_FCM_TOKEN\",\"error\":{\"status\":\"5\",\"msg\":\"later\"}}");
        Assert.NotNull(handler.getFcmTokenComplete);
        Assert.Contains("5 : later : GET_FCM_TOKEN", Logs);
        _host.Step();
        Assert.Equal("token " + DesktopPushService.TokenFor(SystemInfo.deviceUniqueIdentifier), got[^1]);
        Assert.Null(handler.getFcmTokenComplete);

        (string? s, object? r) init = ("x", "x");
        // The tuple starts as ("x", "x") so that (null, null) proves the callback ran; a response
        // with no status or result hands over nulls and empties the slot.
        handler.initComplete = (s, r) => init = (s, r);
        handler.OnFcmResponseComplete("{\"action\":\"INITIALIZE\"}");
        Assert.Equal((null, null), init);
        Assert.Null(handler.initComplete);
    }
}
