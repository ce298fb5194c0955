using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>The world; the season number of a stage set equals the world type (2 or 3).</summary>
public enum EWorldType
{
    NONE = 1,
    FOOD_TREE = 2,
    FOOD_OCEAN = 3,
    ALL = 9,
}

/// <summary>The world the player is in, the season numbers that go with the worlds, and the device facts of the start-up.</summary>
public static class GameConfig
{
    /// <summary>The reference screen size.</summary>
    public const float DEFAULT_SCREEN_WIDTH = 480.0f;
    public const float DEFAULT_SCRREN_HEIGHT = 800.0f;

    private sealed class State
    {
        // No world (0) until the title's world button or the lobby's switch picks one.
        public EWorldType worldType;
        public string? deviceName, osVersion, versionName, telecom;
    }

    private static State Current => WorldState.Get<State>();

    /// <summary>The world the player is in (kept per world of the engine).</summary>
    public static EWorldType worldType
    {
        get => Current.worldType;
        set => Current.worldType = value;
    }

    /// <summary>The device facts the native plugin reported at start-up.</summary>
    public static string? DEVICE_NAME { get => Current.deviceName; set => Current.deviceName = value; }
    public static string? OS_VERSION { get => Current.osVersion; set => Current.osVersion = value; }
    public static string? VERSION_NAME { get => Current.versionName; set => Current.versionName = value; }
    public static string? TELECOM { get => Current.telecom; set => Current.telecom = value; }

    /// <summary>The current world's season: its world type for the two worlds, else 1.</summary>
    public static int Season => WorldTypeToSeason(worldType);

    /// <summary>Seasons 2, 3 and 9 are world types of the same number; any other season is NONE.</summary>
    public static EWorldType SeasonToWorldType(int season) => season switch
    {
        2 => EWorldType.FOOD_TREE,
        3 => EWorldType.FOOD_OCEAN,
        9 => EWorldType.ALL,
        _ => EWorldType.NONE,
    };

    public static int WorldTypeToSeason(EWorldType type) =>
        type is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN ? (int)type : 1;
}
