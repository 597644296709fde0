using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using static AssetLoadManager;

namespace Game.Authoring.Notes;

/// <summary>
/// A development scene that sets off the note effects at once on the hit plane, as the player sees them over a
/// daylight sky: small and large hits of the wind design, the counter-attack hit, the guard miss, the hard hit and
/// the hard miss. Photographed a few frames in ("EffectGallery"), it shows the bursts at their height.
/// </summary>
internal static class EffectGalleryScene
{
    public const string Name = "EffectGallery";

    private static readonly AssetName[] Shown =
    [
        AssetName.NoteWindEffectSmall, AssetName.NoteWindEffectLarge, AssetName.NoteEffectSpecial,
        AssetName.NoteEffectGuardMiss, AssetName.NoteEffectHardGreat, AssetName.NoteEffectHardMiss,
    ];

    internal static void Register() => SceneManager.RegisterScene(Name, _ =>
    {
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.65f, 0.8f);
        RenderSettings.Fog = false;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.78f, 0.95f);
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        for (int i = 0; i < Shown.Length; i++)
        {
            var effect = NoteTemplates.BuildNote(KeyOf(Shown[i]))!;
            effect.Transform.Position = new Vector3((i - (Shown.Length - 1) / 2f) * 0.4f, (i % 2) * 0.4f - 0.2f, NoteTemplates.HitPlaneZ);
        }
    });
}
