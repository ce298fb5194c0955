using System.Collections.Concurrent;
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>A picture painted but not yet in its atlas: its pixels and how the atlas is to cut it.</summary>
public sealed record Picture(PixelCanvas Canvas, float PixelsPerUnit = 100f, Vector4 Border = default)
{
    public Sprite AddTo(SpriteAtlas atlas, string name) => atlas.Add(name, Canvas, pixelsPerUnit: PixelsPerUnit, border: Border);
}

/// <summary>Shapes drawn for a 64-pixel picture, at another size.</summary>
public static class SdfScale
{
    /// <summary>The shape <paramref name="k"/> times as large: its points and its distances both scale.</summary>
    public static Sdf Scaled(this Sdf shape, float k) => k == 1f ? shape : p => shape(p / k) * k;
}

/// <summary>
/// Paints pictures ahead of their first use on worker threads (painting is pure arithmetic on pixels), so that a
/// first play does not draw them one by one on the main thread. Only the main thread puts them into an atlas,
/// whose pages the window may be uploading.
/// </summary>
public static class PaintAhead
{
    /// <summary>
    /// Paints <paramref name="names"/>; the task's result, run on the main thread, hands each picture to
    /// <paramref name="add"/>. A picture that fails to paint is left to be drawn when first asked for.
    /// </summary>
    public static Task<Action> Start(IReadOnlyCollection<string> names, Func<string, Picture?> paint, Action<string, Picture> add)
    {
        if (names.Count == 0) return Task.FromResult<Action>(() => { });
        return Task.Run(() =>
        {
            var painted = new ConcurrentQueue<(string name, Picture picture)>();
            var failed = new ConcurrentQueue<string>();
            Parallel.ForEach(names, name =>
            {
                try
                {
                    if (paint(name) is { } p) painted.Enqueue((name, p));
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    failed.Enqueue($"'{name}' ({e.Message})");
                }
            });
            return (Action)(() =>
            {
                foreach (var f in failed) Debug.LogWarning($"[PaintAhead] {f} did not paint ahead; it is drawn when first shown.");
                foreach (var (name, picture) in painted.OrderBy(p => p.name, StringComparer.Ordinal)) add(name, picture);
            });
        });
    }
}
