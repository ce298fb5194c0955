using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The desktop store's proof of a purchase: it signs the receipt text it hands out with the key of the game server it
/// sells for, and the server grants a purchase only for a receipt with a valid signature. The server makes the key in
/// its own data folder at its first start; nothing that ships holds one. The key, the receipts and the signatures are
/// never logged.
/// </summary>
public sealed class StoreReceipts
{
    /// <summary>The key's file in the server's data folder: the key as text, one line.</summary>
    public const string KeyFile = "store-receipt.key";
    public const int MinKeyLength = KeyFiles.MinKeyLength;
    public const int MaxReceiptLength = 4096;

    private readonly byte[] _key;

    public StoreReceipts(string key)
    {
        if (key.Length < MinKeyLength) throw new ArgumentException($"A receipt key needs at least {MinKeyLength} characters.", nameof(key));
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>
    /// The key of a data folder, made there (readable by its owner only) when the folder has none; an unreadable or
    /// short one is replaced. <paramref name="problem"/> says what was wrong, never quoting the key.
    /// </summary>
    public static StoreReceipts OpenOrCreate(string dataFolder, out string? problem) =>
        new(KeyFiles.OpenOrCreate(dataFolder, KeyFile, out problem));

    /// <summary>The key of a server's key file, as a tester hands it to the game; null, with the reason (never the key), when it holds none.</summary>
    public static StoreReceipts? FromFile(string file, out string? problem)
    {
        if (KeyFiles.Read(file, out problem) is { } key) return new StoreReceipts(key);
        problem ??= $"{file} does not exist";
        return null;
    }

    /// <summary>The signature of a receipt text, Base64.</summary>
    public string Sign(string receipt) => Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("store-receipt\n" + receipt)));

    public bool Verify(string? receipt, string? signature)
    {
        if (string.IsNullOrEmpty(receipt) || string.IsNullOrEmpty(signature) || receipt.Length > MaxReceiptLength || signature.Length > 100) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(receipt)), Encoding.ASCII.GetBytes(signature));
    }
}
