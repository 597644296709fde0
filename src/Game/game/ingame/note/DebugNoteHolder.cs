/*
 * Places one marker object per lane, at a set fraction of the way from the lane's start to its
 * end. SetPoints is the usual way in: it creates the markers the first time and afterwards only
 * moves them. Markers and lanes are matched by index, so later calls must pass the lanes in the
 * same order.
 */
using System.Numerics;
using Engine;

/// <summary>Debug-mode markers near the end of every lane; removes itself outside debug mode.</summary>
public sealed class DebugNoteHolder : Component
{
    public Template? debugEndPointTemplate;
    public Template? debugSpecialEndPointTemplate;

    /// <summary>Where along each lane the marker sits, from its start (0) to its end (1).</summary>
    public float drawEndPoint01 = 0.98f;

    /// <summary>
    /// Null until the markers are first created, which is how SetPoints tells a first call from a
    /// later one.
    /// </summary>
    public List<GameObject>? endPointList;
    public List<GameObject>? specialEndPointList;

    protected override void Awake()
    {
        if (!DebugManager.IsDebugMode) Destroy(GameObject);
    }

    /// <summary>Creates the markers on the first call, moves them on later ones.</summary>
    public void SetPoints(List<NoteLane> noteLanes, List<NoteLane> specialNoteLanes)
    {
        if (endPointList is null || specialEndPointList is null)
        {
            endPointList = new List<GameObject>();
            specialEndPointList = new List<GameObject>();
            CreatePoints(noteLanes, specialNoteLanes);
        }
        else
        {
            RefreshPoints(noteLanes, specialNoteLanes);
        }
    }

    /// <summary>
    /// Each direct call adds another set of markers to the lists; SetPoints avoids this by calling
    /// it once.
    /// </summary>
    public void CreatePoints(List<NoteLane> noteLanes, List<NoteLane> specialNoteLanes)
    {
        endPointList ??= new List<GameObject>();
        specialEndPointList ??= new List<GameObject>();
        foreach (var lane in noteLanes) endPointList.Add(Make(debugEndPointTemplate, lane));
        foreach (var lane in specialNoteLanes) specialEndPointList.Add(Make(debugSpecialEndPointTemplate, lane));
    }

    public void RefreshPoints(List<NoteLane> noteLanes, List<NoteLane> specialNoteLanes)
    {
        Move(endPointList, noteLanes);
        Move(specialEndPointList, specialNoteLanes);
    }

    /// <summary>The marker point of a lane.</summary>
    public Vector3 PointOf(NoteLane lane)
    {
        var l = lane.Lane;
        var s = l.StartPos;
        // A lane from z = 0 to z = 10 gets its marker at z = 9.8 with the default 0.98. Clamping
        // keeps the marker on the lane.
        return s + (l.EndPos - s) * Math.Clamp(drawEndPoint01, 0f, 1f);
    }

    private GameObject Make(Template? template, NoteLane lane)
    {
        // Without a template a bare object stands in, which has to be put under this holder
        // separately.
        var go = template is not null ? template.Instantiate(Transform) : new GameObject("EndPoint");
        if (template is null) go.Transform.SetParent(Transform, false);
        go.Transform.Position = PointOf(lane);
        return go;
    }

    private void Move(List<GameObject>? markers, List<NoteLane> lanes)
    {
        if (markers is null) return;
        for (int i = 0; i < markers.Count; i++)
        {
            // Fewer lanes than markers throws, after the earlier markers have moved; surplus lanes
            // get no marker.
            if (i >= lanes.Count) throw new ArgumentOutOfRangeException(nameof(lanes));
            markers[i].Transform.Position = PointOf(lanes[i]);
        }
    }
}
