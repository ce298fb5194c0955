using System.Buffers.Binary;
using System.Text;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// Reads a SQLite file page by page without SQLite itself, for salvage: the rows of each table b-tree, with the
/// committed frames of the file's write-ahead log laid over the pages. SQLite gives up on a file whose header or
/// schema is damaged; this reader only skips the pages that do not parse and reads everything else.
/// </summary>
internal sealed class SqlitePages : IDisposable
{
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;
    private const byte InteriorTable = 5, LeafTable = 13, InteriorIndex = 2, LeafIndex = 10;
    private const int MaxDepth = 40;

    private readonly FileStream _file;
    private readonly Dictionary<uint, byte[]> _walPages = new();
    private readonly Encoding _text;
    // Pages already taken by a table: a damaged pointer into another table's pages must not mix rows.
    private readonly HashSet<uint> _claimed = new();

    public int PageSize { get; }
    /// <summary>Bytes of each page that hold data (the page size less the reserved bytes at its end).</summary>
    public int Usable { get; }
    public uint PageCount { get; }
    /// <summary>Pages the file held by its header (more than it has when it was cut short), at least <see cref="PageCount"/>.</summary>
    public uint DeclaredPages { get; }
    /// <summary>Whether the file's header was whole (else the page size was guessed from the pages).</summary>
    public bool HeaderSound { get; }
    /// <summary>Pages laid over from the write-ahead log's committed frames.</summary>
    public int WalPages => _walPages.Count;

    private SqlitePages(FileStream file, int pageSize, int usable, bool headerSound, Encoding text, uint declared)
    {
        _file = file;
        PageSize = pageSize;
        Usable = usable;
        HeaderSound = headerSound;
        _text = text;
        uint inFile = (uint)Math.Min(uint.MaxValue, file.Length / pageSize);
        PageCount = ReadWal(file.Name + "-wal", out var walCount) ? Math.Max(walCount, 1) : inFile;
        DeclaredPages = Math.Max(PageCount, declared);
    }

