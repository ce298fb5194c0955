/*
 * Splits a 16-bit header into type id and body length, then moves the reader past the body so
 * another Tag can be built right after. SWFFile relies on this to walk the records until id 0. The
 * name table is independent of the instances: GetType looks a name up by id.
 */
namespace TwinTiles.Framework.Util.FlashTools;

/// <summary>One tag record header; its body is skipped.</summary>
public sealed class Tag
{
    private readonly ushort id;
    /// <summary>
    /// The length the header declares, even when the stream ends before that many bytes are
    /// skipped.
    /// </summary>
    private readonly long length;

    public Tag(SWFReader reader)
    {
        ushort header = reader.ReadUI16();
        // The upper 10 bits are the id and the lower 6 the length: 0x0243 gives id 9 and length 3.
        id = (ushort)(header >> 6);
        length = header & 0x3F;
        // 63 marks a long record whose real length follows as 32 bits, so a body of exactly 63
        // bytes needs this form too. A long holds the full unsigned range without turning
        // negative.
        if (length == 0x3F) length = reader.ReadUI32();
        // Skip the body byte by byte; a body cut short stops silently at the end.
        for (long i = 0; i < length && reader.Stream.ReadByte() >= 0; i++) { }
    }

    public ushort ID => id;
    public long Length => length;

    /// <summary>
    /// The index is the tag id, so the nulls must stay to keep later names in place; GetType turns
    /// them into "(unknown)".
    /// </summary>
    private static readonly string?[] Names =
    {
        "End (V1.0)", "ShowFrame (V1.0)", "DefineShape (V1.0)", "FreeCharacter (V1.0)", "PlaceObject (V1.0)",
        "RemoveObject (V1.0)", "DefineBits (V1.0)", "DefineButton (V1.0)", "JPEGTables (V1.0)", "SetBackgroundColor (V1.0)",
        "DefineFont (V1.0)", "DefineText (V1.0)", "DoAction (V1.0)", "DefineFontInfo (V1.0)", "DefineSound (V2.0)",
        "StartSound (V2.0)", "StopSound (V2.0)", "DefineButtonSound (V2.0)", "SoundStreamHead (V2.0)", "SoundStreamBlock (V2.0)",
        "DefineBitsLossless (V2.0)", "DefineBitsJPEG2 (V2.0)", "DefineShape2 (V2.0)", "DefineButtonCxform (V2.0)", "Protect (V2.0)",
        "PathsArePostscript (V3.0)", "PlaceObject2 (V3.0)", null, "RemoveObject2 (V3.0)", "SyncFrame (V3.0)",
        null, "FreeAll (V3.0)", "DefineShape3 (V3.0)", "DefineText2 (V3.0)", "DefineButton2 (V3.0)",
        "DefineBitsJPEG3 (V3.0)", "DefineBitsLossless2 (V3.0)", "DefineEditText (V4.0)", "DefineVideo (V4.0)", "DefineSprite (V3.0)",
        "NameCharacter (V3.0)", "SerialNumber (V3.0)", "DefineTextFormat (V3.0)", "FrameLabel (V3.0)", null,
        "SoundStreamHead2 (V3.0)", "DefineMorphShape (V3.0)", "GenerateFrame (V3.0)", "DefineFont2 (V3.0)", "GeneratorCommand (V3.0)",
        "DefineCommandObject (V5.0)", "CharacterSet (V5.0)", "ExternalFont (V5.0)", null, null,
        null, "Export (V5.0)", "Import (V5.0)", "ProtectDebug (V5.0)", "DoInitAction (V6.0)",
        "DefineVideoStream (V6.0)", "VideoFrame (V6.0)", "DefineFontInfo2 (V6.0)", null, "ProtectDebug2 (V6.0)",
        "ScriptLimits (V7.0)", "SetTabIndex (V7.0)", null, null, "FileAttributes (V8.0)",
        "PlaceObject3 (V8.0)", "Import2 (V8.0)", null, "DefineFontAlignZones (V8.0)", "CSMTextSettings (V8.0)",
        "DefineFont3 (V8.0)", null, "Metadata (V8.0)", "DefineScalingGrid (V8.0)", null,
        null, null, null, "DefineShape4 (V8.0)", "DefineMorphShape2 (V8.0)",
    };

    /// <summary>The tag type's name; "(unknown)" for unused ids and every id above 84.</summary>
    public static string GetType(uint id) => id < Names.Length ? Names[id] ?? "(unknown)" : "(unknown)";
}
