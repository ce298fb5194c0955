using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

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

/// <summary>A messenger friend of the player, whether or not the friend plays.</summary>
public sealed class SnsFriend
{
    public string? userId;
    private string? _nickname;

    /// <summary>The friend's picture on the messenger; may be empty.</summary>
    public string? profileImageUrl { get; set; }

    /// <summary>True when the friend refuses game messages on the messenger.</summary>
    public bool messageBlocked { get; set; }

    /// <summary>The messenger nickname; the text of "UNKNOWN_USER" while it is empty.</summary>
    public string nickname
    {
        get => string.IsNullOrEmpty(_nickname) ? ProjectExtension.Locale("UNKNOWN_USER") : _nickname;
        set => _nickname = value;
    }
}

/// <summary>A social platform as the rest of the game sees it.</summary>
public interface ISnsData
{
    SnsUser? userInfo { get; }
    CoreInfo? coreInfo { get; }

    /// <summary>The friends who play the game, by platform id.</summary>
    IReadOnlyDictionary<string, SnsFriend> appFriends { get; }

    /// <summary>The friend with the platform id, among those who play and those who do not; null when unknown.</summary>
    SnsFriend? GetFriend(string? platformId);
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
