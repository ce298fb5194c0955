using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native.QelFcm;

/// <summary>
/// Set-up of remote push: the service's readiness check, the stored token and the subscription of
/// this build's all-users topic. The service may answer off the main thread; those answers only set
/// the availability here and hand the rest (logs, the stored token) to the main thread.
/// </summary>
public static class QelFcmInit
{
    public enum EPushAvaiable { NONE = 0, AVAIABLE = 1, NOT_AVAIABLE = 2 }
    public enum ESubscribed { NONE = 0, SUBSCRIBED = 1, UNSUBSCRIBED = 2 }

    public const string PRF_TOKEN_KEY = "QelFcmInit.PUSH_TOKEN";
    public const string PRF_SUBSCRIBED_KEY = "QelFcmInit.SUBSCRIBED_STATUS";
    private const string TopicPrefix = "all_aos_";

    private sealed class State
    {
        public volatile int pushStatus;
        public IRemotePushService? service;
    }

    private static State S => WorldState.Get<State>();

    /// <summary>The push service of this world: the desktop stand-in unless a test sets another.</summary>
    public static IRemotePushService Service
    {
        get => S.service ??= new DesktopPushService(SystemInfo.deviceUniqueIdentifier, DesktopDeviceSettings.Load().pushAvailable);
        set => S.service = value;
    }

    public static EPushAvaiable pushStatus => (EPushAvaiable)S.pushStatus;

    public static string TOPIC_ALL => TopicPrefix + QelBuildSettings.Deploy.ToString().ToLowerInvariant();

    /// <summary>Starts the readiness check and returns at once.</summary>
    public static void Prepare()
    {
        var state = S;
        var service = Service;
        var main = EngineContext.Current.MainThread;
        service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            main.Post(() => QelDebug.Log(string.Format("QelFcmInit::Prepare()->dependencyStatus:{0}", status)));
            if (status != DependencyStatus.Available)
            {
                state.pushStatus = (int)EPushAvaiable.NOT_AVAIABLE;
                main.Post(() => QelDebug.LogError("QelFcmInit::Prepare()->push service not available: " + status));
                return;
            }
            state.pushStatus = (int)EPushAvaiable.AVAIABLE;
            service.TokenReceived += (sender, e) => main.Post(() => OnTokenReceived(sender, e));
            service.MessageReceived += (sender, e) => main.Post(() => OnMessageReceived(sender, e));
        }, TaskScheduler.Default);
    }

    /// <summary>Keeps the token in the stored preferences; the token is never logged.</summary>
    public static void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        PlayerPrefs.SetString(PRF_TOKEN_KEY, token.Token);
        PlayerPrefs.Save();
    }

    public static void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        QelDebug.Log(string.Format("QelFcmInit::OnReceived a new message from: {0}", e.From));

    /// <summary>The stored token; empty when none came yet.</summary>
    public static string Regist()
    {
        var token = PlayerPrefs.GetString(PRF_TOKEN_KEY, string.Empty);
        return string.IsNullOrEmpty(token) || token == "null" ? string.Empty : token;
    }

    public static ESubscribed SubscribedStatus
    {
        get => (ESubscribed)PlayerPrefs.GetInt(PRF_SUBSCRIBED_KEY, (int)ESubscribed.NONE);
        set
        {
            if (value == ESubscribed.UNSUBSCRIBED)
            {
                QelDebug.Log("QelFcmInit::UnsubscribeAllAos()->TOPIC:" + TOPIC_ALL);
                Service.UnsubscribeAsync(TOPIC_ALL);
            }
            PlayerPrefs.SetInt(PRF_SUBSCRIBED_KEY, (int)value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Subscribes the all-users topic while the service is available, unless the player unsubscribed.</summary>
    public static void SubscribeAllUser()
    {
        var status = SubscribedStatus;
        QelDebug.Log(string.Format("QelFcmInit::SubscribeAllUser(1)->SubscribedStatus:{0}", status));
        if (pushStatus != EPushAvaiable.AVAIABLE || status == ESubscribed.UNSUBSCRIBED) return;
        QelDebug.Log("QelFcmInit::SubscribeAllUser()->TOPIC:" + TOPIC_ALL);
        Service.SubscribeAsync(TOPIC_ALL);
    }
}
