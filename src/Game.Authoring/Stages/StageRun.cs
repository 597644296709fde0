using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Authoring.Hud;

namespace Game.Authoring.Stages;

/// <summary>
/// The run's part of a stage scene: the scene controller with its runner template, and the scene objects the runner
/// is given (note timing, note ease, calorie counter and the places of the enemy, board, UI and effects).
/// Positions are in the player's space: feet at the origin, looking along +z.
/// </summary>
internal static class StageRun
{
    /// <summary>Seconds a note flies from its lane's start to its end.</summary>
    internal const float LeadTime = 2f;

    /// <summary>Seconds an enemy slash flies to the player.</summary>
    internal const float EnemyAttackOffset = 0.25f;

    internal static readonly Vector3 StartEffectPosition = new(0f, 1.9f, 3.2f);
    internal static readonly Vector3 EndEffectPosition = new(0f, 1.8f, 6f);
    internal static readonly Vector3 DodgeAttacksPosition = new(0f, Player.EyeLevel.BuiltEyeHeight, 1.1f);

    internal const string SceneControllerName = "SceneController";
    internal const string RunnerName = "RunnerGame";

    /// <summary>Adds the scene controller whose runner template carries <typeparamref name="TRunner"/> and the objects it refers to.</summary>
    internal static SceneController Install<TRunner>(StageKit k, StageType stage) where TRunner : RunnerGame, new()
    {
        var status = k.Group("StatusHolder").AddComponent<StatusHolder>();
        status.m_MoveEase = Ease.Linear;
        status.m_ScaleEase = Ease.OutQuad;

        var timer = k.Group("TimeController").AddComponent<TimeController>();
        timer.m_Offset = LeadTime;
        timer.m_enemyAttackOffset = EnemyAttackOffset;

        var calory = k.Group("CaloryController").AddComponent<CaloryController>();

        var enemyRoot = k.Group("EnemyRoot", null, StageKit.EnemyPosition).Transform;
        var displayRoot = k.Group("DisplayRoot", null, InGameHudTemplate.BoardPosition).Transform;
        displayRoot.LocalRotation = InGameHudTemplate.BoardTilt;
        var uiRoot = k.Group("UIRoot").Transform;
        var specialRoot = k.Group("SpecialRoot").Transform;
        var startEffectRoot = k.Group("StartEffectRoot", null, StartEffectPosition).Transform;
        var endEffectRoot = k.Group("EndEffectRoot", null, EndEffectPosition).Transform;
        var dodgeRoot = k.Group("DodgeAttacksRoot", null, DodgeAttacksPosition).Transform;
        Player.EyeLevel.Follow(dodgeRoot.GameObject);

        // Where the score numbers fly from and to: the volumes of the UI and the end of the board's gauge.
        var scoreTargets = k.Group("ScoreTargets");
        InGameHudTemplate.BuildScoreVolumes(scoreTargets.Transform);
        var gaugeEnd = k.Group("GaugeEnd", scoreTargets.Transform);
        gaugeEnd.Transform.Position = displayRoot.Position + Vector3.Transform(InGameHudTemplate.GaugeEndOnBoard, displayRoot.Rotation);

        var startTimeline = StageEffects.CountdownTimeline("StartEffectTimeline");
        var pauseTimeline = StageEffects.CountdownTimeline("PauseEffectTimeline");
        var enemyTemplate = StageKit.EnemyTemplate(stage);
        var noteHolder = Notes.NoteTemplates.Holder();
        var scoreAdd = InGameHudTemplate.ScoreNumberTemplate<ScoreAddController>(scoreTargets);
        var rushScoreAdd = InGameHudTemplate.ScoreNumberTemplate<SpecialRushScoreAddController>(scoreTargets);
        var duckScoreAdd = InGameHudTemplate.ScoreNumberTemplate<SpecialDuckScoreAddController>(scoreTargets);
        var rollingScoreAdd = InGameHudTemplate.ScoreNumberTemplate<SpecialRollingScoreAddController>(scoreTargets);
        var startEffect = StageEffects.StartEffect(startTimeline, pauseTimeline);
        var winEffect = StageEffects.WinEffect();
        var loseEffect = StageEffects.LoseEffect();
        var dodgeAttacks = StageEffects.DodgeAttacks();

        var runnerTemplate = new Template(RunnerName, () =>
        {
            var go = new GameObject(RunnerName);
            var runner = go.AddComponent<TRunner>();
            runner.currentStageType = stage;
            runner.timelineObjectName = StageKit.DirectorName;
            runner.m_timerController = timer;
            runner.m_noteHolderTemplate = noteHolder;
            runner.m_enemyTemplate = enemyTemplate;
            runner.m_enemyRoot = enemyRoot;
            runner.m_displayTemplate = InGameHudTemplate.BoardTemplate;
            runner.m_displayRoot = displayRoot;
            runner.m_scoreAddTemplate = scoreAdd;
            runner.specialRushScoreAddTemplate = rushScoreAdd;
            runner.specialDuckScoreAddTemplate = duckScoreAdd;
            runner.specialRollingScoreAddTemplate = rollingScoreAdd;
            runner.specialRoot = specialRoot;
            runner.UIRoot = uiRoot;
            runner.caloryController = calory;
            runner.startEffectTemplate = startEffect;
            runner.startEffectRoot = startEffectRoot;
            runner.startEffectTimeline = startTimeline;
            runner.pauseEffectTimeline = pauseTimeline;
            runner.winEffectTemplate = winEffect;
            runner.loseEffectTemplate = loseEffect;
            runner.endEffectRoot = endEffectRoot;
            runner.dodgeAttacksTemplate = dodgeAttacks;
            runner.dodgeAttacksRoot = dodgeRoot;
            return go;
        });

        var controller = k.Group(SceneControllerName).AddComponent<SceneController>();
        controller.m_runnerTemplate = runnerTemplate;
        return controller;
    }
}
