/*
 * Turns a table of looks into enemy figures: a Look found by key is wrapped in a Template, whose
 * delegate runs Build. Build creates the object tree from the top down, attaching parts through
 * Part and handing the head to AddExtra and the right hand to AddWeapon for the pieces that vary.
 * Meshes, materials and the animator controller are kept in static fields and reused by later
 * builds, so an edit to one of those objects shows on each figure that uses it. The effect
 * controller is wired last, because its entries need the scale, hand and trigger transforms made
 * earlier.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using quelm.Sound;

namespace Game.Authoring.Enemy;

/// <summary>
/// The enemy models, one per stage and costume: a figure of procedural meshes with "root" and "scale" parts below
/// its animator, a bobbing accessory, the slash and warning effects its attacks switch on, and a speaker.
/// </summary>
internal static class EnemyModels
{
    /// <summary>
    /// Picks the case in AddWeapon. That switch has no default, so a member without a case leaves
    /// the hand with an empty "Weapon" pivot.
    /// </summary>
    internal enum Weapon { Staff, Sword, Club, Scythe, Trident, Spear, Lollipop, Fire }

    /// <summary>
    /// Picks the case in AddExtra. Ears covers two designs, which are told apart there by the
    /// look's key.
    /// </summary>
    internal enum Extra { Ears, Horns, Hood, Fins, Halo, Bow }

    /// <summary>
    /// Key names the template and the model and prefixes the material cache keys, so it must be
    /// unique: a second look with the same key would get the first one's colours. Glow channels may
    /// exceed 1, since they feed emission. Size is a uniform scale on the figure, with 1 leaving
    /// the measurements in Build as written.
    /// </summary>
    internal sealed record Look(string Key, Color Skin, Color Cloth, Color Accent, Color Glow, Weapon Weapon, Extra Extra, bool Robe, float Size);

    /// <summary>Distance the walks cover: from the far place (z 15) to the close one (z 5).</summary>
    internal const float ApproachDistance = 10f;
    /// <summary>
    /// Start of the approach: 15 minus ApproachDistance (10) gives the close place at z 5, so the
    /// two constants must change together if that place is to stay put.
    /// </summary>
    internal const float FarZ = 15f;

    /// <summary>
    /// LookOf searches this table by key. The key text matters beyond lookup: with Extra.Ears, a
    /// key that starts with "elven" gets the pointed hat, and another key gets the goblin cap and
    /// long ears.
    /// </summary>
    internal static readonly Look[] Looks =
    [
        new("elven_01 Variant", new Color(0.95f, 0.82f, 0.7f), new Color(0.15f, 0.55f, 0.2f), new Color(0.55f, 0.35f, 0.15f), new Color(0.4f, 1.4f, 0.5f), Weapon.Staff, Extra.Ears, false, 1f),
        new("elven_02 Variant", new Color(0.95f, 0.82f, 0.7f), new Color(0.5f, 0.3f, 0.12f), new Color(0.9f, 0.75f, 0.2f), new Color(1.4f, 1.2f, 0.3f), Weapon.Sword, Extra.Ears, false, 1f),
        new("ifrit01_RE", new Color(0.85f, 0.22f, 0.08f), new Color(0.3f, 0.08f, 0.05f), new Color(0.2f, 0.15f, 0.12f), new Color(2.0f, 0.7f, 0.1f), Weapon.Fire, Extra.Horns, false, 1.15f),
        new("ifrit02_RE", new Color(0.35f, 0.2f, 0.6f), new Color(0.12f, 0.05f, 0.2f), new Color(0.15f, 0.15f, 0.2f), new Color(0.5f, 0.6f, 2.0f), Weapon.Fire, Extra.Horns, false, 1.15f),
        new("GoblinLoad_RE", new Color(0.45f, 0.6f, 0.25f), new Color(0.45f, 0.3f, 0.18f), new Color(0.7f, 0.6f, 0.3f), new Color(1.2f, 1.0f, 0.3f), Weapon.Club, Extra.Ears, false, 0.9f),
        new("GoblinLoad02_RE", new Color(0.4f, 0.5f, 0.3f), new Color(0.5f, 0.52f, 0.55f), new Color(0.75f, 0.2f, 0.15f), new Color(1.4f, 0.4f, 0.3f), Weapon.Sword, Extra.Horns, false, 0.9f),
        new("Reaper Variant RE", new Color(0.92f, 0.9f, 0.85f), new Color(0.3f, 0.3f, 0.38f), new Color(0.55f, 0.55f, 0.6f), new Color(0.5f, 1.6f, 1.2f), Weapon.Scythe, Extra.Hood, true, 1.1f),
        new("Reaper02 Variant RE", new Color(0.92f, 0.9f, 0.85f), new Color(0.28f, 0.08f, 0.35f), new Color(0.7f, 0.6f, 0.2f), new Color(1.6f, 0.4f, 1.6f), Weapon.Scythe, Extra.Hood, true, 1.1f),
        new("Leviathan Variant RE", new Color(0.3f, 0.75f, 0.62f), new Color(0.85f, 0.68f, 0.3f), new Color(0.25f, 0.55f, 0.5f), new Color(0.3f, 1.4f, 1.8f), Weapon.Trident, Extra.Fins, false, 1.1f),
        new("Leviathan02 Variant RE", new Color(0.35f, 0.45f, 0.85f), new Color(0.9f, 0.9f, 0.95f), new Color(0.95f, 0.75f, 0.2f), new Color(1.6f, 1.3f, 0.4f), Weapon.Trident, Extra.Fins, false, 1.1f),
        new("metatron Variant RE", new Color(0.98f, 0.92f, 0.85f), new Color(0.95f, 0.95f, 0.98f), new Color(0.95f, 0.8f, 0.3f), new Color(2.0f, 1.7f, 0.7f), Weapon.Spear, Extra.Halo, true, 1.1f),
        new("metatron02 Variant RE", new Color(0.9f, 0.9f, 0.95f), new Color(0.5f, 0.6f, 0.85f), new Color(0.8f, 0.85f, 0.95f), new Color(0.8f, 1.3f, 2.0f), Weapon.Spear, Extra.Halo, true, 1.1f),
        new("cookiegirl_01 Variant", new Color(0.98f, 0.85f, 0.75f), new Color(1.0f, 0.55f, 0.75f), new Color(0.65f, 0.4f, 0.2f), new Color(1.8f, 0.8f, 1.4f), Weapon.Lollipop, Extra.Bow, true, 0.95f),
        new("cookiegirl_02 Variant", new Color(0.98f, 0.85f, 0.75f), new Color(0.5f, 0.9f, 0.75f), new Color(0.95f, 0.95f, 0.95f), new Color(0.8f, 1.8f, 1.3f), Weapon.Lollipop, Extra.Bow, true, 0.95f),
    ];

    /// <summary>
    /// Given by Mat to lit materials; those created with lit false skip it.
    /// </summary>
    private static readonly Color RimLight = new(0.34f, 0.32f, 0.3f);

    /// <summary>
    /// Keyed by look key plus a suffix such as "/skin", so costumes keep separate colours. The
    /// plain key "white" is shared across looks.
    /// </summary>
    private static readonly Dictionary<string, Material> s_materials = new();
    /// <summary>
    /// Keyed by shape name without the look, so differently sized enemies use the same mesh; their
    /// size comes from the "scale" transform instead.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = new();
    /// <summary>
    /// Null until Controller is first read; the result is then kept for later models.
    /// </summary>
    private static AnimatorController? s_controller;

    /// <summary>The state machine shared by every enemy model.</summary>
    internal static AnimatorController Controller => s_controller ??= EnemyAnimation.Build(ApproachDistance);

    /// <summary>
    /// Captures the look in a delegate, so the figure is built when that delegate runs and not by
    /// this call itself.
    /// </summary>
    internal static Template Template(Look look) => new(look.Key, () => Build(look));

    /// <summary>
    /// The match is exact and case-sensitive. An unknown key makes First throw
    /// InvalidOperationException rather than return null.
    /// </summary>
    internal static Look LookOf(string key) => Looks.First(l => l.Key == key);

    /// <summary>
    /// Returns the mesh cached under the key, or makes and stores it. The key alone decides: on a
    /// hit the factory is ignored, so a shape with other dimensions needs its own key. That is why
    /// the 1.4 long staff uses "shaft" and the 1.8 long poles use "shaft2".
    /// </summary>
    private static Mesh M(string key, Func<Mesh> make)
    {
        if (!s_meshes.TryGetValue(key, out var m)) s_meshes[key] = m = make();
        return m;
    }

    /// <summary>
    /// Returns the cached material for the key, or creates one. On a hit the colour and the other
    /// arguments are ignored, so a key must stand for one fixed set of values. AddExtra relies on
    /// this when it asks for the "/skin" key again and receives the material Build made.
    /// </summary>
    private static Material Mat(string key, Color color, Color? emission = null, bool transparent = false, bool lit = true)
    {
        if (s_materials.TryGetValue(key, out var m)) return m;
        m = new Material(key) { Color = color, Lit = lit };
        // Without an emission argument the property is not set, so the material keeps its own
        // default.
        if (emission is { } e) m.SetColor(Material.EmissionColorProperty, e);
        // A soft rim outlines the figure against any ground.
        if (lit) m.SetColor(Material.RimColorProperty, RimLight);
        if (transparent) m.Surface = SurfaceType.Transparent;
        s_materials[key] = m;
        return m;
    }

    /// <summary>
    /// Creates a named child at a position relative to its parent. Without a mesh it is a bare
    /// pivot, and a material passed without a mesh has no effect. The rotation is set just when
    /// euler is given.
    /// </summary>
    private static GameObject Part(string name, Transform parent, Vector3 position, Mesh? mesh = null, Material? material = null, Vector3? euler = null)
    {
        var go = new GameObject(name);
        // Parenting comes before the local position and rotation, so those values are set relative
        // to the parent.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalRotation = Rotation.Euler(e);
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return go;
    }

    /// <summary>
    /// Assembles one figure and returns its top object. Objects nest as model, Animator, root,
    /// scale, then the body, so a movement of root carries the whole figure. Measurements below are
    /// for Size 1.
    /// </summary>
    internal static GameObject Build(Look look)
    {
        var model = new GameObject(look.Key);
        // The animator's object turns the figure to face the player (along -z).
        var rig = new GameObject("Animator");
        rig.Transform.SetParent(model.Transform, false);
        // The half turn maps local +z to -z and local +x to -x. Parts are therefore laid out with
        // the face towards +z, as with the eyes at z 0.19, and the "L" parts at positive x end up
        // at negative x of the model.
        rig.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        rig.AddComponent<Animator>().Controller = Controller;
        var root = Part("root", rig.Transform, Vector3.Zero).Transform;
        var scale = Part("scale", root, Vector3.Zero).Transform;
        // Multiplies offsets and sizes of what hangs below. With Size 0.9 the hips, placed at
        // 0.95, stand at 0.855.
        scale.LocalScale = new Vector3(look.Size);

        var skin = Mat(look.Key + "/skin", look.Skin);
        var cloth = Mat(look.Key + "/cloth", look.Cloth);
        var accent = Mat(look.Key + "/accent", look.Accent);
        // The base colour is half the glow while the emission has it in full: a green of 1.4 gives
        // 0.7 and 1.4.
        var glow = Mat(look.Key + "/glow", look.Glow * 0.5f, look.Glow);
        // A black base leaves the eye colour to the emission.
        var eyes = Mat(look.Key + "/eyes", Color.Black, look.Glow);

        // Legs and body both hang from the hips, so moving this pivot shifts them together. Foot
        // centres lie 0.9 lower, at height 0.05.
        var hips = Part("Hips", scale, new Vector3(0f, 0.95f, 0f)).Transform;
        var body = Part("Body", hips, Vector3.Zero).Transform;
        if (look.Robe)
        {
            // Lowering by the hips' own 0.95 puts the robe's origin at height 0.
            Part("Robe", body, new Vector3(0f, -0.95f, 0f), M("robe", () => MeshBuilder.Cone(0.5f, 1.55f, 16)), cloth);
            Part("Chest", body, new Vector3(0f, 0.42f, 0f), M("chest", () => MeshBuilder.Capsule(0.24f, 0.7f, 12, 4)), cloth);
        }
        else
        {
            Part("Torso", body, new Vector3(0f, 0.4f, 0f), M("torso", () => MeshBuilder.Capsule(0.27f, 0.85f, 12, 4)), cloth);
            Part("Belt", body, new Vector3(0f, 0.08f, 0f), M("belt", () => MeshBuilder.Cylinder(0.28f, 0.1f, 12)), accent);
        }
        var head = Part("Head", body, new Vector3(0f, 1.05f, 0f), M("head", () => MeshBuilder.Sphere(0.22f, 14, 10)), skin).Transform;
        // The eye's centre is about 0.21 from the head's centre, inside the 0.22 radius, so its
        // own 0.04 radius makes it bulge through the face.
        Part("EyeL", head, new Vector3(0.08f, 0.03f, 0.19f), M("eye", () => MeshBuilder.Sphere(0.04f, 8, 6)), eyes);
        Part("EyeR", head, new Vector3(-0.08f, 0.03f, 0.19f), M("eye", () => MeshBuilder.Sphere(0.04f, 8, 6)), eyes);
        AddExtra(look, head, accent, glow, cloth);

        // The pivot sits at the shoulder and the arm's parts hang below it, so rotating it swings
        // the whole arm.
        var armL = Part("ArmL", body, new Vector3(0.36f, 0.75f, 0f)).Transform;
        // Leans the arm away from the body: the hand, 0.68 below the pivot, moves about 0.14
        // outwards. ArmR mirrors this with -12.
        armL.LocalRotation = Rotation.Euler(0f, 0f, 12f);
        // Shoulder pads and big fists: the silhouette shows a V of shoulders and where each hand is in a pose.
        var pad = look.Robe ? cloth : accent;
        Part("Shoulder", armL, new Vector3(0f, 0.02f, 0f), M("shoulder", () => MeshBuilder.Sphere(0.15f, 12, 8)), pad);
        Part("Upper", armL, new Vector3(0f, -0.32f, 0f), M("arm", () => MeshBuilder.Capsule(0.085f, 0.7f, 10, 3)), look.Robe ? cloth : skin);
        Part("Hand", armL, new Vector3(0f, -0.68f, 0f), M("hand", () => MeshBuilder.Sphere(0.13f, 12, 8)), skin);
        var armR = Part("ArmR", body, new Vector3(-0.36f, 0.75f, 0f)).Transform;
        armR.LocalRotation = Rotation.Euler(0f, 0f, -12f);
        Part("Shoulder", armR, new Vector3(0f, 0.02f, 0f), M("shoulder", () => MeshBuilder.Sphere(0.15f, 12, 8)), pad);
        Part("Upper", armR, new Vector3(0f, -0.32f, 0f), M("arm", () => MeshBuilder.Capsule(0.085f, 0.7f, 10, 3)), look.Robe ? cloth : skin);
        // Kept in a variable, unlike the left hand, because the weapon and the warning point are
        // attached to it.
        var hand = Part("Hand", armR, new Vector3(0f, -0.68f, 0f), M("hand", () => MeshBuilder.Sphere(0.13f, 12, 8)), skin).Transform;
        AddWeapon(look, hand, accent, glow);

        if (!look.Robe)
        {
            var legL = Part("LegL", hips, new Vector3(0.14f, 0f, 0f)).Transform;
            Part("Leg", legL, new Vector3(0f, -0.45f, 0f), M("leg", () => MeshBuilder.Capsule(0.1f, 0.9f, 10, 3)), accent);
            // The 90 degree turn about x lays the upright capsule along z, and the 0.06 offset
            // pushes the toes forward.
            Part("Foot", legL, new Vector3(0f, -0.9f, 0.06f), M("foot", () => MeshBuilder.Capsule(0.08f, 0.3f, 10, 3)), cloth, new Vector3(90f, 0f, 0f));
            var legR = Part("LegR", hips, new Vector3(-0.14f, 0f, 0f)).Transform;
            Part("Leg", legR, new Vector3(0f, -0.45f, 0f), M("leg", () => MeshBuilder.Capsule(0.1f, 0.9f, 10, 3)), accent);
            Part("Foot", legR, new Vector3(0f, -0.9f, 0.06f), M("foot", () => MeshBuilder.Capsule(0.08f, 0.3f, 10, 3)), cloth, new Vector3(90f, 0f, 0f));
        }
        else
        {
            // Robed figures keep the leg pivots the clips address.
            Part("LegL", hips, new Vector3(0.14f, 0f, 0f));
            Part("LegR", hips, new Vector3(-0.14f, 0f, 0f));
        }

        // The floating accessory bobs on its own.
        var charm = Part("Charm", scale, new Vector3(0.6f, 2.1f, 0.1f), M("charm", () => MeshBuilder.Sphere(0.08f, 8, 6)), glow);
        // The charm hangs from "scale", not from the body, so it follows root and scale but not
        // movements of the hips or head.
        var bob = charm.AddComponent<EnemyMoveController>();
        bob.moveHeight = 0.08f;
        bob.moveTime = 1.7f;

        // Placed at 1.5 times Size above root, and passes its own transform to the component as
        // the sound position.
        var speaker = Part("EnemySpeaker", scale, new Vector3(0f, 1.5f, 0f));
        speaker.AddComponent<SoundSpeaker>().speakerTransform = speaker.Transform;

        // Effect switches moved by the slash clips, and the points the effects appear at.
        var slashTrigger = Part("SlashTrigger", root, Vector3.Zero).Transform;
        // Both triggers hang from root instead of "scale", so the look's Size does not alter their
        // transforms.
        var warnTrigger = Part("WarnTrigger", root, Vector3.Zero).Transform;
        // In front of the chest and outside the arm's hierarchy, so the burst point does not swing
        // with the weapon.
        var slashPoint = Part("SlashPoint", scale, new Vector3(0f, 1.3f, 0.6f)).Transform;
        // Has no offset from the right hand, so the glow follows the hand through the wind-up.
        var warnPoint = Part("WarnPoint", hand, Vector3.Zero).Transform;
        var effects = model.AddComponent<EnemyEffectController>();
        // Each entry ties a trigger to an emission point and an effect template; "scale" is passed
        // so the effect can be related to the figure's size.
        effects.effectList.Add(new EnemyEffectController.EffectData { triggerPoint = slashTrigger, emissionPoint = slashPoint, scalePoint = scale, effectTemplate = EnemyEffects.Slash(look.Glow) });
        effects.effectList.Add(new EnemyEffectController.EffectData { triggerPoint = warnTrigger, emissionPoint = warnPoint, scalePoint = scale, effectTemplate = EnemyEffects.Warning(look.Glow) });
        return model;
    }

    /// <summary>
    /// Adds the head pieces for the look. The cloth material is needed for the hood alone. A value
    /// without a case adds nothing.
    /// </summary>
    private static void AddExtra(Look look, Transform head, Material accent, Material glow, Material cloth)
    {
        switch (look.Extra)
        {
            case Extra.Ears:
                // Tilting by -70 about z points the cone towards +x, away from the head; the other
                // ear mirrors both the offset and the angle.
                Part("EarL", head, new Vector3(0.22f, 0.05f, 0f), M("ear", () => MeshBuilder.Cone(0.05f, 0.25f, 8)), Mat(look.Key + "/skin", look.Skin), new Vector3(0f, 0f, -70f));
                Part("EarR", head, new Vector3(-0.22f, 0.05f, 0f), M("ear", () => MeshBuilder.Cone(0.05f, 0.25f, 8)), Mat(look.Key + "/skin", look.Skin), new Vector3(0f, 0f, 70f));
                // Ears is used by elves and a goblin, so the key's prefix decides. "GoblinLoad_RE"
                // takes the else branch, while "GoblinLoad02_RE" uses Horns and does not come
                // here.
                if (look.Key.StartsWith("elven", StringComparison.Ordinal))
                {
                    // The elf: a tall pointed hat with a brim, bent back.
                    Part("Cap", head, new Vector3(0f, 0.2f, -0.04f), M("cap", () => MeshBuilder.Cone(0.24f, 0.55f, 14)), accent, new Vector3(-18f, 0f, 0f));
                    Part("Brim", head, new Vector3(0f, 0.05f, 0f), M("brim", () => MeshBuilder.Cylinder(0.3f, 0.03f, 16)), accent);
                }
                else
                {
                    // The goblin: a round leather cap and ears twice as long, sticking out sideways.
                    Part("Cap", head, new Vector3(0f, 0.08f, 0f), M("goblinCap", () => MeshBuilder.Sphere(0.235f, 14, 8)), accent);
                    Part("EarTipL", head, new Vector3(0.38f, 0.08f, 0f), M("earTip", () => MeshBuilder.Cone(0.06f, 0.3f, 8)), Mat(look.Key + "/skin", look.Skin), new Vector3(0f, 0f, -80f));
                    Part("EarTipR", head, new Vector3(-0.38f, 0.08f, 0f), M("earTip", () => MeshBuilder.Cone(0.06f, 0.3f, 8)), Mat(look.Key + "/skin", look.Skin), new Vector3(0f, 0f, 80f));
                }
                break;
            case Extra.Horns:
                Part("HornL", head, new Vector3(0.13f, 0.15f, 0f), M("horn", () => MeshBuilder.Cone(0.06f, 0.32f, 8)), accent, new Vector3(0f, 0f, -25f));
                Part("HornR", head, new Vector3(-0.13f, 0.15f, 0f), M("horn", () => MeshBuilder.Cone(0.06f, 0.32f, 8)), accent, new Vector3(0f, 0f, 25f));
                // Belongs to the Horns case as a whole, so the horned goblin gets a flame in its
                // glow colour as well as the ifrits.
                Part("Flame", head, new Vector3(0f, 0.2f, -0.05f), M("flame", () => MeshBuilder.Cone(0.14f, 0.45f, 10)), glow);
                break;
            case Extra.Hood:
                Part("Hood", head, new Vector3(0f, 0.02f, -0.04f), M("hood", () => MeshBuilder.Cone(0.3f, 0.55f, 12)), cloth);
                break;
            case Extra.Fins:
                Part("Fin", head, new Vector3(0f, 0.18f, -0.05f), M("fin", () => MeshBuilder.Box(new Vector3(0.04f, 0.3f, 0.35f))), glow, new Vector3(20f, 0f, 0f));
                Part("GillL", head, new Vector3(0.2f, 0f, 0f), M("gill", () => MeshBuilder.Box(new Vector3(0.03f, 0.18f, 0.2f))), accent);
                Part("GillR", head, new Vector3(-0.2f, 0f, 0f), M("gill", () => MeshBuilder.Box(new Vector3(0.03f, 0.18f, 0.2f))), accent);
                break;
            case Extra.Halo:
                Part("Halo", head, new Vector3(0f, 0.35f, 0f), M("halo", () => MeshBuilder.Torus(0.2f, 0.03f, 20, 6)), glow);
                // The wings go on the head's parent, the "Body" pivot, so they stay still when the
                // head turns. This needs a head that is already parented, as Build makes it.
                var body = head.Parent!;
                Part("WingL", body, new Vector3(0.35f, 0.6f, -0.25f), M("wing", () => MeshBuilder.Box(new Vector3(0.9f, 0.6f, 0.04f))), accent, new Vector3(0f, -25f, 20f));
                Part("WingR", body, new Vector3(-0.35f, 0.6f, -0.25f), M("wing", () => MeshBuilder.Box(new Vector3(0.9f, 0.6f, 0.04f))), accent, new Vector3(0f, 25f, -20f));
                break;
            case Extra.Bow:
                Part("BowL", head, new Vector3(0.1f, 0.22f, 0f), M("bow", () => MeshBuilder.Sphere(0.08f, 8, 6)), glow);
                Part("BowR", head, new Vector3(-0.1f, 0.22f, 0f), M("bow", () => MeshBuilder.Sphere(0.08f, 8, 6)), glow);
                // Slightly larger than the head (0.24 against 0.22) but set back by 0.05, so its
                // front reaches z 0.19 and the face stays uncovered while the back is covered.
                Part("Hair", head, new Vector3(0f, 0.04f, -0.05f), M("hair", () => MeshBuilder.Sphere(0.24f, 12, 8)), accent);
                break;
        }
    }

    /// <summary>
    /// Builds the weapon below a pivot in the right hand. Accent colours the handles and glow the
    /// striking parts, except that the club is plain accent and the lollipop has a white stick.
    /// </summary>
    private static void AddWeapon(Look look, Transform hand, Material accent, Material glow)
    {
        var w = Part("Weapon", hand, Vector3.Zero).Transform;
        // Turns local +y to the hand's +z, so each weapon can be laid out upright and still point
        // forward. A sword blade at y 0.55 thus lies 0.55 ahead of the hand.
        w.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        switch (look.Weapon)
        {
            case Weapon.Staff:
                Part("Shaft", w, new Vector3(0f, 0.3f, 0f), M("shaft", () => MeshBuilder.Cylinder(0.03f, 1.4f, 8)), accent);
                Part("Gem", w, new Vector3(0f, 1.05f, 0f), M("gem", () => MeshBuilder.Sphere(0.09f, 10, 8)), glow);
                break;
            case Weapon.Sword:
                Part("Blade", w, new Vector3(0f, 0.55f, 0f), M("blade", () => MeshBuilder.Box(new Vector3(0.08f, 1.0f, 0.02f))), glow);
                Part("Guard", w, new Vector3(0f, 0.05f, 0f), M("guard", () => MeshBuilder.Box(new Vector3(0.28f, 0.05f, 0.05f))), accent);
                break;
            case Weapon.Club:
                // Turned over so that the cone's broad end faces away from the hand.
                Part("Club", w, new Vector3(0f, 0.4f, 0f), M("club", () => MeshBuilder.Cone(0.14f, 0.8f, 10)), accent, new Vector3(180f, 0f, 0f));
                break;
            case Weapon.Scythe:
                Part("Shaft", w, new Vector3(0f, 0.4f, 0f), M("shaft2", () => MeshBuilder.Cylinder(0.03f, 1.8f, 8)), accent);
                // Set to one side of the shaft's end; the -20 degree tilt makes the outer end
                // droop back towards the hand.
                Part("Blade", w, new Vector3(0.3f, 1.25f, 0f), M("scythe", () => MeshBuilder.Box(new Vector3(0.7f, 0.1f, 0.02f))), glow, new Vector3(0f, 0f, -20f));
                break;
            case Weapon.Trident:
                Part("Shaft", w, new Vector3(0f, 0.4f, 0f), M("shaft2", () => MeshBuilder.Cylinder(0.03f, 1.8f, 8)), accent);
                // Gives x offsets of -0.09, 0 and 0.09: three prongs side by side that share one
                // mesh and one name.
                for (int i = -1; i <= 1; i++)
                    Part("Prong", w, new Vector3(i * 0.09f, 1.35f, 0f), M("prong", () => MeshBuilder.Cone(0.03f, 0.25f, 6)), glow);
                break;
            case Weapon.Spear:
                Part("Shaft", w, new Vector3(0f, 0.4f, 0f), M("shaft2", () => MeshBuilder.Cylinder(0.03f, 1.8f, 8)), accent);
                Part("Tip", w, new Vector3(0f, 1.3f, 0f), M("tip", () => MeshBuilder.Cone(0.07f, 0.35f, 8)), glow);
                break;
            case Weapon.Lollipop:
                // The "white" key has no look prefix, so both lollipop looks share this material;
                // that works because its colour is the same for both.
                Part("Stick", w, new Vector3(0f, 0.35f, 0f), M("stick", () => MeshBuilder.Cylinder(0.025f, 0.9f, 8)), Mat("white", Color.White));
                // An unturned torus lies flat, as the halo does; the quarter turn brings the ring
                // into line with the stick.
                Part("Candy", w, new Vector3(0f, 0.85f, 0f), M("candy", () => MeshBuilder.Torus(0.16f, 0.07f, 16, 8)), glow, new Vector3(90f, 0f, 0f));
                break;
            case Weapon.Fire:
                Part("Fireball", w, new Vector3(0f, 0.1f, 0f), M("fireball", () => MeshBuilder.Sphere(0.16f, 10, 8)), glow);
                break;
        }
    }
}
