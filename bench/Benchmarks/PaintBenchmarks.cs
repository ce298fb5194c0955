using System.Numerics;
using BenchmarkDotNet.Attributes;
using TwinTiles.Engine;
using TwinTiles.Engine.Art;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Painting the placeholder pictures, which a first play does for a few hundred of them before its board shows:
/// a tile on its 100 x 120 canvas and a large help picture.
/// </summary>
[MemoryDiagnoser]
public class PaintBenchmarks
{
    private static readonly Vector2 C = new(50, 54);

    /// <summary>A tile: its shadow, rim and face, and a star with its shadow, rim and shine.</summary>
    [Benchmark]
    public PixelCanvas Tile()
    {
        var c = new PixelCanvas(100, 120);
        c.Fill(Shapes.RoundedRect(new Rect(7, 10, 88, 106), 14), Color.black.WithAlpha(0.25f), feather: 3);
        c.Fill(Shapes.RoundedRect(new Rect(6, 8, 88, 104), 14), Color.Hex("#C79A55"));
        c.Fill(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), new Paint(Color.Hex("#FFFBF0"), Color.Hex("#F1DDB5")), gradientTop: 2, gradientBottom: 104);
        var star = Shapes.Star(C, 30, 13);
        c.Fill(Shapes.Offset(star, new Vector2(0, 3)), Color.Hex("#7A1F1F"));
        c.Fill(star, Color.Hex("#E53935"));
        c.Fill(Shapes.Intersect(star, Shapes.Circle(C + new Vector2(-9, -12), 12)), Color.white.WithAlpha(0.4f));
        c.Stroke(star, Color.Hex("#951F1F"), 2f);
        return c;
    }

    /// <summary>A help picture: a twelve-point burst with a soft rim, a disc and two hearts.</summary>
    [Benchmark]
    public PixelCanvas HelpPicture()
    {
        var o = new Vector2(110, 110);
        var c = new PixelCanvas(220, 220);
        c.Fill(Shapes.Star(o, 104, 70, points: 12), Color.white.WithAlpha(0.9f), feather: 2);
        c.Fill(Shapes.Star(o, 96, 64, points: 12), new Paint(Color.Hex("#FFE27A"), Color.Hex("#FF9F1C")), gradientTop: 10, gradientBottom: 210);
        c.Fill(Shapes.Circle(o, 60), Color.white);
        c.Fill(Shapes.Heart(o + new Vector2(-12, -4), 56), Color.Hex("#FF6FA8"));
        c.Fill(Shapes.Heart(o + new Vector2(16, 8), 44), Color.Hex("#E91E63"));
        return c;
    }
}
