namespace Engine.XR;

/// <summary>
/// A pose driver for tests: a timeline, in physics steps counted from activation, of gesture changes, button
/// changes and (optionally) explicit pose keyframes. With keyframes the pose is interpolated between them;
/// otherwise the gestures are posed exactly as the desktop driver poses them.
/// </summary>
public sealed class ScriptedPoseDriver : IPoseDriver
{
    private readonly List<(int Step, Action<GestureInput> Change)> _gestures = new();
    private readonly List<(int Step, XRHand Hand, XRButton Button, bool Pressed)> _buttons = new();
    private readonly List<(int Step, XRRigPose Pose)> _keys = new();
    private readonly GestureInput _input = new();
    private readonly GesturePoser _poser = new();
    private int _gestureCursor, _buttonCursor;

    /// <summary>Physics steps run since activation.</summary>
    public int StepIndex { get; private set; }

    public GestureInput Input => _input;

    /// <summary>At step <paramref name="step"/>, applies <paramref name="change"/> to the gesture state (it persists).</summary>
    public ScriptedPoseDriver At(int step, Action<GestureInput> change)
    {
        Insert(_gestures, (step, change), static x => x.Item1);
        return this;
    }

    /// <summary>Holds a gesture from <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive).</summary>
    public ScriptedPoseDriver Between(int from, int to, Action<GestureInput> on, Action<GestureInput> off) => At(from, on).At(to, off);

    /// <summary>A punch at <paramref name="step"/>, at the given lane.</summary>
    public ScriptedPoseDriver Punch(int step, XRHand hand, int column = 2, int row = 1, ArrowDirection arrow = ArrowDirection.None) =>
        At(step, g => { g.Aim = (column, row); g.Punch(hand, arrow); });

    /// <summary>Presses a button at <paramref name="step"/> and releases it <paramref name="duration"/> steps later.</summary>
    public ScriptedPoseDriver Button(int step, XRHand hand, XRButton button, int duration = 1)
    {
        Insert(_buttons, (step, hand, button, true), static x => x.Item1);
        Insert(_buttons, (step + Math.Max(1, duration), hand, button, false), static x => x.Item1);
        return this;
    }

    /// <summary>An explicit pose at <paramref name="step"/>; between keys the pose is interpolated linearly.</summary>
    public ScriptedPoseDriver Key(int step, XRRigPose pose)
    {
        Insert(_keys, (step, pose), static x => x.Item1);
        return this;
    }

    private static void Insert<T>(List<T> list, T item, Func<T, int> step)
    {
        int i = list.Count;
        while (i > 0 && step(list[i - 1]) > step(item)) i--;
        list.Insert(i, item);
    }

    void IPoseDriver.OnActivated(XRRig rig)
    {
        StepIndex = 0;
        _gestureCursor = _buttonCursor = 0;
    }

    void IPoseDriver.Step(XRRig rig, ref XRRigPose pose)
    {
        int step = StepIndex++;
        while (_buttonCursor < _buttons.Count && _buttons[_buttonCursor].Step <= step)
        {
            var b = _buttons[_buttonCursor++];
            rig.SetButton(b.Hand, b.Button, b.Pressed);
        }
        while (_gestureCursor < _gestures.Count && _gestures[_gestureCursor].Step <= step)
            _gestures[_gestureCursor++].Change(_input);

        if (_keys.Count == 0)
        {
            _poser.Step(rig, _input, Time.FixedDeltaTime, ref pose);
            return;
        }
        int next = 0;
        while (next < _keys.Count && _keys[next].Step <= step) next++;
        if (next == 0) pose = _keys[0].Pose;
        else if (next == _keys.Count) pose = _keys[^1].Pose;
        else
        {
            var (s0, p0) = _keys[next - 1];
            var (s1, p1) = _keys[next];
            pose = XRRigPose.Lerp(p0, p1, (float)(step - s0) / (s1 - s0));
        }
    }

    void IPoseDriver.Recenter(XRRig rig) => _poser.Recenter();
}
