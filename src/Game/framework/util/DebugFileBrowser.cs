/*
 * Draws a paged folder listing as debug GUI rows, with details of the chosen file underneath. Open
 * creates the object and enters the root folder before the first frame, which OnGUI relies on
 * because it reads the current folder without a null check. Enter and Select only change the
 * shared fields; OnGUI, run from the base view's Update, redraws the rows from them each frame and
 * turns clicks into calls to those two.
 */
using System.Globalization;
using TwinTiles.Framework.Util.FlashTools;

namespace TwinTiles.Framework.Util;

/// <summary>
/// A development aid: browses the folders under a root (the data folder unless told otherwise) and
/// shows a chosen file's size, and the header of a movie file. No game screen opens it.
/// </summary>
public sealed class DebugFileBrowser : DebugGuiView
{
    public const int PageSize = 20;

    private static readonly GUIStyle TitleStyle = new() { fontSize = 24, textColor = Color.Hex("#FFD54F"), background = new Color(0, 0, 0, 0) };
    private static readonly GUIStyle DirStyle = new() { textColor = Color.Hex("#81D4FA") };
    private static readonly GUIStyle InfoStyle = new() { fontSize = 20, textColor = Color.Hex("#C5E1A5"), background = new Color(0, 0, 0, 0) };

    private string _root = string.Empty;
    private DirectoryInfo _current = null!;
    private DirectoryInformation[] _dirs = Array.Empty<DirectoryInformation>();
    private FileInformation[] _files = Array.Empty<FileInformation>();
    private FileInformation? _selected;
    private string[] _details = Array.Empty<string>();
    private int _page;

    public string CurrentPath => _current.FullName;

    /// <summary>Opens the browser on a folder; it never climbs above that folder.</summary>
    public static DebugFileBrowser Open(string? root = null)
    {
        var browser = new GameObject("DebugFileBrowser").AddComponent<DebugFileBrowser>();
        DontDestroyOnLoad(browser.gameObject);
        // Made absolute because OnGUI compares full paths with it to decide whether the ".." row
        // appears.
        browser._root = Path.GetFullPath(root ?? Application.persistentDataPath);
        browser.Enter(new DirectoryInfo(browser._root));
        return browser;
    }

    private void Enter(DirectoryInfo dir)
    {
        _current = dir;
        // A page number kept from a longer folder could point past the end of this one.
        _page = 0;
        _selected = null;
        _details = Array.Empty<string>();
        try
        {
            _dirs = dir.GetDirectories().OrderBy(d => d.Name, StringComparer.Ordinal).Select(d => new DirectoryInformation(d)).ToArray();
            _files = dir.GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => new FileInformation(f)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both lists are emptied, since a failure in the second listing would otherwise leave
            // the new folders beside the previous folder's files.
            _dirs = Array.Empty<DirectoryInformation>();
            _files = Array.Empty<FileInformation>();
            _details = new[] { "Cannot list: " + e.Message };
        }
    }

    private void Select(FileInformation file)
    {
        _selected = file;
        var lines = new List<string> { $"{file.fi.Name}: {file.fi.Length} bytes" };
        if (file.fi.Extension.Equals(".swf", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var swf = new SWFFile(file.fi.FullName);
                // An empty signature is reported as no movie. Movie frames are measured in twips,
                // twenty to a pixel, so a width of 11000 prints as 550 px.
                lines.Add(swf.Signature.Length == 0 ? "Not a movie file"
                    : string.Format(CultureInfo.InvariantCulture, "{0} v{1}: {2} x {3} px, {4:0.##} fps, {5} frames",
                        swf.Signature, swf.Version, swf.FrameWidth / 20, swf.FrameHeight / 20, swf.FrameRate, swf.FrameCount));
                swf.Close();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                lines.Add("Unreadable movie file: " + e.Message);
            }
        }
        _details = lines.ToArray();
    }

    protected override void OnGUI()
    {
        DebugGui.Label(new GUIContent(_current.FullName), TitleStyle);
        // The button call comes last in the condition, so its row is laid out only away from the
        // root and where a parent exists.
        if (!string.Equals(Path.GetFullPath(_current.FullName), _root, StringComparison.Ordinal) && _current.Parent != null
            && DebugGui.Button(new GUIContent(".."), DirStyle))
        {
            Enter(_current.Parent);
            // Enter has replaced the lists, so this frame stops here and the next one draws the
            // new folder.
            return;
        }

        int total = _dirs.Length + _files.Length;
        int first = _page * PageSize;
        // Folders come first, then files, under one running index. With 3 folders and 45 files,
        // page 2 covers indexes 40 to 47, and index 40 is file 37.
        for (int i = first; i < Math.Min(total, first + PageSize); i++)
        {
            if (i < _dirs.Length)
            {
                if (_dirs[i].button(DirStyle)) { Enter(_dirs[i].di); return; }
            }
            else
            {
                var f = _files[i - _dirs.Length];
                if (f == _selected) f.label(InfoStyle);
                else if (f.button()) Select(f);
            }
        }
        if (_page > 0 && DebugGui.Button(new GUIContent("< previous"))) _page--;
        if (first + PageSize < total && DebugGui.Button(new GUIContent("next >"))) _page++;
        foreach (var line in _details) DebugGui.Label(new GUIContent(line), InfoStyle);
        if (DebugGui.Button(new GUIContent("close"))) Destroy(gameObject);
    }
}
