using Engine;
using Engine.Scenes;

namespace Game.Authoring;

/// <summary>Registers what an editor would hold (templates, scenes) with the engine.</summary>
public static class Authoring
{
    /// <summary>Name of the first scene the App loads.</summary>
    public const string BootSceneName = "Boot";

    /// <summary>Registers every template and scene with <paramref name="ctx"/> (which must be the current context).</summary>
    public static void Register(EngineContext ctx)
    {
        if (!ReferenceEquals(ctx, EngineContext.Current))
            throw new InvalidOperationException("Authoring registers with the current engine context only");
        Resources.Register(quelm.StartupInitializerApiMain.GlobalInstanceName, new Template(quelm.StartupInitializerApiMain.GlobalInstanceName, GlobalInstanceTemplate.Build));
        SceneManager.RegisterScene(BootSceneName, BootScene.Build);
        SceneManager.RegisterScene(Title.TitleSceneLayout.Name, Title.TitleSceneLayout.Build);
        Entrance.EntranceScene.Register();
        SceneManager.RegisterScene(RenderDemoScene.Name, RenderDemoScene.Build);
        Hud.HudScenes.Register();
        Special.SpecialScenes.Register();
        SceneManager.RegisterScene(LocaleSampleScene.Name, LocaleSampleScene.Build);
        Stages.StageScenes.Register();
        Notes.NoteGalleryScene.Register();
        Player.GloveGalleryScene.Register();
        Notes.EffectGalleryScene.Register();
        // The registry's stand-ins first: catalogs added later are searched first and replace them.
        Engine.Assets.Assets.AddCatalog(Game.Authoring.Assets.RegistryAssets.Build());
        Engine.Assets.Assets.AddCatalog(AuthoringAssets.Build());
        Engine.Assets.Assets.AddCatalog(Player.PlayerRigTemplate.BuildCatalog());
        Engine.Assets.Assets.AddCatalog(Hud.InGameHudTemplate.BuildCatalog());
        Engine.Assets.Assets.AddCatalog(Hud.InGameTutorialHudTemplate.BuildCatalog());
        Engine.Assets.Assets.AddCatalog(Special.SpecialTemplates.BuildCatalog());
        Engine.Assets.Assets.AddCatalog(Notes.NoteTemplates.BuildCatalog());
        Hud.HudSprites.Atlas();
        PlatformConfiguration.Install(ctx);
    }
}
