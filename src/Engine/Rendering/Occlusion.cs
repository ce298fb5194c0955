namespace TwinTiles.Engine;

/// <summary>
/// What of a built frame the window shows: a quad that a later opaque picture covers wholly is left out, and a large
/// plain quad that one covers in part is cut to the part that shows (a dimmed map round a popup's opaque body).
/// Under software GL every covered pixel costs as much as a shown one, so this is most of a popup frame's cost.
/// A quad that overlaps none of the quads between also joins an earlier batch of its texture: each texture switch
/// is a draw of its own there.
/// </summary>
public sealed class Occlusion
{
    /// <summary>An opaque quad hides what lies under it from this share of the target's area up (smaller ones cost more to test than they save).</summary>
    public const int CoverShare = 64;
    /// <summary>A partly hidden quad is cut from this share of the target's area hidden up.</summary>
    public const int CutShare = 128;
    private const int MaxCovers = 16, MaxPieces = 12;
    // How far back a quad looks for a batch of its texture: batches, and quads passed on the way.
    private const int LookBackBatches = 8, LookBackQuads = 128;

    private sealed class Batch
    {
        public Texture2D Texture = null!;
        public int Height;
        public Rect? Scissor;
        public readonly List<Vertex> Vertices = new();
        public readonly List<(float x0, float y0, float x1, float y1)> Bounds = new();
    }

    // Kept across frames, so a steady frame allocates nothing.
    private readonly List<Batch> _batches = new();
    private int _used;

    private struct Cover
    {
        public int Vertex;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>Fills <paramref name="shown"/> with what of <paramref name="built"/> shows on a <paramref name="width"/> x <paramref name="height"/> target.</summary>
    public void Fill(RenderList built, RenderList shown, int width, int height)
    {
        shown.Clear();
        _used = 0;
        var verts = built.Vertices;
        var cmds = built.Commands;
        Span<Cover> covers = stackalloc Cover[MaxCovers];
        int coverCount = FindCovers(built, width, height, covers);
        covers = covers[..coverCount];

        Rect? scissor = null, shownScissor = null;
        Span<(float x0, float y0, float x1, float y1)> pieces = stackalloc (float, float, float, float)[MaxPieces];
        float cutArea = (float)width * height / CutShare;
        for (int ci = 0; ci < cmds.Count; ci++)
        {
            var cmd = cmds[ci];
            switch (cmd.Kind)
            {
                case DrawKind.Scissor: scissor = cmd.Area; continue;
                case DrawKind.NoScissor: scissor = null; continue;
            }
            bool anyShown = false;
            for (int v = cmd.First; v < cmd.First + cmd.Count; v += 4)
            {
                Bounds(verts, v, out float x0, out float y0, out float x1, out float y1);
                if (x1 <= 0 || y1 <= 0 || x0 >= width || y0 >= height || Hidden(covers, v, x0, y0, x1, y1)) continue;
                anyShown = true;
                int n = (x1 - x0) * (y1 - y0) >= cutArea && Plain(verts, v) ? Cut(covers, v, x0, y0, x1, y1, pieces) : -1;
                if (n < 0)
                {
                    Add(cmd, scissor, verts[v], verts[v + 1], verts[v + 2], verts[v + 3], (x0, y0, x1, y1));
                    continue;
                }
                for (int p = 0; p < n; p++) AddPiece(cmd, scissor, verts, v, pieces[p]);
            }
            if (!anyShown && cmd.Count > 0) shown.NoteHidden(cmd.Texture!);
        }
        for (int b = 0; b < _used; b++)
        {
            var batch = _batches[b];
            SyncScissor(shown, batch.Scissor, ref shownScissor);
            var bv = batch.Vertices;
            for (int i = 0; i < bv.Count; i += 4) shown.AddQuad(batch.Texture, batch.Height, bv[i], bv[i + 1], bv[i + 2], bv[i + 3]);
        }
        // What the built list ends on, so the host's state after it is the same.
        SyncScissor(shown, scissor, ref shownScissor);
    }

    /// <summary>
    /// A shown quad into the last batch of its texture and scissor that it may join: one that no quad after it
    /// overlaps (the order of quads that do not overlap shows nowhere), else a new batch.
    /// </summary>
    private void Add(in DrawCmd cmd, Rect? scissor, in Vertex a, in Vertex b, in Vertex c, in Vertex d, (float x0, float y0, float x1, float y1) r)
    {
        Batch? into = null;
        int passed = 0;
        for (int i = _used - 1; i >= 0 && i >= _used - LookBackBatches; i--)
        {
            var batch = _batches[i];
            if (ReferenceEquals(batch.Texture, cmd.Texture) && batch.Height == cmd.TextureHeight && Nullable.Equals(batch.Scissor, scissor))
            {
                into = batch;
                break;
            }
            if ((passed += batch.Bounds.Count) > LookBackQuads || Overlaps(batch.Bounds, r)) break;
        }
        if (into == null)
        {
            if (_used == _batches.Count) _batches.Add(new Batch());
            into = _batches[_used++];
            into.Texture = cmd.Texture!;
            into.Height = cmd.TextureHeight;
            into.Scissor = scissor;
            into.Vertices.Clear();
            into.Bounds.Clear();
        }
        into.Vertices.Add(a);
        into.Vertices.Add(b);
        into.Vertices.Add(c);
        into.Vertices.Add(d);
        into.Bounds.Add(r);
    }

