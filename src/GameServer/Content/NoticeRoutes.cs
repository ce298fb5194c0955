using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// The public-notice content host: the version and static documents of each deploy level and their pictures,
/// from content/notices. A level's own static document (static_dev.json, static_stage.json) is served when it
/// exists, else the plain one; "{host}" in it becomes this server's address, and the version document's "updated"
/// is a digest of the served text, so it changes whenever the seed (or the address) does.
/// </summary>
public static class NoticeRoutes
{
    public const string Folder = "notices";
    public const string HostMarker = "{host}";

    /// <summary>The documents a client may ask for, to the static file each one stands for.</summary>
    private static readonly Dictionary<string, string> Documents = new(StringComparer.Ordinal)
    {
        ["version.json"] = "static.json", ["static.json"] = "static.json",
        ["version_dev.json"] = "static_dev.json", ["static_dev.json"] = "static_dev.json",
        ["version_stage.json"] = "static_stage.json", ["static_stage.json"] = "static_stage.json",
    };

    public static void Map(WebApplication app, string contentFolder, ContentFiles files, Func<string> baseAddress, ILogger log)
    {
        app.MapGet("/" + Folder + "/images/{file}", (string file) => files.Serve(Folder, "images/" + file));
        app.MapGet("/" + Folder + "/{file}", (string file) =>
        {
            if (!Documents.TryGetValue(file, out var staticName)) return Results.NotFound();
            var text = StaticText(contentFolder, staticName, baseAddress(), log);
            if (text == null) return Results.NotFound();
            if (file.StartsWith("version", StringComparison.Ordinal))
                return Results.Text("{\"updated\":\"" + Version(text) + "\"}", "application/json; charset=utf-8");
            return Results.Text(text, "application/json; charset=utf-8");
        });
    }

    /// <summary>The static document as served, or null when the folder has none.</summary>
    public static string? StaticText(string contentFolder, string staticName, string baseAddress, ILogger? log)
    {
        var folder = Path.Combine(contentFolder, Folder);
        var path = Path.Combine(folder, staticName);
        if (!File.Exists(path)) path = Path.Combine(folder, "static.json");
        try
        {
            return File.ReadAllText(path).Replace(HostMarker, baseAddress.TrimEnd('/'), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("The notice document could not be read: {Reason}", e.GetType().Name);
            return null;
        }
    }

    public static string Version(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
