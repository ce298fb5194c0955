namespace TwinTiles.Framework.Util;

/// <summary>An entry of the debug file browser, drawn as a label or a button.</summary>
public abstract class DebugGuiEntry
{
    public readonly GUIContent gc;

    protected DebugGuiEntry(string name, Sprite? icon) => gc = new GUIContent(name, icon);

    public bool button() => DebugGui.Button(gc);
    public bool button(GUIStyle style) => DebugGui.Button(gc, style);
    public void label() => DebugGui.Label(gc);
    public void label(GUIStyle style) => DebugGui.Label(gc, style);
}

/// <summary>One file of the debug file browser.</summary>
public sealed class FileInformation : DebugGuiEntry
{
    public readonly FileInfo fi;
    public FileInformation(FileInfo fi, Sprite? icon = null) : base(fi.Name, icon) => this.fi = fi;
}

/// <summary>One directory of the debug file browser.</summary>
public sealed class DirectoryInformation : DebugGuiEntry
{
    public readonly DirectoryInfo di;
    public DirectoryInformation(DirectoryInfo di, Sprite? icon = null) : base(di.Name, icon) => this.di = di;
}
