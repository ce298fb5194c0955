using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>The language codes of the text tables.</summary>
public static class LocaleCode
{
    public const string KO = "ko";
    public const string JA = "ja";
    public const string EN = "en";
    public const string ZH_TRAD = "zh_trad";
    public const string TH = "th";
}

/// <summary>
/// The text table: the addresses of the tables per language (the "locale" sheet), the loaded table of
/// the player's language, its cache file and the lookup every visible text goes through.
/// </summary>
public sealed class LocaleUrl
{
    public string? ko;
    public string? ja;
    public string? en;
    public string? zh;
    public string? th;

    /// <summary>The languages chosen automatically from the device; the desktop offers English.</summary>
    public static readonly IReadOnlyList<string> SUPPROTED_LANGUAGES = new[] { LocaleCode.EN };

    /// <summary>The language of a device whose language is not offered, and of the last built-in table.</summary>
    public const string DEFAULT_LANGUAGE = LocaleCode.EN;

    private sealed class LoadedTable { public Dictionary<string, string>? table; }

    /// <summary>The loaded table of the running world: text key to text; null until one is loaded.</summary>
    public static IReadOnlyDictionary<string, string>? s_locale => WorldState.Find<LoadedTable>()?.table;

    private static void SetTable(Dictionary<string, string> table) => WorldState.Get<LoadedTable>().table = table;

