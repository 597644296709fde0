/*
 * Gives the note tests a headless engine, a small fixed set of master data and a recorder for what
 * the notes report. The NoteFixture constructor puts the command bus and the data in place and
 * then registers a RunnerProbe on the bus. A test builds lanes with Holder, makes a start record
 * for one of them with Record, initializes a note from it and advances game time with Run. Reports
 * sent as commands end up in the probe's lists, where the test reads them.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.Hosting;
using global::Module;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tests.Notes;

/// <summary>The stage runner's side of the note commands, recorded.</summary>
public sealed class RunnerProbe : IRunnerGameAction
{
    /// <summary>
    /// One text line per report in order of arrival, across the different kinds, so a test can
    /// check sequence as well as number. The typed lists beside it keep the full data of enters and
    /// pushes, which the text leaves out.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<NoteItemEnterCommand.ActionData> Enters = new();
    public readonly List<(NotePoolIndex, NoteItemBase?)> PushedNotes = new();
    public readonly List<(NotePoolIndex, NoteEffect?)> PushedEffects = new();

    /// <summary>
    /// Register subscribes to exactly these types; a new note command has to be added here as well
    /// as handled below before the probe can record it from the bus.
    /// </summary>
    public static readonly Type[] Commands =
    [
        typeof(NoteItemEnterCommand), typeof(NoteItemExitCommand), typeof(NoteObstacleEnterCommand), typeof(NoteObstacleExitCommand),
        typeof(NoteGuardEnterCommand), typeof(NoteGuardExitCommand), typeof(NoteAttackEnterCommand), typeof(NoteAttackExitCommand),
        typeof(NoteItemPushCommand),
    ];

    /// <summary>Registers for every note report on the bus.</summary>
    public RunnerProbe Register()
    {
        // Needs a live CommandManager, which is why the fixture creates that component before it
        // builds the probe.
        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        foreach (var t in Commands) invoker.RegisterReceiver(t, this);
        return this;
    }

    /// <summary>
    /// The match is on the start of the line: "enter" counts "enter 20 Great" but not "obstacle
    /// enter -10", and "push" counts note pushes and effect pushes together.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data)
    {
        Enters.Add(data);
        Calls.Add($"enter {data.Score} {data.Evaluation}");
    }

    public void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation) => Calls.Add($"exit {score} {evaluation}");
    public void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data) => Calls.Add($"obstacle enter {data.Score}");
    public void OnHitNoteObstacleExit() => Calls.Add("obstacle exit");
    public void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data) => Calls.Add($"guard enter {data.Score}");
    public void OnHitNoteGuardExit() => Calls.Add("guard exit");
    public void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data) => Calls.Add($"attack enter {data.Score}");
    public void OnHitNoteAttackExit() => Calls.Add("attack exit");

    public void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem)
    {
        PushedNotes.Add((poolIndex, noteItem));
        Calls.Add($"push {poolIndex}");
    }

    public void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect)
    {
        PushedEffects.Add((poolIndex, noteEffect));
        // The index is written as a number here but as the enum's own text for notes, so an effect
        // at index 3 is logged as "push effect 3".
        Calls.Add($"push effect {(int)poolIndex}");
    }

    /// <summary>
    /// The special-stage callbacks are only there to satisfy the interface and leave nothing in
    /// Calls.
    /// </summary>
    public void OnSpecialStart() { }
    public void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force) { }
    public void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force) { }
    public void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force) { }
}

/// <summary>An engine with a command bus and the master data the notes read.</summary>
public sealed class NoteFixture : IDisposable
{
    /// <summary>
    /// Set() writes these same constants into the GameDefine row, so a test can work out expected
    /// lane positions from them instead of repeating numbers.
    /// </summary>
    public const float IntervalWidthMin = 0.3f, IntervalWidthMax = 0.5f, IntervalHeightMin = 0.2f, IntervalHeightMax = 0.6f;
    public const float SpecialTop = 0.6f, SpecialSide = 0.9f;

    public readonly EngineContext Ctx = new();
    public readonly HeadlessHost Host;
    public readonly RunnerProbe Runner;

    /// <summary>
    /// The default height of 170 equals the user_height of the middle row of the system table in
    /// Set(); 150 and 190 match the other two.
    /// </summary>
    public NoteFixture(float userHeight = 170f)
    {
        Host = new HeadlessHost(Ctx);
        new GameObject("CommandManager").AddComponent<CommandManager>();
        new GameObject("MasterDataLoader").AddComponent<MasterDataLoader>().Apply(Set());
        // Static settings outlive Dispose, so each new fixture writes them again and does not
        // depend on what an earlier test left behind.
        SystemSaveData.UserHeight = userHeight;
        SystemSaveData.IsPlayHitSound = true;
        Runner = new RunnerProbe().Register();
    }

    public void Dispose() => Ctx.Dispose();

    /// <summary>
    /// Builds fresh tables on each call, so a test may change its copy without affecting another.
    /// </summary>
    public static MasterDataSet Set()
    {
        var set = new MasterDataSet();
        var system = new SystemDataTable();
        system.list.Add(new SystemDataTable.Param { id = 0, user_height = 150f });
        system.list.Add(new SystemDataTable.Param { id = 1, user_height = 170f });
        system.list.Add(new SystemDataTable.Param { id = 2, user_height = 190f });

        var scores = new NoteScoreTable();
        // One row per difficulty, with the id equal to its list position. Only the obstacle score
        // differs, at -10, -20 and -30, so that score shows which row was read.
        for (int d = 0; d < 3; d++)
        {
            scores.list.Add(new NoteScoreTable.Param
            {
                id = d,
                note_object_punch_speed_max = 0.015f,
                note_object_evaluation_rate = 0.3f,
                note_object_score_min = 10,
                note_object_score_max = 20,
                note_object_score_miss = 0,
                note_obstacle_score = -10 * (d + 1),
                note_guard_score_great = 30,
                note_guard_score_miss = -5,
                note_hard_object_punch_speed_max = 0.02f,
                note_hard_object_evaluation_rate = 0.5f,
                note_hard_object_score_min = 40,
                note_hard_object_score_max = 80,
                note_hard_object_score_miss = -3,
            });
        }

        var attacks = new EnemyAttackTable();
        // One row for each pairing of Obstacle or Attack with a direction. The long side follows
        // the direction: a horizontal obstacle is 2 wide and 0.3 high, a vertical one 0.3 wide and
        // 2 high.
        attacks.list.Add(new EnemyAttackTable.Param { id = 0, stage_type = 1, note_type = "Obstacle", direction = "Horizontal", size_x = 2f, size_y = 0.3f, size_z = 0.2f, height_correction = 0.1f });
        attacks.list.Add(new EnemyAttackTable.Param { id = 1, stage_type = 1, note_type = "Obstacle", direction = "Vertical", size_x = 0.3f, size_y = 2f, size_z = 0.2f, height_correction = 0.4f });
        attacks.list.Add(new EnemyAttackTable.Param { id = 2, stage_type = 1, note_type = "Attack", direction = "Horizontal", size_x = 3f, size_y = 0.2f, size_z = 0.2f, height_correction = 0.5f });
        attacks.list.Add(new EnemyAttackTable.Param { id = 3, stage_type = 1, note_type = "Attack", direction = "Vertical", size_x = 0.2f, size_y = 3f, size_z = 0.2f, height_correction = 0.5f });

        var se = new NoteSeTable();
        var sheet = new NoteSeTable.Sheet { sheetName = "group_id_forest" };
        string[] types = ["Normal", "Hard", "Guard", "Obstacle", "Attack"];
        string[] plays = ["Move", "Hit", "CleanHit", "Damage"];
        // The id runs on across both loops, giving 20 rows numbered 0 to 19. Guard with Hit, for
        // example, gets id 2 * 4 + 1 = 9 and the sound name "se_guard_hit".
        int id = 0;
        foreach (var t in types)
            foreach (var p in plays)
                sheet.list.Add(new NoteSeTable.Param { id = id++, note_type = t, play_type = p, sound_group = "Common", sound_name = $"se_{t}_{p}".ToLowerInvariant() });
        se.sheetList.Add(sheet);

        var vibration = new VibrationTable();
        // Ten rows that differ only in id, so ids 0 to 9 all find an entry with the same strength
        // and length.
        for (int i = 0; i < 10; i++) vibration.list.Add(new VibrationTable.Param { id = i, amplitude = 0.5f, duration = 0.01f, priority = 0 });

        set.Tables.AddRange([system, scores, attacks, se, vibration]);
        set.GameDefine.list.Add(new GameDefine.Param
        {
            id = 0,
            player_height_min = 0.8f,
            player_height_max = 1.2f,
            note_interval_width_min = IntervalWidthMin,
            note_interval_width_max = IntervalWidthMax,
            note_interval_height_min = IntervalHeightMin,
            note_interval_height_max = IntervalHeightMax,
            special_note_point_top = SpecialTop,
            special_note_point_side = SpecialSide,
        });
        return set;
    }

    /// <summary>A lane template: start 10 ahead, controls between, end 1 ahead, all under the lane's origin.</summary>
    public static Template LaneTemplate() => new("Lane", () =>
    {
        var go = new GameObject("Lane");
        var lane = go.AddComponent<NoteLane>();
        Transform Point(string name, Vector3 local)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = local;
            return p.Transform;
        }
        // The four points lie 3 apart on a straight line along z, with no sideways or vertical
        // bend, which keeps expected positions easy to work out by hand.
        lane.m_Lane.Start = Point("Start", new Vector3(0f, 0f, 10f));
        lane.m_Lane.StartOut = Point("StartOut", new Vector3(0f, 0f, 7f));
        lane.m_Lane.EndIn = Point("EndIn", new Vector3(0f, 0f, 4f));
        lane.m_Lane.End = Point("End", new Vector3(0f, 0f, 1f));
        return go;
    });

    /// <summary>A holder with its lanes, at world height <paramref name="height"/>, after point 3 behind the player.</summary>
    public NoteHolder Holder(int width = 5, int height = 3, float y = 0f, bool withDebug = false)
    {
        var lanes = LaneTemplate();
        var t = new Template("Holder", () =>
        {
            var go = new GameObject("Holder");
            go.Transform.Position = new Vector3(0f, y, 0f);
            var root = new GameObject("Lanes");
            root.Transform.SetParent(go.Transform, false);
            var after = new GameObject("After");
            after.Transform.SetParent(go.Transform, false);
            // This is a world position, so y is given again: with y = 2 the point lies at (0, 2,
            // -3), level with the holder. Set as a local position, the height would count twice.
            after.Transform.Position = new Vector3(0f, y, -3f);
            var h = go.AddComponent<NoteHolder>();
            h.m_noteLaneTemplate = lanes;
            h.m_noteLaneRoot = root.Transform;
            h.m_After = after.Transform;
            h.m_laneWidth = width;
            h.m_laneHeight = height;
            // The debug child is optional, and its markers are bare named objects that a test can
            // find but that draw nothing.
            if (withDebug)
            {
                var d = new GameObject("Debug");
                d.Transform.SetParent(go.Transform, false);
                var dh = d.AddComponent<DebugNoteHolder>();
                dh.debugEndPointTemplate = new Template("Marker", () => new GameObject("Marker"));
                dh.debugSpecialEndPointTemplate = new Template("SpecialMarker", () => new GameObject("SpecialMarker"));
            }
            return go;
        });
        // The factory above adds a NoteHolder to the root object, which is what the null-forgiving
        // operator relies on.
        return t.Instantiate().GetComponent<NoteHolder>()!;
    }

    /// <summary>A start record over a holder lane.</summary>
    public static NoteItemBase.IInit Record(NoteHolder holder, int lane, NoteDefine.Kinds kind, float offset = 1f,
        Dictionary<NotePoolIndex, NoteEffect>? effects = null, DifficultyType difficulty = DifficultyType.Normal, float timeDiv = 1f)
    {
        // The first argument is a constant 7, whatever lane is asked for. The lane must exist in
        // the holder, because both paths are taken as non-null. With the default offset and
        // timeDiv of 1, NoteArrivalTests expects the flight to last 1 s; it sets StartElapsed and
        // ArrivalReceiver on the returned record before Initialize.
        return new NoteItemBase.IInit(7, kind, holder.GetPath(lane)!, holder.GetAfterPath(lane)!, offset, 0.3f,
            holder.GetStartPos(lane), holder.GetCenterPos(), lane, holder.LaneWidth, holder.LaneHeight, holder.IntervalWidth,
            holder.IntervalHeight, 1f, timeDiv, default(SoundPath), 0, difficulty, StageType.Forest, effects);
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);
}
