namespace Engine;

/// <summary>A particle emitter. (Emission and drawing are added by the animation service.)</summary>
public class ParticleSystem : Behaviour
{
}
