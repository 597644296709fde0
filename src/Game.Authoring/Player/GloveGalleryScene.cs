using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Authoring.Player;

/// <summary>
/// Development scenes that hold every gauntlet model still, a left and a right hand each, under daylight: seen from
/// the player's eyes as a punch lands ("GloveGallery-Player", or magnified: "-Zoom") or from the front and above ("GloveGallery-Front"),
/// or from the eyes in a stage under its own light ("GloveGallery-Forest" and so on).
/// People photograph them with the render bench's shot.
/// </summary>
internal static class GloveGalleryScene
{
    public const string Prefix = "GloveGallery";

    internal static void Register()
    {
        SceneManager.RegisterScene(Prefix + "-Player", _ => Build(front: false));
        SceneManager.RegisterScene(Prefix + "-Front", _ => Build(front: true));
        SceneManager.RegisterScene(Prefix + "-Zoom", _ => Build(front: false, fieldOfView: 30f));
        foreach (var (name, build, models) in Stages.StageScenes.All)
            SceneManager.RegisterScene(Prefix + "-" + name, _ =>
            {
                var eyes = build(models[0]).GetComponentsInChildren<Camera>(true)[0].Transform;
                Place((i, left, glove) =>
                {
                    glove.Transform.SetParent(eyes, false);
                    glove.Transform.LocalPosition = PlayerPlace(i, left);
                });
            });
    }

    private static Vector3 PlayerPlace(int i, bool left) => new((i - (GauntletModels.Styles.Length - 1) / 2f) * 0.4f, left ? -0.3f : 0.1f, 1f);

    private static void Place(Action<int, bool, GameObject> place)
    {
        for (int i = 0; i < GauntletModels.Styles.Length; i++)
            foreach (bool left in new[] { true, false })
                place(i, left, GauntletModels.Build(GauntletModels.Styles[i], left));
    }

    private static void Build(bool front, float fieldOfView = 70f)
    {
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.65f, 0.8f);
        RenderSettings.AmbientEquatorColor = new Color(0.4f, 0.42f, 0.4f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.22f, 0.15f);
        RenderSettings.Fog = false;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.45f, 0.7f, 0.5f);
        camera.FieldOfView = fieldOfView;
        camera.NearClip = 0.05f;
        // From the eyes the gloves stand where a punch meets the lanes, a lane (0.4 m) apart, rights above lefts.
        cam.Transform.Position = front ? new Vector3(0f, 0.25f, 1.1f) : Vector3.Zero;
        cam.Transform.Rotation = front ? Rotation.Euler(new Vector3(20f, 180f, 0f)) : Quaternion.Identity;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(new Vector3(45f, -30f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 0.95f;

        Place((i, left, glove) => glove.Transform.Position = front
            ? new Vector3((i - (GauntletModels.Styles.Length - 1) / 2f) * 0.26f + (left ? 0.06f : -0.06f), i % 2 == 0 ? -0.05f : 0.05f, 0.45f)
            : PlayerPlace(i, left));
    }
}
