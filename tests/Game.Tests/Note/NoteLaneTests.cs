/*
 * Checks where NoteHolder places its lanes, how the player's height changes the grid and the
 * collider boxes, and how NoteUtility turns a note kind into a direction, a special lane or a
 * sound. Most tests ask the fixture for a holder and compare lane positions with hand-worked
 * numbers. The player's height and the debug flag are static settings, so a test sets them before
 * it builds the holder that depends on them. Lanes are numbered row by row from the top left,
 * which makes 0, 7 and 14 the first, the centre and the last of fifteen.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Notes;

public sealed class NoteLaneTests : IDisposable
{
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // 5 x 3: columns -2..+2 width intervals, rows +0.5, 0, -0.5 height intervals
    [InlineData(5, 3, 0, 0, -0.8f, 0.2f)]
    [InlineData(5, 3, 2, 1, 0f, 0f)]
    [InlineData(5, 3, 4, 2, 0.8f, -0.2f)]
    // even width: -(w/2) .. +(w/2 - 1), not centred
    [InlineData(4, 3, 0, 1, -0.8f, 0f)]
    [InlineData(4, 3, 3, 1, 0.4f, 0f)]
    // even height: integer halving, rows from +1 interval down by halves
    [InlineData(3, 4, 1, 0, 0f, 0.4f)]
    [InlineData(3, 4, 1, 3, 0f, -0.2f)]
    [InlineData(1, 1, 0, 0, 0f, 0f)]
    public void Grid_offsets(int width, int height, int column, int row, float x, float y)
    {
        // With integer halving, x is (column - width / 2) x interval and y is (height / 2 - row) x
        // half an interval. Column 3 of 4 gives (3 - 2) x 0.4 = 0.4, and row 3 of 4 gives (2 - 3)
        // x 0.2 = -0.2.
        var o = NoteHolder.GridOffset(column, row, width, height, 0.4f, 0.4f);
        Assert.Equal(x, o.X, 5);
        Assert.Equal(y, o.Y, 5);
        Assert.Equal(0f, o.Z);
    }

    [Fact]
    public void Default_holder_lays_out_fifteen_lanes_and_three_special_ones()
    {
        var h = _f.Holder();
        // 170 cm is the middle of the settings' range: both intervals halfway between min and max.
        Assert.Equal(0.4f, h.IntervalWidth, 5);
        Assert.Equal(0.4f, h.IntervalHeight, 5);
        Assert.Equal(15, h.m_noteLanes.Count);
        Assert.Equal(3, h.m_specialNoteLanes.Count);
        Assert.Equal(new Vector3(0f, 0f, 1f), h.GetLanePath(7).End!.Position);
        Assert.Equal(-0.8f, h.GetLanePath(0).End!.Position.X, 5);
        Assert.Equal(0.2f, h.GetLanePath(0).End!.Position.Y, 5);
        Assert.Equal(0.8f, h.GetLanePath(14).End!.Position.X, 5);
        Assert.Equal(-0.2f, h.GetLanePath(14).End!.Position.Y, 5);
        var c = h.GetCenterPos();
        // The centre is the midpoint between the first and the last lane, so it depends on those
        // two being opposite corners of the grid.
        Assert.Equal((h.GetLanePath(0).End!.Position + h.GetLanePath(14).End!.Position) * 0.5f, c);

        Assert.Equal(new Vector3(0f, NoteFixture.SpecialTop, 1f), h.GetSpecialPath(0)[0]);
        Assert.Equal(new Vector3(-NoteFixture.SpecialSide, 0f, 1f), h.GetSpecialPath(1)[0]);
        Assert.Equal(new Vector3(NoteFixture.SpecialSide, 0f, 1f), h.GetSpecialPath(2)[0]);

        // The path tween's form: waypoint, then its two controls; the after point keeps the lane's x.
        var path = h.GetPath(3)!;
        var lane = h.GetLanePath(3);
        Assert.Equal(new[] { lane.End!.Position, lane.StartOut!.Position, lane.EndIn!.Position }, path);
        // The after point drops the lane's height: lane 3 ends at y 0.2 but its after point lies
        // at y 0.
        Assert.Equal(new Vector3(lane.End.Position.X, 0f, -3f), h.GetAfterPath(3)![0]);
        Assert.Equal(lane.Start!.Position, h.GetStartPos(3));

        // One step past the last lane, the path getters answer null while GetLanePath throws.
        // Callers of the first two have to check for null.
        Assert.Null(h.GetPath(15));
        Assert.Null(h.GetAfterPath(15));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.GetLanePath(15));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.GetLanePath(-1));
    }

    [Fact]
    public void After_durations_follow_the_lane_speed_and_survive_a_refresh()
    {
        var h = _f.Holder();
        h.Init(2f);
        // Centre lane: 9 units in 2 s, then 4 units to the after point.
        Assert.Equal(4f / 9f * 2f, h.GetAfterOffset(7), 4);
        float before = h.GetAfterOffset(0);
        // Changing the line height moves the holder and lays the lanes out again. The durations
        // from Init must come through unchanged, which is why the comparison below is exact and
        // has no tolerance.
        h.SetLineHeight(1.5f);
        Assert.Equal(1.5f, h.Transform.Position.Y);
        Assert.Equal(before, h.GetAfterOffset(0));
        // After the refresh the grid sits at the plain offsets under its root.
        var local = h.m_noteLanes[0].Transform.LocalPosition;
        Assert.Equal(-0.8f, local.X, 5);
        Assert.Equal(0.2f, local.Y, 5);
        // World positions include the new line height of 1.5, while the local ones checked above
        // do not.
        Assert.Equal(new Vector3(0f, 1.5f + NoteFixture.SpecialTop, 0f), h.m_specialNoteLanes[0].Transform.Position);
    }

    [Fact]
    public void Refresh_with_missing_lanes_throws()
    {
        var h = _f.Holder();
        // Fourteen lanes are left for a grid of fifteen. Refresh must fail loudly here, since
        // skipping the gap would leave the grid half updated.
        h.m_noteLanes.RemoveAt(14);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Refresh());
    }

    [Fact]
    public void Taller_player_widens_the_grid()
    {
        // Has to come before the holder is built, because the intervals are worked out from the
        // height stored at that time. At 190 cm both reach their maximum, and column 0 lies two
        // intervals left of the centre.
        SystemSaveData_UserHeight(190f);
        var h = _f.Holder();
        Assert.Equal(NoteFixture.IntervalWidthMax, h.IntervalWidth, 5);
        Assert.Equal(NoteFixture.IntervalHeightMax, h.IntervalHeight, 5);
        Assert.Equal(-2f * NoteFixture.IntervalWidthMax, h.GetLanePath(0).End!.Position.X, 5);
    }

    private static void SystemSaveData_UserHeight(float h) => global::quelm.SaveDatas.SystemSaveData.UserHeight = h;

    /// <summary>
    /// The kinds are given as plain numbers, so the test also fails if the enum is renumbered: 2
    /// and 5 must stay vertical, 3 and 6 horizontal.
    /// </summary>
    [Theory]
    [InlineData(0, NoteUtility.DirectionType.None)]
    [InlineData(1, NoteUtility.DirectionType.None)]
    [InlineData(2, NoteUtility.DirectionType.Vertical)]
    [InlineData(3, NoteUtility.DirectionType.Horizontal)]
    [InlineData(4, NoteUtility.DirectionType.None)]
    [InlineData(5, NoteUtility.DirectionType.Vertical)]
    [InlineData(6, NoteUtility.DirectionType.Horizontal)]
    [InlineData(7, NoteUtility.DirectionType.None)]
    [InlineData(8, NoteUtility.DirectionType.None)]
    public void Kind_to_direction(int kind, NoteUtility.DirectionType expected) =>
        Assert.Equal(expected, NoteUtility.GetDirectionTypeFromKind((NoteDefine.Kinds)kind));

    [Theory]
    [InlineData(NoteDefine.Kinds.Horizontal, 0, 0)]
    [InlineData(NoteDefine.Kinds.Horizontal, 12, 0)]
    [InlineData(NoteDefine.Kinds.EnemyAttackHorizontal, 9, 0)]
    [InlineData(NoteDefine.Kinds.Vertical, 5, 1)]      // left of centre: left special lane
    [InlineData(NoteDefine.Kinds.Vertical, 9, 2)]      // right of centre: right special lane
    [InlineData(NoteDefine.Kinds.EnemyAttackVertical, 1, 1)]
    [InlineData(NoteDefine.Kinds.Vertical, 7, -1)]     // centre column keeps its lane
    [InlineData(NoteDefine.Kinds.Normal, 0, -1)]
    [InlineData(NoteDefine.Kinds.Guard, 0, -1)]
    public void Special_lanes(NoteDefine.Kinds kind, int lane, int expected)
    {
        var h = _f.Holder();
        var path = h.GetPath(lane)!;
        var after = h.GetAfterPath(lane)!;
        var start = h.GetStartPos(lane);
        // Keeps the originals, because the call below may replace all three variables through ref.
        var (p0, a0, s0) = (path, after, start);
        int got = NoteUtility.GetSpecialNotePath(ref path, ref after, ref start, kind);
        Assert.Equal(expected, got);
        // A result of -1 means that the kind or the lane has no special lane, and the caller's
        // values must come back untouched. The arrays are compared by reference, so even an equal
        // copy would fail. From 0 upwards the result is the index of the special lane whose data
        // was put in.
        if (expected < 0)
        {
            Assert.Same(p0, path);
            Assert.Same(a0, after);
            Assert.Equal(s0, start);
        }
        else
        {
            Assert.Equal(h.GetSpecialPath(expected), path);
            Assert.Equal(h.GetSpecialAfterPath(expected), after);
            Assert.Equal(h.GetSpecialStartPos(expected), start);
        }
    }

    /// <summary>
    /// Each row holds the player's height, the note type (1 for obstacles, 2 for slashes, 3 for a
    /// guard), the kind, the expected size or null, and the expected centre height. At 170 cm a
    /// horizontal bar loses 0.5 x 0.1 = 0.05 and gains 10 upwards, so it is 10.25 high. Raising the
    /// centre by 5 keeps its lower edge at 5 - 5.125 = -0.125, where a plain box of 0.25 would have
    /// it.
    /// </summary>
    public static TheoryData<float, int, NoteDefine.Kinds, float[]?, float> Boxes => new()
    {
        // obstacles lose (1 - correction01) x height_correction; correction01 is 0.5 at 170 cm, 0 at 150 cm
        { 170f, 1, NoteDefine.Kinds.Horizontal, [2f, 0.3f - 0.05f + 10f, 0.2f], 5f },
        { 150f, 1, NoteDefine.Kinds.Horizontal, [2f, 0.3f - 0.1f + 10f, 0.2f], 5f },
        { 190f, 1, NoteDefine.Kinds.Horizontal, [2f, 0.3f + 10f, 0.2f], 5f },
        { 170f, 1, NoteDefine.Kinds.Vertical, [0.3f, 2f - 0.2f, 0.2f], 0f },
        // slashes take the table size as it stands (horizontal ones still reach up)
        { 150f, 2, NoteDefine.Kinds.EnemyAttackHorizontal, [3f, 0.2f + 10f, 0.2f], 5f },
        { 150f, 2, NoteDefine.Kinds.EnemyAttackVertical, [0.2f, 3f, 0.2f], 0f },
        // no row: the box stays
        { 170f, 2, NoteDefine.Kinds.Hard, null, 0f },
        { 170f, 3, NoteDefine.Kinds.Guard, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Obstacle_and_slash_boxes_from_the_players_height(float userHeight, int noteType, NoteDefine.Kinds kind, float[]? size, float centerY)
    {
        SystemSaveData_UserHeight(userHeight);
        var h = _f.Holder();
        var go = new GameObject("Note");
        var box = go.AddComponent<BoxCollider>();
        // The size 9 appears in none of the expected rows, so a box that was left alone can be
        // told from one that was set.
        box.Size = new Vector3(9f);
        NoteUtility.SetColliderParam(go, NoteFixture.Record(h, 7, kind), noteType);
        var expected = size is null ? new Vector3(9f) : new Vector3(size[0], size[1], size[2]);
        Assert.Equal(expected.X, box.Size.X, 4);
        Assert.Equal(expected.Y, box.Size.Y, 4);
        Assert.Equal(expected.Z, box.Size.Z, 4);
        Assert.Equal(centerY, box.Center.Y, 4);
    }

    [Theory]
    [InlineData(NoteDefine.Types.Single, NoteDefine.Kinds.Normal, NoteUtility.SeType.Move, "se_normal_move")]
    [InlineData(NoteDefine.Types.Single, NoteDefine.Kinds.ArrowDown, NoteUtility.SeType.CleanHit, "se_normal_cleanhit")]
    [InlineData(NoteDefine.Types.Single, NoteDefine.Kinds.Vertical, NoteUtility.SeType.Hit, "se_obstacle_hit")]
    [InlineData(NoteDefine.Types.Single, NoteDefine.Kinds.Guard, NoteUtility.SeType.Damage, "se_guard_damage")]
    [InlineData(NoteDefine.Types.Single, NoteDefine.Kinds.Hard, NoteUtility.SeType.Damage, "se_hard_damage")]
    [InlineData(NoteDefine.Types.Enemy, NoteDefine.Kinds.EnemyAttackVertical, NoteUtility.SeType.Hit, "se_attack_hit")]
    [InlineData(NoteDefine.Types.Enemy, NoteDefine.Kinds.EnemySpecialStart, NoteUtility.SeType.Hit, null)]
    [InlineData(NoteDefine.Types.Motion, NoteDefine.Kinds.Normal, NoteUtility.SeType.Hit, null)]
    public void Note_sounds(NoteDefine.Types types, NoteDefine.Kinds kind, NoteUtility.SeType se, string? file)
    {
        // Arrow kinds share the sounds of normal notes. Where there is no sound the result is a
        // path of type NONE with a null file name, so callers can test the type without catching
        // anything.
        var p = NoteUtility.GetSePath(0, se, types, kind);
        if (file is null)
        {
            Assert.Equal(global::quelm.Sound.SoundPath.SoundType.NONE, p.Type);
            Assert.Null(p.FileName);
        }
        else
        {
            Assert.Equal(global::quelm.Sound.SoundPath.SoundType.SE, p.Type);
            Assert.Equal(global::quelm.Sound.SoundPath.GroupType.Common, p.Group);
            Assert.Equal(file, p.FileName);
        }
        // The first argument is checked before the kind matters: 1 throws even in the rows that
        // have no sound.
        Assert.Throws<ArgumentOutOfRangeException>(() => NoteUtility.GetSePath(1, se, types, kind));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Debug_markers_sit_along_the_lanes(float drawAt, float expectedFraction)
    {
        // Must be on before the holder is built, since a holder made outside debug mode ends up
        // without its DebugHolder.
        Engine_DebugMode(true);
        try
        {
            var h = _f.Holder(withDebug: true);
            var d = h.DebugHolder!;
            Assert.Equal(15, d.endPointList!.Count);
            Assert.Equal(3, d.specialEndPointList!.Count);
            d.drawEndPoint01 = drawAt;
            // The new fraction reaches the markers through Refresh. Values outside 0 to 1 are
            // clamped, so 1.5 puts a marker on the lane's end and -0.5 on its start.
            h.Refresh();
            var lane = h.GetLanePath(4);
            var expected = lane.Start!.Position + (lane.End!.Position - lane.Start.Position) * expectedFraction;
            var got = d.endPointList[4].Transform.Position;
            Assert.Equal(expected.Z, got.Z, 4);
            Assert.Equal(expected.X, got.X, 4);
            // Three lanes cannot supply fifteen markers, and the mismatch throws instead of moving
            // only the first three.
            Assert.Throws<ArgumentOutOfRangeException>(() => d.RefreshPoints(h.m_noteLanes.GetRange(0, 3), h.m_specialNoteLanes));
        }
        finally
        {
            // The flag is static and would outlive this test, so it is switched off even when an
            // assert fails.
            Engine_DebugMode(false);
        }
    }

    [Fact]
    public void Outside_debug_mode_there_are_no_markers()
    {
        Engine_DebugMode(false);
        var h = _f.Holder(withDebug: true);
        _f.Run(0.05);
        Assert.Null(h.DebugHolder);
        // Searching inactive objects too makes sure that the debug holder is gone and not merely
        // switched off.
        Assert.Empty(EngineObject.FindObjectsByType<DebugNoteHolder>(includeInactive: true));
    }

    private static void Engine_DebugMode(bool on) => DebugManager.IsDebugMode = on;
}
