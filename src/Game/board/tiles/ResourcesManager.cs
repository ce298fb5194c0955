/*
 * Turns a picture name or a stage cell's number into a sprite from BoardArt, checking it first
 * against name tables built once when the type is initialised. Tile lookups return null for a name
 * outside their set, while thumbnail lookups return a default picture instead. The component holds
 * no pictures itself; its single live instance is kept in a Holder obtained from WorldState, which
 * Instance, CheckInstance and SetInstance share.
 */
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Art;

namespace TwinTiles.Board.Tiles;

/// <summary>Holds every tile picture by set and name, and the stage thumbnail pictures.</summary>
public sealed class ResourcesManager : QELBehaviour
{
    public enum SPRITE_TYPE { BLOCK_BASE = 0, NORMAL = 1, SPECIAL = 2, ANIMAL = 3, ANIMAL_SELECTED = 4, HIDE_OCEAN = 5, HIDE_TREE = 6, NUMBER = 7, OPTION = 8 }

    public const string OBJ_PATH = "Prefabs/InGame/ResourcesManager";
    public const string NORMAL_IMAGE_KEY_FORMAT = "pae_print_normal_{0}";
    public const string SPECIAL_IMAGE_KEY_FORMAT = "pae_print_special_{0}";
    public const string ANIMAL_IMAGE_KEY_FORMAT = "pae_print_animal_{0}";
    public const string ANIMAL_SELECTED_IMAGE_KEY_FORMAT = "pae_print_animal_selected_{0}";
    public const string HIDE_OCEAN_IMAGE_KEY_FORMAT = "pae_print_hide_ocean_{0}";
    public const string HIDE_TREE_IMAGE_KEY_FORMAT = "pae_print_hide_tree_{0}";
    public const string NUMBER_IMAGE_KEY_FORMAT = "block_numbers_{0}";

    /// <summary>The picture sets: the names each set holds.</summary>
    private static readonly Dictionary<SPRITE_TYPE, HashSet<string>> s_sets = BuildSets();

    /// <summary>
    /// BLOCK_BASE has no entry because GetBlockSprite answers it before looking here. Indices may
    /// have gaps: SPECIAL covers 0 to 45 without 18, 21, 26 and 27, so 42 names, and
    /// ANIMAL_SELECTED doubles 0 to 6, giving only the even numbers 0 to 12.
    /// </summary>
    private static Dictionary<SPRITE_TYPE, HashSet<string>> BuildSets()
    {
        HashSet<string> Names(string format, IEnumerable<int> indices) => indices.Select(i => string.Format(format, i)).ToHashSet();
        return new()
        {
            [SPRITE_TYPE.NORMAL] = Names(NORMAL_IMAGE_KEY_FORMAT, Enumerable.Range(0, BoardArt.FaceCount)),
            [SPRITE_TYPE.SPECIAL] = Names(SPECIAL_IMAGE_KEY_FORMAT, Enumerable.Range(0, 46).Except(new[] { 18, 21, 26, 27 })),
            [SPRITE_TYPE.ANIMAL] = Names(ANIMAL_IMAGE_KEY_FORMAT, Enumerable.Range(0, 7)),
            [SPRITE_TYPE.ANIMAL_SELECTED] = Names(ANIMAL_SELECTED_IMAGE_KEY_FORMAT, Enumerable.Range(0, 7).Select(i => i * 2)),
            [SPRITE_TYPE.HIDE_OCEAN] = Names(HIDE_OCEAN_IMAGE_KEY_FORMAT, Enumerable.Range(0, 6)),
            [SPRITE_TYPE.HIDE_TREE] = Names(HIDE_TREE_IMAGE_KEY_FORMAT, Enumerable.Range(0, 6)),
            [SPRITE_TYPE.NUMBER] = Names(NUMBER_IMAGE_KEY_FORMAT, Enumerable.Range(0, 8)),
            [SPRITE_TYPE.OPTION] = new() { "pae_option_ice", "pae_option_vine", "pae_option_bubble" },
        };
    }

    /// <summary>Kind numbers that have a thumbnail picture.</summary>
    private static readonly HashSet<string> s_minimapNames =
        Enum.GetValues<Block.TYPE>().Where(t => t != Block.TYPE.BLANK).Select(t => ((int)t).ToString()).ToHashSet();

    /// <summary>
    /// Reading this can have a side effect: with no live instance stored, it creates a game object,
    /// stores the new component and keeps the object across scene loads. Use CheckInstance to test
    /// without creating one.
    /// </summary>
    public static ResourcesManager Instance
    {
        get
        {
            var holder = WorldState.Get<Holder>();
            if (holder.Instance.IsAlive()) return holder.Instance!;
            var go = new GameObject("ResourcesManager");
            holder.Instance = go.AddComponent<ResourcesManager>();
            DontDestroyOnLoad(go);
            return holder.Instance!;
        }
    }

    private sealed class Holder { public ResourcesManager? Instance; }

    public static bool CheckInstance() => WorldState.Get<Holder>().Instance.IsAlive();

    /// <summary>
    /// The first live instance wins; a later one is ignored silently and is not destroyed here.
    /// </summary>
    public static void SetInstance(ResourcesManager instance)
    {
        if (CheckInstance()) return;
        WorldState.Get<Holder>().Instance = instance;
    }

    /// <summary>A picture of a set by name; none when the set has no such picture.</summary>
    public Sprite? GetBlockSprite(SPRITE_TYPE type, string name)
    {
        if (type == SPRITE_TYPE.BLOCK_BASE) return BoardArt.Get(BoardArt.BodyName);
        // A type without a table is looked up among the NORMAL names, so it still yields null
        // unless the name is a normal one.
        if (!s_sets.TryGetValue(type, out var set)) set = s_sets[SPRITE_TYPE.NORMAL];
        return set.Contains(name) ? BoardArt.Get(name) : null;
    }

    /// <summary>The thumbnail of one stage cell, by kind number or (with <paramref name="isOption"/>) cover number.</summary>
    public Sprite? GetMinimapInfoSprite(string typeNum, bool isOption)
    {
        var fallback = BoardArt.Get(BoardArt.MinimapName((int)EWorldType.FOOD_TREE, "1"));
        // Covers are settled before the world check, so they work in any world. The text must
        // match exactly: "2" gives "option_2", while "02" or "4" gives the fallback.
        if (isOption)
            return typeNum is "1" or "2" or "3" ? BoardArt.Get("option_" + typeNum) : fallback;
        var world = GameConfig.worldType;
        if (world != EWorldType.FOOD_TREE && world != EWorldType.FOOD_OCEAN)
        {
            QelDebug.LogWarning(string.Format("Invalid worldType. {0}", world));
            return fallback;
        }
        // BLANK's number is left out of the name set, so a blank cell also gets the fallback,
        // which is the FOOD_TREE picture even in FOOD_OCEAN.
        return s_minimapNames.Contains(typeNum) ? BoardArt.Get(BoardArt.MinimapName((int)world, typeNum)) : fallback;
    }
}
