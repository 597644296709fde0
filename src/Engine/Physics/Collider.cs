namespace Engine;

/// <summary>Base of the trigger colliders. The physics service evaluates contacts each fixed step.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>Only trigger contacts are evaluated; the flag is kept for authoring clarity.</summary>
    public bool IsTrigger { get; set; } = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || GameObjectRef is null) return;
            var lifecycle = EngineContext.Current.Lifecycle;
            if (value) lifecycle.OnBecameActive(this);
            else lifecycle.OnBecameInactive(this);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;
}
