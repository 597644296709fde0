using System.Numerics;

namespace Engine.XR;

/// <summary>One of the two tracked hands.</summary>
public enum XRHand
{
    Left = 0,
    Right = 1,
}

/// <summary>Controller buttons exposed as input actions on each hand.</summary>
public enum XRButton
{
    Primary = 0,
    Secondary = 1,
    Menu = 2,
    Trigger = 3,
    Any = 4,
}

/// <summary>Headset performance level (plain value; a desktop has no throttling).</summary>
public enum XRPerformanceLevel
{
    PowerSavings = 0,
    SustainedLow = 1,
    SustainedHigh = 2,
    Boost = 3,
}

/// <summary>Direction of an arrow punch, in the player's view (x right, y up).</summary>
public enum ArrowDirection
{
    None = 0,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>A position and rotation in the rig's tracking space.</summary>
public struct XRPose
{
    public Vector3 Position;
    public Quaternion Rotation;

    public XRPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public XRPose(Vector3 position) : this(position, Quaternion.Identity) { }

    public static XRPose Lerp(in XRPose a, in XRPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>The head and both hands in tracking space: what a pose driver writes each physics step.</summary>
public struct XRRigPose
{
    public XRPose Head;
    public XRPose LeftHand;
    public XRPose RightHand;

    public XRPose GetHand(XRHand hand) => hand == XRHand.Left ? LeftHand : RightHand;

    public void SetHand(XRHand hand, in XRPose pose)
    {
        if (hand == XRHand.Left) LeftHand = pose;
        else RightHand = pose;
    }

    public static XRRigPose Lerp(in XRRigPose a, in XRRigPose b, float t) => new()
    {
        Head = XRPose.Lerp(a.Head, b.Head, t),
        LeftHand = XRPose.Lerp(a.LeftHand, b.LeftHand, t),
        RightHand = XRPose.Lerp(a.RightHand, b.RightHand, t),
    };
}

/// <summary>
/// The grid of lane end points in tracking space: <see cref="Columns"/> × <see cref="Rows"/> points around
/// <see cref="Center"/>, column 0 on the left, row 0 at the top. The game sets it from its stage.
/// </summary>
public readonly record struct LaneGrid(Vector3 Center, int Columns, int Rows, float IntervalWidth, float IntervalHeight)
{
    /// <summary>A 5 × 3 grid 0.6 m in front of a player whose eyes are at 1.5 m.</summary>
    public static LaneGrid Default => new(new Vector3(0f, 1.25f, 0.6f), 5, 3, 0.2f, 0.2f);

    public int LaneCount => Columns * Rows;

    /// <summary>End point of the lane at <paramref name="column"/>, <paramref name="row"/> (clamped into the grid).</summary>
    public Vector3 GetEndPoint(int column, int row)
    {
        column = Math.Clamp(column, 0, Math.Max(0, Columns - 1));
        row = Math.Clamp(row, 0, Math.Max(0, Rows - 1));
        return Center + new Vector3((column - (Columns - 1) * 0.5f) * IntervalWidth, ((Rows - 1) * 0.5f - row) * IntervalHeight, 0f);
    }

    /// <summary>End point of lane index <paramref name="lane"/> (row-major: lane = row × Columns + column).</summary>
    public Vector3 GetEndPoint(int lane)
    {
        int cols = Math.Max(1, Columns);
        return GetEndPoint(lane % cols, lane / cols);
    }

    /// <summary>The lane whose end point is nearest to <paramref name="point"/> in x and y.</summary>
    public (int Column, int Row) Nearest(Vector3 point)
    {
        int col = IntervalWidth > 0f ? (int)MathF.Round((point.X - Center.X) / IntervalWidth + (Columns - 1) * 0.5f) : Columns / 2;
        int row = IntervalHeight > 0f ? (int)MathF.Round((Rows - 1) * 0.5f - (point.Y - Center.Y) / IntervalHeight) : Rows / 2;
        return (Math.Clamp(col, 0, Math.Max(0, Columns - 1)), Math.Clamp(row, 0, Math.Max(0, Rows - 1)));
    }

    /// <summary>The centre lane.</summary>
    public (int Column, int Row) Middle => (Columns / 2, Rows / 2);
}
