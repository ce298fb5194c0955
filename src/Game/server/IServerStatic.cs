using TwinTiles.Data.Records;

namespace TwinTiles.Server;

/// <summary>What the transport sees of the static-data holder.</summary>
public interface IServerStatic
{
    /// <summary>May replace the address an API path is sent to.</summary>
    void GetServerUrl(string api, ref string result);

    /// <summary>The error-table row for the record's code, or null.</summary>
    Data.Statics.ServerStatics.ErrorMsgs? GetErrorMsgs(Error? error);

    /// <summary>Takes a set of delivered sheets.</summary>
    void Parse(string inRawJson);
}
