using Microsoft.AspNetCore.Http;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// Files of the content folder for plain downloads. A name is looked up among the files that are there; it never
/// becomes a path of its own, so nothing outside the folder can be reached.
/// </summary>
public sealed class ContentFiles
{
    private readonly string _root;

    public ContentFiles(string contentFolder) => _root = Path.GetFullPath(contentFolder);

    public IResult Serve(string folder, string name)
    {
        var dir = Path.Combine(_root, folder);
        if (!Directory.Exists(dir)) return Results.NotFound();
        var file = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .FirstOrDefault(f => string.Equals(Path.GetRelativePath(dir, f).Replace('\\', '/'), name, StringComparison.Ordinal));
        if (file == null) return Results.NotFound();
        return Results.File(file, ContentType(file));
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        _ => "application/octet-stream",
    };
}
