namespace Engine.Assets;

/// <summary>How one asset is made: heavy work on a worker, an optional finishing step on the main thread, and how to free it.</summary>
public sealed class AssetRecipe
{
    /// <param name="work">Runs on the thread pool (decoding, synthesis); must not touch scene objects.</param>
    /// <param name="finish">Runs on the main thread with the work's result (GPU uploads); null keeps the work's result.</param>
    /// <param name="unload">Frees the asset when its last handle is released; null disposes an <see cref="IDisposable"/> asset.</param>
    public AssetRecipe(Func<CancellationToken, object?> work, Func<object?, object?>? finish = null, Action<object>? unload = null)
    {
        Work = work;
        Finish = finish;
        Unload = unload;
    }

    public Func<CancellationToken, object?> Work { get; }
    public Func<object?, object?>? Finish { get; }
    public Action<object>? Unload { get; }
}

/// <summary>A source of assets by key; authoring code registers catalogs with <see cref="Assets.AddCatalog"/>.</summary>
public interface IAssetCatalog
{
    /// <summary>The recipe of <paramref name="key"/>, or false when this catalog does not hold it.</summary>
    bool TryGetRecipe(string key, out AssetRecipe recipe);
}

/// <summary>A catalog filled in code: one recipe per key.</summary>
public sealed class AssetCatalog : IAssetCatalog
{
    private readonly Dictionary<string, AssetRecipe> _recipes = new(StringComparer.Ordinal);

    public AssetCatalog(string name = "catalog") => Name = name;

    public string Name { get; }

    public IEnumerable<string> Keys => _recipes.Keys;

    public bool TryGetRecipe(string key, out AssetRecipe recipe) => _recipes.TryGetValue(key, out recipe!);

    /// <summary>Adds (or replaces) a recipe.</summary>
    public AssetCatalog Add(string key, AssetRecipe recipe)
    {
        _recipes[key] = recipe;
        return this;
    }

    /// <summary>Adds an asset made entirely on a worker.</summary>
    public AssetCatalog Add<T>(string key, Func<CancellationToken, T> work, Action<T>? unload = null) where T : class =>
        Add(key, new AssetRecipe(ct => work(ct), null, unload is null ? null : o => unload((T)o)));

    /// <summary>Adds an asset made on a worker and finished on the main thread.</summary>
    public AssetCatalog Add<TWork, T>(string key, Func<CancellationToken, TWork> work, Func<TWork, T> finish, Action<T>? unload = null) where T : class =>
        Add(key, new AssetRecipe(ct => work(ct), o => finish((TWork)o!), unload is null ? null : o => unload((T)o)));

    public override string ToString() => $"AssetCatalog({Name}, {_recipes.Count} keys)";
}
