/*
 * Parses in the constructor: the plain header first, then the frame rectangle, rate, count and
 * tags in file order, through an inflating stream when the signature is CWS. The tags are read
 * only to reach the end tag and none is kept. The file stays open until Close, also after a wrong
 * signature.
 */
using System.IO.Compression;
using System.Text;

namespace TwinTiles.Framework.Util.FlashTools;

/// <summary>Opens a movie file, reads its header and walks its tag records up to the end tag.</summary>
public sealed class SWFFile
{
    private Stream? stream;
    private readonly SWFReader swf;
    private readonly string fileName;
    private string signature = string.Empty;
    private byte version;
    private uint fileLength;
    private int frameWidth, frameHeight;
    private float frameRate;
    private ushort frameCount;

    /// <summary>A file that cannot be opened throws; a wrong signature leaves the header empty.</summary>
    public SWFFile(string fileName)
    {
        this.fileName = fileName;
        stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        swf = new SWFReader(stream);
        try { ReadHeader(); }
        catch
        {
            Close();
            throw;
        }
    }

    private void ReadHeader()
    {
        var sig = Encoding.ASCII.GetString(swf.ReadUI8(3));
        if (sig != "FWS" && sig != "CWS") return;
        signature = sig;
        version = swf.ReadUI8();
        fileLength = swf.ReadUI32();
        // The 8 bytes read so far are not compressed, so the switch must come right here;
        // leaveOpen leaves the file stream for Close to dispose.
        if (sig == "CWS") swf.Stream = new ZLibStream(stream!, CompressionMode.Decompress, leaveOpen: true);
        var rect = new Rect(swf);
        frameWidth = rect.XMax;
        frameHeight = rect.YMax;
        byte fraction = swf.ReadUI8();
        byte whole = swf.ReadUI8();
        // The fraction byte comes first and counts 256ths: 128 then 24 gives 24.5.
        frameRate = whole + fraction / 256f;
        frameCount = swf.ReadUI16();
        Tag tag;
        // Each Tag consumes its own body, so the next one starts on a header; data ending before
        // tag 0 throws, and the constructor then closes the file.
        do tag = new Tag(swf); while (tag.ID != 0);
    }

    public string FileName => fileName;
    public string Signature => signature;
    public byte Version => version;
    public uint FileLength => fileLength;
    public int FrameWidth => frameWidth;
    public int FrameHeight => frameHeight;
    public float FrameRate => frameRate;
    public ushort FrameCount => frameCount;

    public void Close()
    {
        if (!ReferenceEquals(swf.Stream, stream)) swf.Stream.Dispose();
        stream?.Dispose();
        stream = null;
    }
}
