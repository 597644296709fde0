namespace Engine.Audio;

/// <summary>The ears of the scene: spatial sources are attenuated by their distance to the enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.GetOrInstall(EngineContext.Current).AddListener(this);

    protected override void OnDisable()
    {
        if (EngineContext.HasCurrent) EngineContext.Current.GetService<AudioSystem>()?.RemoveListener(this);
    }
}
