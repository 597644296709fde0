using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Utility;

/// <summary>The run's HUD score board, as the stage runner and its commands reach it.</summary>
public partial interface IRunnerGameDisplayControl
{
    DisplayController? DisplayController { get; }
}

/// <summary>
/// The HUD score board: timer, score, combo and calories, with the score gauge, the rating pop-ups and the
/// counter-attack views below it. It only shows what the runners give it.
/// </summary>
public sealed class DisplayController : Behaviour
{
    /// <summary>Name of the score label's glow parameter.</summary>
    public const string GlowOuterProperty = "_GlowOuter";

    public struct InitParam
    {
        /// <summary>Added to the local height of the counter-attack root.</summary>
        public float SpecialHeightOffset;
    }

    public struct UpdateParam
    {
        /// <summary>One label's new text; a null param leaves the label unchanged.</summary>
        public sealed class Param
        {
            public Param() { }

            public Param(string str, bool isAnim = false)
            {
                Str = str;
                IsAnim = isAnim;
            }

            public string Str = "";
            public bool IsAnim;
        }

        public Param? Timer;
        public Param? Score;
        public Param? Combo;
        public Param? Kcal;
        public DangerController.IUpdate? DangerParam;
    }

    public Text? timerText;
    public Text? scoreText;
    public Text? comboText;
    public Text? kcalText;
    public Transform? specialRoot;
    public ScoreGageViewController? scoreGageViewController;
    public SpecialProgressViewController? specialProgressController;
    public SpecialResultViewController? specialResultController;
    public UIInGameEvaluateController? evaluateController;
    /// <summary>The danger warning that a <see cref="UpdateParam.DangerParam"/> shows or hides.</summary>
    public DangerController? dangerController;

    /// <summary>The score label's rendering material; its glow parameter drives the label's glow.</summary>
    public Material scoreMaterial = new("ScoreText");
    /// <summary>Glow strength of the score label at full glow.</summary>
    public float scoreGlowStrength = 1f;

    public Tween? tweenScoreGlowOuter;
    public Tween? tweenScoreColor;
    public Tween? tweenComboScale;

    public string Timer => timerText?.Value ?? "";
    public string Score => scoreText?.Value ?? "";
    public string Combo => comboText?.Value ?? "";
    public string Kcal => kcalText?.Value ?? "";
    public Color TimerColor => timerText?.Color ?? Color.White;
    public Color ScoreColor => scoreText?.Color ?? Color.White;
    public Color ComboColor => comboText?.Color ?? Color.White;
    public Color KcalColor => kcalText?.Color ?? Color.White;
    public ScoreGageViewController? ScoreGageViewController => scoreGageViewController;
    public SpecialProgressViewController? SpecialProgressViewController => specialProgressController;
    public SpecialResultViewController? SpecialResultViewController => specialResultController;
    public UIInGameEvaluateController? EvaluateController => evaluateController;

    protected override void Awake()
    {
        specialProgressController?.GameObject.SetActive(false);
        specialResultController?.GameObject.SetActive(false);
        scoreMaterial.SetFloat(GlowOuterProperty, 0f);
    }

    protected override void LateUpdate()
    {
        if (scoreText is not null) scoreText.GlowStrength = scoreMaterial.GetFloat(GlowOuterProperty) * scoreGlowStrength;
    }

    protected override void OnDestroy()
    {
        tweenScoreGlowOuter?.Kill();
        tweenScoreGlowOuter = null;
        tweenScoreColor?.Kill();
        tweenScoreColor = null;
        tweenComboScale?.Kill();
        tweenComboScale = null;
    }

    /// <summary>Raises the counter-attack root by the runner's height correction.</summary>
    public void Initialize(InitParam param)
    {
        if (specialRoot is null) return;
        var p = specialRoot.LocalPosition;
        specialRoot.LocalPosition = new Vector3(p.X, p.Y + param.SpecialHeightOffset, p.Z);
    }

    /// <summary>Shows the given texts (the score and combo pulse when asked) and the given danger warning.</summary>
    public void UpdateView(UpdateParam param)
    {
        if (param.DangerParam is { } danger) dangerController?.UpdateView(danger);
        if (param.Timer is { } timer && timerText is not null) timerText.Value = timer.Str;
        if (param.Score is { } score && scoreText is not null)
        {
            scoreText.Value = score.Str;
            if (score.IsAnim)
            {
                tweenScoreGlowOuter = UIAnimationUtility.ShaderFloatParamIteration01(scoreMaterial, GlowOuterProperty, 0.5f, t => tweenScoreGlowOuter = t);
                var label = scoreText;
                var c = label.Color;
                tweenScoreColor = UIAnimationUtility.FloatParamIteration01(null, () => label.Color.B, v => label.Color = new Color(c.R, c.G, 1f - v, c.A), 0.5f, t => tweenScoreColor = t);
            }
        }
        if (param.Kcal is { } kcal && kcalText is not null) kcalText.Value = kcal.Str;
        if (param.Combo is { } combo && comboText is not null)
        {
            comboText.Value = combo.Str;
            if (combo.IsAnim)
                tweenComboScale = UIAnimationUtility.ScaleIteration(comboText.Transform, comboText.Transform.LocalScale * 2f, 0.2f, t => tweenComboScale = t);
        }
    }
}
