using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Startup;

/// <summary>
/// The step beacon: at each start-up step and at two points of a purchase it posts a small form to the address
/// the systems table gives, so the operators see how far players get. The answer is not read.
/// </summary>
public static class FootPrintHelper
{
    public const string GAME_ID = "oruveltis";
    public const string URL_KEY = "foot_print_url";
    public const string ACTIVE_KEY = "foot_print_active_android";

    public enum ESmallFootType
    {
        Login = 1,
        Purchase = 2,
    }

    private sealed class State
    {
        public string hostURL = string.Empty;
        public Action<string, WWWForm>? sender;
    }

    private static State S => WorldState.Get<State>();

    /// <summary>The beacon address, taken once from the systems table.</summary>
    public static string hostURL => S.hostURL;

    /// <summary>Sends the form (tests catch it); by default an HTTP POST that nobody waits on.</summary>
    public static Action<string, WWWForm>? Sender { get => S.sender; set => S.sender = value; }

    public static bool IsEnabled
    {
        get
        {
            var s = S;
            var systems = Statics.Instance.systems;
            if (s.hostURL.Length == 0 && systems.ContainsKey(URL_KEY)) s.hostURL = systems.Get(URL_KEY, string.Empty) ?? string.Empty;
            return systems.ContainsKey(ACTIVE_KEY) && systems.Get(ACTIVE_KEY, 0) == 1 && s.hostURL.Length > 0;
        }
    }

    public static void Print(ESmallFootType type, int step)
    {
        if (!IsEnabled) return;
        var form = BuildForm(type, step);
        (Sender ?? Post)(hostURL, form);
    }

    /// <summary>The beacon's fields, in the order the endpoint reads them.</summary>
    public static WWWForm BuildForm(ESmallFootType type, int step)
    {
        var form = new WWWForm();
        form.AddField("gid", GAME_ID);
        form.AddField("did", QELCommon.DeviceID);
        form.AddField("sid", ((int)type).ToString(CultureInfo.InvariantCulture));
        form.AddField("sno", step.ToString(CultureInfo.InvariantCulture));
        form.AddField("cc", "kr");
        form.AddField("os", QELCommon.OS);
        form.AddField("c_ver", QelBuildSettings.CLIENT_VERSION ?? string.Empty);
        return form;
    }

    /// <summary>The address to post to: a path goes to the game server in use.</summary>
    public static string Resolve(string url) => GameServerAddress.Resolve(url);

    private static void Post(string address, WWWForm form)
    {
        var url = Resolve(address);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            QelDebug.LogWarning("[FootPrintHelper] the beacon address is not an http(s) address; nothing is sent.");
            return;
        }
        var request = NetRequest.Post(url, form);
        request.timeout = 10;
        request.SendWebRequest().completed += _ => request.Dispose();
    }
}
