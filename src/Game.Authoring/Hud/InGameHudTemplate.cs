using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using static Game.Authoring.Hud.HudLayout;

namespace Game.Authoring.Hud;

/// <summary>
/// The in-game UI: the score board with its gauge, rating pop-ups and counter-attack views, hung about 3 m ahead
/// of the player above the lanes; the pause and result panels about 2 m ahead at eye height; the flying score
/// numbers' templates. Positions are in the player's space (eye height 1.5 m, looking along +z).
/// </summary>
public static class InGameHudTemplate
{
    /// <summary>Asset key of the in-game UI template.</summary>
    public const string Key = "UIInGameController";

    public static readonly Vector3 BoardPosition = new(0f, 2.75f, 3.5f);
    public const float BoardMetresPerPixel = 0.0022f;
    public static readonly Vector2 BoardSize = new(1500f, 330f);
    public static readonly Vector3 PausePosition = new(0f, 1.35f, 2.0f);
    public static readonly Vector3 ResultPosition = new(0f, 1.4f, 2.25f);

    /// <summary>The board's tilt towards the eye, which sits below it.</summary>
    public static readonly Quaternion BoardTilt = Engine.Rotation.Euler(new Vector3(-12f, 0f, 0f));

    /// <summary>Where the score flights end on the board (the gauge's end), in metres from the board's centre.</summary>
    public static readonly Vector3 GaugeEndOnBoard = new Vector3(GaugeX + GaugeEndX, GaugeY, GaugeEndZ) * BoardMetresPerPixel;

    // The flights end on the gauge just right of the score's column: beside the score, not on it.
    private const float GaugeX = -20f, GaugeY = -55f, GaugeEndX = 250f, GaugeEndZ = -20f;

    /// <summary>The whole in-game UI with the board in it (the HUD demo scenes).</summary>
    public static readonly Template Template = new(Key, () => Build(withBoard: true));

    /// <summary>The in-game UI of a run: panels and score volumes; the run makes the board from <see cref="BoardTemplate"/>.</summary>
    public static readonly Template RunTemplate = new(Key, () => Build(withBoard: false));

    /// <summary>The score board alone, its <see cref="DisplayController"/> on the root, centred on its parent.</summary>
    public static readonly Template BoardTemplate = new("DisplayController", BuildBoard);
    public static readonly Template PauseTemplate = new("UIInGamePause", BuildPause);
    public static readonly Template ResultTemplate = new("UIInGameResult", BuildResult);

