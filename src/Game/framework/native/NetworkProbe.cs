using System.Net.NetworkInformation;
using System.Net.Sockets;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Framework.Native;

/// <summary>
/// The desktop's answer to "is there a network": a network interface that is up (other than loopback), or else the
/// game server answering on its port. Checked at most once a second; the server is tried off the main thread.
/// </summary>
public sealed class NetworkProbe
{
    public const double RecheckSeconds = 1.0;
    public const int ConnectTimeoutMs = 800;

    private readonly Func<bool> _interfaceUp;
    private readonly Func<bool> _serverReachable;
    private double _nextCheck = double.NegativeInfinity;
    private bool _online;
    private volatile int _serverAnswer = -1;
    private Task? _serverCheck;

    public NetworkProbe(Func<bool>? interfaceUp = null, Func<bool>? serverReachable = null)
    {
        _interfaceUp = interfaceUp ?? AnyInterfaceUp;
        _serverReachable = serverReachable ?? GameServerAnswers;
    }

    public bool IsOnline(double nowSeconds)
    {
        if (nowSeconds < _nextCheck) return _online;
        _nextCheck = nowSeconds + RecheckSeconds;
        if (_interfaceUp())
        {
            _online = true;
            return true;
        }
        if (_serverCheck == null || _serverCheck.IsCompleted)
        {
            var check = _serverReachable;
            _serverCheck = Task.Run(() => _serverAnswer = check() ? 1 : 0);
            // A quick answer (the local server) counts at once rather than a second later.
            _serverCheck.Wait(TimeSpan.FromMilliseconds(50));
        }
        _online = _serverAnswer == 1;
        return _online;
    }

    public static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>Whether the game server's port takes a connection.</summary>
    public static bool GameServerAnswers() => PortAnswers(GameServerAddress.Current.Url);

    public static bool PortAnswers(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(uri.Host, uri.Port).Wait(ConnectTimeoutMs) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ObjectDisposedException)
        {
            return false;
        }
    }
}
