using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native;

/// <summary>
/// The clipboard behind the desktop device plugin: the system clipboard when one can be reached, and
/// always a copy in the process (headless worlds use only that, so tests never touch the real one).
/// </summary>
public sealed class DesktopClipboard
{
    public static DesktopClipboard Instance => WorldState.Get<DesktopClipboard>();

    /// <summary>The text copied last.</summary>
    public string? LastText { get; private set; }

    public void SetText(string text)
    {
        LastText = text;
        if (EngineContext.Current.Platform.IsHeadless) return;
        try { TextCopy.ClipboardService.SetText(text); }
        catch (Exception e)
        {
            // No clipboard tool on this machine: the in-process copy stands in.
            Debug.LogWarning("[Harrowind] system clipboard not reachable: " + e.GetType().Name);
        }
    }
}
