using System.Numerics;
using Engine;

/// <summary>Moves its object at a constant speed along its own axes, in scaled time.</summary>
public class AutoTransform : Behaviour
{
    /// <summary>Units per second along the object's own axes.</summary>
    public Vector3 speed;

    protected override void Update() => Transform.Translate(speed * Time.DeltaTime);
}
