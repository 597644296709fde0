using Engine;

/// <summary>
/// Base of the components that fill a UI object with the current language's texts, sprites or textures. Each
/// applies itself once when it starts; later only the sweeps of <see cref="LocalizationUtil"/> refresh it.
/// </summary>
public abstract class LocalizationComponent : Behaviour
{
    protected override void Start() => Change();

    /// <summary>Applies the current language.</summary>
    public abstract void Change();

    /// <summary>Releases what <see cref="Change"/> applied.</summary>
    public abstract void Clear();
}
