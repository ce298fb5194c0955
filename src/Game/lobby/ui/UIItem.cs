using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// An item's icon on the image of its object, picked from the shared item sprite set by the item's name key
/// (lower case) and fitted to the image's width or height.
/// </summary>
public sealed class UIItem : QELBehaviour
{
    public enum EItemFit
    {
        NONE = 0,
        WIDTH = 1,
        HEIGHT = 2,
        NATIVE_SIZE = 3,
    }

    public readonly record struct PostFix(string key, string postfix);

    public const string SpriteSetPath = "Prefabs/SpriteImport/Item/Item";
    public const string UnknownKey = "item_unknown";

    /// <summary>More than five of a currency shows its heap.</summary>
    public static readonly IReadOnlyList<PostFix> COMMON_GOODS_POSTFIX = new PostFix[]
    {
        new("PERI", "_multi"), new("COIN", "_multi"), new("HEART", "_multi"), new("STRAWBERRY", "_multi"),
    };

    public EItemFit fit = EItemFit.WIDTH;

    private Image? _image;

    public string IconName => _image?.sprite?.name ?? string.Empty;
    /// <summary>The key last asked for, before the fallback.</summary>
    public string Key { get; private set; } = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        _image = GetComponent<Image>();
    }

    public void SetInfo(ItemIdsData item, IReadOnlyList<PostFix>? postfixes = null) => SetInfo(new[] { item }, postfixes);

    public void SetInfo(IReadOnlyList<ItemIdsData> items, IReadOnlyList<PostFix>? postfixes = null) => SetInfo(KeyOf(items, postfixes));

    public void SetInfo(ServerStatics.Item row) => SetInfo(new ItemIdsData(string.Format(ItemIdsData.ITEM_ID_FORMAT, 3, row.id, 1)), null);

    public void SetInfo(EventRewardData reward, int season) => SetInfo(KeyOf(reward, season));

    public void SetInfo(string key)
    {
        Key = (key ?? string.Empty).ToLowerInvariant();
        var set = Resources.Load<GameObject>(SpriteSetPath)?.GetComponent<SpriteImport>();
        var sprite = set?.GetSprite(Key.Length > 0 ? Key : UnknownKey) ?? set?.GetSprite(UnknownKey);
        if (sprite == null) return;
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        _image.sprite = AtSize(sprite, _image.rectTransform.rect.width);
        Fit(_image, sprite, fit);
    }

    private static readonly Dictionary<(string key, int size), Sprite> s_large = new();
    private static Dictionary<string, string>? s_artOf;

    /// <summary>
    /// The set's icon painted again at the width it is shown when that is well above its own (a stretched icon goes
    /// soft), under the same key; each key and width is painted once.
    /// </summary>
    private static Sprite AtSize(Sprite sprite, float width)
    {
        int size = (int)MathF.Ceiling(width);
        if (size <= sprite.rect.width * 4 / 3f) return sprite;
        lock (s_large)
        {
            s_artOf ??= SpriteSet.ToDictionary(k => k.key, k => k.art, StringComparer.Ordinal);
            if (!s_artOf.TryGetValue(sprite.name, out var art)) return sprite;
            if (s_large.TryGetValue((sprite.name, size), out var done)) return done;
            var source = ItemArt.Instance.Large(art, size);
            var large = Sprite.Create(source.texture, source.rect, source.pivot);
            large.name = sprite.name;
            return s_large[(sprite.name, size)] = large;
        }
    }

    private static void Fit(Image image, Sprite sprite, EItemFit fit)
    {
        var rt = image.rectTransform;
        float w = sprite.rect.width, h = sprite.rect.height;
        if (w <= 0 || h <= 0) return;
        switch (fit)
        {
            case EItemFit.NATIVE_SIZE: rt.sizeDelta = new Vector2(w, h); break;
            case EItemFit.HEIGHT: rt.sizeDelta = new Vector2(w * rt.rect.height / h, rt.sizeDelta.Y); break;
            case EItemFit.WIDTH: rt.sizeDelta = new Vector2(rt.sizeDelta.X, h * rt.rect.width / w); break;
        }
    }

    /// <summary>The name key of the items, cut to one icon for every duration of an unlimited item, with its heap postfix.</summary>
    public static string KeyOf(IReadOnlyList<ItemIdsData> items, IReadOnlyList<PostFix>? postfixes)
    {
        var key = ProjectExtension.GetItemKey(items);
        if (items.Count == 0) return key;
        var first = items[0];
        if (first.IsUnlimitedItem())
        {
            // Only a name that carries its duration loses it (the plain unlimited rows have none).
            var duration = "_" + first.GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (key.EndsWith(duration, StringComparison.Ordinal)) key = key[..^duration.Length];
        }
        if (postfixes is { Count: > 0 } && first.item_count > 5)
            foreach (var p in postfixes)
                if (p.key == key)
                {
                    key += p.postfix;
                    break;
                }
        return key;
    }

    public static string KeyOf(EventRewardData reward, int season)
    {
        switch (reward.eventType)
        {
            case 1:
                return int.TryParse(reward.subId, out var topping) ? topping switch
                {
                    0 => "icecream", 1 => "chocolate", 2 => "cream", 3 => "blueberry", 4 => "planewaffle", _ => string.Empty,
                } : string.Empty;
            case 2: return "cookie_" + season.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 3: return reward.subId;
            case 13: return "banana";
            case 17: return "water";
            case 20: return "starcafe_token";
            default:
                if (reward.subId != "0") return reward.subId;
                QelDebug.LogWarningFormat("[UIItem.SetInfo] Do not parse EventItem. eventType:{0}, subId:{1}, count:{2}", reward.eventType, reward.subId, reward.count);
                return string.Empty;
        }
    }

    /// <summary>The placeholder sprite set: each key named as the sprites are, drawn with the item pictures.</summary>
    private static readonly (string key, string art)[] SpriteSet =
    {
        (UnknownKey, ItemArt.StandInName),
        ("peri", "item/peri"), ("peri_multi", "item/peri"), ("coin", "item/coin"), ("coin_multi", "item/coin"),
        ("heart", "item/heart"), ("heart_multi", "item/heart"), ("strawberry", "item/strawberry"), ("strawberry_multi", "item/strawberry"),
        ("item_hint", "item/hint"), ("item_shuffle", "item/shuffle"), ("item_speedfork", "item/fork"), ("item_bomb", "item/bomb"),
        // Each passive item shows its own picture, the one the item shop and the gate draw for it.
        ("item_easy_mode", "item/easy_mode"), ("item_easy_combo", "item/easy_combo"), ("item_time_magic", "item/time_magic"),
        ("item_hint_crayon", "item/hint_crayon"), ("item_more_time", "item/time"),
        ("item_infinite_strawberry", "item/strawberry"), ("item_infinite_heart", "item/heart"), ("item_infinite_easy_mode", "item/easy_mode"),
        ("item_infinite_easy_combo", "item/easy_combo"), ("item_infinite_add_time", "item/time"), ("item_infinite_hint", "item/hint"),
        ("item_heart_pack", "item/heart"), ("item_berry_pack", "item/strawberry"),
        ("icecream", "item/waffle_0"), ("chocolate", "item/waffle_1"), ("cream", "item/waffle_2"), ("blueberry", "item/waffle_3"),
        ("planewaffle", "item/waffle"), ("cookie_2", "item/cookie"), ("cookie_3", "item/cookie"), ("gold_pan", "item/pan_gold"),
        ("iron_pan", "item/pan_iron"), ("junk_pan", "item/pan_junk"), ("banana", "item/banana"), ("water", "item/drop"),
        ("starcafe_token", "item/token"),
        ("item_kitchen_mat_1", "item/kitchen_201"), ("item_kitchen_mat_2", "item/kitchen_202"), ("item_kitchen_mat_3", "item/kitchen_203"),
        ("item_kitchen_mat_4", "item/kitchen_204"), ("item_kitchen_mat_5", "item/kitchen_205"),
    };

    /// <summary>The picture the set draws for a key (as <see cref="SetInfo(string)"/> takes it), or none.</summary>
    public static string? ArtOfKey(string key)
    {
        foreach (var (k, art) in SpriteSet)
            if (k == key.ToLowerInvariant()) return art;
        return null;
    }

    private static GameObject BuildSpriteSet()
    {
        var go = GameObject.CreateAsset("Item", rect: false);
        var set = go.AddComponent<SpriteImport>();
        var art = ItemArt.Instance;
        foreach (var (key, name) in SpriteSet)
        {
            var source = art.Get(name);
            var sprite = Sprite.Create(source.texture, source.rect, source.pivot);
            sprite.name = key;
            set.m_Sprites.Add(sprite);
        }
        return go;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(SpriteSetPath, BuildSpriteSet);
}
