using Engine;

/// <summary>Base of the components that fill a UI object with the current language's texts, sprites or textures.</summary>
public abstract class LocalizationComponent : Behaviour
{
    /// <summary>Applies the current language.</summary>
    public abstract void Change();

    /// <summary>Releases what <see cref="Change"/> applied.</summary>
    public abstract void Clear();
}
