namespace TwinTiles.GameServer.Protocol;

/// <summary>The error codes the server answers with; each has a row in the shipped error table.</summary>
public static class ErrorCodes
{
    public const int RequestRejected = 1001;
    public const int InvalidParameter = 1002;
    public const int UnknownUser = 1003;
    public const int BannedUser = 1004;
    public const int InvalidDevice = 1005;
    public const int NotServedYet = 1006;
    public const int NotEnoughCurrency = 1008;
    /// <summary>A purchase receipt refused for good (signature, product, ticket); the client may forget the order.</summary>
    public const int PaymentRefused = 1010;
    /// <summary>A write the full disk of the server's data folder could not take; nothing of it was kept, a retry once there is room goes through.</summary>
    public const int DiskFull = 1011;
    public const int Internal = 1099;
}

/// <summary>
/// A refusal that ends the request: the transaction is rolled back and the client gets the "error" object.
/// The message is short and safe to show a player's log; it never carries internals.
/// </summary>
public sealed class ApiError : Exception
{
    public int Code { get; }
    /// <summary>The call the refusal belongs to (a batch item's name inside a batch); null for the request itself.</summary>
    public string? Api { get; set; }

    public ApiError(int code, string message) : base(message) => Code = code;

    public static ApiError Invalid(string name, string why) => new(ErrorCodes.InvalidParameter, $"{name}: {why}");

    /// <summary>A developer's call (or a call's developer option) on a server without developer calls.</summary>
    public static ApiError DeveloperCallsOff() => new(ErrorCodes.RequestRejected, "developer calls are off on this server");
}
