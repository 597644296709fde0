/*
 * Registers three demo scenes that share one builder and differ in the mode they pass to it. The
 * builder sets up lighting, camera, ground and lane grid, then language and master data, and
 * lastly instantiates the HUD template and puts a HudDemoDriver on it. The driver's Start fills
 * the board with sample values and then prepares the HUD, pause or result view according to its
 * mode. Its Update animates the HUD mode alone, raising the score and combo kept in its own
 * fields.
 */
using System.Globalization;
using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Authoring.Hud;

/// <summary>
/// Development scenes (reached with the App's --scene) showing the in-game UI with sample values: the HUD during
/// a run, the pause panel and the result panel. Tests photograph them.
/// </summary>
public static class HudScenes
{
    public const string Hud = "HudDemo";
    public const string Pause = "HudPause";
    public const string Result = "HudResult";

    internal static void Register()
    {
        SceneManager.RegisterScene(Hud, scene => Build(HudDemoDriver.Mode.Hud));
        SceneManager.RegisterScene(Pause, scene => Build(HudDemoDriver.Mode.Pause));
        SceneManager.RegisterScene(Result, scene => Build(HudDemoDriver.Mode.Result));
    }

    private static void Build(HudDemoDriver.Mode mode)
    {
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.7f);
        RenderSettings.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.35f);
        RenderSettings.AmbientGroundColor = new Color(0.15f, 0.12f, 0.12f);
        RenderSettings.Fog = true;
        // Equal to the camera's ClearColor below, so distant geometry fades into the background
        // between 8 and 40 units. Change the two together.
        RenderSettings.FogColor = new Color(0.1f, 0.12f, 0.22f);
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 40f;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.12f, 0.22f);
        camera.FieldOfView = 70f;
        camera.FarClip = 100f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Engine.Rotation.Euler(new Vector3(50f, -30f, 0f));
        sun.AddComponent<Light>().Intensity = 0.8f;

        var ground = Mesh("Ground", MeshBuilder.Plane(30f, 60f, 4), new Color(0.22f, 0.26f, 0.3f));
        ground.Transform.Position = new Vector3(0f, 0f, 20f);
        // The 5×3 lane grid the notes fly through, as thin frames.
        for (int x = -2; x <= 2; x++)
            for (int y = 0; y < 3; y++)
            {
                var cell = Mesh("Lane", MeshBuilder.Quad(0.3f, 0.3f), new Color(0.3f, 0.6f, 1f, 0.1f));
                // Columns are centred at x = -0.84 to 0.84 and rows at y = 1.0, 1.42 and 1.84. A
                // 0.3 quad on a 0.42 pitch leaves gaps of 0.12. The score pops in HudDemoDriver
                // use the same pitch and depth.
                cell.Transform.Position = new Vector3(x * 0.42f, 1.0f + y * 0.42f, 1.6f);
                // Mesh creates a new material per call, so these changes touch this one quad.
                var mat = cell.GetComponent<MeshRenderer>()!.SharedMaterial!;
                mat.Lit = false;
                mat.Surface = SurfaceType.Transparent;
            }

        // The language of the command line or the system, as the boot scene would have chosen it.
        LocalizationUtil.Init();
        StringDatabase.SetLanguage(LocalizationUtil.GetCurrentLanguage());
        // The master data for the sample run's music, when no boot scene has loaded it.
        if (MasterDataLoader.Instance is null) MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        // Comes after the language and master data are in place, because the driver's SampleRun
        // reads the music table.
        var ui = InGameHudTemplate.Template.Instantiate();
        // Has to sit on the instantiated UI root, where Start looks up UIInGameController. The
        // mode must be assigned before Start reads it.
        var driver = ui.AddComponent<HudDemoDriver>();
        driver.mode = mode;
    }

    private static GameObject Mesh(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return go;
    }
}

/// <summary>Fills the in-game UI of a demo scene with a sample run.</summary>
public sealed class HudDemoDriver : Behaviour
{
    public enum Mode { Hud, Pause, Result }

    public Mode mode;
    private DisplayController? _board;
    private readonly List<ScoreAddController> _pops = new();
    private float _nextRating, _nextPop;
    private int _ratings, _score = 12345, _combo = 42;

    private static readonly NoteDefine.Evaluation[] RatingOrder =
        [NoteDefine.Evaluation.Great, NoteDefine.Evaluation.Good, NoteDefine.Evaluation.Great, NoteDefine.Evaluation.Bad];

