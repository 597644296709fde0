/*
 * Sets up small scenes that play one counter-attack without a player or a stage. Register ties
 * four scene names to Build, which creates camera, light, enemy, managers and HUD and hands them
 * to a SpecialDemoDriver. The driver waits for its start delay, starts the counter-attack, then
 * feeds it timed actions from Update while moving the fists and head to match. Scores come back to
 * the driver as commands, because Start registers it as their receiver, and Book turns them into a
 * new total and a flying number.
 */
using System.Globalization;
using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Authoring.Hud;
using Game.Authoring.Player;
using Module;
using quelm.Sound;

namespace Game.Authoring.Special;

/// <summary>
/// Development scenes (reached with the App's --scene, listed nowhere else) playing one counter-attack in front
/// of the enemy with scripted fists and head: the punch rush to success and to failure, the squat and rolling,
/// with the HUD's counter-attack views and flying score numbers.
/// </summary>
public static class SpecialScenes
{
    public const string Rush = "SpecialRushDemo";
    public const string RushFail = "SpecialRushFailDemo";
    public const string Squat = "SpecialSquatDemo";
    public const string Rolling = "SpecialRollingDemo";

    /// <summary>The player's eye height in the scenes.</summary>
    public const float EyeHeight = 1.5f;

    /// <summary>
    /// The scene argument is ignored: type and outcome are fixed by the scene name. Rush is the one
    /// type registered with a failing variant.
    /// </summary>
    internal static void Register()
    {
        SceneManager.RegisterScene(Rush, _ => Build(SpecialType.PunchRush, fail: false));
        SceneManager.RegisterScene(RushFail, _ => Build(SpecialType.PunchRush, fail: true));
        SceneManager.RegisterScene(Squat, _ => Build(SpecialType.Squat, fail: false));
        SceneManager.RegisterScene(Rolling, _ => Build(SpecialType.Rolling, fail: false));
    }

    /// <summary>Builds the scene around one counter-attack; returns its driver.</summary>
    public static SpecialDemoDriver Build(SpecialType type, bool fail)
    {
        RenderSettings.AmbientSkyColor = new Color(0.45f, 0.5f, 0.65f);
        RenderSettings.AmbientEquatorColor = new Color(0.28f, 0.28f, 0.32f);
        RenderSettings.AmbientGroundColor = new Color(0.12f, 0.1f, 0.1f);
        RenderSettings.Fog = true;
        // Same colour as the camera's clear colour below, so distant geometry fades into the
        // background. Change the two together.
        RenderSettings.FogColor = new Color(0.08f, 0.1f, 0.18f);
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 45f;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, EyeHeight, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.08f, 0.1f, 0.18f);
        camera.FieldOfView = 70f;
        camera.FarClip = 100f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(new Vector3(50f, -30f, 0f));
        sun.AddComponent<Light>().Intensity = 0.8f;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, 0f, 15f);
        ground.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(30f, 50f, 4);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground") { Color = new Color(0.2f, 0.24f, 0.22f) };

        var enemy = Enemy.EnemyModels.Template(Enemy.EnemyModels.Looks[0]).Instantiate();
        enemy.Transform.Position = new Vector3(0f, 0f, SpecialTemplates.EnemyPoint.Z);
        enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        // The command manager and the data loader are created when no instance exists yet;
        // otherwise the existing one is used.
        if (CommandManager.Instance is null) new GameObject("CommandManager").AddComponent<CommandManager>();
        LocalizationUtil.Init();
        StringDatabase.SetLanguage(LocalizationUtil.GetCurrentLanguage());
        if (MasterDataLoader.Instance is null) MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        var ui = InGameHudTemplate.Template.Instantiate();

        var driver = new GameObject("SpecialDemo").AddComponent<SpecialDemoDriver>();
        // Start reads type and inGameUi to choose and fill the number pool, so they must be set
        // before it runs.
        driver.type = type;
        driver.fail = fail;
        driver.inGameUi = ui;
        driver.head = cam.Transform;
        // The remainder keeps the index inside the style list even when there are more types than
        // styles: with three styles, type value 4 takes style 1.
        var style = GauntletModels.Styles[(int)type % GauntletModels.Styles.Length];
        driver.leftFist = Fist(style, left: true, type);
        driver.rightFist = Fist(style, left: false, type);
        return driver;
    }

    /// <summary>A gauntlet with the counter-attack's glove effect on it.</summary>
    private static Transform Fist(GauntletModels.Style style, bool left, SpecialType type)
    {
        var fist = GauntletModels.Build(style, left);
        fist.Transform.Position = SpecialDemoDriver.Guard(left);
        var element = type switch
        {
            SpecialType.PunchRush => GloveEffects.Element.Fire,
            SpecialType.Squat => GloveEffects.Element.Thunder,
            _ => GloveEffects.Element.Wind,
        };
        var set = GloveEffects.Build("GloveEffect", element, style);
        // As a child of the fist, the effect follows the position Animate writes to the fist. It
        // is not played here; the driver does that in its first Update.
        set.Transform.SetParent(fist.Transform, false);
        var controller = set.GetComponent<PunchEffectController>()!;
        controller.Init(left);
        return fist.Transform;
    }
}

