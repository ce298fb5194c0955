using TwinTiles.Framework.Core;

namespace TwinTiles.Social;

/// <summary>The messenger user of this device.</summary>
public sealed class SnsUser
{
    public string? userId;
    public string? countryIso;
    public string? nickName;
    public string? profileImageUrl;
}

/// <summary>Facts of the device that the messenger platform reports.</summary>
public sealed class CoreInfo
{
    public string? carrier;
}

/// <summary>A social platform as the rest of the game sees it.</summary>
public interface ISnsData
{
    SnsUser? userInfo { get; }
    CoreInfo? coreInfo { get; }
}

/// <summary>The active social platform of the world, or none.</summary>
public static class Sns
{
    private sealed class Holder
    {
        public ISnsData? active;
    }

    public static ISnsData? Instance
    {
        get => WorldState.Get<Holder>().active;
        set => WorldState.Get<Holder>().active = value;
    }
}
