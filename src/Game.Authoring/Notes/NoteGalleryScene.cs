using System.Numerics;
using Engine;
using Engine.Scenes;
using Game.Authoring.Stages;

namespace Game.Authoring.Notes;

/// <summary>
/// Development scenes that hold every note kind still in a stage, as the player sees it: the punch kinds (normal, the
/// four arrows, hard, guard) on the lanes, or the bars and enemy slashes on their special lanes, at 2 m from the
/// player or at the hit point. Named "NoteGallery-STAGE-Notes|Hazards-Far|Hit"; tests and people photograph them.
/// </summary>
internal static class NoteGalleryScene
{
    public const string Prefix = "NoteGallery";

    /// <summary>Depth of the far set: 2 m in front of the player.</summary>
    public const float FarZ = 2f;

    /// <summary>The scene name of one gallery.</summary>
    public static string Name(string stage, bool hazards, bool hit) => $"{Prefix}-{stage}-{(hazards ? "Hazards" : "Notes")}-{(hit ? "Hit" : "Far")}";

    /// <summary>Where the punch kinds sit: (kind, column, row) on the 5 × 3 grid.</summary>
    public static readonly (NoteDefine.Kinds Kind, int Column, int Row)[] PunchKinds =
    [
        (NoteDefine.Kinds.ArrowLeft, 0, 1), (NoteDefine.Kinds.ArrowUp, 1, 1), (NoteDefine.Kinds.Normal, 2, 1),
        (NoteDefine.Kinds.ArrowDown, 3, 1), (NoteDefine.Kinds.ArrowRight, 4, 1),
        (NoteDefine.Kinds.Hard, 1, 2), (NoteDefine.Kinds.Guard, 3, 2),
    ];

    internal static void Register()
    {
        for (int s = 0; s < NoteTemplates.Designs.Length && s < StageScenes.All.Length; s++)
        {
            var (stage, build, models) = StageScenes.All[s];
            string design = NoteTemplates.Designs[s].Name;
            foreach (bool hazards in new[] { false, true })
                foreach (bool hit in new[] { false, true })
                {
                    bool h = hazards, at = hit;
                    SceneManager.RegisterScene(Name(stage, h, at), _ =>
                    {
                        var root = build(models[0]);
                        // The stage's run would start without a play: the gallery keeps only the scenery.
                        foreach (var controller in root.GetComponentsInChildren<SceneController>(includeInactive: true)) controller.GameObject.SetActive(false);
                        var gallery = new GameObject("NoteGallery").AddComponent<Gallery>();
                        // The lanes' spacing comes from the master data, which a scene started alone has not loaded.
                        if (MasterDataLoader.Instance is null) MasterDataAuthoring.AddLoader(gallery.GameObject);
                        (gallery.Design, gallery.Hazards, gallery.Hit) = (design, h, at);
                    });
                }
        }
    }

    /// <summary>Lays the notes out once the scene's objects have woken (the holder builds its lanes then).</summary>
    private sealed class Gallery : Behaviour
    {
        internal string Design = "";
        internal bool Hazards, Hit;

        protected override void Start() => Build(Design, Hazards, Hit);
    }

    private static void Build(string design, bool hazards, bool hit)
    {
        var holderObject = NoteTemplates.Holder().Instantiate();
        var holder = holderObject.GetComponent<NoteHolder>()!;
        float height;
        try { height = UserSpecUtility.GetPlayerHeightCorrection(); }
        catch (InvalidOperationException) { height = 1.25f; }
        holder.Init(StageRun.LeadTime);
        holder.SetLineHeight(height);
        if (holder.DebugHolder is { } debug) debug.GameObject.SetActive(false);

        if (!hazards)
        {
            foreach (var (kind, column, row) in PunchKinds)
            {
                int lane = row * holder.LaneWidth + column;
                string key = kind switch
                {
                    NoteDefine.Kinds.Hard => "NoteHard",
                    NoteDefine.Kinds.Guard => "NoteGuard",
                    _ => "Note" + design + "Normal",
                };
                var go = NoteTemplates.BuildNote(key)!;
                Place(go, holder.GetStartPos(lane), holder.GetPath(lane)!, hit ? NoteTemplates.HitPlaneZ : FarZ);
                if (go.GetComponent<NoteItem>() is { arrowRoot: { } arrow })
                {
                    float? angle = ArrowAngle(kind);
                    arrow.GameObject.SetActive(angle is not null);
                    if (angle is { } a) arrow.LocalRotation = Rotation.Euler(0f, 0f, a);
                }
            }
            return;
        }

        // Bars on the top and left special lanes, slashes on the right one and above it.
        var vertical = NoteTemplates.BuildNote("Note" + design + "Vertical")!;
        Place(vertical, holder.GetSpecialStartPos(1), holder.GetSpecialPath(1)!, hit ? NoteTemplates.HitPlaneZ : FarZ);
        var horizontal = NoteTemplates.BuildNote("Note" + design + "Horizontal")!;
        Place(horizontal, holder.GetSpecialStartPos(0), holder.GetSpecialPath(0)!, hit ? NoteTemplates.HitPlaneZ : FarZ);
        var right = holder.GetSpecialPath(2)![0];
        var center = holder.GetCenterPos();
        float z = hit ? NoteTemplates.HitPlaneZ : FarZ;
        var slashV = NoteTemplates.Slash(vertical: true).Instantiate();
        slashV.Transform.Position = new Vector3(right.X, center.Y, z);
        slashV.Transform.Rotation = Rotation.LookRotation(-Rotation.Forward);
        var slashH = NoteTemplates.Slash(vertical: false).Instantiate();
        slashH.Transform.Position = new Vector3(center.X, center.Y - 0.45f, z + 0.5f);
        slashH.Transform.Rotation = Rotation.LookRotation(-Rotation.Forward);
    }

    /// <summary>The arrow mark's turn for an arrow kind (the mark points down unturned), or none.</summary>
    private static float? ArrowAngle(NoteDefine.Kinds kind) => kind switch
    {
        NoteDefine.Kinds.ArrowLeft => 90f,
        NoteDefine.Kinds.ArrowRight => 270f,
        NoteDefine.Kinds.ArrowUp => 180f,
        NoteDefine.Kinds.ArrowDown => 0f,
        _ => null,
    };

    /// <summary>Puts a note where its flight along the lane's Bézier path reaches depth <paramref name="z"/>, facing along the path.</summary>
    private static void Place(GameObject note, Vector3 start, Vector3[] path, float z)
    {
        var (p0, p1, p2, p3) = (start, path[1], path[2], path[0]);
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Bezier(p0, p1, p2, p3, mid).Z > z) lo = mid;
            else hi = mid;
        }
        float u = (lo + hi) * 0.5f;
        var tangent = 3f * (1 - u) * (1 - u) * (p1 - p0) + 6f * (1 - u) * u * (p2 - p1) + 3f * u * u * (p3 - p2);
        note.Transform.Position = Bezier(p0, p1, p2, p3, u);
        note.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(tangent));
        note.Transform.LocalScale = Vector3.One;
    }

    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }
}
