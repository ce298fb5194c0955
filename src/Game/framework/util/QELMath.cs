namespace TwinTiles.Framework.Util;

/// <summary>Range checks, Bézier points and segment intersection.</summary>
public static class QELMath
{
    public static long Max(long a, long b) => a > b ? a : b;
    public static long Min(long a, long b) => a < b ? a : b;

    /// <summary>Whether the value lies between the two checkers (in either order); each bound counts only when asked.</summary>
    public static bool CheckInnerValue(float inValue, float inChecker1, float inChecker2, bool inIncludingMin, bool inIncludingMax)
    {
        float min = Math.Min(inChecker1, inChecker2), max = Math.Max(inChecker1, inChecker2);
        bool aboveMin = inIncludingMin ? inValue >= min : inValue > min;
        bool belowMax = inIncludingMax ? inValue <= max : inValue < max;
        return aboveMin && belowMax;
    }

    public static Vector2 Bezier2(Vector2 inStart, Vector2 inControl, Vector2 inEnd, float inT)
    {
        float u = 1f - inT;
        return u * u * inStart + 2f * inT * u * inControl + inT * inT * inEnd;
    }

    public static Vector3 Bezier3(Vector3 s, Vector3 st, Vector3 et, Vector3 e, float t) =>
        (((-s + 3f * (st - et) + e) * t + 3f * (s + et) - 6f * st) * t + 3f * (st - s)) * t + s;

    public static bool HasIntersectPoint(Vector2 A1, Vector2 A2, Vector2 B1, Vector2 B2) => GetIntersectPoint(A1, A2, B1, B2).HasValue;

    /// <summary>
    /// Where segment A1-A2 meets segment B1-B2, or nothing: parallel or degenerate segments do not meet,
    /// and neither do segments that touch only where both start.
    /// </summary>
    public static Vector2? GetIntersectPoint(Vector2 A1, Vector2 A2, Vector2 B1, Vector2 B2)
    {
        var a = A2 - A1;
        var b = B2 - B1;
        float d = a.X * b.Y - a.Y * b.X;
        if (d == 0f) return null;
        float dy = A1.Y - B1.Y, dx = A1.X - B1.X;
        float ubNum = a.X * dy - a.Y * dx;
        float ub = ubNum / d;
        if (ub < 0f || ub > 1f) return null;
        float uaNum = dy * b.X - dx * b.Y;
        float ua = uaNum / d;
        if (ua < 0f || ua > 1f) return null;
        if (ubNum == 0f && uaNum == 0f) return null;
        return A1 + a * ua;
    }
}
