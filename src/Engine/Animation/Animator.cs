/*
 * Runs a layered state machine over the animated object's transforms. Assigning a controller sizes
 * the parameter and layer arrays and puts each layer in its default state; until then ticks do
 * nothing. While enabled, the animator sits in AnimationManager's list, which calls Tick once per
 * Animation phase. Tick advances each layer, starts or finishes cross-fades, samples the clips
 * into one shared ClipBinding and writes the result to the transforms at the end. Parameters are
 * floats looked up by name hash, and state callbacks may call back into Play, so layer fields are
 * updated before callbacks run.
 */
namespace Engine;

/// <summary>Which clock an animator, director or particle system follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,
    /// <summary>Unscaled time.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its named children, in the loop's Animation phase
/// (after tweens, before LateUpdate). Parameters drive transitions; <see cref="Play(string, int, float)"/> jumps to a state.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Next, NextTime and TransitionElapsed mean something only while Transition is set; outside a
    /// cross-fade the two numbers may be left over from the last one.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorState? Current;
        /// <summary>
        /// Counted in passes of the clip and not wrapped: 2.25 is a quarter into the third pass.
        /// ClipTime wraps or clamps it when sampling.
        /// </summary>
        public float Time;           // normalised
        public bool PendingEnter;    // default state entered, callbacks not yet run
        public AnimatorState? Next;
        public float NextTime;
        public AnimatorTransition? Transition;
        public float TransitionElapsed;
    }

    private AnimatorController? _controller;
    /// <summary>
    /// Runs parallel to _parameters. Bools and triggers are stored as 0 or 1 and integers as whole
    /// floats, so integers beyond about 16.7 million lose precision.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private AnimatorParameter[] _parameters = Array.Empty<AnimatorParameter>();
    private readonly Dictionary<int, int> _parameterIndex = new();
    private LayerState[] _layers = Array.Empty<LayerState>();
    /// <summary>
    /// Remembers which transform each path resolved to, including paths that were not found, so a
    /// child that appears later under such a path is picked up only after a new controller
    /// assignment drops the binding.
    /// </summary>
    private ClipBinding? _binding;
    private readonly HashSet<int> _warned = new();

    /// <summary>The controller played; assigning one starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // The fields must be replaced before ResetState, which reads the new controller's
            // layers and the new parameter defaults. States of the previous controller get no exit
            // callback. Parameters and the layer count are a snapshot, so those added to the
            // controller later need a new assignment.
            _controller = value;
            _binding = null;
            _parameters = value?.ParameterList.ToArray() ?? Array.Empty<AnimatorParameter>();
            _parameterIndex.Clear();
            // If two parameters share a hash, the later one wins.
            for (int i = 0; i < _parameters.Length; i++) _parameterIndex[_parameters[i].NameHash] = i;
            _values = new float[_parameters.Length];
            _layers = new LayerState[value?.LayerList.Count ?? 0];
            for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerState();
            ResetState();
        }
    }

    /// <summary>Multiplies the time every layer receives.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keeps states, times and parameters when disabled; otherwise a disabled animator restarts from its default states.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>Stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a over UTF-16 units rather than bytes. The multiplication has to wrap, and
            // results above the int range become negative: "a" gives 0xE40C292C, a negative int.
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    // ---- parameters -----------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int hash, float value) => Set(hash, value);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int hash, int value) => Set(hash, value);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1f : 0f);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    /// <summary>
    /// The value stays 1 across ticks until a transition with this trigger among its conditions
    /// starts, or ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(int hash) => Set(hash, 1f);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => Set(hash, 0f);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int hash) => Get(hash);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int hash) => Get(hash) != 0f;

    /// <summary>
    /// Integer parameters are cut toward zero, so -1.5 is stored as -1. An unknown hash drops the
    /// value and warns once per hash; without a controller that applies to every hash.
    /// </summary>
    private void Set(int hash, float value)
    {
        if (_parameterIndex.TryGetValue(hash, out int i))
        {
            _values[i] = _parameters[i].Type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
        }
        else if (_warned.Add(hash))
        {
            EngineContext.Current.Log.Warning($"Animator on '{Name}': parameter with hash {hash} does not exist");
        }
    }

    /// <summary>
    /// An unknown parameter silently reads as 0, so an IfNot condition on it passes and a state
    /// whose speed it scales stands still.
    /// </summary>
    private float Get(int hash) => _parameterIndex.TryGetValue(hash, out int i) ? _values[i] : 0f;

    // ---- states -----------------------------------------------------------------------------

    /// <summary>
    /// Switches <paramref name="layer"/> (-1: the first layer that has the state) to the state at once.
    /// Without <paramref name="normalizedTime"/>, a state already playing goes on; with it, the state (re)starts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (_controller is null) return;
        AnimatorState? state = null;
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Length && state is null; i++)
            {
                state = _controller.LayerList[i].FindState(hash);
                if (state is not null) layer = i;
            }
        }
        else if (layer < _layers.Length)
        {
            // A layer past the end leaves the state null and ends in the warning below.
            state = _controller.LayerList[layer].FindState(hash);
        }
        if (state is null)
        {
            EngineContext.Current.Log.Warning($"Animator on '{Name}': state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' not found");
            return;
        }
        var l = _layers[layer];
        bool explicitTime = !float.IsNegativeInfinity(normalizedTime);
        // During a cross-fade this shortcut is not taken: playing the state being left cancels the
        // fade and restarts that state at 0.
        if (l.Current == state && l.Transition is null && !explicitTime) return;
        SwitchTo(layer, state, explicitTime ? normalizedTime : 0f);
    }

    /// <summary>The state a layer plays (during a cross-fade: the state it leaves); empty without a controller or such a layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends.
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return Info(l.Current, l.Time);
    }

    /// <summary>The state a layer is cross-fading into (empty when not in a transition).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return l.Transition is null ? default : Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Transition is not null;

    private AnimatorStateInfo Info(AnimatorState? s, float nt)
    {
        if (s is null) return default;
        float speed = StateSpeed(s);
        // Seconds one pass takes at the state's speed: a 2 s clip at speed 0.5 gives 4. The floor
        // keeps the result finite at speed 0. The animator's own Speed is not included.
        float length = ClipLength(s) / MathF.Max(MathF.Abs(speed), 1e-6f);
        return new AnimatorStateInfo(s, nt, length, speed);
    }

    private static float ClipLength(AnimatorState s)
    {
        float len = s.Motion?.Length ?? 0f;
        // A state without a motion, or with an empty one, counts as one second long, so its
        // normalised time still advances and exit times can be reached.
        return len > 0f ? len : 1f;
    }

    private float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed;
        if (s.SpeedParameter is not null) speed *= Get(s.SpeedParameterHash);
        return speed;
    }

    /// <summary>
    /// Runs no callbacks: a running fade is dropped without exits, and PendingEnter leaves the
    /// enter callback to the next tick.
    /// </summary>
    private void ResetState()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            l.Current = _controller!.LayerList[i].DefaultState;
            l.Time = 0f;
            l.PendingEnter = l.Current is not null;
            l.Next = null;
            l.Transition = null;
        }
        for (int i = 0; i < _values.Length; i++) _values[i] = _parameters[i].DefaultValue;
    }

    private void SwitchTo(int layer, AnimatorState state, float normalizedTime)
    {
        var l = _layers[layer];
        var old = l.Current;
        // Both infos are taken before the fields change, so exit callbacks receive the times at
        // which their states stopped.
        var oldInfo = Info(old, l.Time);
        bool oldEntered = !l.PendingEnter;
        var pendingNext = l.Transition is not null ? l.Next : null;
        var pendingNextInfo = Info(pendingNext, l.NextTime);
        l.Current = state;
        l.Time = normalizedTime;
        l.PendingEnter = false;
        l.Next = null;
        l.Transition = null;
        // A default state whose enter callback has not run yet gets no exit either, which keeps
        // the two paired.
        if (old is not null && oldEntered) Exit(old, oldInfo, layer);
        if (pendingNext is not null) Exit(pendingNext, pendingNextInfo, layer);
        // An exit callback may itself have called Play and moved the layer on; entering this state
        // would then report one that is no longer playing.
        if (l.Current == state) Enter(state, layer, normalizedTime);
    }

    private void Enter(AnimatorState s, int layer, float nt)
    {
        var info = Info(s, nt);
        for (int i = 0; i < s.BehaviourList.Count; i++) s.BehaviourList[i].OnStateEnter(this, info, layer);
    }

    private void Exit(AnimatorState s, AnimatorStateInfo info, int layer)
    {
        for (int i = 0; i < s.BehaviourList.Count; i++) s.BehaviourList[i].OnStateExit(this, info, layer);
    }

    // ---- update --------------------------------------------------------------------------------

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (_controller is null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * Speed;
        _binding ??= new ClipBinding(Transform);
        _binding.Begin();
        // Layers share one pose, so where two drive the same channel, the higher index overrides
        // the lower.
        for (int li = 0; li < _layers.Length; li++) TickLayer(li, dt);
        _binding.Apply();
    }

    private void TickLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.Current is null) return;
        if (l.PendingEnter)
        {
            l.PendingEnter = false;
            Enter(l.Current, li, l.Time);
            if (l.Current is null) return;
        }

        var cur = l.Current;
        float prev = l.Time;
        // With a tick of 0.5 s, speed 1 and a 2 s clip, the time grows by 0.25. A negative speed
        // runs it backwards.
        l.Time += dt * StateSpeed(cur) / ClipLength(cur);
        if (l.Transition is not null)
        {
            l.NextTime += dt * StateSpeed(l.Next!) / ClipLength(l.Next!);
            l.TransitionElapsed += dt;
            // No new transition is looked for while a fade runs, nor in the tick that ends it.
            if (l.TransitionElapsed >= l.Transition.Duration) FinishTransition(li);
        }
        else
        {
            var t = FindTransition(_controller!.LayerList[li], cur, prev, l.Time);
            if (t is not null) StartTransition(li, t);
        }

        // Pose: the current state, then the one being faded in.
        cur = l.Current!;
        if (cur.Motion is { } clip) _binding!.Sample(clip, ClipTime(clip, l.Time), 1f);
        if (l.Transition is not null && l.Next?.Motion is { } next)
        {
            // 0.1 s into a 0.25 s fade the weight is 0.4. Channels that only the incoming clip
            // drives blend from the transform's present value.
            float w = l.Transition.Duration > 0f ? Math.Clamp(l.TransitionElapsed / l.Transition.Duration, 0f, 1f) : 1f;
            _binding!.Sample(next, ClipTime(next, l.NextTime), w);
        }
        if (cur.BehaviourList.Count > 0)
        {
            var info = Info(cur, l.Time);
            for (int i = 0; i < cur.BehaviourList.Count; i++) cur.BehaviourList[i].OnStateUpdate(this, info, li);
        }
    }

    private static float ClipTime(AnimationClip clip, float nt)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        // At 2.25 a looping 2 s clip is sampled at 0.5 s, and at -0.25 at 1.5 s. Other clips hold
        // their first or last pose outside 0 to 1.
        if (clip.Loop) return (nt - MathF.Floor(nt)) * len;
        return Math.Clamp(nt, 0f, 1f) * len;
    }

    private AnimatorTransition? FindTransition(AnimatorControllerLayer layer, AnimatorState cur, float prev, float now)
    {
        // Any-state transitions come before the state's own, and within each list the first that
        // passes wins.
        foreach (var t in layer.AnyStateList)
            if ((t.Destination != cur || t.CanTransitionToSelf) && Passes(t, cur, prev, now)) return t;
        foreach (var t in cur.TransitionList)
            if (Passes(t, cur, prev, now)) return t;
        return null;
    }

    private bool Passes(AnimatorTransition t, AnimatorState cur, float prev, float now)
    {
        // A transition with neither an exit time nor conditions would fire at once, so it is never
        // taken.
        if (!t.HasExitTime && t.ConditionList.Count == 0) return false;
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            bool reached;
            if (e < 1f && cur.Motion is { Loop: true })
            {
                // Any loop passing the fraction counts.
                float k = MathF.Floor(now - e);
                // k + e is the latest moment at or before now with that fraction. For e = 0.75,
                // going from 1.7 to 1.8 crosses 1.75 and counts; 1.8 to 1.9 does not. Conditions
                // must therefore hold in the crossing tick, or wait for the next loop.
                reached = k + e > prev && k + e <= now && now > prev;
            }
            else
            {
                // Stays true once passed, so conditions may become true later.
                reached = now >= e;
            }
            if (!reached) return false;
        }
        for (int i = 0; i < t.ConditionList.Count; i++)
        {
            var c = t.ConditionList[i];
            float v = Get(t.ConditionHashes[i]);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void StartTransition(int li, AnimatorTransition t)
    {
        // Triggers are used up by the transition that reads them.
        for (int i = 0; i < t.ConditionList.Count; i++)
            if (_parameterIndex.TryGetValue(t.ConditionHashes[i], out int pi) && _parameters[pi].Type == AnimatorParameterType.Trigger)
                _values[pi] = 0f;
        var l = _layers[li];
        if (t.Duration <= 0f)
        {
            // The switch happens within this tick, so the pose sampled afterwards is already the
            // destination's.
            SwitchTo(li, t.Destination, t.Offset);
            return;
        }
        l.Transition = t;
        l.Next = t.Destination;
        l.NextTime = t.Offset;
        l.TransitionElapsed = 0f;
        Enter(t.Destination, li, t.Offset);
    }

    private void FinishTransition(int li)
    {
        var l = _layers[li];
        var old = l.Current!;
        var oldInfo = Info(old, l.Time);
        l.Current = l.Next;
        l.Time = l.NextTime;
        l.Next = null;
        l.Transition = null;
        // Only the exit is reported, because the incoming state was entered when the fade began;
        // it also keeps the time it reached, so its motion does not jump.
        Exit(old, oldInfo, li);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void OnEnable() => AnimationManager.Current.Animators.Add(this);

    protected override void OnDisable()
    {
        AnimationManager.Current.Animators.Remove(this);
        // The transforms keep their last pose; only states, times and parameters go back to their
        // defaults.
        if (!KeepAnimatorStateOnDisable && _controller is not null) ResetState();
    }
}
