using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>
/// The built-in copies of the static data, made from the content files: "Statics/Statics" is every
/// content/statics/&lt;sheet key&gt;.json joined into one set of sheets, and "Statics/&lt;name&gt;" is a
/// text table of content/locale (by its address's file name, such as en_v1_json, or by its language, en).
/// The local game server serves the same files.
/// </summary>
public static class BuiltInStatics
{
    public const string SheetFolder = "statics";
    public const string TextFolder = "locale";

    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ResourceRegistry.RegisterTextSource("Statics", (ctx, path) =>
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            return name == "Statics" ? JoinSheets(ctx.Platform.Paths.ContentPath) : FindTextTable(ctx.Platform.Paths.ContentPath, name);
        });
    }

    /// <summary>The sheet files of a content folder as (sheet key, file), the holder's sheets first in its order, then the others by name.</summary>
    public static IReadOnlyList<(string key, string file)> SheetFiles(string contentPath)
    {
        var folder = Path.Combine(contentPath, SheetFolder);
        if (!Directory.Exists(folder)) return Array.Empty<(string, string)>();
        var files = Directory.GetFiles(folder, "*.json").ToDictionary(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal);
        var ordered = new List<(string, string)>();
        foreach (var key in QelServerStatic.SheetKeys.Append(QelServerStatic.LocaleSheetKey))
            if (files.Remove(key, out var file)) ordered.Add((key, file));
        ordered.AddRange(files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value)));
        return ordered;
    }

    /// <summary>The sheet files joined into one set of sheets; files that are not JSON objects are logged and left out.</summary>
    public static string? JoinSheets(string contentPath) => JoinSheetNodes(contentPath)?.ToJsonString();

    /// <summary>The sheet files joined into one parsed set of sheets; null when the folder has none.</summary>
    public static JsonObject? JoinSheetNodes(string contentPath)
    {
        var files = SheetFiles(contentPath);
        if (files.Count == 0) return null;
        var all = new JsonObject();
        foreach (var (key, file) in files)
        {
            if (StaticJson.TryParse(File.ReadAllText(file), "BuiltInStatics " + key) is JsonObject sheet) all[key] = sheet;
            else QelDebug.LogError($"[BuiltInStatics] {file} is not a sheet and was left out");
        }
        return all;
    }

    /// <summary>The text of the text table named by an address's file name (en_v1_json) or by its language (en).</summary>
    public static string? FindTextTable(string contentPath, string name)
    {
        var folder = Path.Combine(contentPath, TextFolder);
        if (!Directory.Exists(folder)) return null;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.Replace('.', '_') == name || fileName.Split('.')[0] == name) return File.ReadAllText(file);
        }
        return null;
    }
}
