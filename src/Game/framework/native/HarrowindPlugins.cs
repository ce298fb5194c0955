/*
 * Splits the device plugin into calls that return their value directly and request, whose answer
 * comes back separately as JSON text. The stub logs the request, builds an answer carrying the
 * same action name and hands it to HarrowindResponseHandler, which finds the waiting callbacks by
 * that name. Its other methods do nothing or return fixed values, except the network status, which
 * it reads from the engine.
 */
using System.Text.Json.Nodes;

namespace TwinTiles.Framework.Native;

/// <summary>The device plugin behind <see cref="HarrowindNativeExtension"/>.</summary>
public abstract class HarrowindPluginBase
{
    public abstract void request(QelNativeCall inCall);
    public abstract string GetNetworkStatus();
    public abstract EPermissionGrantType GetPermissionGrantStatus(string permissionName);
    public abstract string GetAllPermissions();
    public abstract void showAppDetail();
    public abstract bool IsInstalled(string packageName);
}

/// <summary>A stand-alone stub that answers every request at once with status 0.</summary>
public sealed class HarrowindPluginForEditor : HarrowindPluginBase
{
    /// <summary>
    /// The answer is delivered before this returns, so callbacks must already be in the response
    /// handler; otherwise the answer finds no list and is dropped.
    /// </summary>
    public override void request(QelNativeCall inCall)
    {
        Debug.Log("[HARROWIND] " + inCall.getParamString());
        var answer = NativeJson.Answer(inCall.getAction().ToString(), new JsonObject { ["status"] = "0" });
        HarrowindResponseHandler.Instance.OnHarrowindResponseComplete(answer.ToText());
    }

    public override string GetNetworkStatus() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => ENetworkType.WIFI,
        NetworkReachability.ReachableViaCarrierDataNetwork => ENetworkType.MOBILE,
        _ => ENetworkType.NOT_CONNECTED,
    };

    public override EPermissionGrantType GetPermissionGrantStatus(string permissionName) => EPermissionGrantType.ALREADY_GRANTED;
    public override string GetAllPermissions() => string.Empty;
    public override void showAppDetail() { }
    public override bool IsInstalled(string packageName) => true;
}
