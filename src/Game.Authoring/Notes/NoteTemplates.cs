using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using quelm.Sound;
using static AssetLoadManager;

namespace Game.Authoring.Notes;

/// <summary>
/// The note templates from procedural meshes: punch notes per design with their arrow mark, hard and guard
/// notes, vertical and horizontal bars, enemy slashes, the hit and miss effects, and the lane and holder.
/// </summary>
public static class NoteTemplates
{
    /// <summary>Radius of a punch note's trigger.</summary>
    public const float NoteRadius = 0.15f;

    /// <summary>The note designs in registry order, each with its colour.</summary>
    public static readonly (string Name, Color Color)[] Designs =
    [
        ("Wind", new Color(0.35f, 0.95f, 0.55f)), ("Fire", new Color(1f, 0.35f, 0.15f)), ("Earth", new Color(0.7f, 0.5f, 0.25f)),
        ("Dark", new Color(0.6f, 0.25f, 0.9f)), ("Water", new Color(0.2f, 0.55f, 1f)), ("Lightning", new Color(1f, 0.92f, 0.2f)),
        ("Cake", new Color(1f, 0.55f, 0.8f)),
    ];

    /// <summary>Templates for every note and note-effect key of the registry.</summary>
    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("notes");
        for (int value = 1; value < (int)AssetName.Max; value++)
        {
            var name = (AssetName)value;
            var group = Assets.RegistryAssets.GroupOf(name);
            string key = KeyOf(name);
            var build = Builder(group, key);
            if (build is null || catalog.TryGetRecipe(key, out _)) continue;
            var template = new Template(key, build);
            catalog.Add(key, _ => template);
        }
        return catalog;
    }

    /// <summary>A fresh object of the note or effect template under <paramref name="key"/>, or null for another key.</summary>
    internal static GameObject? BuildNote(string key)
    {
        for (int value = 1; value < (int)AssetName.Max; value++)
        {
            var name = (AssetName)value;
            if (KeyOf(name) == key && Builder(Assets.RegistryAssets.GroupOf(name), key) is { } build) return build();
        }
        return null;
    }

    private static Color DesignColor(string key)
    {
        foreach (var (n, c) in Designs)
            if (key.StartsWith("Note" + n, StringComparison.Ordinal)) return c;
        return new Color(0.9f, 0.9f, 0.9f);
    }

    private static Func<GameObject>? Builder(GroupType group, string key) => group switch
    {
        GroupType.NoteNormal => () => PunchNote(key, DesignColor(key)),
        GroupType.NoteVertical => () => Bar(key, DesignColor(key), vertical: true),
        GroupType.NoteHorizontal => () => Bar(key, DesignColor(key), vertical: false),
        GroupType.NoteGuard => () => GuardNote(key),
        GroupType.NoteHard => () => HardNote(key),
        GroupType.NoteEffectSmall => () => Effect(key, DesignColor(key), 0.12f, 14, 0.5f),
        GroupType.NoteEffectLarge => () => Effect(key, DesignColor(key), 0.22f, 32, 0.7f),
        GroupType.NoteEffectSpecial => () => Effect(key, new Color(1f, 0.85f, 0.3f), 0.35f, 60, 0.9f),
        GroupType.NoteEffectGuardMiss => () => Effect(key, new Color(0.5f, 0.85f, 1f), 0.25f, 24, 0.6f),
        GroupType.NoteEffectHardGreat => () => Effect(key, new Color(1f, 0.55f, 0.1f), 0.3f, 48, 0.8f),
        GroupType.NoteEffectHardMiss => () => Effect(key, new Color(0.45f, 0.45f, 0.5f), 0.2f, 18, 0.6f),
        _ => null,
    };

    // ---- palette: each kind its own colour, against every stage; a note design only tints its accents -------------

    /// <summary>Punch notes: a cyan orb.</summary>
    public static readonly Color PunchColor = new(0.05f, 0.85f, 1f);
    /// <summary>Arrow notes: a magenta face under the arrow.</summary>
    public static readonly Color ArrowColor = new(1f, 0.15f, 0.7f);
    /// <summary>Hard notes: a steel block with a red core.</summary>
    public static readonly Color HardColor = new(0.36f, 0.38f, 0.44f);
    public static readonly Color HardCoreColor = new(1f, 0.12f, 0.06f);
    /// <summary>Guard notes: a lime shield with white spikes.</summary>
    public static readonly Color GuardColor = new(0.45f, 1f, 0.15f);
    /// <summary>Obstacle bars: yellow and black hazard stripes.</summary>
    public static readonly Color HazardColor = new(1f, 0.8f, 0f);
    /// <summary>Enemy slashes: a red-orange blade with a white edge.</summary>
    public static readonly Color SlashColor = new(1f, 0.22f, 0.08f);
    /// <summary>The dark outline around every note, which reads on light stages.</summary>
    public static readonly Color OutlineColor = new(0.03f, 0.03f, 0.05f);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, Dictionary<string, Material>> s_materials = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, Dictionary<string, Mesh>> s_meshes = new();

    /// <summary>One material per name in the current engine: the copies of a note kind share their materials.</summary>
    private static Material Shared(string name, Func<Material> make) => Shared(s_materials, name, make);

    private static T Shared<T>(System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, Dictionary<string, T>> table, string name, Func<T> make)
        where T : class
    {
        var byName = table.GetOrCreateValue(EngineContext.Current);
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var m)) byName[name] = m = make();
            return m;
        }
    }

    // One mesh per shape in the current engine: every pooled copy of a note or effect draws the same meshes (nothing
    // changes a note's mesh), so a pool builds no geometry and its copies draw as one batch.
    private static Mesh Sphere(float radius, int segments, int rings) =>
        Shared(s_meshes, FormattableString.Invariant($"sphere {radius} {segments} {rings}"), () => MeshBuilder.Sphere(radius, segments, rings));

    private static Mesh Torus(float radius, float tube, int segments, int sides) =>
        Shared(s_meshes, FormattableString.Invariant($"torus {radius} {tube} {segments} {sides}"), () => MeshBuilder.Torus(radius, tube, segments, sides));

    private static Mesh Cylinder(float radius, float height, int segments) =>
        Shared(s_meshes, FormattableString.Invariant($"cylinder {radius} {height} {segments}"), () => MeshBuilder.Cylinder(radius, height, segments));

    private static Mesh Cone(float radius, float height, int segments) =>
        Shared(s_meshes, FormattableString.Invariant($"cone {radius} {height} {segments}"), () => MeshBuilder.Cone(radius, height, segments));

    private static Mesh Box(Vector3 size) =>
        Shared(s_meshes, FormattableString.Invariant($"box {size.X} {size.Y} {size.Z}"), () => MeshBuilder.Box(size));

    private static Mesh Extrude(string name, Vector2[] outline, float depth) =>
        Shared(s_meshes, FormattableString.Invariant($"extrude {name} {depth}"), () => MeshBuilder.Extrude(outline, depth));

    private static Material Glow(string name, Color color, float alpha = 1f) => Shared(name, () =>
    {
        var m = new Material(name) { Color = new Color(color.R, color.G, color.B, alpha), Lit = alpha >= 1f };
        if (alpha < 1f) m.Surface = SurfaceType.Transparent;
        m.SetColor(Material.EmissionColorProperty, new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f));
        return m;
    });

    /// <summary>An unlit flat colour (outlines, marks): the same on every stage's light.</summary>
    private static Material Flat(string name, Color color) => Shared(name, () => new Material(name) { Color = color, Lit = false });

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 local, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static T Body<T>(GameObject go) where T : NoteItemBase, new()
    {
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var note = go.AddComponent<T>();
        note.m_rigidbody = go.GetComponent<Rigidbody>();
        return note;
    }

    private static SoundSpeaker Speaker(GameObject go)
    {
        var s = go.AddComponent<SoundSpeaker>();
        s.speakerTransform = go.Transform;
        return s;
    }

    private static void Trigger<TRelay>(Transform parent) where TRelay : Component, new()
    {
        var go = new GameObject("Trigger") { Tag = TagType.GetTag(TagType.Types.NOTE) };
        go.Transform.SetParent(parent, false);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = NoteRadius;
        c.IsTrigger = true;
        go.AddComponent<TRelay>();
    }

    /// <summary>The visible part of a note, hidden as a whole (moved away) while the notes are hidden, as in the pause.</summary>
    private static Transform Model(GameObject go, string name = "Model")
    {
        var model = new GameObject(name);
        model.Transform.SetParent(go.Transform, false);
        model.AddComponent<NoteDisplayController>().isMovePos = true;
        return model.Transform;
    }

    // A note flies facing along its path, so its local +z faces the player: faces, marks and cores are built there.
    private static readonly Quaternion FacePlayer = Rotation.Euler(90f, 0f, 0f);

    /// <summary>
    /// A punch note: a cyan orb with a ring in the design's colour and a dark outline; for arrow kinds a magenta face
    /// with a white arrow outlined in black covers the front (the arrow points down unturned).
    /// </summary>
    public static GameObject PunchNote(string name, Color design)
    {
        var go = new GameObject(name);
        var note = Body<NoteItem>(go);
        note.soundSpeaker = Speaker(go);
        note.m_TargetHand = HandData.Right;
        var model = Model(go);
        note.m_modelRoot = model;
        Part(model, "Orb", Sphere(0.12f, 20, 12), Glow("NotePunchOrb", PunchColor), Vector3.Zero);
        Part(model, "Accent", Torus(0.118f, 0.012f, 28, 6), Glow("NoteAccent" + name, design), new Vector3(0f, 0f, 0.02f), FacePlayer);
        Part(model, "Outline", Torus(0.135f, 0.02f, 28, 6), Flat("NoteOutline", OutlineColor), new Vector3(0f, 0f, 0.01f), FacePlayer);

        var arrow = new GameObject("Arrow");
        arrow.Transform.SetParent(model, false);
        Part(arrow.Transform, "Face", Cylinder(0.15f, 0.02f, 28), Glow("NoteArrowFace", ArrowColor), new Vector3(0f, 0f, 0.115f), FacePlayer);
        Vector2[] outline = [new(-0.045f, 0.1f), new(0.045f, 0.1f), new(0.045f, 0f), new(0.1f, 0f), new(0f, -0.1f), new(-0.1f, 0f), new(-0.045f, 0f)];
        Vector2[] edge = [new(-0.065f, 0.115f), new(0.065f, 0.115f), new(0.065f, 0.015f), new(0.135f, 0.015f), new(0f, -0.13f), new(-0.135f, 0.015f), new(-0.065f, 0.015f)];
        Part(arrow.Transform, "Edge", Extrude("arrow edge", edge, 0.01f), Flat("NoteArrowEdge", OutlineColor), new Vector3(0f, 0f, 0.13f));
        Part(arrow.Transform, "Mark", Extrude("arrow mark", outline, 0.01f), Flat("NoteArrowMark", new Color(1f, 1f, 1f)), new Vector3(0f, 0f, 0.14f));
        arrow.SetActive(false);
        note.arrowRoot = arrow.Transform;

        Trigger<NoteReceiver>(go.Transform);
        return go;
    }

    /// <summary>A hard note: a steel block, turned on its corner, with a glowing red core on the player's side and a dark outline.</summary>
    public static GameObject HardNote(string name)
    {
        var go = new GameObject(name);
        var note = Body<NoteHard>(go);
        note.soundSpeaker = Speaker(go);
        note.m_TargetHand = HandData.Right;
        var model = Model(go);
        note.m_modelRoot = model;
        var corner = Rotation.Euler(0f, 0f, 45f);
        Part(model, "Block", Box(new Vector3(0.22f, 0.22f, 0.22f)), Glow("NoteHardBlock", HardColor), Vector3.Zero, corner);
        Part(model, "Outline", Box(new Vector3(0.26f, 0.26f, 0.02f)), Flat("NoteOutline", OutlineColor), new Vector3(0f, 0f, 0.04f), corner);
        Part(model, "Core", Sphere(0.075f, 16, 10), Glow("NoteHardCore", HardCoreColor), new Vector3(0f, 0f, 0.1f));
        Trigger<NoteReceiver>(go.Transform);
        return go;
    }

    /// <summary>A guard note: a lime shield with white spikes and a dark outline that grows as it comes; blocked with the guard posture.</summary>
    public static GameObject GuardNote(string name)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(0.4f);
        var note = Body<NoteGuard>(go);
        note.soundSpeaker = Speaker(go);
        var model = Model(go);
        note.m_modelRoot = model;
        Part(model, "Disc", Cylinder(0.2f, 0.05f, 28), Glow("NoteGuardDisc", GuardColor), Vector3.Zero, FacePlayer);
        Part(model, "Outline", Torus(0.21f, 0.02f, 28, 6), Flat("NoteOutline", OutlineColor), new Vector3(0f, 0f, 0.02f), FacePlayer);
        Part(model, "Boss", Cylinder(0.07f, 0.02f, 20), Flat("NoteGuardBoss", new Color(1f, 1f, 1f)), new Vector3(0f, 0f, 0.035f), FacePlayer);
        for (int i = 0; i < 6; i++)
        {
            var q = Rotation.Euler(0f, 0f, i * 60f);
            Part(model, "Spike" + i, Cone(0.04f, 0.12f, 10), Glow("NoteGuardSpike", new Color(1f, 1f, 1f)),
                Vector3.Transform(new Vector3(0f, 0.24f, 0f), q), q);
        }
        var trigger = new GameObject("Trigger") { Tag = TagType.GetTag(TagType.Types.NOTE) };
        trigger.Transform.SetParent(go.Transform, false);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.2f);
        trigger.AddComponent<NoteGuardReceiver>();
        return go;
    }

    /// <summary>
    /// An obstacle bar, long along y (vertical) or x (horizontal): yellow and black hazard stripes with end caps in the
    /// design's colour; it spins in flight.
    /// </summary>
    public static GameObject Bar(string name, Color design, bool vertical)
    {
        var go = new GameObject(name);
        var note = Body<NoteObstacle>(go);
        note.soundSpeaker = Speaker(go);
        note.hitSoundSpeaker = note.soundSpeaker;
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        note.model = model.Transform;
        note.offsetLeftPosition = new Vector3(-0.1f, 0f, 0f);
        note.offsetRightPosition = new Vector3(0.1f, 0f, 0f);
        var spin = Model(model, "Spin");
        note.m_modelRoot = spin;
        var size = vertical ? new Vector3(0.12f, 2.2f, 0.12f) : new Vector3(2.2f, 0.12f, 0.12f);
        Part(spin, "Bar", Box(size), Glow("NoteBarHazard", HazardColor), Vector3.Zero);
        var stripe = vertical ? new Vector3(0.135f, 0.14f, 0.135f) : new Vector3(0.14f, 0.135f, 0.135f);
        for (int i = -3; i <= 3; i++)
            Part(spin, "Stripe" + (i + 3), Box(stripe), Flat("NoteBarStripe", OutlineColor),
                vertical ? new Vector3(0f, i * 0.3f, 0f) : new Vector3(i * 0.3f, 0f, 0f));
        var cap = vertical ? new Vector3(0.16f, 0.12f, 0.16f) : new Vector3(0.12f, 0.16f, 0.16f);
        foreach (float end in new[] { -1.04f, 1.04f })
            Part(spin, "Cap", Box(cap), Glow("NoteAccent" + name, design), vertical ? new Vector3(0f, end, 0f) : new Vector3(end, 0f, 0f));
        BoxTrigger(go.Transform, size);
        return go;
    }

    private static void BoxTrigger(Transform parent, Vector3 size)
    {
        var trigger = new GameObject("Trigger") { Tag = TagType.GetTag(TagType.Types.NOTE) };
        trigger.Transform.SetParent(parent, false);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        trigger.AddComponent<NoteReceiver>().m_targetTag = TagType.Types.HEAD;
    }

    /// <summary>An enemy slash: a red-orange glowing blade with a white edge, upright for a vertical slash, flat for a horizontal one.</summary>
    public static Template Slash(bool vertical) => new(vertical ? "NoteAttackVertical" : "NoteAttackHorizontal", () =>
    {
        var go = new GameObject(vertical ? "NoteAttackVertical" : "NoteAttackHorizontal");
        var note = Body<NoteAttack>(go);
        note.soundSpeaker = Speaker(go);
        var size = vertical ? new Vector3(0.06f, 2.4f, 0.3f) : new Vector3(2.4f, 0.06f, 0.3f);
        var model = Model(go);
        Part(model, "Blade", Box(size), Glow("SlashBlade", SlashColor, 0.9f), Vector3.Zero);
        var edge = vertical ? new Vector3(0.025f, 2.3f, 0.34f) : new Vector3(2.3f, 0.025f, 0.34f);
        Part(model, "Edge", Box(edge), Flat("SlashEdge", new Color(1f, 0.95f, 0.85f)), Vector3.Zero);
        BoxTrigger(go.Transform, size);
        return go;
    });

    /// <summary>
    /// A hit or miss effect, shown for <paramref name="playTime"/> seconds: a white-hot flash that fades at once, a
    /// burst of sparks that leave white and cool to the effect's colour as they fly out, and a flash ring that swells
    /// and is gone in a third of a second, so the lane is clear again for the next note.
    /// </summary>
    public static GameObject Effect(string name, Color color, float radius, int sparks, float playTime)
    {
        var go = new GameObject(name);
        var effect = go.AddComponent<NoteEffect>();
        effect.playTime = playTime;
        go.AddComponent<SoundSpeaker>().speakerTransform = go.Transform;
        var clear = new Color(color.R, color.G, color.B, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = false;
        ps.Duration = playTime;
        ps.StartLifetime = new MinMaxFloat(playTime * 0.35f, playTime * 0.7f);
        ps.StartSpeed = new MinMaxFloat(radius * 3f, radius * 7f);
        ps.StartSize = new MinMaxFloat(0.015f, 0.04f);
        ps.StartColor = new MinMaxColor(Color.White, Special.SpecialShapes.Lighten(color, 0.4f));
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, sparks));
        // One burst and no rate: no more are ever alive at once (each pooled copy holds arrays of this size).
        ps.MaxParticles = sparks;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = radius * 0.3f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.25f, color), (1f, clear));

        // The flash: a few large soft glows on the spot, gone in a tenth of a second or so (a child, so the effect's
        // own play and stop carry it).
        var core = new GameObject("Core");
        core.Transform.SetParent(go.Transform, false);
        var flash = core.AddComponent<ParticleSystem>();
        flash.PlayOnAwake = true;
        flash.Looping = false;
        flash.Duration = playTime;
        flash.StartLifetime = new MinMaxFloat(0.08f, 0.16f);
        flash.StartSpeed = 0f;
        flash.StartSize = new MinMaxFloat(radius * 0.8f, radius * 1.3f);
        flash.StartColor = Color.White;
        flash.RateOverTime = 0f;
        flash.Bursts.Add(new ParticleBurst(0f, 3));
        flash.MaxParticles = 3;
        flash.Shape = ParticleShapeType.Sphere;
        flash.ShapeRadius = radius * 0.1f;
        flash.SimulationSpace = ParticleSystemSimulationSpace.World;
        flash.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.9f)), (0.5f, new Color(color.R, color.G, color.B, 0.5f)), (1f, clear));

        var ring = Part(go.Transform, "Flash", Torus(radius, radius * 0.08f, 28, 6), Glow(name + "Flash", color, 0.7f), Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        var swell = ring.GameObject.AddComponent<FlashRing>();
        (swell.burst, swell.ring) = (ps, ring);
        var d = go.AddComponent<NoteDisplayController>();
        d.targetParticle = ps;
        d.targetRenderer = ring;
        return go;
    }

    /// <summary>Depth of a lane's end, the hit plane: far enough ahead that the whole grid is in a desktop view.</summary>
    public const float HitPlaneZ = 1.5f;

    /// <summary>A lane: starts 20 ahead, arcs a little above its line, ends <see cref="HitPlaneZ"/> ahead of the player (the hit plane).</summary>
    public static Template Lane() => new("NoteLane", () =>
    {
        var go = new GameObject("NoteLane");
        var lane = go.AddComponent<NoteLane>();
        Transform Point(string n, Vector3 local)
        {
            var p = new GameObject(n);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = local;
            return p.Transform;
        }
        lane.m_Lane.Start = Point("Start", new Vector3(0f, 0.3f, 20f));
        lane.m_Lane.StartOut = Point("StartOut", new Vector3(0f, 0.6f, 13f));
        lane.m_Lane.EndIn = Point("EndIn", new Vector3(0f, 0.1f, 5f));
        lane.m_Lane.End = Point("End", new Vector3(0f, 0f, HitPlaneZ));
        return go;
    });

    /// <summary>The note holder with its lane template, after point behind the player and debug markers.</summary>
    public static Template Holder() => new("NoteHolder", () =>
    {
        var go = new GameObject("NoteHolder");
        var root = new GameObject("Lanes");
        root.Transform.SetParent(go.Transform, false);
        var after = new GameObject("After");
        after.Transform.SetParent(go.Transform, false);
        after.Transform.LocalPosition = new Vector3(0f, -0.4f, -4f);
        var holder = go.AddComponent<NoteHolder>();
        holder.m_noteLaneTemplate = Lane();
        holder.m_noteLaneRoot = root.Transform;
        holder.m_After = after.Transform;
        var debug = new GameObject("DebugNoteHolder");
        debug.Transform.SetParent(go.Transform, false);
        var d = debug.AddComponent<DebugNoteHolder>();
        d.debugEndPointTemplate = Marker("DebugEndPoint", new Color(0.2f, 1f, 0.4f, 0.6f));
        d.debugSpecialEndPointTemplate = Marker("DebugSpecialEndPoint", new Color(1f, 0.4f, 0.2f, 0.6f));
        return go;
    });

    private static Template Marker(string name, Color color) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = Sphere(0.03f, 10, 6);
        go.AddComponent<MeshRenderer>().SharedMaterial = Glow(name, color, color.A);
        return go;
    });
}
