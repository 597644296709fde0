using System.Numerics;

/// <summary>How a lane's flight path is adapted for one spawned note.</summary>
public static class RunnerNotePath
{
    /// <summary>Columns of the lane grid that the path shift counts with.</summary>
    public const int LaneColumns = 5;

    /// <summary>Index of the second Bezier control point (<c>EndIn</c>) in a lane path.</summary>
    public const int EndInIndex = 2;

    /// <summary>How far the <c>EndIn</c> point moves sideways: outwards for the two outer columns on each side.</summary>
    public static float GetEndInShift(int lane) => (lane % LaneColumns) switch
    {
        0 or 1 => -0.5f,
        2 => 0f,
        _ => 0.5f,
    };

    /// <summary>
    /// Copies of a lane's path and after-path for one note: the path's <c>EndIn</c> x moved by
    /// <see cref="GetEndInShift"/>, every after-path point at the height of the lane end (path point 0).
    /// A missing path gives a missing copy.
    /// </summary>
    public static (Vector3[]? Path, Vector3[]? AfterPath) Adapt(Vector3[]? path, Vector3[]? afterPath, int lane)
    {
        Vector3[]? p = path is null ? null : (Vector3[])path.Clone();
        Vector3[]? a = afterPath is null ? null : (Vector3[])afterPath.Clone();
        if (p is not null && p.Length > EndInIndex) p[EndInIndex].X += GetEndInShift(lane);
        if (p is not null && p.Length > 0 && a is not null)
            for (int i = 0; i < a.Length; i++) a[i].Y = p[0].Y;
        return (p, a);
    }
}