/// <summary>
/// Plays a demo scene's counter-attack: scripted punches, squats or arm circles at a steady pace (fewer than the
/// goal for a failure), and, standing in for the stage runner, the score numbers and the HUD's views.
/// </summary>
public sealed class SpecialDemoDriver : Behaviour, IRunnerGameAction, IRunnerGameDisplayControl
{
    public SpecialType type = SpecialType.PunchRush;
    public bool fail;
    public GameObject? inGameUi;
    public Transform? head;
    public Transform? leftFist;
    public Transform? rightFist;

    /// <summary>Seconds before the counter-attack starts.</summary>
    public float startDelay = 0.3f;

    private readonly InGamePlayingData _data = new();
    /// <summary>
    /// Pool of score numbers, filled in Start. A number counts as free while its object is
    /// inactive, so instances have to start inactive for Book to use them.
    /// </summary>
    private readonly List<ScoreAddController> _numbers = new();
    /// <summary>
    /// Null until the command manager reports ready; before that, no score command can reach this
    /// driver through it.
    /// </summary>
    private CommandInvoker? _invoker;
    private DisplayController? _board;
    private SpecialControllerBase? _controller;
    /// <summary>
    /// Seconds of play summed in Update; _nextAction and _moveStart are points on this same clock.
    /// </summary>
    private float _clock;
    private float _nextAction;
    private int _actions;
    private int _planned;
    private float _interval;
    private bool _left;
    private bool _glovesLit;
    /// <summary>
    /// Far enough in the past that Animate sees a finished move before the first action: at clock
    /// 0, 10 s over a 0.5 s move clamps to phase 1, the rest pose.
    /// </summary>
    private float _moveStart = -10f;
    private HandData.HandType _moveHand;

    /// <summary>The running counter-attack, once started.</summary>
    public SpecialControllerBase? Controller => _controller;

    /// <summary>The play the counter-attack books into.</summary>
    public InGamePlayingData Data => _data;

    /// <summary>Score numbers launched so far.</summary>
    public int Launched { get; private set; }

    public DisplayController? DisplayController => _board;

    /// <summary>Where a fist rests between moves.</summary>
    public static Vector3 Guard(bool left) => new(left ? -0.24f : 0.24f, SpecialScenes.EyeHeight - 0.3f, 0.6f);

