using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>Composite formatting through one reused text buffer, so log lines and text keys make no new buffer each.</summary>
public static class StringHelper
{
    // One buffer per thread: the game formats on its main thread, tests run worlds on several.
    [ThreadStatic] private static StringBuilder? sb;
    [ThreadStatic] private static bool t_inUse;

    public static string Format(string format, params object?[] args)
    {
        // An argument whose text form formats through here again would clear the buffer mid-way.
        if (t_inUse) return string.Format(format, args);
        var buffer = sb ??= new StringBuilder(256);
        t_inUse = true;
        try
        {
            buffer.Clear();
            buffer.AppendFormat(format, args);
            return buffer.ToString();
        }
        finally
        {
            t_inUse = false;
        }
    }
}
