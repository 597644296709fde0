using System.Numerics;
using Engine;
using Engine.XR;
using Game.Tutorial;

/// <summary>
/// The autoplay's part in a tutorial: while a lesson's slides are open it presses the trigger, a slide at a time,
/// and while the lesson asks for a practice it performs the move (the punch or arrow punch at the parked note, the
/// guard, the duck or the sidestep) on a clock of its own, since the run's music clock stands still meanwhile.
/// </summary>
public sealed class TutorialAutoplay : Behaviour
{
    /// <summary>Seconds between two trigger presses: long enough for a slide to show and for the closing to end.</summary>
    public const float PressInterval = 0.6f;

    /// <summary>Seconds from a practice's start (or a failed try) to the move landing.</summary>
    public const float MoveLead = 0.6f;

    /// <summary>Seconds a guard, duck or sidestep is held; a try not done by then is made again.</summary>
    public const float MoveHold = 1.5f;

    private readonly PracticeSource _practice = new();
    private float _nextPress;
    private bool _pressed;
    private XRHand _pressedHand;

    /// <summary>The run's autoplay, whose driver and chart this borrows.</summary>
    public RunnerAutoplay? autoplay;

    /// <summary>Trigger presses made so far.</summary>
    public int PressCount { get; private set; }

    /// <summary>Practice moves made so far.</summary>
    public int MoveCount { get; private set; }

    /// <summary>The practice's actions as the driver reads them.</summary>
    public IAutoplaySource PracticeActions => _practice;

    protected override void Update()
    {
        var rig = XRRig.Current;
        if (rig is null || autoplay is null) return;
        if (_pressed)
        {
            rig.SetButton(_pressedHand, XRButton.Trigger, false);
            _pressed = false;
        }
        var tutorial = autoplay.Runner as RunnerGameTutorial;
        if (tutorial is null || !IsAlive(tutorial))
        {
            Release();
            return;
        }
        float now = Time.UnscaledTime;
        if (tutorial.IsExplanationOpen)
        {
            if (now >= _nextPress)
            {
                _pressedHand = rig.DominantHand;
                rig.SetButton(_pressedHand, XRButton.Trigger, true);
                _pressed = true;
                _nextPress = now + PressInterval;
                PressCount++;
            }
        }
        else
        {
            // The first slide is looked at for a moment too.
            _nextPress = MathF.Max(_nextPress, now + PressInterval * 0.5f);
        }

        if (tutorial.IsPractising && tutorial.PractisedNote is { } note)
        {
            double t = Time.TimeSinceStart;
            if (!ReferenceEquals(autoplay.Driver.Source, _practice) || t > _practice.RetryAt)
            {
                _practice.Plan(note, rig, tutorial, t + MoveLead);
                autoplay.Driver.Source = _practice;
                MoveCount++;
            }
        }
        else
        {
            Release();
        }
    }

    // Back to the chart once the practice is over.
    private void Release()
    {
        if (autoplay is not null && ReferenceEquals(autoplay.Driver.Source, _practice)) autoplay.Driver.Source = autoplay.Source;
    }

    protected override void OnDestroy() => Release();

    /// <summary>One practice move, timed on the game's clock.</summary>
    private sealed class PracticeSource : IAutoplaySource
    {
        private readonly List<AutoplayAction> _actions = new(1);

        public IReadOnlyList<AutoplayAction> Actions => _actions;

        public int Revision { get; private set; }

        /// <summary>When the move, not having ended the practice, is made again.</summary>
        public double RetryAt { get; private set; } = double.PositiveInfinity;

        public bool TryGetTime(out double time)
        {
            time = Time.TimeSinceStart;
            return true;
        }

        public void Plan(NoteData note, XRRig rig, RunnerGameTutorial tutorial, double at)
        {
            _actions.Clear();
            var end = rig.Lanes.GetEndPoint(note.Lane);
            var practice = TutorialUtility.PracticeOf(note.Types, note.Kind);
            AutoplayAction? action = practice switch
            {
                TutorialUtility.Practice.Duck => new AutoplayAction(at, AutoplayActionKind.Duck, end, Duration: MoveHold),
                TutorialUtility.Practice.Guard => new AutoplayAction(at, AutoplayActionKind.Guard, end, Duration: MoveHold),
                // The sidestep goes away from the side of the target: a target beyond the grid's side sends the body the other way.
                TutorialUtility.Practice.Dodge => new AutoplayAction(at, AutoplayActionKind.Sidestep,
                    rig.Lanes.Center + new Vector3(note.Lane % 5 > 1 ? 1f : -1f, 0f, 0f), Duration: MoveHold),
                _ when note.Types == NoteDefine.Types.Single => RunnerAutoplaySource.ToAction(new NoteData((float)at, note.Lane, note.Types, note.Kind), _ => end, 0f),
                _ => null,
            };
            if (action is { } a) _actions.Add(a with { Time = at });
            RetryAt = at + MoveHold + 0.5;
            Revision++;
        }
    }
}
