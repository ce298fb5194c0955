namespace TwinTiles.Framework.Util;

/// <summary>One file of the debug file browser, drawn as a label or a button.</summary>
public sealed class FileInformation
{
    public readonly FileInfo fi;
    public readonly GUIContent gc;

    public FileInformation(FileInfo fi, Sprite? icon = null)
    {
        this.fi = fi;
        gc = new GUIContent(fi.Name, icon);
    }

    public bool button() => DebugGui.Button(gc);
    public bool button(GUIStyle style) => DebugGui.Button(gc, style);
    public void label() => DebugGui.Label(gc);
    public void label(GUIStyle style) => DebugGui.Label(gc, style);
}

/// <summary>One directory of the debug file browser, drawn as a label or a button.</summary>
public sealed class DirectoryInformation
{
    public readonly DirectoryInfo di;
    public readonly GUIContent gc;

    public DirectoryInformation(DirectoryInfo di, Sprite? icon = null)
    {
        this.di = di;
        gc = new GUIContent(di.Name, icon);
    }

    public bool button() => DebugGui.Button(gc);
    public bool button(GUIStyle style) => DebugGui.Button(gc, style);
    public void label() => DebugGui.Label(gc);
    public void label(GUIStyle style) => DebugGui.Label(gc, style);
}