    protected override void Start()
    {
        _board = inGameUi?.GetComponentInChildren<DisplayController>();
        _board?.EvaluateController?.Init(HudSprites.Atlas());
        // The callback does its work once the manager is available, so the code after it must not
        // count on _invoker being set.
        CommandManager.WhenReady(this, manager =>
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(SpecialRushAddScoreCommand), this);
            _invoker.RegisterReceiver(typeof(SpecialDuckAddScoreCommand), this);
            _invoker.RegisterReceiver(typeof(SpecialRollingAddScoreCommand), this);
            _invoker.RegisterReceiver(typeof(DisplayControlCommand), this);
        });
        if (inGameUi is not null)
        {
            var template = type switch
            {
                SpecialType.PunchRush => InGameHudTemplate.ScoreNumberTemplate<SpecialRushScoreAddController>(inGameUi),
                SpecialType.Squat => InGameHudTemplate.ScoreNumberTemplate<SpecialDuckScoreAddController>(inGameUi),
                _ => InGameHudTemplate.ScoreNumberTemplate<SpecialRollingScoreAddController>(inGameUi),
            };
            // The pool size caps how many numbers can be in flight at once; Book shows no number
            // for a score that finds none free.
            int count = type == SpecialType.PunchRush ? 40 : 10;
            for (int i = 0; i < count; i++) _numbers.Add(template.Instantiate().GetComponent<ScoreAddController>()!);
        }
        if (MasterDataLoader.Instance?.GetTable<StageMusicTable>() is { List.Count: > 0 } musics)
            // The tutorial's sound group keeps the demo's counts out of the save.
            _data.SetMusicData(musics.List[0].id, SoundPath.GroupType.Tutorial, DifficultyType.Easy, InGameModeType.Normal, -1);
        // The play starts at 8000 of 20000, so the gauge is first drawn at 40 percent of the clear
        // score.
        _data.ClearScore = 20000;
        _data.CompleteScore = 40000;
        _data.Score = 8000;
        _board?.ScoreGageViewController?.UpdateView(new ScoreGageViewController.IUpdate { Score = _data.Score, ClearScore = _data.ClearScore });
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (!_glovesLit)
        {
            // The glove sets gather their parts at their own start, so they are played from the first frame on.
            _glovesLit = true;
            foreach (var fist in new[] { leftFist, rightFist })
                fist?.GetComponentInChildren<PunchEffectController>()?.Play(0);
        }
        // The frame that calls Begin returns too, so actions and body movement start one frame
        // later at the earliest.
        if (_controller is null)
        {
            if (_clock >= startDelay) Begin();
            return;
        }
        // Acts while the controller is alive and waiting for input, and stops at the planned
        // count. At most one action is made per frame, and the next is timed from the current
        // clock, so a slow frame delays the remaining actions instead of bunching them.
        if (IsAlive(_controller) && _controller.ActionSeq == SpecialControllerBase.Seq.Wait && _actions < _planned && _clock >= _nextAction)
        {
            Act();
            _nextAction = _clock + _interval;
        }
        // Runs after Act, so a move begun in this frame starts at phase 0. It keeps running after
        // the last action, which lets that move finish.
        Animate();
    }

    protected override void OnDestroy()
    {
        // The invoker holds this driver as a receiver, so it is given up together with the driver.
        CommandManager.DeleteInvoker(ref _invoker);
    }

    private void Begin()
    {
        var key = type switch
        {
            SpecialType.PunchRush => SpecialTemplates.Rush(),
            SpecialType.Squat => SpecialTemplates.Squat(),
            _ => SpecialTemplates.Rolling(),
        };
        var go = key.Instantiate();
        _controller = go.GetComponent<SpecialControllerBase>()!;
        // The data class must match the prefab chosen above. Initialize comes before Play, and
        // ActionMax and actionTime are read after both.
        _controller.Initialize(type switch
        {
            SpecialType.PunchRush => new SpecialRushController.InitRushData(0f),
            SpecialType.Squat => new SpecialDuckController.InitDuckData(),
            _ => new SpecialRollingController.InitRollingData(0f),
        });
        _controller.Play(_data);
        int goal = Math.Max(1, _controller.ActionMax);
        // A goal of 10 plans 5 actions for a failure and 12 for a success. A failing goal of 1
        // plans 0, and Update then makes no action.
        _planned = fail ? goal / 2 : goal + 2;
        // Leave the start banner its time, and the tornadoes their flight before the end.
        float window = _controller.actionTime - 1.8f - (type == SpecialType.Rolling ? SpecialTemplates.TornadoHitTime : 0f);
        // The window is shared out evenly, with a lower limit. A rush with 10 s and 40 planned
        // actions has 8.2 s to fill, one action per 0.205 s; 100 actions would give 0.082 s and
        // are held at 0.12 s, so they outlast the window. A squat's limit also leaves room for its
        // charge time.
        _interval = MathF.Max(type == SpecialType.Squat ? SpecialTemplates.ChargeTime + 0.1f : 0.12f, window / _planned);
        // With the interval not at its limit, the last action falls 0.6 s plus one interval before
        // actionTime, counted from here; rolling ends earlier still by the tornado's flight.
        _nextAction = _clock + 1.2f;
    }

    private void Act()
    {
        _actions++;
        // Flipped before use, so the first action is made with the left hand and the hands then
        // alternate. Squats alternate too, but their data carries no hand.
        _left = !_left;
        var hand = _left ? HandData.HandType.left : HandData.HandType.right;
        _moveStart = _clock;
        _moveHand = hand;
        switch (_controller)
        {
            case SpecialRushController rush:
                var fist = (_left ? leftFist : rightFist)?.Position ?? Vector3.Zero;
                // The reported point lies 0.35 ahead of the fist's present position, near the 0.38
                // reach Animate gives the jab. The last vector's z cycles with the action count:
                // 0.018, 0.021, 0.015, then again.
                rush.Action(new SpecialRushController.ActionRushData(hand, fist + new Vector3(0f, 0f, 0.35f), new Vector3(0f, 0f, 0.015f + _actions % 3 * 0.003f), PunchController.PUNCH_LEN));
                break;
            case SpecialDuckController duck:
                // The y value alternates between 0.0035 on odd actions and 0.0025 on even ones.
                duck.Action(new SpecialDuckController.ActionDuckData(new Vector3(0f, 0.0025f + _actions % 2 * 0.001f, 0f), 0.0018f));
                break;
            case SpecialRollingController rolling:
                rolling.Action(new SpecialRollingController.ActionRollingData(hand, StageType.Forest, new Vector3(0.02f, 0.02f, 0f), 0.02f));
                break;
        }
    }

    /// <summary>The scripted body: a jab, a squat and rise, or an arm circle, following each action.</summary>
    private void Animate()
    {
        float t = _clock - _moveStart;
        float length = type switch { SpecialType.PunchRush => 0.22f, SpecialType.Squat => 0.5f, _ => 0.45f };
        float phase = Math.Clamp(t / length, 0f, 1f);
        // Rises from 0 to 1 at half the move and falls back to 0, so a move leaves and rejoins the
        // rest pose without a jump. For a jab of 0.22 s the peak comes at 0.11 s.
        float wave = MathF.Sin(phase * MathF.PI);
        foreach (bool left in new[] { true, false })
        {
            var fist = left ? leftFist : rightFist;
            if (fist is null) continue;
            var rest = Guard(left);
            // True for the hand of the latest action until its move ends; the other fist is placed
            // at its guard position.
            bool moving = (left ? HandData.HandType.left : HandData.HandType.right) == _moveHand && phase < 1f;
            var p = rest;
            if (type == SpecialType.PunchRush && moving) p += new Vector3(left ? 0.08f : -0.08f, 0.06f, 0.38f) * wave;
            if (type == SpecialType.Rolling && moving)
            {
                // One full turn over the move, starting and ending at the guard. At a quarter turn
                // the fist is 0.18 outward and 0.16 up, at half a turn 0.32 up and 0.1 forward.
                float a = phase * MathF.Tau;
                p += new Vector3((left ? -1f : 1f) * MathF.Sin(a) * 0.18f, (1f - MathF.Cos(a)) * 0.16f, 0.1f * wave);
            }
            // Both fists sink by the same amount as the head below, so they stay level with the
            // body: at the lowest point the fists are at 0.75 and the head at 1.05.
            if (type == SpecialType.Squat) p.Y -= 0.45f * (phase < 1f ? wave : 0f);
            fist.Position = p;
        }
        if (head is not null && type == SpecialType.Squat)
            head.Position = new Vector3(0f, SpecialScenes.EyeHeight - 0.45f * (phase < 1f ? wave : 0f), 0f);
    }

    // ---- standing in for the stage runner ----------------------------------------------------------

    public void OnSpecialStart() { }

    /// <summary>
    /// The three score commands differ in type but share Book. Their position is not used; numbers
    /// start from a fixed point before the player.
    /// </summary>
    public void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force) => Book(score, force);

    public void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force) => Book(score, force);

    public void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force) => Book(score, force);

    private void Book(int score, Vector3 force)
    {
        // Added first, so the score text and the flying number both carry the new total.
        _data.Score += score;
        _board?.UpdateView(new DisplayController.UpdateParam { Score = new(_data.Score.ToString("#,0", CultureInfo.InvariantCulture)) });
        foreach (var number in _numbers)
        {
            // Takes the first free number and stops after one. When the whole pool is busy the
            // score still counts, but nothing is launched and Launched stays the same.
            if (number.GameObject.ActiveSelf) continue;
            number.UpdateView(new ScoreAddController.IUpdate
            {
                m_numberParam = new StringController.IUpdate { m_str = score.ToString(CultureInfo.InvariantCulture), m_color = Color.White },
                m_position = Transform.Position + new Vector3(0f, SpecialScenes.EyeHeight - 0.2f, 0.9f),
                m_force = force,
                m_scale = 1f,
                Difficulty = _data.Difficulty,
                Score = _data.Score,
                ClearScore = _data.ClearScore,
                PerfectScore = _data.CompleteScore,
            });
            Launched++;
            break;
        }
    }

    /// <summary>
    /// The note handlers from here on do nothing: Start registers the driver for the three score
    /// commands and the display command, and the demo spawns no notes.
    /// </summary>
    public void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem) { }

    public void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect) { }

    public void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data) { }

    public void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation) { }

    public void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data) { }

    public void OnHitNoteGuardExit() { }

    public void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data) { }

    public void OnHitNoteAttackExit() { }

    public void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data) { }

    public void OnHitNoteObstacleExit() { }
}
