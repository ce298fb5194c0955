namespace TwinTiles.Framework.Util;

/// <summary>A set of up to 32 flag bits.</summary>
public sealed class Flags
{
    private uint _data;

    public Flags(uint inInitailFlags = 0) => _data = inInitailFlags;

    public void Reset(uint inInitailFlags) => _data = inInitailFlags;
    public void Clear() => _data = 0;
    public void Add(uint inFlags) => _data |= inFlags;
    public void Remove(uint inFlags) => _data &= ~inFlags;

    /// <summary>True when every bit of <paramref name="inFlags"/> is set (so always for 0).</summary>
    public bool Has(uint inFlags) => (_data & inFlags) == inFlags;

    public uint value => _data;
    public bool IsEmpty => _data == 0;
}
