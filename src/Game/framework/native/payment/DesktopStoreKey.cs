using TwinTiles.Framework.Core;
using TwinTiles.GameServer;

namespace TwinTiles.Framework.Native.Payment;

/// <summary>
/// The key the desktop store signs its receipts with: the game server's own. The embedded server makes it in its data
/// folder and hands it over in the process; against a standalone server the tester gives that server's key file on the
/// command line (--store-key). Without either the store sells nothing. Nothing that ships holds a key.
/// </summary>
public sealed class DesktopStoreKey
{
    private ReceiptSigner? _signer;
    private Task<ReceiptSigner?>? _pending;

    public static DesktopStoreKey Current => WorldState.Get<DesktopStoreKey>();

    /// <summary>The embedded server's key, once the server has started.</summary>
    public void Use(Task<ReceiptSigner?> whenStarted)
    {
        _signer = null;
        _pending = whenStarted;
    }

    public void Use(ReceiptSigner? signer)
    {
        _pending = null;
        _signer = signer;
    }

    /// <summary>A standalone server's key file; false, after logging why (never the key), when it holds none, and the store then sells nothing.</summary>
    public bool UseFile(string keyFile)
    {
        Use(EmbeddedServer.ReceiptSignerFromFile(keyFile, out var problem));
        if (problem != null) Debug.LogError("[PAYMENT] the store key " + keyFile + " is not usable, so purchases are off: " + problem);
        return _signer != null;
    }

    /// <summary>The key to sign with; a server still starting is waited for. Null when purchases are off.</summary>
    public ReceiptSigner? Signer
    {
        get
        {
            if (_pending is { } pending)
            {
                _pending = null;
                try { _signer = pending.GetAwaiter().GetResult(); }
                catch (Exception e) { QelDebug.LogErrorFormat("[PAYMENT] the game server did not start: {0}", e.Message); }
            }
            return _signer;
        }
    }
}
