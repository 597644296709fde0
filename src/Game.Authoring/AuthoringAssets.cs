using Engine.Assets;

namespace Game.Authoring;

/// <summary>The assets made at load time (synthesised sounds, decoded images, ...), by key.</summary>
internal static class AuthoringAssets
{
    internal static AssetCatalog Build()
    {
        var catalog = new AssetCatalog("authoring");
        Sound.SoundCatalog.Register(catalog);
        return catalog;
    }
}