    /// <summary>The in-game UI under its asset key.</summary>
    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("hud");
        catalog.Add(Key, _ => RunTemplate);
        return catalog;
    }

    private static GameObject Build(bool withBoard)
    {
        var root = new GameObject("InGameUI");
        var controller = root.AddComponent<UIInGameController>();
        var input = root.AddComponent<UIInGameInputManager>();
        input.uiInGameController = controller;
        controller.uiInputManager = input;
        controller.pauseTemplate = PauseTemplate;
        controller.resultTemplate = ResultTemplate;
        var pauseRoot = new GameObject("PauseRoot");
        pauseRoot.Transform.SetParent(root.Transform, false);
        pauseRoot.Transform.LocalPosition = PausePosition;
        Player.EyeLevel.Follow(pauseRoot);
        controller.pauseRoot = pauseRoot.Transform;
        var resultRoot = new GameObject("ResultRoot");
        resultRoot.Transform.SetParent(root.Transform, false);
        resultRoot.Transform.LocalPosition = ResultPosition;
        Player.EyeLevel.Follow(resultRoot);
        controller.resultRoot = resultRoot.Transform;
        if (withBoard)
        {
            var board = BuildBoard();
            board.Transform.SetParent(root.Transform, false);
            board.Transform.LocalPosition = BoardPosition;
            board.Transform.LocalRotation = BoardTilt;
        }
        BuildScoreVolumes(root.Transform);
        return root;
    }

    private static GameObject BuildBoard()
    {
        var canvas = Canvas("ScoreBoard", null, BoardSize, BoardMetresPerPixel, Vector3.Zero);
        var board = canvas.AddComponent<DisplayController>();
        var t = canvas.Transform;
        Framed(t, "Plate", 0, 30, 1500, 270, PanelColor, EdgeColor, 3f);

        // Four columns: time, score (wide, in the middle), combo, calories.
        Label(t, "TimerCaption", -560, 120, 300, 44, Str(StringDatabase.IDs.FitnessStatus_Time, "Play time"), 36, color: Dim);
        board.timerText = Label(t, "Timer", -560, 50, 300, 90, "00:00", 72);
        Label(t, "ScoreCaption", -130, 120, 520, 44, Str(StringDatabase.IDs.Score, "Score"), 36, color: Dim);
        board.scoreText = Label(t, "Score", -130, 50, 520, 100, "0", 92);
        board.scoreText.GlowColor = new Color(1f, 0.85f, 0.3f);
        board.scoreGlowStrength = 1f;
        Label(t, "ComboCaption", 270, 120, 240, 44, "COMBO", 36, color: Dim);
        board.comboText = Label(t, "Combo", 270, 50, 240, 90, "0", 72);
        Label(t, "KcalCaption", 560, 120, 300, 44, Str(StringDatabase.IDs.FitnessStatus_Calories, "Calories") + " (kcal)", 36, color: Dim);
        board.kcalText = Label(t, "Kcal", 560, 50, 300, 90, "0", 72);
        foreach (var label in new[] { board.timerText, board.scoreText, board.comboText, board.kcalText })
        {
            label.OutlineWidth = 0.06f;
            label.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        }

        // The gauge along the bottom: fill to the clear score, the clear mark at its end.
        var gauge = Node(t, "Gauge", GaugeX, GaugeY, 1380, 56);
        var gaugeView = gauge.AddComponent<ScoreGageView>();
        Panel(gauge.Transform, "Track", 0, 0, 1380, 56, new Color(0.12f, 0.16f, 0.26f, 0.95f));
        var fill = Panel(gauge.Transform, "Fill", 0, 0, 1370, 46, Cyan);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        gaugeView.fillImage = fill;
        // The clear mark at the gauge's end, inside the board: a gold bar and a label large enough to read on the track.
        var clear = Node(gauge.Transform, "Clear", 560, 0, 260, 56);
        Panel(clear.Transform, "Mark", 118, 0, 14, 70, Gold);
        var clearText = Label(clear.Transform, "ClearText", -10, 0, 220, 56, "CLEAR", 46, TextAnchor.MiddleRight, Gold);
        clearText.OutlineWidth = 0.12f;
        clearText.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        clear.SetActive(false);
        gaugeView.clearRoot = clear;
        var gaugeController = gauge.AddComponent<ScoreGageViewController>();
        gaugeController.view = gaugeView;
        board.scoreGageViewController = gaugeController;
        var end = Node(gauge.Transform, "GaugeEnd", GaugeEndX, 0, 1, 1);
        end.Transform.LocalPosition = new Vector3(GaugeEndX, 0f, GaugeEndZ);

        // Rating pop-ups rise above the board's middle.
        var ratings = Node(t, "Ratings", -130, 250, 600, 160);
        var ratingView = ratings.AddComponent<UIInGameEvaluateView>();
        var evaluate = ratings.AddComponent<UIInGameEvaluateController>();
        evaluate.view = ratingView;
        evaluate.itemTemplate = RatingItem;
        evaluate.itemRoot = ratings.Transform;
        board.evaluateController = evaluate;

        // Counter-attack views hang below the board.
        var special = Node(t, "SpecialRoot", 0, -200, 800, 200);
        board.specialRoot = special.Transform;
        var progress = Node(special.Transform, "SpecialProgress", 0, 0, 800, 150);
        Framed(progress.Transform, "Plate", 0, 0, 800, 150, PanelColor, Gold, 3f);
        var progressView = progress.AddComponent<SpecialProgressView>();
        progressView.timer = Label(progress.Transform, "Timer", 0, 30, 760, 70, "0.000", 60, color: Gold);
        progressView.slider = Bar(progress.Transform, "Hits", 0, -40, 700, 30, Gold);
        var progressController = progress.AddComponent<SpecialProgressViewController>();
        progressController.view = progressView;
        board.specialProgressController = progressController;
        var result = Node(special.Transform, "SpecialResult", 0, 0, 800, 150);
        var resultView = result.AddComponent<SpecialResultView>();
        resultView.hit = Label(result.Transform, "Hit", 0, 0, 800, 150, " HIT!", 110, color: Gold);
        resultView.hit.OutlineWidth = 0.08f;
        resultView.hit.OutlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        var resultController = result.AddComponent<SpecialResultViewController>();
        resultController.view = resultView;
        board.specialResultController = resultController;

        board.dangerController = BuildDanger(t);
        return canvas;
    }

    /// <summary>Where the danger warning shows, in the board's pixels: under its middle, over the lanes.</summary>
    public static readonly Vector2 DangerOnBoard = new(0f, -330f);

    // Red sparks in a column (a vertical slash, moved to its side) or a bar (a horizontal one) below the board,
    // in metres: the node undoes the board's pixel scale.
    private static DangerController BuildDanger(Transform board)
    {
        var node = new GameObject("Danger");
        node.Transform.SetParent(board, false);
        node.Transform.LocalPosition = new Vector3(DangerOnBoard.X, DangerOnBoard.Y, -20f);
        node.Transform.LocalScale = new Vector3(1f / BoardMetresPerPixel);
        var danger = node.AddComponent<DangerController>();
        danger.particles = [null, DangerSparks(node.Transform, "Vertical", new Vector3(0.12f, 1.4f, 0.05f)), DangerSparks(node.Transform, "Horizontal", new Vector3(2.6f, 0.12f, 0.05f))];
        return danger;
    }

    private static ParticleSystem DangerSparks(Transform parent, string name, Vector3 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 120f * MathF.Max(box.X, box.Y); // the same density along a column and a bar
        ps.StartLifetime = new MinMaxFloat(0.35f, 0.6f);
        ps.StartSpeed = new MinMaxFloat(0.05f, 0.25f);
        ps.StartSize = new MinMaxFloat(0.07f, 0.16f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.15f, 0.1f, 0.95f), new Color(1f, 0.55f, 0.2f, 0.9f));
        ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.2f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.Shape = ParticleShapeType.Box;
        ps.ShapeBoxSize = box;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.MaxParticles = 200;
        return ps;
    }


    /// <summary>A non-interactive bar (a slider whose fill stretches with its value).</summary>
    private static Slider Bar(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var track = Panel(parent, name, x, y, w, h, new Color(0.12f, 0.16f, 0.26f, 0.95f));
        var fillArea = Node(track.Transform, "FillArea", 0, 0, w - 8, h - 8);
        var fill = Panel(fillArea.Transform, "Fill", 0, 0, 0, 0, color);
        var rt = fill.RectTransform;
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = Transition.None;
        slider.FillRect = rt;
        slider.Value = 0f;
        return slider;
    }

    private static readonly Template RatingItem = new("RatingItem", () =>
    {
        var go = new GameObject("RatingItem");
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(380f, 120f);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(1f, 1f, 1f, 0f);
        go.AddComponent<UIInGameEvaluateItemView>().targetImage = image;
        return go;
    });

    // The volumes a flying number starts in and whose control points rise straight ahead; read for their bounds only.
    internal static void BuildScoreVolumes(Transform parent)
    {
        var volumes = new GameObject("ScoreVolumes");
        volumes.Transform.SetParent(parent, false);
        volumes.SetActive(false);
        Volume(volumes.Transform, "ScoreInRange", new Vector3(0f, 1.4f, 1.2f), new Vector3(3.2f, 2.2f, 1.6f));
        Volume(volumes.Transform, "ScoreOutRange", new Vector3(0f, 1.4f, 0.5f), new Vector3(1.2f, 1.6f, 1.0f));
    }

    private static void Volume(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
    }

    /// <summary>
    /// The flying score number of pool type <typeparamref name="T"/> for the in-game UI <paramref name="inGameUi"/>:
    /// it starts in that UI's volumes and ends at its gauge.
    /// </summary>
    public static Template ScoreNumberTemplate<T>(GameObject inGameUi) where T : ScoreAddController, new()
    {
        var end = Find(inGameUi.Transform, "GaugeEnd");
        var inRange = Find(inGameUi.Transform, "ScoreInRange")?.GameObject.GetComponent<BoxCollider>();
        var outRange = Find(inGameUi.Transform, "ScoreOutRange")?.GameObject.GetComponent<BoxCollider>();
        return new Template(typeof(T).Name, () =>
        {
            var go = new GameObject(typeof(T).Name);
            var pop = go.AddComponent<T>();
            pop.m_numberTemplate = ScoreNumber;
            pop.m_moveEndPoint = end;
            pop.m_rangeEditIn_collider = inRange;
            pop.m_rangeEditOut_collider = outRange;
            pop.m_animCurveMoveSpeed = Engine.AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            pop.trailRenderer = ScoreTrail(go);
            go.SetActive(false);
            return go;
        });
    }

    /// <summary>The gold streak a flying number draws behind it, tapering and fading towards its tail.</summary>
    private static TrailRenderer ScoreTrail(GameObject pop)
    {
        var trail = pop.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.MinVertexDistance = 0.02f;
        trail.WidthMultiplier = 0.08f;
        trail.WidthCurve = Engine.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        trail.ColorGradient = new Gradient((0f, new Color(1f, 0.9f, 0.45f, 0.9f)), (0.6f, new Color(1f, 0.6f, 0.15f, 0.45f)), (1f, new Color(1f, 0.45f, 0.1f, 0f)));
        return trail;
    }

    /// <summary>The number a pop-up shows (a small canvas of its own, scaled by the pop-up's number size).</summary>
    public static readonly Template ScoreNumber = new("ScoreNumber", () =>
    {
        var go = Canvas("ScoreNumber", null, new Vector2(320f, 110f), 0.0003f, Vector3.Zero, 20);
        var label = Label(go.Transform, "Text", 0, 0, 320, 110, "0", 84);
        label.OutlineWidth = 0.1f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
        go.AddComponent<StringController>().textLabel = label;
        return go;
    });

    private static Transform? Find(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    private static GameObject BuildPause()
    {
        var canvas = Canvas("PausePanel", null, new Vector2(1000f, 660f), 0.0019f, Vector3.Zero, 30);
        var t = canvas.Transform;
        var view = canvas.AddComponent<UIInGamePauseView>();
        Framed(t, "Plate", 0, 0, 1000, 660, PanelColor, EdgeColor, 5f);
        Label(t, "Title", 0, 250, 900, 90, Str(StringDatabase.IDs.Pause, "Pause"), 72);
        Panel(t, "Rule", 0, 195, 860, 4, EdgeColor);
        view.musicNameText = Label(t, "Music", 0, 125, 900, 70, "", 50);
        view.difficultyNameText = Label(t, "Difficulty", 0, 60, 900, 56, "", 38, color: Gold);
        view.returnButton = Button(t, "Return", 0, -75, 560, 96, Str(StringDatabase.IDs.Resume, "Resume"), new Color(0.16f, 0.55f, 0.95f));
        view.retryButton = Button(t, "Retry", -150, -205, 260, 90, Str(StringDatabase.IDs.Retry, "Retry"), new Color(0.25f, 0.3f, 0.45f));
        view.homeButton = Button(t, "Home", 150, -205, 260, 90, Str(StringDatabase.IDs.Leave, "Leave"), new Color(0.55f, 0.22f, 0.3f));
        canvas.AddComponent<UIInGamePauseController>().view = view;
        return canvas;
    }

    private static GameObject BuildResult()
    {
        var canvas = Canvas("ResultPanel", null, new Vector2(1300f, 920f), 0.0017f, Vector3.Zero, 30);
        var t = canvas.Transform;
        var view = canvas.AddComponent<UIInGameResultView>();
        view.canvas = canvas.GetComponent<Canvas>();
        Framed(t, "Plate", 0, 0, 1300, 920, PanelColor, EdgeColor, 5f);
        Label(t, "Title", 0, 385, 1000, 90, Str(StringDatabase.IDs.Result, "Result"), 72);
        Panel(t, "Rule", 0, 330, 1180, 4, EdgeColor);

        // Score and rating, large, at the top.
        var scoreMark = Label(t, "ScoreMark", -250, 280, 600, 50, Str(StringDatabase.IDs.Score, "Score"), 36, color: Dim);
        var highMark = Label(t, "HighScoreMark", -250, 280, 600, 50, Str(StringDatabase.IDs.HighScore, "High score") + "!", 38, color: Gold);
        view.scoreObj = scoreMark.GameObject;
        view.highScoreObj = highMark.GameObject;
        view.scoreText = Label(t, "Score", -250, 195, 600, 120, "0", 110);
        Label(t, "RatingCaption", 380, 280, 300, 50, Str(StringDatabase.IDs.Result_Rating, "Rating"), 36, color: Dim);
        view.ratingText = Label(t, "Rating", 380, 185, 300, 140, "C", 140, color: Gold);
        view.ratingText.OutlineWidth = 0.06f;
        view.ratingText.OutlineColor = new Color(0.35f, 0.2f, 0f, 0.9f);
        var perfect = Panel(t, "Perfect", -390, 105, 300, 54, new Color(0.95f, 0.75f, 0.15f, 0.95f));
        Label(perfect.Transform, "Text", 0, 0, 290, 54, "PERFECT", 34, color: new Color(0.2f, 0.1f, 0f));
        view.perfectObj = perfect.GameObject;
        var fullCombo = Panel(t, "FullCombo", -70, 105, 300, 54, new Color(0.2f, 0.75f, 1f, 0.95f));
        Label(fullCombo.Transform, "Text", 0, 0, 290, 54, "FULL COMBO", 34, color: new Color(0f, 0.1f, 0.2f));
        view.fullComboObj = fullCombo.GameObject;

        // Two columns of figures.
        float y0 = 30, step = 62;
        // A caption on the left of the column, its figure right-aligned at the column's end.
        Text Row(float x, int i, string caption, string name)
        {
            Label(t, name + "Caption", x + 170, y0 - i * step, 340, 56, caption, 34, TextAnchor.MiddleLeft, Dim);
            return Label(t, name, x + 420, y0 - i * step, 160, 56, "0", 42, TextAnchor.MiddleRight);
        }
        view.maxComboText = Row(-590, 0, Str(StringDatabase.IDs.Result_MaxCombo, "Max combo"), "MaxCombo");
        view.caloriesText = Row(-590, 1, Str(StringDatabase.IDs.Result_Calories, "Calories") + " (kcal)", "Calories");
        view.rushHitText = Row(-590, 2, "Counter-attack hits", "RushHit");
        view.obstacleText = Row(-590, 3, "Obstacles", "Obstacle");
        view.guardText = Row(-590, 4, "Guard", "Guard");
        view.enemyText = Row(-590, 5, "Enemy attacks", "Enemy");
        Label(t, "NotesCaption", 310, y0, 500, 56, Str(StringDatabase.IDs.Result_NoteDetail, "Details"), 36, color: Dim);
        view.noteAllText = Row(60, 1, "Notes", "NoteAll");
        view.noteGreatText = Row(60, 2, "Great", "NoteGreat");
        view.noteGoodText = Row(60, 3, "Good", "NoteGood");
        view.noteMissText = Row(60, 4, "Miss", "NoteMiss");
        view.noteGreatText.Color = new Color(1f, 0.85f, 0.3f);
        view.noteGoodText.Color = new Color(0.45f, 0.95f, 0.65f);
        view.noteMissText.Color = new Color(1f, 0.5f, 0.5f);

        view.retryButton = Button(t, "Retry", -200, -380, 340, 96, Str(StringDatabase.IDs.Retry, "Retry"), new Color(0.16f, 0.55f, 0.95f));
        view.homeButton = Button(t, "Home", 200, -380, 340, 96, Str(StringDatabase.IDs.Leave, "Leave"), new Color(0.55f, 0.22f, 0.3f));
        canvas.AddComponent<UIInGameResultController>().view = view;
        return canvas;
    }
}
