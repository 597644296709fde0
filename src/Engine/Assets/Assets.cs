namespace Engine.Assets;

/// <summary>Asynchronous asset loading by key, fed by catalogs (static access to the current engine's loader).</summary>
public static class Assets
{
    /// <summary>The current engine's loader, installed on first use.</summary>
    public static AssetSystem System
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<AssetSystem>();
            if (s is null)
            {
                s = new AssetSystem(ctx);
                ctx.SetService(s);
            }
            return s;
        }
    }

    /// <summary>Starts loading <paramref name="key"/>; yield the handle or watch <see cref="AssetHandle.IsDone"/>.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string key) where T : class => System.LoadAssetAsync<T>(key);

    public static void AddCatalog(IAssetCatalog catalog) => System.AddCatalog(catalog);

    public static bool Exists(string key) => System.Exists(key);

    /// <summary>Releases a handle (same as <see cref="AssetHandle.Release"/>); null does nothing.</summary>
    public static void Release(AssetHandle? handle) => handle?.Release();
}