    private static bool Overlaps(List<(float x0, float y0, float x1, float y1)> bounds, (float x0, float y0, float x1, float y1) r)
    {
        foreach (var q in bounds)
            if (q.x1 > r.x0 && q.x0 < r.x1 && q.y1 > r.y0 && q.y0 < r.y1) return true;
        return false;
    }

    // Scissor changes that only bracketed hidden quads are left out: each shown quad keeps the scissor it was built with.
    private static void SyncScissor(RenderList shown, Rect? scissor, ref Rect? shownScissor)
    {
        if (Nullable.Equals(scissor, shownScissor)) return;
        shown.SetScissor(scissor);
        shownScissor = scissor;
    }

    private static int FindCovers(RenderList built, int width, int height, Span<Cover> covers)
    {
        var verts = built.Vertices;
        var cmds = built.Commands;
        float least = (float)width * height / CoverShare;
        int count = 0;
        Rect? scissor = null;
        for (int ci = 0; ci < cmds.Count; ci++)
        {
            var cmd = cmds[ci];
            switch (cmd.Kind)
            {
                case DrawKind.Scissor: scissor = cmd.Area; continue;
                case DrawKind.NoScissor: scissor = null; continue;
            }
            for (int v = cmd.First; v < cmd.First + cmd.Count; v += 4)
            {
                ref readonly var tl = ref verts[v];
                ref readonly var bl = ref verts[v + 1];
                ref readonly var br = ref verts[v + 2];
                ref readonly var tr = ref verts[v + 3];
                // Axis-aligned and opaque in colour first: cheap tests before the texture's.
                if (tl.X != bl.X || tr.X != br.X || tl.Y != tr.Y || bl.Y != br.Y) continue;
                if (tl.C.a != 255 || bl.C.a != 255 || br.C.a != 255 || tr.C.a != 255) continue;
                float x0 = Math.Min(tl.X, tr.X), x1 = Math.Max(tl.X, tr.X), y0 = Math.Min(tl.Y, bl.Y), y1 = Math.Max(tl.Y, bl.Y);
                if (scissor is { } s)
                {
                    // As the host sets it: whole pixels from the area's floor, its size rounded up.
                    float sx = MathF.Floor(s.x), sy = MathF.Floor(s.y);
                    x0 = Math.Max(x0, sx); y0 = Math.Max(y0, sy);
                    x1 = Math.Min(x1, sx + MathF.Ceiling(s.width)); y1 = Math.Min(y1, sy + MathF.Ceiling(s.height));
                }
                x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, width); y1 = Math.Min(y1, height);
                if (x1 <= x0 || y1 <= y0 || (x1 - x0) * (y1 - y0) < least) continue;
                float tu0 = Math.Min(tl.U, br.U), tv0 = Math.Min(tl.V, br.V), tu1 = Math.Max(tl.U, br.U), tv1 = Math.Max(tl.V, br.V);
                if (!cmd.Texture!.IsOpaque(tu0, tv0, tu1, tv1))
                {
                    // Opaque in a band only (a sliced panel's edge): that band covers.
                    if (!Plain(verts, v) || cmd.Texture.OpaqueBand(tu0, tv0, tu1, tv1) is not { } band) continue;
                    float bx0 = XAt(tl, tr, band.u0), bx1 = XAt(tl, tr, band.u1), by0 = YAt(tl, bl, band.v0), by1 = YAt(tl, bl, band.v1);
                    x0 = Math.Max(x0, Math.Min(bx0, bx1)); x1 = Math.Min(x1, Math.Max(bx0, bx1));
                    y0 = Math.Max(y0, Math.Min(by0, by1)); y1 = Math.Min(y1, Math.Max(by0, by1));
                    if (x1 <= x0 || y1 <= y0 || (x1 - x0) * (y1 - y0) < least) continue;
                }
                var cover = new Cover { Vertex = v, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
                if (count < covers.Length) { covers[count++] = cover; continue; }
                // Too many: the smallest gives way.
                int smallest = 0;
                for (int i = 1; i < count; i++) if (Area(covers[i]) < Area(covers[smallest])) smallest = i;
                if (Area(cover) > Area(covers[smallest])) covers[smallest] = cover;
            }
        }
        return count;
    }

