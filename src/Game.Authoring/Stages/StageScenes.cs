/*
 * Ties each stage's name to a deferred build of its scene, so that a table row is all `Register`
 * needs to make a stage loadable through `SceneManager`.
 */
using Engine;
using Engine.Scenes;

namespace Game.Authoring.Stages;

/// <summary>The stage scenes, registered under the names of their scene sets.</summary>
internal static class StageScenes
{
    /// <summary>Each stage's scene builder and its enemy models (the first is the default costume).</summary>
    internal static readonly (string Name, Func<string, GameObject> Build, string[] Models)[] All =
    [
        (ForestStage.Name, ForestStage.Build, ["elven_01 Variant", "elven_02 Variant"]),
        (VolcanoStage.Name, VolcanoStage.Build, ["ifrit01_RE", "ifrit02_RE"]),
        (RuinsStage.Name, RuinsStage.Build, ["GoblinLoad_RE", "GoblinLoad02_RE"]),
        (GraveyardStage.Name, GraveyardStage.Build, ["Reaper Variant RE", "Reaper02 Variant RE"]),
        (UnderwaterCityStage.Name, UnderwaterCityStage.Build, ["Leviathan Variant RE", "Leviathan02 Variant RE"]),
        (SkyIslandStage.Name, SkyIslandStage.Build, ["metatron Variant RE", "metatron02 Variant RE"]),
        (CandylandStage.Name, CandylandStage.Build, ["cookiegirl_01 Variant", "cookiegirl_02 Variant"]),
        (TutorialStage.Name, TutorialStage.Build, ["elven_01 Variant"]),
    ];

    /// <summary>
    /// Builds no stage itself: each registered callback ignores its argument and calls the row's
    /// builder when invoked.
    /// </summary>
    internal static void Register()
    {
        foreach (var (name, build, models) in All)
        {
            // Read during registration, so an empty `Models` array would throw here and leave the
            // later rows unregistered; for the forest row this picks "elven_01 Variant".
            string model = models[0];
            SceneManager.RegisterScene(name, _ => build(model));
        }
    }
}
