namespace Engine;

/// <summary>Type of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition resets when it consumes it.</summary>
    Trigger,
}

/// <summary>Test a transition condition makes on a parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A parameter declared on a controller, with its default value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>One condition of a transition.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A way out of a state. It fires when all its conditions hold and, with <see cref="HasExitTime"/>, once the state's
/// normalised time has reached <see cref="ExitTime"/> (below 1 on a looping state: when any loop passes that fraction).
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();
    internal int[] ConditionHashes = Array.Empty<int>();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds of cross-fade into the destination (0 switches at once).</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>Whether the transition may go to the state it comes from (any-state transitions only).</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        ConditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        ConditionHashes = ConditionList.Select(c => Animator.StringToHash(c.Parameter)).ToArray();
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>A state of a layer: a clip with a speed, its transitions and its behaviours.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();
    internal readonly List<StateMachineBehaviour> BehaviourList = new();

    internal AnimatorState(string name, AnimationClip? motion)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    internal int SpeedParameterHash => SpeedParameter is null ? 0 : Animator.StringToHash(SpeedParameter);

    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    public IReadOnlyList<StateMachineBehaviour> Behaviours => BehaviourList;

    /// <summary>Adds a transition to <paramref name="destination"/>, checked in the order added.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        TransitionList.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour whose callbacks run when this state is entered, updated and left.</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        BehaviourList.Add(behaviour);
        return behaviour;
    }
}

/// <summary>One state machine of a controller.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> StateList = new();
    internal readonly List<AnimatorTransition> AnyStateList = new();

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => StateList;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateList;

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (StateList.Any(s => s.Name == name)) throw new ArgumentException($"State '{name}' already exists in layer '{Name}'");
        var s = new AnimatorState(name, motion);
        StateList.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A transition checked from every state before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateList.Add(t);
        return t;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in StateList) if (s.NameHash == nameHash) return s;
        return null;
    }
}

/// <summary>States, transitions and parameters built in code, shared by any number of animators.</summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorControllerLayer> LayerList = new();
    internal readonly List<AnimatorParameter> ParameterList = new();

    public AnimatorController(string name = "controller")
    {
        Name = name;
        LayerList.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers => LayerList;
    public IReadOnlyList<AnimatorParameter> Parameters => ParameterList;

    /// <summary>The first layer.</summary>
    public AnimatorControllerLayer BaseLayer => LayerList[0];

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        LayerList.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (ParameterList.Any(p => p.Name == name)) throw new ArgumentException($"Parameter '{name}' already exists");
        ParameterList.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }
}

/// <summary>Callbacks attached to a state: entered (first frame of the way in), updated each frame, left (when the way out ends).</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    internal AnimatorState? State { get; }

    /// <summary>The state's name ("" when nothing plays).</summary>
    public string Name => State?.Name ?? "";
    public int ShortNameHash => State?.NameHash ?? 0;
    /// <summary>Progress in loops: the whole part counts completed loops, the fraction is the progress in the current one.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass through the state at its current speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop => State?.Motion?.Loop ?? false;

    public bool IsName(string name) => State is not null && State.Name == name;
}
