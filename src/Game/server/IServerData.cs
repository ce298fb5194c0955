using TwinTiles.Data.Records;

namespace TwinTiles.Server;

/// <summary>What the transport sees of the data model.</summary>
public interface IServerData
{
    /// <summary>The player's game user id.</summary>
    string? user_id { get; set; }

    /// <summary>The error of the last reply, or one the transport made for its own failure; null when none.</summary>
    Error? error { get; set; }

    /// <summary>Merges a reply text; false when it is not JSON or has no "data" object.</summary>
    bool ParseServerResponse(EServerMethod api, string text);
}
