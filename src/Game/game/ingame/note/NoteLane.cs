using System.Numerics;
using Engine;

/// <summary>The four points of a lane: start, the two Bézier controls, and the end where a note is at its chart time.</summary>
[Serializable]
public sealed class NoteLanePath
{
    public Transform? Start;
    public Transform? StartOut;
    public Transform? EndIn;
    public Transform? End;

    internal Vector3 StartPos => Start?.Position ?? Vector3.Zero;
    internal Vector3 StartOutPos => StartOut?.Position ?? Vector3.Zero;
    internal Vector3 EndInPos => EndIn?.Position ?? Vector3.Zero;
    internal Vector3 EndPos => End?.Position ?? Vector3.Zero;
}

/// <summary>One lane of the note grid.</summary>
public sealed class NoteLane : Component
{
    public NoteLanePath m_Lane = new();

    public NoteLanePath Lane => m_Lane;
}

/// <summary>Builds the lanes in front of the player and hands out each lane's flight paths.</summary>
public sealed class NoteHolder : Behaviour
{
    public Template? m_noteLaneTemplate;
    public Transform? m_noteLaneRoot;
    public Transform? m_After;
    public List<NoteLane> m_noteLanes = new();
    public List<NoteLane> m_specialNoteLanes = new();
    public int m_laneWidth = 5;
    public int m_laneHeight = 3;
    public float m_intervalWidth = 0.4f;
    public float m_intervalHeight = 0.4f;

    private float[] _afterOffsets = Array.Empty<float>();
    private float[] _specialAfterOffsets = Array.Empty<float>();
    private DebugNoteHolder? debugNoteHolder;

    public int LaneWidth => m_laneWidth;
    public int LaneHeight => m_laneHeight;
    public float IntervalWidth => m_intervalWidth;
    public float IntervalHeight => m_intervalHeight;
    public Transform? After => m_After;

    private Vector3 AfterPos => m_After?.Position ?? Vector3.Zero;

    protected override void Awake()
    {
        ReadIntervals();
        var root = m_noteLaneRoot ?? Transform;
        var origin = Transform.Position;
        if (m_noteLaneTemplate is not null)
        {
            for (int i = 0; i < m_laneHeight; i++)
            {
                for (int j = 0; j < m_laneWidth; j++)
                {
                    var go = m_noteLaneTemplate.Instantiate(root);
                    go.Transform.LocalPosition = origin + GridOffset(j, i);
                    m_noteLanes.Add(go.GetComponent<NoteLane>() ?? go.AddComponent<NoteLane>());
                }
            }
            for (int k = 0; k < 3; k++)
            {
                var go = m_noteLaneTemplate.Instantiate(root);
                m_specialNoteLanes.Add(go.GetComponent<NoteLane>() ?? go.AddComponent<NoteLane>());
            }
            PlaceSpecialLanes();
        }
        debugNoteHolder = GetComponentInChildren<DebugNoteHolder>();
        if (debugNoteHolder is not null && !debugNoteHolder.IsDestroyed) debugNoteHolder.SetPoints(m_noteLanes, m_specialNoteLanes);
    }

    /// <summary>The debug holder found at creation, or null.</summary>
    public DebugNoteHolder? DebugHolder => debugNoteHolder is { IsDestroyed: false } d ? d : null;

    private void ReadIntervals()
    {
        if (MasterDataLoader.Instance is null) return;
        (m_intervalWidth, m_intervalHeight) = UserSpecUtility.GetNoteLineRangeFromPlayerHeight();
    }

    /// <summary>Offset of column <paramref name="column"/> and row <paramref name="row"/> in the grid.</summary>
    public Vector3 GridOffset(int column, int row) => GridOffset(column, row, m_laneWidth, m_laneHeight, m_intervalWidth, m_intervalHeight);

    /// <summary>Columns a full width interval apart, rows half a height interval apart; the halvings of the counts are integer.</summary>
    public static Vector3 GridOffset(int column, int row, int laneWidth, int laneHeight, float intervalWidth, float intervalHeight) =>
        new(intervalWidth * column - intervalWidth * (laneWidth / 2),
            intervalHeight * 0.5f * (laneHeight / 2) - intervalHeight * 0.5f * row,
            0f);

    private void PlaceSpecialLanes()
    {
        var define = MasterDataLoader.Instance?.GameDefine;
        float top = define?.special_note_point_top ?? 0f;
        float side = define?.special_note_point_side ?? 0f;
        var p = Transform.Position;
        m_specialNoteLanes[0].Transform.Position = p + new Vector3(0f, top, 0f);
        m_specialNoteLanes[1].Transform.Position = p - new Vector3(side, 0f, 0f);
        m_specialNoteLanes[2].Transform.Position = p + new Vector3(side, 0f, 0f);
    }

