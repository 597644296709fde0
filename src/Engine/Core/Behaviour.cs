using System.Collections;
using Engine.Routines;

namespace Engine;

/// <summary>A component that can be enabled and disabled, and that owns step routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal RoutineRunner? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NotifyEnabledChanged(value);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Starts a step routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Coroutine cannot start on inactive behaviour {GetType().Name} of '{Name}'");
        Routines ??= new RoutineRunner(this);
        return Routines.Start(routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Routines?.Stop(routine);
    }

    public void StopAllCoroutines() => Routines?.StopAll();
}