    /// <summary>Sets the addresses from the "locale" sheet's data object; absent members keep theirs.</summary>
    public void DecodeFromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return;
        if (o.TryGetPropertyValue("ko", out var v)) ko = StaticJson.Text(v);
        if (o.TryGetPropertyValue("ja", out v)) ja = StaticJson.Text(v);
        if (o.TryGetPropertyValue("en", out v)) en = StaticJson.Text(v);
        if (o.TryGetPropertyValue("zh", out v)) zh = StaticJson.Text(v);
        if (o.TryGetPropertyValue("th", out v)) th = StaticJson.Text(v);
    }

    /// <summary>The code of a device language (the engine's English language name); languages not offered give the default.</summary>
    public static string GetLocaleCode(string? language)
    {
        var code = language switch
        {
            "Chinese" or "ChineseTraditional" or "ChineseSimplified" => LocaleCode.ZH_TRAD,
            "English" => LocaleCode.EN,
            "Japanese" => LocaleCode.JA,
            "Korean" => LocaleCode.KO,
            "Thai" => LocaleCode.TH,
            _ => null,
        };
        return code != null && SUPPROTED_LANGUAGES.Contains(code) ? code : DEFAULT_LANGUAGE;
    }

    /// <summary>The player's language: the stored setting, or the device's (which is then stored).</summary>
    public static string GetLanguage()
    {
        var config = UserConfig.Instance;
        // Before the settings are loaded the device's language answers, and nothing is stored.
        if (!config.IsInitialized) return GetLocaleCode(Application.systemLanguage);
        var language = config.GetKey<string>(UserConfig.KEY_LANGUAGE);
        if (string.IsNullOrEmpty(language))
        {
            language = GetLocaleCode(Application.systemLanguage);
            config.SetKey(UserConfig.KEY_LANGUAGE, language);
        }
        return language;
    }

    /// <summary>The address of the player's language's table; null for a language without one.</summary>
    public string? GetUrl() => GetLanguage() switch
    {
        LocaleCode.KO => ko,
        LocaleCode.JA => ja,
        LocaleCode.EN => en,
        LocaleCode.ZH_TRAD => zh,
        LocaleCode.TH => th,
        _ => null,
    };

    /// <summary>Everything after the last "locale/" of the address, with "." turned into "_".</summary>
    public static string GetFileName(string? url)
    {
        if (url == null) return string.Empty;
        int start = url.LastIndexOf("locale/", StringComparison.Ordinal) + "locale/".Length;
        return start >= url.Length ? string.Empty : url[start..].Replace('.', '_');
    }

    /// <summary>
    /// The cache file of an address. It is named after the whole address, so that two hosts serving the same
    /// file name never share (and never mistake) a cached table; the game's own server without its port, which
    /// changes every run (with it, every start downloaded the table again).
    /// </summary>
    public static string GetCachePath(string url) =>
        string.Format("{0}/{1}", Application.temporaryCachePath, QelGsExtension.MD5(TwinTiles.Server.GameServerAddress.StableName(url)));

    public bool IsLatestVersion() => GetUrl() is { } url && File.Exists(GetCachePath(url));

    /// <summary>
    /// Loads the table from the address's cache file, else from its built-in copy, else from the built-in
    /// table of the default language. True when the cache or the address's own built-in copy gave a table.
    /// </summary>
    public bool LoadFromLocal(string? url)
    {
        if (url != null)
        {
            var path = GetCachePath(url);
            if (File.Exists(path))
            {
                if (ReadTable(File.ReadAllText(path), path) is { } cached)
                {
                    SetTable(cached);
                    return true;
                }
                QelDebug.LogWarning($"[LocaleUrl::LoadFromLocal] cache file is damaged, using the built-in table: {path}");
            }
            var name = GetFileName(url);
            if (name.Length > 0 && Resources.Load<TextAsset>("Statics/" + name) is { } own)
            {
                if (ReadTable(own.text, "Statics/" + name) is { } builtIn)
                {
                    SetTable(builtIn);
                    return true;
                }
            }
        }
        if (Resources.Load<TextAsset>("Statics/" + DEFAULT_LANGUAGE) is { } last && ReadTable(last.text, "Statics/" + DEFAULT_LANGUAGE) is { } fallback)
            SetTable(fallback);
        return false;
    }

    /// <summary>
    /// Takes a downloaded table (a list of {"key", "data"} or an object of key to text) and saves it as the
    /// address's cache. A text that is neither leaves the table as it was and is not saved, so the next
    /// start downloads it again.
    /// </summary>
    public bool SetLocale(string url, string? jsonText)
    {
        var table = ReadTable(jsonText, url);
        if (table == null)
        {
            QelDebug.LogError($"[LocaleUrl::SetLocale] the downloaded text table is not a table; keeping the current one: {url}");
            return false;
        }
        SetTable(table);
        SaveToLocal(url);
        return true;
    }

    /// <summary>Writes the loaded table to the address's cache file, replacing it.</summary>
    public void SaveToLocal(string url)
    {
        var table = WorldState.Find<LoadedTable>()?.table;
        if (table == null) return;
        var obj = new JsonObject();
        foreach (var (key, text) in table) obj[key] = text;
        try
        {
            Misc.FileWriteAllText(GetCachePath(url), obj.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning($"[LocaleUrl::SaveToLocal] the text table was not cached: {e.Message}");
        }
    }

    /// <summary>The text of a key: empty for null, the key itself when no table is loaded or the table lacks it.</summary>
    public static string GetText(string? key)
    {
        if (key == null) return string.Empty;
        var table = s_locale;
        // The window's start loads the text table on a worker; a text asked for meanwhile waits for it.
        if (table == null)
        {
            _ = Statics.Instance;
            table = s_locale;
        }
        return table != null && table.TryGetValue(key, out var text) ? text : key;
    }

    private static Dictionary<string, string>? ReadTable(string? jsonText, string what)
    {
        var text = jsonText?.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        var node = StaticJson.TryParse(text, "LocaleUrl " + what);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        switch (node)
        {
            case JsonArray list:
                foreach (var element in list)
                {
                    if (element is not JsonObject entry) continue;
                    var key = StaticJson.Text(entry["key"]);
                    // An entry without a key is kept where no lookup reaches it: not at all.
                    if (string.IsNullOrEmpty(key)) continue;
                    table[key] = StaticJson.Text(entry["data"]) ?? string.Empty;
                }
                return table;
            case JsonObject obj:
                foreach (var (key, value) in obj) table[key] = StaticJson.Text(value) ?? string.Empty;
                return table;
            default:
                return null;
        }
    }
}