    /// <summary>Opens the file; <paramref name="guessPageSize"/> is tried first when the header says nothing usable.</summary>
    public static SqlitePages Open(string file, int guessPageSize)
    {
        var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            var head = new byte[100];
            int read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            bool magic = read == head.Length && head.AsSpan(0, Magic.Length).SequenceEqual(Magic);
            int size = magic ? PageSizeOf(head[16] << 8 | head[17]) : 0;
            int reserved = magic ? head[20] : 0;
            bool sound = size > 0 && size - reserved >= 480;
            if (!sound)
            {
                size = WalPageSize(file + "-wal") ?? GuessPageSize(fs, guessPageSize);
                reserved = 0;
            }
            var text = !sound ? Encoding.UTF8 : BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(56)) switch
            {
                2 => Encoding.Unicode,
                3 => Encoding.BigEndianUnicode,
                _ => Encoding.UTF8,
            };
            // Strict decoding: text that is not valid in the file's encoding marks a damaged row.
            text = (Encoding)text.Clone();
            text.DecoderFallback = DecoderFallback.ExceptionFallback;
            // The header's page count holds while its change counter matches the one it was written with.
            uint declared = sound && BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(24)) == BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(92))
                ? BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(28)) : 0;
            return new SqlitePages(fs, size, size - reserved, sound, text, declared);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private static int PageSizeOf(int field)
    {
        int size = field == 1 ? 65536 : field;
        return size is >= 512 and <= 65536 && (size & (size - 1)) == 0 ? size : 0;
    }

    /// <summary>
    /// The page size under which the most pages start with a b-tree page header; the smallest of the near-best,
    /// since every multiple of the true size also lands on page starts.
    /// </summary>
    private static int GuessPageSize(FileStream fs, int first)
    {
        var scores = new List<(int size, double score)>();
        for (int size = 512; size <= 65536; size *= 2)
        {
            long pages = fs.Length / size;
            if (pages < 2) continue;
            int good = 0, tried = 0;
            var buffer = new byte[12];
            for (long n = 1; n < pages && tried < 4000; n++, tried++)
            {
                fs.Position = n * size;
                if (fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length && PlausibleHeader(buffer, 0, size)) good++;
            }
            scores.Add((size, tried == 0 ? 0 : (double)good / tried));
        }
        double best = scores.Count == 0 ? 0 : scores.Max(s => s.score);
        if (best == 0) return first;
        return scores.Where(s => s.score >= best * 0.8).Min(s => s.size);
    }

    private static bool PlausibleHeader(byte[] p, int at, int usable)
    {
        byte type = p[at];
        if (type is not (InteriorTable or LeafTable or InteriorIndex or LeafIndex)) return false;
        int cells = p[at + 3] << 8 | p[at + 4];
        int content = p[at + 5] << 8 | p[at + 6];
        if (content == 0) content = 65536;
        int header = type is InteriorTable or InteriorIndex ? 12 : 8;
        return at + header + 2 * cells <= content && content <= usable;
    }

    private static int? WalPageSize(string wal)
    {
        try
        {
            if (!File.Exists(wal)) return null;
            using var fs = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[32];
            if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (magic is not (0x377f0682 or 0x377f0683)) return null;
            int size = PageSizeOf((int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8)));
            return size == 0 ? null : size;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Lays the log's committed frames over the pages; false when there is no usable log.</summary>
    private bool ReadWal(string wal, out uint pageCount)
    {
        pageCount = 0;
        byte[] bytes;
        try
        {
            if (!File.Exists(wal)) return false;
            bytes = File.ReadAllBytes(wal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return false;
        }
        if (bytes.Length < 32) return false;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (magic is not (0x377f0682 or 0x377f0683)) return false;
        bool bigEndian = (magic & 1) == 1;
        if (PageSizeOf((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8))) != PageSize) return false;
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        var (s0, s1) = Checksum(bytes.AsSpan(0, 24), 0, 0, bigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(28))) return false;
        var pending = new Dictionary<uint, byte[]>();
        bool any = false;
        for (long at = 32; at + 24 + PageSize <= bytes.Length; at += 24 + PageSize)
        {
            var frame = bytes.AsSpan((int)at, 24);
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) != salt2) break;
            var page = bytes.AsSpan((int)at + 24, PageSize);
            (s0, s1) = Checksum(frame[..8], s0, s1, bigEndian);
            (s0, s1) = Checksum(page, s0, s1, bigEndian);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) break;
            uint number = BinaryPrimitives.ReadUInt32BigEndian(frame);
            if (number > 0) pending[number] = page.ToArray();
            uint commitSize = BinaryPrimitives.ReadUInt32BigEndian(frame[4..]);
            if (commitSize == 0) continue;
            // Only whole transactions count; frames after the last commit were never part of the file.
            foreach (var (n, p) in pending) _walPages[n] = p;
            pending.Clear();
            pageCount = commitSize;
            any = true;
        }
        return any;
    }

    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool bigEndian)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
        return (s0, s1);
    }

    /// <summary>A page (numbered from 1), or null beyond the end of the file or where the file is cut short.</summary>
    public byte[]? Page(uint number)
    {
        if (number == 0 || number > PageCount) return null;
        if (_walPages.TryGetValue(number, out var fromWal)) return fromWal;
        var page = new byte[PageSize];
        try
        {
            return RandomAccess.Read(_file.SafeFileHandle, page, (long)(number - 1) * PageSize) == PageSize ? page : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The rows of one table b-tree and what could not be read of it.</summary>
    public sealed class TableRead
    {
        public readonly List<(long rowid, object?[] values)> Rows = new();
        /// <summary>Pages of the tree that did not parse (their rows, and those below them, are lost).</summary>
        public int DamagedPages;
        /// <summary>Cells of readable pages whose row did not decode.</summary>
        public int DamagedRows;
        /// <summary>Every page the rows were read from: the tree's own and the overflow pages of its rows.</summary>
        public readonly List<uint> Pages = new();
        public bool Whole => DamagedPages == 0 && DamagedRows == 0;
    }

    /// <summary>Walks the table b-tree from its root, in row order; each page is read by one table only.</summary>
    public TableRead ReadTable(uint root)
    {
        var read = new TableRead();
        var stack = new Stack<(uint page, int depth)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (number, depth) = stack.Pop();
            if (depth > MaxDepth || !_claimed.Add(number))
            {
                read.DamagedPages++;
                continue;
            }
            var page = Page(number);
            int at = number == 1 ? 100 : 0;
            if (page == null || page[at] is not (InteriorTable or LeafTable) || !CellPointers(page, at, out var cells))
            {
                read.DamagedPages++;
                continue;
            }
            read.Pages.Add(number);
            if (page[at] == InteriorTable)
            {
                var children = new List<uint>(cells.Length + 1);
                foreach (var cell in cells) children.Add(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(cell)));
                children.Add(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(at + 8)));
                // Pointers past what the file ever held, or one child twice, mean the page itself is garbage; pointers
                // into a part cut off the file's end are pages lost, counted when they are visited.
                if (children.Any(c => c == 0 || c > DeclaredPages) || children.Distinct().Count() != children.Count)
                {
                    read.DamagedPages++;
                    continue;
                }
                for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i], depth + 1));
                continue;
            }
            foreach (var cell in cells)
            {
                if (LeafCell(page, cell, out var rowid, out var payload, read.Pages) && Record(payload) is { } values) read.Rows.Add((rowid, values));
                else read.DamagedRows++;
            }
        }
        return read;
    }

    /// <summary>The cell offsets of a b-tree page; false when its header or any pointer lies outside the page.</summary>
    private bool CellPointers(byte[] page, int at, out int[] cells)
    {
        cells = Array.Empty<int>();
        if (!PlausibleHeader(page, at, Usable)) return false;
        int count = page[at + 3] << 8 | page[at + 4];
        int header = page[at] is InteriorTable or InteriorIndex ? 12 : 8;
        int first = at + header + 2 * count;
        cells = new int[count];
        for (int i = 0; i < count; i++)
        {
            int cell = page[at + header + 2 * i] << 8 | page[at + header + 2 * i + 1];
            if (cell < first || cell + 4 > Usable) return false;
            cells[i] = cell;
        }
        return true;
    }

    /// <summary>A table leaf cell: its row id and its whole payload (the local part and its overflow pages).</summary>
    private bool LeafCell(byte[] page, int cell, out long rowid, out byte[] payload, List<uint>? overflowPages = null)
    {
        payload = Array.Empty<byte>();
        rowid = 0;
        if (!Varint(page, cell, Usable, out long size, out int n1) || !Varint(page, cell + n1, Usable, out rowid, out int n2)) return false;
        if (size < 0 || size > (long)PageCount * Usable || size > int.MaxValue) return false;
        int start = cell + n1 + n2;
        int maxLocal = Usable - 35;
        int local = (int)size;
        if (size > maxLocal)
        {
            int min = (Usable - 12) * 32 / 255 - 23;
            int k = min + (int)((size - min) % (Usable - 4));
            local = k <= maxLocal ? k : min;
        }
        if (start + local + (local < size ? 4 : 0) > Usable) return false;
        payload = new byte[size];
        page.AsSpan(start, local).CopyTo(payload);
        int filled = local;
        uint next = local < size ? BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(start + local)) : 0;
        var seen = new HashSet<uint>();
        while (filled < size)
        {
            if (!seen.Add(next) || Page(next) is not { } overflow) return false;
            _claimed.Add(next);
            overflowPages?.Add(next);
            int take = Math.Min((int)size - filled, Usable - 4);
            overflow.AsSpan(4, take).CopyTo(payload.AsSpan(filled));
            filled += take;
            next = BinaryPrimitives.ReadUInt32BigEndian(overflow);
        }
        return true;
    }

    /// <summary>The values of a record (null, long, double, string or byte[]); null when it does not decode exactly.</summary>
    private object?[]? Record(byte[] payload)
    {
        if (!Varint(payload, 0, payload.Length, out long headerSize, out int pos) || headerSize < pos || headerSize > payload.Length) return null;
        var types = new List<long>();
        while (pos < headerSize)
        {
            if (!Varint(payload, pos, (int)headerSize, out long type, out int n)) return null;
            types.Add(type);
            pos += n;
        }
        int body = (int)headerSize;
        var values = new object?[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            long t = types[i];
            int size = t switch
            {
                0 or 8 or 9 => 0,
                1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 or 7 => 8,
                10 or 11 => -1,
                _ => (int)Math.Min(int.MaxValue, (t - (t % 2 == 0 ? 12 : 13)) / 2),
            };
            if (size < 0 || body + (long)size > payload.Length) return null;
            var span = payload.AsSpan(body, size);
            try
            {
                values[i] = t switch
                {
                    0 => null,
                    8 => 0L,
                    9 => 1L,
                    7 => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(span)),
                    <= 6 => SignedBigEndian(span),
                    _ when t % 2 == 0 => span.ToArray(),
                    _ => _text.GetString(span),
                };
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
            body += size;
        }
        return body == payload.Length ? values : null;
    }

    private static long SignedBigEndian(ReadOnlySpan<byte> bytes)
    {
        long v = (sbyte)bytes[0];
        for (int i = 1; i < bytes.Length; i++) v = v << 8 | bytes[i];
        return v;
    }

    /// <summary>SQLite's variable-length integer: up to 9 bytes, 7 bits each but the ninth, which gives all 8.</summary>
    private static bool Varint(byte[] b, int at, int limit, out long value, out int length)
    {
        ulong x = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at + i >= limit || at + i >= b.Length)
            {
                value = 0;
                length = 0;
                return false;
            }
            byte c = b[at + i];
            if (i == 8)
            {
                x = x << 8 | c;
                value = (long)x;
                length = 9;
                return true;
            }
            x = x << 7 | (uint)(c & 0x7f);
            if ((c & 0x80) == 0)
            {
                value = (long)x;
                length = i + 1;
                return true;
            }
        }
        value = 0;
        length = 0;
        return false;
    }

    /// <summary>A row of the schema table: what it is, its name, its table, its root page and its statement.</summary>
    public sealed record SchemaRow(string Type, string Name, string Table, uint Root, string? Sql);

    /// <summary>
    /// The schema rows: from the schema tree when it reads whole, else also from every leaf page of the file that
    /// holds rows of the schema's shape (the schema's own pages whose parent was lost), skipping the free pages.
    /// </summary>
    public (List<SchemaRow> rows, bool whole) Schema()
    {
        var tree = ReadTable(1);
        var byName = new Dictionary<string, SchemaRow>(StringComparer.OrdinalIgnoreCase);
        foreach (var (_, values) in tree.Rows)
            if (AsSchemaRow(values) is { } row) byName[row.Name] = row;
        if (tree.Whole) return (byName.Values.ToList(), true);
        var free = FreePages();
        for (uint n = 2; n <= PageCount; n++)
        {
            if (free.Contains(n) || _claimed.Contains(n) || Page(n) is not { } page || page[0] != LeafTable || !CellPointers(page, 0, out var cells)) continue;
            foreach (var cell in cells)
            {
                if (!LeafCell(page, cell, out _, out var payload) || Record(payload) is not { } values || AsSchemaRow(values) is not { } row) continue;
                // An older copy of a row (before a column was added) has the shorter statement.
                if (!byName.TryGetValue(row.Name, out var known) || (known.Sql?.Length ?? 0) < (row.Sql?.Length ?? 0)) byName[row.Name] = row;
            }
        }
        return (byName.Values.ToList(), false);
    }

    private static SchemaRow? AsSchemaRow(object?[] v) =>
        v.Length == 5 && v[0] is string type && type is "table" or "index" or "view" or "trigger" && v[1] is string name && v[2] is string table
        && v[3] is long root && root is >= 0 and <= uint.MaxValue && v[4] is null or string
            ? new SchemaRow(type, name, table, (uint)root, v[4] as string)
            : null;

    /// <summary>
    /// Leaf pages that no table reached (their parent page is damaged), with their rows. Only when the free list
    /// is known: a free page may still hold rows deleted long ago, which must not come back.
    /// </summary>
    public List<List<(long rowid, object?[] values)>> LooseLeaves()
    {
        var loose = new List<List<(long, object?[])>>();
        var free = FreePages();
        // A free list that breaks off leaves free pages unknown: then no loose page can be told from a free one.
        if (!HeaderSound || Page(1) is not { } first || free.Count != BinaryPrimitives.ReadUInt32BigEndian(first.AsSpan(36))) return loose;
        for (uint n = 2; n <= PageCount; n++)
        {
            if (free.Contains(n) || _claimed.Contains(n) || Page(n) is not { } page || page[0] != LeafTable || !CellPointers(page, 0, out var cells)) continue;
            var rows = new List<(long, object?[])>();
            foreach (var cell in cells)
                if (LeafCell(page, cell, out var rowid, out var payload) && Record(payload) is { } values) rows.Add((rowid, values));
            _claimed.Add(n);
            if (rows.Count > 0) loose.Add(rows);
        }
        return loose;
    }

    /// <summary>The pages of the free list, when the header names it; a damaged list ends where it breaks.</summary>
    private HashSet<uint> FreePages()
    {
        var free = new HashSet<uint>();
        if (!HeaderSound || Page(1) is not { } first) return free;
        uint trunk = BinaryPrimitives.ReadUInt32BigEndian(first.AsSpan(32));
        while (trunk != 0 && free.Add(trunk) && Page(trunk) is { } page)
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(4));
            if (count > (Usable - 8) / 4) break;
            for (int i = 0; i < count; i++) free.Add(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(8 + 4 * i)));
            trunk = BinaryPrimitives.ReadUInt32BigEndian(page);
        }
        return free;
    }

    public void Dispose() => _file.Dispose();
}
