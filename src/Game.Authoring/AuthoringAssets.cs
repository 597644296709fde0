using Engine.Assets;

namespace Game.Authoring;

/// <summary>The assets made at load time (synthesised sounds, decoded images, ...), by key.</summary>
internal static class AuthoringAssets
{
    internal static AssetCatalog Build()
    {
        var catalog = new AssetCatalog("authoring");
        // The enemy models, one per stage and costume.
        foreach (var look in Enemy.EnemyModels.Looks)
        {
            var template = Enemy.EnemyModels.Template(look);
            catalog.Add(look.Key, new AssetRecipe(_ => template));
        }
        Sound.SoundCatalog.Register(catalog);
        return catalog;
    }
}
