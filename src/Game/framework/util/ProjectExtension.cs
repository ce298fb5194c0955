using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>The game-wide text lookup and small helpers shared by screens and records.</summary>
public static partial class ProjectExtension
{
    // ---- texts ----

    /// <summary>
    /// The text of a key, formatted with the arguments when there are any. A key the table lacks shows as
    /// the key itself; a text whose placeholders do not fit its arguments is logged and shown unformatted.
    /// </summary>
    public static string Locale(string? inSourceText, params object?[]? replaces)
    {
        var text = LocaleUrl.GetText(inSourceText);
        if (replaces == null || replaces.Length == 0 || string.IsNullOrEmpty(text)) return text;
        try
        {
            return string.Format(text, replaces);
        }
        catch (FormatException)
        {
            QelDebug.LogError($"[ProjectExtension::Locale] the text of {inSourceText} does not fit its {replaces.Length} arguments: {text}");
            return text;
        }
    }

    /// <summary>The characters after which a Korean particle takes its form for a word without a final consonant.</summary>
    public static readonly string NOBASE_CHAR = BuildNoBaseChars();

    private static string BuildNoBaseChars()
    {
        var sb = new StringBuilder("2459>");
        for (int k = 0; k <= 398; k++) sb.Append((char)(0xAC00 + 28 * k));
        return sb.ToString();
    }

    public static readonly string[] REPLACE_FROM = { "[ro_euro]", "[i_ga]", "[eun_neun]", "[eul_reul]", "[wa_gwa]" };
    public static readonly string[] REPLACE_TO_NOBASE = { "KR_RO", "KR_GA", "KR_NEUN", "KR_REUL", "KR_WA" };
    public static readonly string[] REPLACE_TO_BASE = { "KR_EURO", "KR_I", "KR_EUN", "KR_EUL", "KR_GWA" };

    /// <summary>The name followed by its Korean particle of the pair's key; a name not ending in Hangul takes none.</summary>
    public static string WithParticle(string name, string pairKey) =>
        name.Length > 0 && name[^1] is >= '\uAC00' and <= '\uD7A3' ? name + QELCommon.Josa(name, Locale(pairKey), false) : name;

    /// <summary>
    /// Replaces the particle placeholders: each kind takes the form chosen by the character before its last
    /// occurrence. A placeholder at the very start has no word before it and takes the no-final-consonant form.
    /// </summary>
    public static string ConvertPost(string? inSourceText)
    {
        if (string.IsNullOrEmpty(inSourceText)) return string.Empty;
        var text = inSourceText;
        for (int i = 0; i < REPLACE_FROM.Length; i++)
        {
            int at = text.LastIndexOf(REPLACE_FROM[i], StringComparison.Ordinal);
            if (at < 0) continue;
            bool noBase = at == 0 || NOBASE_CHAR.Contains(text[at - 1]);
            text = text.Replace(REPLACE_FROM[i], Locale(noBase ? REPLACE_TO_NOBASE[i] : REPLACE_TO_BASE[i]), StringComparison.Ordinal);
        }
        return text;
    }

    [GeneratedRegex(@"[\p{C}\p{Me}]")]
    private static partial Regex EmojiPattern();

    /// <summary>The text without control, format, surrogate and enclosing-mark characters (most emoji go with them).</summary>
    public static string RemoveEmoji(string? inputString) => inputString == null ? string.Empty : EmojiPattern().Replace(inputString, string.Empty);

    [GeneratedRegex(@"[\.0-9]+$")]
    private static partial Regex TrailingVersion();

    [GeneratedRegex(@"[0-9]+\.[0-9]+\.[0-9]+")]
    private static partial Regex ThreePartVersion();

    /// <summary>The version number in an OS description: its trailing digits and dots, else the first a.b.c in it.</summary>
    public static string ParseOSVersion(string? osString)
    {
        if (string.IsNullOrEmpty(osString)) return string.Empty;
        var trailing = TrailingVersion().Match(osString);
        if (trailing.Success && trailing.Value.Length > 0) return trailing.Value;
        var inner = ThreePartVersion().Match(osString);
        return inner.Success ? inner.Value : string.Empty;
    }

    public static string Color(string inString, string inHexCode) => string.Format("<color=#{0}>{1}</color>", inHexCode, inString);

    // ---- UI rectangles ----