    // Where along a plain quad's edges its texture takes a coordinate.
    private static float XAt(in Vertex tl, in Vertex tr, float u) => tl.X + (u - tl.U) * (tr.X - tl.X) / (tr.U - tl.U);
    private static float YAt(in Vertex tl, in Vertex bl, float v) => tl.Y + (v - tl.V) * (bl.Y - tl.Y) / (bl.V - tl.V);

    private static float Area(in Cover c) => (c.X1 - c.X0) * (c.Y1 - c.Y0);

    private static void Bounds(ReadOnlySpan<Vertex> verts, int v, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            ref readonly var p = ref verts[v + k];
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
    }

    /// <summary>Whether an opaque cover drawn after the quad at <paramref name="v"/> holds all of its bounds.</summary>
    private static bool Hidden(ReadOnlySpan<Cover> covers, int v, float x0, float y0, float x1, float y1)
    {
        foreach (ref readonly var c in covers)
            if (c.Vertex > v && x0 >= c.X0 && y0 >= c.Y0 && x1 <= c.X1 && y1 <= c.Y1) return true;
        return false;
    }

    /// <summary>Axis-aligned, its texture running along its edges and one colour: a part of it is drawn as the whole draws that part.</summary>
    private static bool Plain(ReadOnlySpan<Vertex> verts, int v)
    {
        ref readonly var tl = ref verts[v];
        ref readonly var bl = ref verts[v + 1];
        ref readonly var br = ref verts[v + 2];
        ref readonly var tr = ref verts[v + 3];
        return tl.X == bl.X && tr.X == br.X && tl.Y == tr.Y && bl.Y == br.Y && tl.X != tr.X && tl.Y != bl.Y
            && tl.U == bl.U && tr.U == br.U && tl.V == tr.V && bl.V == br.V
            && tl.C.Equals(bl.C) && tl.C.Equals(br.C) && tl.C.Equals(tr.C);
    }

    /// <summary>
    /// The parts of a quad that the covers drawn after it leave showing, into <paramref name="pieces"/>: their count,
    /// or -1 when the quad is better drawn whole (too little hidden, or too many parts).
    /// </summary>
    private static int Cut(ReadOnlySpan<Cover> covers, int v, float x0, float y0, float x1, float y1, Span<(float x0, float y0, float x1, float y1)> pieces)
    {
        int n = 1;
        pieces[0] = (x0, y0, x1, y1);
        float before = (x1 - x0) * (y1 - y0);
        Span<(float, float, float, float)> next = stackalloc (float, float, float, float)[MaxPieces];
        foreach (ref readonly var c in covers)
        {
            if (c.Vertex <= v) continue;
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var (a0, b0, a1, b1) = pieces[i];
                if (c.X1 <= a0 || c.X0 >= a1 || c.Y1 <= b0 || c.Y0 >= b1)
                {
                    if (m == MaxPieces) return -1;
                    next[m++] = pieces[i];
                    continue;
                }
                // Above and below the cover across the piece's width, then left and right of it between.
                float top = Math.Max(b0, c.Y0), bottom = Math.Min(b1, c.Y1);
                Span<(float, float, float, float)> parts = [(a0, b0, a1, top), (a0, bottom, a1, b1), (a0, top, Math.Max(a0, c.X0), bottom), (Math.Min(a1, c.X1), top, a1, bottom)];
                foreach (var part in parts)
                {
                    if (part.Item3 <= part.Item1 || part.Item4 <= part.Item2) continue;
                    if (m == MaxPieces) return -1;
                    next[m++] = part;
                }
            }
            next[..m].CopyTo(pieces);
            n = m;
        }
        float after = 0;
        for (int i = 0; i < n; i++) after += (pieces[i].x1 - pieces[i].x0) * (pieces[i].y1 - pieces[i].y0);
        return before - after >= before / 4 || n == 0 ? n : -1;
    }

    /// <summary>A part of the quad at <paramref name="v"/>, its texture coordinates where the whole quad has them there.</summary>
    private void AddPiece(in DrawCmd cmd, Rect? scissor, ReadOnlySpan<Vertex> verts, int v, (float x0, float y0, float x1, float y1) piece)
    {
        var tl = verts[v];
        var bl = verts[v + 1];
        var tr = verts[v + 3];
        float U(float x) => x == tl.X ? tl.U : x == tr.X ? tr.U : tl.U + (tr.U - tl.U) * ((x - tl.X) / (tr.X - tl.X));
        float V(float y) => y == tl.Y ? tl.V : y == bl.Y ? bl.V : tl.V + (bl.V - tl.V) * ((y - tl.Y) / (bl.Y - tl.Y));
        var c = tl.C;
        var (x0, y0, x1, y1) = piece;
        float u0 = U(x0), u1 = U(x1), v0 = V(y0), v1 = V(y1);
        Add(cmd, scissor, new Vertex(x0, y0, u0, v0, c), new Vertex(x0, y1, u0, v1, c), new Vertex(x1, y1, u1, v1, c), new Vertex(x1, y0, u1, v0, c), piece);
    }
}
