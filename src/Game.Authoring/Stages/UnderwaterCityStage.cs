/*
 * Builds the sunken city through one StageKit: scenery first, then a walled fish tank with its
 * flock, two animated shark groups, three jellyfish groups and a bubble emitter. The shark and
 * jellyfish receivers sit on the shared gimmick group, which goes to StageDirector together with
 * the timeline from Timeline, so both receivers must be filled before that call. SharkCircle
 * supplies the one controller both shark groups use, and Fish wraps each fish kind in a template
 * that builds objects on demand. Installing the runner comes last, and the kit's root is returned.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Authoring.Stages;

/// <summary>Underwater City: sunken towers and domes in blue water, a fish school, shark patrols, jellyfish and bubbles.</summary>
internal static class UnderwaterCityStage
{
    internal const string Name = "UnderwaterCity";

    internal static void Build(Engine.Scenes.Scene scene) => Build("Leviathan Variant RE");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 55);
        k.Environment(new Color(0.2f, 0.45f, 0.7f), new Color(0.12f, 0.3f, 0.5f), new Color(0.05f, 0.15f, 0.25f),
            new Color(0.06f, 0.28f, 0.45f), 6f, 60f, new Color(0.6f, 0.85f, 1f), 0.8f, new Vector3(70f, 0f, 0f), new Color(0.04f, 0.2f, 0.36f));
        // Under water: light from the surface overhead, the deep blue gloom all round.
        k.Sky(new Color(0.06f, 0.28f, 0.45f));
        k.Post(1.0f, 0.8f, -20f, 5f, 5f);

        var sand = Surfaces.Ground(StageKit.Mat("SeaFloor", new Color(0.58f, 0.58f, 0.47f)));
        k.Prop("Ground", Surfaces.NoisyPlane(sand, 120f, 160f, new Color(0.78f, 0.82f, 0.82f), Color.White, 4f, 55), sand, new Vector3(0f, 0f, 40f));
        var wall = StageKit.Mat("CityStone", new Color(0.38f, 0.53f, 0.58f));
        var glow = StageKit.Mat("CityGlow", new Color(0.3f, 0.9f, 1f), new Color(0.4f, 1.4f, 1.8f));
        // The box is 1 unit high so that a tower's vertical scale is also its height in world
        // units.
        var tower = k.Mesh("tower", () => Surfaces.Shaded(MeshBuilder.Box(new Vector3(3f, 1f, 3f)), "Tower", Color.White, 0.5f));
        var dome = k.Mesh("dome", () => MeshBuilder.Sphere(3f, 16, 10));
        var spire = k.Mesh("spire", () => MeshBuilder.Cone(1.6f, 4f, 8));
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float h = k.Range(5f, 16f);
            var b = k.Group("Building", null, new Vector3(side * k.Range(8f, 22f), 0f, k.Range(6f, 60f)));
            // The box is centred on its position, so half the height puts the base on the sea
            // floor: h = 10 gives a centre at 5 and a span from 0 to 10.
            k.Prop("Tower", tower, wall, new Vector3(0f, h / 2f, 0f), b.Transform, scale: new Vector3(1f, h, 1f));
            // Buildings 0, 3, 6 and 9 get a stone dome shrunk to 0.6, which takes its radius from
            // 3 to 1.8. The other six get a glowing spire at full size, where the null scale is
            // passed. Both sit at the roof height h.
            k.Prop(i % 3 == 0 ? "Dome" : "Spire", i % 3 == 0 ? dome : spire, i % 3 == 0 ? wall : glow, new Vector3(0f, h, 0f), b.Transform, scale: i % 3 == 0 ? new Vector3(0.6f) : null);
        }
        var arch = k.Mesh("arch", () => MeshBuilder.Torus(6f, 0.5f, 24, 8));
        k.Prop("Arch", arch, wall, new Vector3(0f, 0f, 26f), euler: new Vector3(0f, 0f, 0f));

        // The fish school swims in a tank behind the enemy; the tank's walls turn the fish back.
        var tankCentre = new Vector3(0f, 6f, 30f);
        // This one vector sizes the tank's collider and its six walls, so resizing the tank here
        // keeps them in step. Around the centre it spans x -12 to 12, y 2 to 10 and z 20 to 40.
        var tankSize = new Vector3(24f, 8f, 20f);
        var tank = k.Group("FishTank", null, tankCentre);
        tank.AddComponent<BoxCollider>().Size = tankSize;
        // Each pair is a wall's centre relative to the tank and its collider size: half the tank
        // along one axis, 0.5 thick there and full size on the other two. The +X wall is centred
        // at 12, measures 0.5 by 8 by 20, and straddles the tank's face from 11.75 to 12.25.
        foreach (var (offset, size) in new (Vector3, Vector3)[]
        {
            (new(tankSize.X / 2f, 0f, 0f), new(0.5f, tankSize.Y, tankSize.Z)), (new(-tankSize.X / 2f, 0f, 0f), new(0.5f, tankSize.Y, tankSize.Z)),
            (new(0f, tankSize.Y / 2f, 0f), new(tankSize.X, 0.5f, tankSize.Z)), (new(0f, -tankSize.Y / 2f, 0f), new(tankSize.X, 0.5f, tankSize.Z)),
            (new(0f, 0f, tankSize.Z / 2f), new(tankSize.X, tankSize.Y, 0.5f)), (new(0f, 0f, -tankSize.Z / 2f), new(tankSize.X, tankSize.Y, 0.5f)),
        })
        {
            var w = k.Group("Glas", tank.Transform, offset);
            w.Tag = "Glas";
            w.AddComponent<BoxCollider>().Size = size;
        }
        var manager = k.Group("FishManager");
        var school = manager.AddComponent<globalFlock>();
        school.WaterCube = tank;
        // Only templates are handed over here. The fish objects come into being when a template's
        // factory runs.
        school.fishTemplates = [Fish("FishA", new Color(1f, 0.65f, 0.2f)), Fish("FishB", new Color(0.9f, 0.9f, 0.3f)), Fish("FishC", new Color(0.4f, 0.8f, 1f))];

        var gimmicks = k.Group(StageKit.GimmickName);
        // Shark groups: the timeline shows and hides them; each circles on its own animator.
        var sharkMat = StageKit.Mat("Shark", new Color(0.45f, 0.5f, 0.58f));
        var sharkBody = k.Mesh("shark", () => MeshBuilder.Capsule(0.4f, 2.6f, 10, 4));
        var sharkFin = k.Mesh("fin", () => MeshBuilder.Cone(0.3f, 0.7f, 4));
        // Both animators share this controller, so an edit to its clip changes both shark groups.
        var circle = SharkCircle();
        var animators = new Animator[2];
        for (int g = 0; g < 2; g++)
        {
            var group = k.Group("Sharks" + g, null, new Vector3(g == 0 ? -9f : 9f, 7f + g * 2f, 20f + g * 8f));
            var animator = group.AddComponent<Animator>();
            animator.Controller = circle;
            for (int i = 0; i < 2; i++)
            {
                // The clip turns the group, not the single shark. The shark at the group's origin
                // turns on the spot, while the second, offset by 3 in x and 2 in z, swings round a
                // circle of radius about 3.6.
                var s = k.Group("Shark", group.Transform, new Vector3(i * 3f, i * 0.8f, i * 2f));
                // The capsule is built upright, and the quarter turn about X lays it along z, with
                // the tail behind it at z -1.5.
                k.Prop("Body", sharkBody, sharkMat, Vector3.Zero, s.Transform, euler: new Vector3(90f, 0f, 0f));
                k.Prop("Fin", sharkFin, sharkMat, new Vector3(0f, 0.4f, 0f), s.Transform);
                k.Prop("Tail", sharkFin, sharkMat, new Vector3(0f, 0f, -1.5f), s.Transform, euler: new Vector3(-90f, 0f, 0f));
            }
            animators[g] = animator;
        }
        gimmicks.AddComponent<GimmickSharkMarkerReceiver>().animators = animators;

        // Jellyfish in three groups, dissolved one group at a time.
        var jellies = gimmicks.AddComponent<GimmickChrysaoraMarkerReceiver>();
        var bell = k.Mesh("bell", () => MeshBuilder.Sphere(0.5f, 12, 8));
        var tentacle = k.Mesh("tentacle", () => MeshBuilder.Cylinder(0.04f, 1f, 6));
        // Groups are numbered 1 to 3, so the arrays have four slots and slot 0 stays null. Code
        // that walks these arrays has to start at 1 or allow for the null.
        var materials = new Material?[4];
        var groups = new List<Floater>[4];
        for (int g = 1; g <= 3; g++)
        {
            // Each group gets a material of its own, so that fading one group leaves the other two
            // as they are.
            var m = StageKit.Mat("Jelly" + g, new Color(1f, 0.6f, 0.9f, 0.6f), new Color(0.9f, 0.3f, 0.8f), transparent: true);
            materials[g] = m;
            groups[g] = new List<Floater>();
            for (int i = 0; i < 3; i++)
            {
                // Adding g shifts the alternation from group to group: group 1 goes left, right,
                // left and group 2 right, left, right. The depth below puts group 1 at z 11 to 13,
                // group 2 at 16 to 18 and group 3 at 21 to 23.
                float side = (i + g) % 2 == 0 ? 1f : -1f;
                var j = k.Group("Jellyfish", null, new Vector3(side * k.Range(3f, 7f), k.Range(3f, 6f), 6f + g * 5f + i));
                k.Prop("Bell", bell, m, Vector3.Zero, j.Transform, scale: new Vector3(1f, 0.6f, 1f));
                k.Prop("Tentacle", tentacle, m, new Vector3(0f, -0.6f, 0f), j.Transform);
                var f = j.AddComponent<Floater>();
                f.degreesPerSecond = 10f;
                f.amplitude = 0.3f;
                f.frequency = 0.35f;
                j.AddComponent<GimmickChrysaoraController>();
                groups[g].Add(f);
            }
        }
        jellies.materials = materials;
        jellies.floaters01 = groups[1].ToArray();
        jellies.floaters02 = groups[2].ToArray();
        jellies.floaters03 = groups[3].ToArray();

        var bubbles = k.Group("Bubbles", null, new Vector3(0f, 0f, 12f)).AddComponent<ParticleSystem>();
        bubbles.StartLifetime = new MinMaxFloat(4f, 7f);
        bubbles.StartSpeed = new MinMaxFloat(0.6f, 1.4f);
        bubbles.StartSize = new MinMaxFloat(0.06f, 0.18f);
        bubbles.StartColor = new Color(0.8f, 0.95f, 1f, 0.6f);
        // At 14 a second and lifetimes of 4 to 7 seconds, about 77 bubbles are alive once the flow
        // has settled.
        bubbles.RateOverTime = 14f;
        bubbles.Shape = ParticleShapeType.Box;
        bubbles.ShapeBoxSize = new Vector3(22f, 22f, 1f);
        // The turn about X tips the emitter's forward axis upwards so the bubbles rise. It also
        // lays the 22 by 22 emission box flat, leaving its 1 unit side vertical.
        bubbles.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameUnderwaterCity>(k, StageType.UnderwaterCity);
        return k.Root;
    }

    /// <summary>
    /// Makes a one-state controller whose looping 20 second clip turns its object a full circle, 18
    /// degrees a second, and lifts it from 7 to 8.5 and back. Both curves end where they began, as
    /// 360 degrees equals 0 and the height returns to 7, so the loop has no visible jump. Keep the
    /// two curves equally long when changing the pace.
    /// </summary>
    private static AnimatorController SharkCircle()
    {
        var clip = new AnimationClip("circle") { Loop = true }
            .AddCurve("", TransformProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, 20f, 360f))
            .AddCurve("", TransformProperty.LocalPositionY, new AnimationCurve(new Keyframe(0f, 7f), new Keyframe(10f, 8.5f), new Keyframe(20f, 7f)));
        var c = new AnimatorController("SharkCircle");
        c.BaseLayer.DefaultState = c.BaseLayer.AddState("Swim", clip);
        return c;
    }

    private static Template Fish(string name, Color color)
    {
        // Meshes and material are made once per kind and captured by the factory below, so fish
        // from one template share them and only the objects are new each time.
        var body = MeshBuilder.Sphere(0.18f, 8, 6);
        var tail = MeshBuilder.Cone(0.12f, 0.2f, 4);
        var material = StageKit.Mat(name, color, color * 0.5f);
        return new Template(name, () =>
        {
            var fish = new GameObject(name);
            var b = new GameObject("Body");
            b.Transform.SetParent(fish.Transform, false);
            // The stretch is on the body child, not the root, so it distorts neither the tail nor
            // the root's sphere collider.
            b.Transform.LocalScale = new Vector3(1.0f, 1.3f, 2.6f);
            b.AddComponent<MeshFilter>().Mesh = body;
            b.AddComponent<MeshRenderer>().SharedMaterial = material;
            var t = new GameObject("Tail");
            t.Transform.SetParent(fish.Transform, false);
            t.Transform.LocalPosition = new Vector3(0f, 0f, -0.32f);
            t.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            t.AddComponent<MeshFilter>().Mesh = tail;
            t.AddComponent<MeshRenderer>().SharedMaterial = material;
            // Collider, rigidbody and flock sit on the root, so moving the root carries body and
            // tail along.
            fish.AddComponent<SphereCollider>().Radius = 0.2f;
            fish.AddComponent<Rigidbody>();
            fish.AddComponent<flock>();
            return fish;
        });
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        var (timeline, track) = StageKit.NewTimeline("UnderwaterCityTimeline00", 180);
        // Both marker kinds share one track and are added in time order, from 2 to 80 seconds.
        StageKit.Marker<GimmickSharkMarker>(track, 2.0, 1);
        StageKit.Marker<GimmickSharkMarker>(track, 20.0, 3);
        StageKit.Marker<GimmickSharkMarker>(track, 40.0, 2);
        StageKit.Marker<GimmickChrysaoraMarker>(track, 50.0, 1);
        StageKit.Marker<GimmickSharkMarker>(track, 60.0, 1);
        StageKit.Marker<GimmickChrysaoraMarker>(track, 80.0, 2);
        return timeline;
    }
}
