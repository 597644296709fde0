/*
 * Gathers the animators once in Awake, by exact object name, and from then on copies animType to
 * them from Update when it differs from the last value sent. Objects that appear or become active
 * later are not picked up.
 */
using Engine;

/// <summary>Sets the integer parameter "Anim" of every named animator below it whenever <see cref="animType"/> changes.</summary>
public sealed class AllAnimatorController : Behaviour
{
    private static readonly int AnimId = Animator.StringToHash("Anim");

    public string[] targetNames = Array.Empty<string>();
    public int animType;

    private readonly List<Animator> _animatorList = new();
    /// <summary>
    /// Starts at -1 so that an initial animType of 0 is sent too.
    /// </summary>
    private int _prevAnimType = -1;

    protected override void Awake() => Collect(Transform);

    private void Collect(Transform t)
    {
        var go = t.GameObject;
        if (Array.IndexOf(targetNames, go.Name) >= 0 && go.GetComponent<Animator>() is { } animator) _animatorList.Add(animator);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // An inactive child is skipped together with everything below it.
            if (child.GameObject.ActiveInHierarchy) Collect(child);
        }
    }

    protected override void Update()
    {
        if (animType != _prevAnimType)
        {
            for (int i = 0; i < _animatorList.Count; i++) _animatorList[i].SetInteger(AnimId, animType);
        }
        _prevAnimType = animType;
    }

    internal int AnimatorCount => _animatorList.Count;
}
