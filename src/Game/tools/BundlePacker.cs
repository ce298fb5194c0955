using System.IO.Compression;
using System.Text.Json.Nodes;

namespace TwinTiles.Tools;

/// <summary>
/// Packs the bundle sources (content/bundle-src/{name}: a manifest, templates, pictures) into the served bundle files
/// (content/bundles/{name}.v{cdn_version}.bundle), always the same bytes for the same sources, and writes each
/// file's size in kilobytes into its row of the assetbundle_url sheet.
/// </summary>
public static class BundlePacker
{
    public static string SourceContentFolder() => Path.GetDirectoryName(StageGenerator.SourceStaticsFolder())!;

    public static string FileName(string assetId, int cdnVersion) => assetId + ".v" + cdnVersion + ".bundle";

    /// <summary>The archive of one source folder; entries in name order with a fixed time.</summary>
    public static byte[] Pack(string sourceFolder)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in Directory.GetFiles(sourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/');
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(File.ReadAllBytes(file));
            }
        }
        return ms.ToArray();
    }

    /// <summary>Packs every row's sources and updates the rows' sizes; the names of the files written.</summary>
    public static List<string> PackAll(string contentFolder)
    {
        var sheetFile = Path.Combine(contentFolder, "statics", "assetbundle_url.json");
        var sheet = JsonNode.Parse(File.ReadAllText(sheetFile))!.AsObject();
        var written = new List<string>();
        foreach (var row in (sheet["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            var id = row["asset_id"]?.ToString() ?? string.Empty;
            var source = Path.Combine(contentFolder, "bundle-src", id);
            if (id.Length == 0 || !Directory.Exists(source)) continue;
            var bytes = Pack(source);
            var name = FileName(id, row["cdn_version"]?.GetValue<int>() ?? 0);
            Directory.CreateDirectory(Path.Combine(contentFolder, "bundles"));
            File.WriteAllBytes(Path.Combine(contentFolder, "bundles", name), bytes);
            row["size"] = (bytes.Length + 1023) / 1024;
            written.Add(name);
        }
        File.WriteAllText(sheetFile, sheet.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        return written;
    }
}
