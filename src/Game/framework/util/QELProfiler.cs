namespace TwinTiles.Framework.Util;

/// <summary>Start and end markers of a profiled section; they record nothing in this game.</summary>
public static class QELProfiler
{
    public static void Begin(string msg) { }
    public static void End() { }
}