    protected override void Start()
    {
        var controller = GetComponent<UIInGameController>()!;
        _board = GetComponentInChildren<DisplayController>();
        // Without a board there is nothing to fill; Update checks the same field and stays idle
        // too.
        if (_board is null) return;
        _board.UpdateView(new DisplayController.UpdateParam
        {
            Timer = new("01:23"),
            Score = new(_score.ToString("#,0", CultureInfo.InvariantCulture)),
            Combo = new(_combo.ToString(CultureInfo.InvariantCulture)),
            Kcal = new(3.142f.ToString("F3", CultureInfo.InvariantCulture)),
        });
        _board.ScoreGageViewController?.UpdateView(new ScoreGageViewController.IUpdate { Score = _score, ClearScore = 20000 });
        _board.EvaluateController?.Init(HudSprites.Atlas());
        if (mode == Mode.Hud)
        {
            if (_board.SpecialProgressViewController is { } progress)
            {
                progress.GameObject.SetActive(true);
                progress.UpdateView(new SpecialProgressViewController.IUpdate { Timer = 4.321f, Damage = 7, MaxDamage = 12 });
            }
            var template = InGameHudTemplate.ScoreNumberTemplate<ScoreAddController>(GameObject);
            // Six pops are made once and reused. Update starts at most one per 0.3 s, so six cover
            // a pop that stays active for up to 1.8 s.
            for (int i = 0; i < 6; i++) _pops.Add(template.Instantiate().GetComponent<ScoreAddController>()!);
        }
        else if (mode == Mode.Pause && controller.PauseController is { } pause)
        {
            var data = SampleRun();
            if (data is not null) pause.Initialize(data);
            else
            {
                // Without usable master data the panel still gets fixed names, so the scene can be
                // shown.
                pause.view?.SetMusicName("Forest Run");
                pause.view?.SetDifficultyName("Standard");
            }
            pause.GameObject.SetActive(true);
        }
        else if (mode == Mode.Result && controller.ResultController is { } result)
        {
            _board.GameObject.SetActive(false);
            var data = SampleRun() ?? new InGamePlayingData();
            FillSample(data);
            result.UpdateView(data);
            // Set after UpdateView so that the forced flag is the last one applied.
            result.view?.SetHighScoreView(true); // the sample is a new record
            result.GameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (mode != Mode.Hud || _board is null) return;
        float now = Time.TimeSinceStart;
        _board.SpecialProgressViewController?.UpdateView(new SpecialProgressViewController.IUpdate { Timer = 6f - now, Damage = 7, MaxDamage = 12 });
        if (now >= _nextRating)
        {
            // The modulo cycles through the four ratings, one per 0.45 s, so the sequence repeats
            // after about 1.8 s.
            _board.EvaluateController?.Play(RatingOrder[_ratings++ % RatingOrder.Length]);
            _nextRating = now + 0.45f;
        }
        if (now >= _nextPop)
        {
            // Counted from the current time, so a slow frame causes no burst of catch-up pops. It
            // is set before the search, so when all six pops are active this turn is skipped and
            // the score stays put.
            _nextPop = now + 0.3f;
            foreach (var pop in _pops)
            {
                if (pop.GameObject.ActiveSelf) continue;
                // Gives a lane from -2 to 2 and, below, 80 to 219 points. At now = 1.35 the lane
                // is 13 % 5 - 2 = 1 and the points are 80 + 49 = 129; the pop then starts at x =
                // 0.42 and, the lane being odd, y = 1.62.
                int lane = (int)(now * 10f) % 5 - 2;
                int add = 80 + (int)(now * 37f) % 140;
                pop.UpdateView(new ScoreAddController.IUpdate
                {
                    m_numberParam = new StringController.IUpdate { m_str = add.ToString(CultureInfo.InvariantCulture), m_color = Color.White },
                    m_position = new Vector3(lane * 0.42f, 1.2f + (lane & 1) * 0.42f, 1.6f),
                    m_force = new Vector3(lane * 0.0004f, 0.0006f, 0.0008f),
                    m_scale = 1f,
                    Difficulty = DifficultyType.Normal,
                    Score = _score + add,
                    ClearScore = 20000,
                });
                // Raised after the pop was given _score + add, so pop and board show the same
                // total: 12345 + 129 = 12474 in the example above.
                _score += add;
                _combo++;
                _board.UpdateView(new DisplayController.UpdateParam
                {
                    Score = new(_score.ToString("#,0", CultureInfo.InvariantCulture), true),
                    Combo = new(_combo.ToString(CultureInfo.InvariantCulture)),
                });
                // One pop per turn: the first inactive one is taken and the rest wait.
                break;
            }
        }
    }

    // A run on the first music of the master data, when it is loaded.
    private static InGamePlayingData? SampleRun()
    {
        // Covers a missing loader, a missing table and an empty one, so List[0] below is valid.
        if (MasterDataLoader.Instance?.GetTable<StageMusicTable>() is not { } musics || musics.List.Count == 0) return null;
        try
        {
            var data = new InGamePlayingData();
            data.SetMusicData(musics.List[0].id, quelm.Sound.SoundPath.GroupType.Forest, DifficultyType.Normal, InGameModeType.Normal, -1);
            return data;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // These three exception types count as "no sample available" and the callers fall
            // back: the pause panel to fixed names, the result panel to a blank InGamePlayingData.
            // Other exceptions pass through.
            return null;
        }
    }

    private static void FillSample(InGamePlayingData data)
    {
        data.CompleteScore = 240000;
        data.ClearScore = 150000;
        // Lies between the clear score of 150000 and the complete score of 240000, so the sample
        // is a cleared but incomplete run.
        data.Score = 187654;
        data.Calorie = 23.4567f;
        // Assigned one after another so that the Combo setter sees a rise to 287 and then a drop
        // to 15; a single assignment would lose the peak.
        foreach (int c in new[] { 120, 287, 15 }) data.Combo = c;
        var e = data.Evaluation;
        // The ratings are counted one call at a time: 290 great, 24 good and 3 missed make 317
        // notes.
        for (int i = 0; i < 290; i++) e.NormalNote.IncrGreat();
        for (int i = 0; i < 24; i++) e.NormalNote.IncrGood();
        for (int i = 0; i < 3; i++) e.NormalNote.IncrMiss();
        (e.Collisions.ObstacleAll, e.Collisions.ObstacleMiss) = (18, 1);
        (e.Collisions.GuardAll, e.Collisions.GuardMiss) = (8, 0);
        (e.Collisions.EnemyAttackAll, e.Collisions.EnemyAttackMiss) = (6, 2);
        e.RushHit.HitCount = 57;
        e.RushHit.RequiredCount = 40;
    }
}
