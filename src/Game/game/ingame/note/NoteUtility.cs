using System.Numerics;
using Engine;
using quelm.Sound;

/// <summary>Utilities every note kind uses: special lanes, trigger boxes, note sounds, note directions.</summary>
public static class NoteUtility
{
    public enum DirectionType
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    public enum NoteType
    {
        Normal = 0,
        Obstacle = 1,
        Attack = 2,
        Guard = 3,
        Hard = 4,
    }

    public enum SeType
    {
        Move = 0,
        Hit = 1,
        CleanHit = 2,
        Damage = 3,
    }

    /// <summary>Extra height of a horizontal box, so that it cannot be jumped over.</summary>
    public const float HorizontalOffsetSize = 10.0f;

    private static NoteHolder? _noteHolder;
    private static EngineContext? _holderContext;
    private static MasterDataLoader? _tablesLoader;
    private static EnemyAttackTable? _enemyAttackTable;
    private static NoteSeTable? _noteSeTable;

    /// <summary>The first note holder of the loaded scenes, looked up again once the cached one is destroyed.</summary>
    public static NoteHolder? NoteHolder
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var ctx = EngineContext.Current;
            if (_noteHolder is null || _noteHolder.IsDestroyed || !ReferenceEquals(_holderContext, ctx))
            {
                _noteHolder = EngineObject.FindFirstObjectByType<NoteHolder>();
                _holderContext = ctx;
            }
            return _noteHolder;
        }
    }

    private static void RefreshTables()
    {
        var loader = MasterDataLoader.Instance;
        if (ReferenceEquals(loader, _tablesLoader) && loader is not null && !loader.IsDestroyed) return;
        _tablesLoader = loader;
        _enemyAttackTable = loader?.GetTable<EnemyAttackTable>();
        _noteSeTable = loader?.GetTable<NoteSeTable>();
    }

    private static EnemyAttackTable? EnemyAttackTable
    {
        get
        {
            RefreshTables();
            return _enemyAttackTable;
        }
    }

    private static NoteSeTable? NoteSeTable
    {
        get
        {
            RefreshTables();
            return _noteSeTable;
        }
    }

    /// <summary>Direction of an obstacle (Single kinds 5, 6) or slash (Enemy kinds 2, 3); the one table serves both numberings.</summary>
    public static DirectionType GetDirectionTypeFromKind(NoteDefine.Kinds kind) => (int)kind switch
    {
        2 => DirectionType.Vertical,
        3 => DirectionType.Horizontal,
        5 => DirectionType.Vertical,
        6 => DirectionType.Horizontal,
        _ => DirectionType.None,
    };

    /// <summary>
    /// Moves an obstacle or slash onto its special lane: horizontal ones to the top lane, vertical ones to the
    /// side away from the centre. Returns the lane, or -1 when the note keeps its grid lane.
    /// </summary>
    public static int GetSpecialNotePath(ref Vector3[] path, ref Vector3[] afterPath, ref Vector3 startPos, NoteDefine.Kinds kind)
    {
        var holder = NoteHolder;
        if (holder is null) return -1;
        int lane;
        switch ((int)kind)
        {
            case 3:
            case 6:
                lane = 0;
                break;
            case 2:
            case 5:
                // The side comes from the note's own lane; without one (a lane the grid lacks) there is none.
                if (afterPath.Length == 0) return -1;
                float cx = holder.GetCenterPos().X;
                float ax = afterPath[0].X;
                if (cx > ax) lane = 1;
                else if (cx < ax) lane = 2;
                else return -1;
                break;
            default:
                return -1;
        }
        path = holder.GetSpecialPath(lane);
        afterPath = holder.GetSpecialAfterPath(lane);
        startPos = holder.GetSpecialStartPos(lane);
        return lane;
    }

    /// <summary>Sizes the trigger box of an obstacle or slash from the enemy-attack table.</summary>
    public static void SetColliderParam(GameObject note, NoteItemBase.IInit param, int noteType)
    {
        var box = note.GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (box is null) return;
        var size = GetColliderParam(param.m_kinds, param.StageType, noteType, out var center);
        if (size is null) return;
        box.Size = size.Value;
        box.Center = center;
    }

    /// <summary>The box size and centre for a note, or null when no row (or no table) applies.</summary>
    public static Vector3? GetColliderParam(NoteDefine.Kinds kinds, StageType stageType, int noteType, out Vector3 center)
    {
        center = Vector3.Zero;
        var table = EnemyAttackTable;
        if (table is null) return null;
        var direction = GetDirectionTypeFromKind(kinds);
        string typeName = ((NoteType)noteType).ToString();
        string dirName = direction.ToString();
        EnemyAttackTable.Param? row = null;
        foreach (var r in table.List)
        {
            if (r.stage_type == (int)stageType && r.note_type == typeName && r.direction == dirName)
            {
                row = r;
                break;
            }
        }
        if (row is null) return null;
        var size = new Vector3(row.size_x, row.size_y, row.size_z);
        if (noteType == (int)NoteType.Obstacle)
            size.Y -= (1f - UserSpecUtility.GetPlayerHeightCorrection01()) * row.height_correction;
        else if (noteType != (int)NoteType.Attack)
            return null;
        if (direction == DirectionType.Horizontal)
        {
            size.Y += HorizontalOffsetSize;
            center = new Vector3(0f, HorizontalOffsetSize * 0.5f, 0f);
        }
        return size;
    }

    /// <summary>The row name of a note's sound, or null when none applies.</summary>
    public static string? GetSeNoteTypeName(NoteDefine.Types types, NoteDefine.Kinds kinds)
    {
        int k = (int)kinds;
        return types switch
        {
            NoteDefine.Types.Enemy => k is 2 or 3 ? "Attack" : null,
            NoteDefine.Types.Single => k switch
            {
                5 or 6 => "Obstacle",
                7 => "Guard",
                8 => "Hard",
                >= 0 and <= 4 => "Normal",
                _ => null,
            },
            _ => null,
        };
    }

    /// <summary>A note's sound from the note-sound table; an empty path when no row matches.</summary>
    public static SoundPath GetSePath(int groupId, SeType seType, NoteDefine.Types types, NoteDefine.Kinds noteKinds)
    {
        var table = NoteSeTable;
        if (table is null) return default;
        if (groupId < 0 || groupId >= table.SheetList.Count) throw new ArgumentOutOfRangeException(nameof(groupId));
        var name = GetSeNoteTypeName(types, noteKinds);
        if (name is null) return default;
        string play = seType.ToString();
        foreach (var row in table.SheetList[groupId].list)
        {
            if (row.play_type == play && row.note_type == name)
            {
                var group = Enum.Parse<SoundPath.GroupType>(row.sound_group);
                return new SoundPath(SoundPath.SoundType.SE, group, row.sound_name);
            }
        }
        return default;
    }
}
