using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.Framework.Native.QelFcm;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

public sealed class TokenReceivedEventArgs : EventArgs
{
    public string Token { get; }
    public TokenReceivedEventArgs(string token) => Token = token;
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public string From { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
    public MessageReceivedEventArgs(string from, IReadOnlyDictionary<string, string> data) { From = from; Data = data; }
}

/// <summary>The remote push service's client: readiness check, token and message events, topics.</summary>
public interface IRemotePushService
{
    /// <summary>Completes on a background task.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>May be raised off the main thread.</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    /// <summary>May be raised off the main thread.</summary>
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    void SubscribeAsync(string topic);
    void UnsubscribeAsync(string topic);
}

/// <summary>
/// The desktop stand-in of the push service: ready after a check on a worker thread, a stable token per
/// device raised once from a worker thread when the first token listener arrives, and topic changes recorded.
/// </summary>
public sealed class DesktopPushService : IRemotePushService
{
    private readonly bool _available;
    private readonly string _token;
    private readonly object _lock = new();
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private bool _tokenSent;

    public DesktopPushService(string deviceId, bool available = true)
    {
        _available = available;
        _token = TokenFor(deviceId);
    }

    /// <summary>A token that stays the same for a device and reveals nothing of its id.</summary>
    public static string TokenFor(string deviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("twintiles-push:" + deviceId));
        return "desktop-" + Convert.ToHexString(hash, 0, 20).ToLowerInvariant();
    }

    public IReadOnlyCollection<string> Topics
    {
        get { lock (_lock) return _topics.ToArray(); }
    }

    /// <summary>The thread ids the events were raised on (for tests that check the marshalling).</summary>
    public int LastEventThreadId { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => _available ? DependencyStatus.Available : DependencyStatus.UnavailableMissing);

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            bool send;
            lock (_lock)
            {
                _tokenReceived += value;
                send = !_tokenSent && _available;
                _tokenSent |= send;
            }
            if (send) Task.Run(() =>
            {
                LastEventThreadId = Environment.CurrentManagedThreadId;
                _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(_token));
            });
        }
        remove { lock (_lock) _tokenReceived -= value; }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Delivers a push message from a worker thread, as the service would.</summary>
    public Task SimulateMessage(string from, IReadOnlyDictionary<string, string> data) => Task.Run(() =>
    {
        LastEventThreadId = Environment.CurrentManagedThreadId;
        MessageReceived?.Invoke(this, new MessageReceivedEventArgs(from, data));
    });

    public void SubscribeAsync(string topic)
    {
        lock (_lock) _topics.Add(topic);
    }

    public void UnsubscribeAsync(string topic)
    {
        lock (_lock) _topics.Remove(topic);
    }
}
