using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using static AssetLoadManager;

namespace Game.Authoring.Notes;

/// <summary>
/// A development scene that sets off the note effects at once on the hit plane, as the player sees them over a
/// daylight sky: small and large hits of the wind design, the counter-attack hit, the guard miss, the hard hit and
/// the hard miss. Photographed a few frames in ("EffectGallery"), it shows the bursts at their height; "EffectGallery-Replay"
/// sets them off again and again for the render bench.
/// </summary>
internal static class EffectGalleryScene
{
    public const string Name = "EffectGallery";

    private static readonly AssetName[] Shown =
    [
        AssetName.NoteWindEffectSmall, AssetName.NoteWindEffectLarge, AssetName.NoteEffectSpecial,
        AssetName.NoteEffectGuardMiss, AssetName.NoteEffectHardGreat, AssetName.NoteEffectHardMiss,
    ];

    internal static void Register()
    {
        SceneManager.RegisterScene(Name, _ => Build(replay: false));
        SceneManager.RegisterScene(Name + "-Replay", _ => Build(replay: true));
    }

    /// <summary>The scene; with <paramref name="replay"/> every effect sets off again each time it ends (for the render bench).</summary>
    private static void Build(bool replay)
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
            if (replay) effect.AddComponent<Replay>();
        }
    }

    /// <summary>Hides and shows its effect again as the run would each time the effect's play time is over.</summary>
    private sealed class Replay : Behaviour
    {
        private float _left;

        protected override void Update()
        {
            _left -= Time.DeltaTime;
            if (_left > 0f) return;
            var display = GetComponent<NoteDisplayController>()!;
            display.OnHide();
            display.OnShow();
            _left = GetComponent<NoteEffect>()!.playTime;
        }
    }
}
