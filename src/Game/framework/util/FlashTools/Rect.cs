/*
 * Takes a 5-bit width, then four signed values of that width; the reads must keep this order, and
 * a width of 0 makes all four 0.
 */
namespace TwinTiles.Framework.Util.FlashTools;

/// <summary>The RECT record, in twips.</summary>
public sealed class Rect
{
    private readonly int xMin, xMax, yMin, yMax;

    public Rect(SWFReader reader)
    {
        int nBits = (int)reader.ReadUB(5);
        xMin = reader.ReadSB(nBits);
        xMax = reader.ReadSB(nBits);
        yMin = reader.ReadSB(nBits);
        yMax = reader.ReadSB(nBits);
    }

    public int XMin => xMin;
    public int XMax => xMax;
    public int YMin => yMin;
    public int YMax => yMax;
}