    public static void SetWidth(RectTransform inRT, float inWidth) => inRT.sizeDelta = new Vector2(inWidth, inRT.sizeDelta.Y);
    public static void SetHeight(RectTransform inRT, float inHeight) => inRT.sizeDelta = new Vector2(inRT.sizeDelta.X, inHeight);
    public static float GetWidth(RectTransform inRT) => inRT.sizeDelta.X;
    public static float GetHeight(RectTransform inRT) => inRT.sizeDelta.Y;
    public static void SetScale(RectTransform inRT, float inValue) => inRT.sizeDelta *= inValue;
    public static void SetLeft(RectTransform inRT, float inValue) => inRT.offsetMin = new Vector2(inValue, inRT.offsetMin.Y);
    public static void SetBottom(RectTransform inRT, float inValue) => inRT.offsetMin = new Vector2(inRT.offsetMin.X, inValue);
    public static void SetRight(RectTransform inRT, float inValue) => inRT.offsetMax = new Vector2(-inValue, inRT.offsetMax.Y);
    public static void SetTop(RectTransform inRT, float inValue) => inRT.offsetMax = new Vector2(inRT.offsetMax.X, -inValue);
    public static float GetLeft(RectTransform inRT) => inRT.offsetMin.X;
    public static float GetBottom(RectTransform inRT) => inRT.offsetMin.Y;
    public static float GetRight(RectTransform inRT) => -inRT.offsetMax.X;
    public static float GetTop(RectTransform inRT) => -inRT.offsetMax.Y;

    public static void SetNineSlicedRect(RectTransform inRT, float inLeft, float inTop, float inRight, float inBottom)
    {
        inRT.offsetMin = new Vector2(inLeft, inBottom);
        inRT.offsetMax = new Vector2(-inRight, -inTop);
    }

    public static void SetLocalX(RectTransform inRT, float inX) => inRT.localPosition = new Vector3(inX, inRT.localPosition.Y, 0);
    public static void SetLocalY(RectTransform inRT, float inY) => inRT.localPosition = new Vector3(inRT.localPosition.X, inY, 0);

    // ---- parameter tables ----

    /// <summary>Adds the pair only when the key is absent.</summary>
    public static void AddSafely(IDictionary inHashTable, object inKey, object? inValue)
    {
        if (!inHashTable.Contains(inKey)) inHashTable.Add(inKey, inValue);
    }

    public static bool CheckAsBoolean(IDictionary inHashTable, object inKey) =>
        inHashTable.Contains(inKey) && inHashTable[inKey] is true;

    public static int CheckAsInteger(IDictionary inHashTable, object inKey, int defaultValue) =>
        inHashTable.Contains(inKey) && inHashTable[inKey] is int v ? v : defaultValue;

    // ---- rewards ----

    private static readonly (string key, string fallback, ItemIdsData.EPackageType type)[] PackageSets =
    {
        (ESystem.ITEM_PACKAGE_IDS_ALL, "3:1:1,3:2:1,3:3:1,3:4:1,3:5:1,3:6:1,3:7:1,3:8:1", ItemIdsData.EPackageType.ITEM_ALL),
        (ESystem.ITEM_PACKAGE_IDS_PASSIVE, "3:5:1,3:6:1,3:7:1,3:8:1", ItemIdsData.EPackageType.PASSIVE_ALL),
        (ESystem.ITEM_PACKAGE_IDS_UNLIMITED, "3:12:1,3:18:1,3:24:1,3:30:1,3:36:1,3:42:1", ItemIdsData.EPackageType.UNLIMITED_ALL),
        (ESystem.ITEM_PACKAGE_IDS_KITCHEN_MAT, "3:201:1,3:202:1,3:203:1,3:204:1,3:205:1", ItemIdsData.EPackageType.KITCHEN_MATERIAL),
    };

    /// <summary>The first package set that holds every item of the reward; NONE when none does.</summary>
    public static ItemIdsData.EPackageType GetPackageType(IReadOnlyList<ItemIdsData>? items)
    {
        items ??= Array.Empty<ItemIdsData>();
        var systems = Statics.Instance.systems;
        foreach (var (key, fallback, type) in PackageSets)
        {
            var set = ItemIdsData.ParseItemIDs(systems.Get(key, fallback));
            if (items.All(item => set.Contains(item))) return type;
        }
        return ItemIdsData.EPackageType.NONE;
    }

    /// <summary>The text key naming the reward: one item's name key, else its package's name; "ITEM_UNKNOWN" when neither names it.</summary>
    public static string GetItemKey(IReadOnlyList<ItemIdsData>? items)
    {
        var key = items is { Count: 1 } ? items[0].nameKey : GetPackageType(items).ToString();
        return QelGsExtension.IsNullOrEmpty(key) || key == "NONE" ? "ITEM_UNKNOWN" : key;
    }

    public static int GetItemCount(IReadOnlyList<ItemIdsData>? items)
    {
        if (items == null || items.Count == 0) return 0;
        return GetPackageType(items) != ItemIdsData.EPackageType.NONE ? 1 : items[0].item_count;
    }

    public static bool IsShowItemMin(IReadOnlyList<ItemIdsData>? items) => items is { Count: > 0 } && items[0].IsUnlimitedItem();

    /// <summary>True when the set holds "all" or "ALL", else whether it holds the market exactly.</summary>
    public static bool CheckMarket(ISet<string> inMarketSet, string? inTargetMarketName) =>
        inMarketSet.Contains("all") || inMarketSet.Contains("ALL") || (inTargetMarketName != null && inMarketSet.Contains(inTargetMarketName));
}