    /// <summary>Computes the after-path durations from the note lead time.</summary>
    public void Init(float timerOffset)
    {
        var after = AfterPos;
        _afterOffsets = new float[m_noteLanes.Count];
        for (int i = 0; i < m_noteLanes.Count; i++)
        {
            var l = m_noteLanes[i].Lane;
            _afterOffsets[i] = Utility.GetVectorRateSpeed(l.StartPos, l.EndPos, l.EndPos, after, timerOffset);
        }
        _specialAfterOffsets = new float[m_specialNoteLanes.Count];
        for (int i = 0; i < m_specialNoteLanes.Count; i++)
        {
            var l = m_specialNoteLanes[i].Lane;
            _specialAfterOffsets[i] = Utility.GetVectorRateSpeed(l.StartPos, l.EndPos, l.EndPos, after, timerOffset);
        }
    }

    /// <summary>Moves the holder to world height <paramref name="height"/> and lays the lanes out again.</summary>
    public void SetLineHeight(float height)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, height, p.Z);
        Refresh();
    }

    /// <summary>Lays the grid and the special lanes out again; creates no lanes.</summary>
    public void Refresh()
    {
        ReadIntervals();
        int n = m_laneWidth * m_laneHeight;
        if (m_noteLanes.Count < n) throw new ArgumentOutOfRangeException(nameof(m_noteLanes), "Fewer lanes than the grid size");
        for (int i = 0; i < m_laneHeight; i++)
            for (int j = 0; j < m_laneWidth; j++)
                m_noteLanes[i * m_laneWidth + j].Transform.LocalPosition = GridOffset(j, i);
        if (m_specialNoteLanes.Count < 3) throw new ArgumentOutOfRangeException(nameof(m_specialNoteLanes));
        PlaceSpecialLanes();
        DebugHolder?.SetPoints(m_noteLanes, m_specialNoteLanes);
    }

    public NoteLanePath GetLanePath(int lane)
    {
        if (lane < 0 || lane >= m_noteLanes.Count) throw new ArgumentOutOfRangeException(nameof(lane));
        return m_noteLanes[lane].Lane;
    }

    public Vector3 GetStartPos(int lane) => m_noteLanes[lane].Lane.StartPos;

    /// <summary>[End, StartOut, EndIn]: the Bézier waypoint and its two controls; null for a lane beyond the grid.</summary>
    public Vector3[]? GetPath(int lane)
    {
        if (lane >= m_noteLanes.Count) return null;
        return PathOf(m_noteLanes[lane].Lane);
    }

    /// <summary>The one point past the lane end that a missed note continues to; null for a lane beyond the grid.</summary>
    public Vector3[]? GetAfterPath(int lane)
    {
        if (lane >= m_noteLanes.Count) return null;
        return AfterPathOf(m_noteLanes[lane].Lane);
    }

    public float GetAfterOffset(int lane) => _afterOffsets[lane];

    public float GetSpecialAfterOffset(int lane) => _specialAfterOffsets[lane];

    /// <summary>Midpoint of the end points of the first and last grid lanes.</summary>
    public Vector3 GetCenterPos()
    {
        var first = m_noteLanes[0].Lane.EndPos;
        var last = m_noteLanes[m_laneWidth * m_laneHeight - 1].Lane.EndPos;
        return first + (last - first) * 0.5f;
    }

    public Vector3[] GetSpecialPath(int lane) => PathOf(m_specialNoteLanes[lane].Lane);

    public Vector3[] GetSpecialAfterPath(int lane) => AfterPathOf(m_specialNoteLanes[lane].Lane);

    public Vector3 GetSpecialStartPos(int lane) => m_specialNoteLanes[lane].Lane.StartPos;

    public Vector3 GetStartPosFrom01(float x01, float y01) => From01(x01, y01, static l => l.StartPos);

    public Vector3[] GetPathFrom01(float x01, float y01) =>
        [From01(x01, y01, static l => l.EndPos), From01(x01, y01, static l => l.StartOutPos), From01(x01, y01, static l => l.EndInPos)];

    public Vector3[] GetAfterPathFrom01(float x01, float y01)
    {
        var a = AfterPos;
        return [new Vector3(From01(x01, y01, static l => l.EndPos).X + a.X, a.Y, a.Z)];
    }

    private Vector3 From01(float x01, float y01, Func<NoteLanePath, Vector3> point)
    {
        var left = point(m_noteLanes[0].Lane);
        var right = point(m_noteLanes[m_laneWidth - 1].Lane);
        var bottom = point(m_noteLanes[2 * m_laneWidth].Lane);
        var mid = point(m_noteLanes[(int)((m_laneWidth * m_laneHeight - 1) * 0.5f)].Lane);
        return new Vector3(left.X + (right.X - left.X) * x01, bottom.Y + (left.Y - bottom.Y) * y01, mid.Z);
    }

    private static Vector3[] PathOf(NoteLanePath l) => [l.EndPos, l.StartOutPos, l.EndInPos];

    private Vector3[] AfterPathOf(NoteLanePath l)
    {
        var a = AfterPos;
        return [new Vector3(l.EndPos.X + a.X, a.Y, a.Z)];
    }
}
