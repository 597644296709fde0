/*
 * Builds the volcano stage through one StageKit: ground, two lava rivers, three smoking cones,
 * boulders, floating slabs and embers, then three fountains listed on a
 * GimmickActiveMarkerReceiver. StageDirector receives the gimmick group and the markers from
 * Timeline, so the fountains must be made and listed before it is called. One lava material joins
 * the two river planes to the UVScroll component that moves them. RunnerGameVolcano is installed
 * last, and the kit's root goes back to the caller.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Volcano: black rock under a dark red sky, glowing lava rivers, smoking cones and drifting embers.</summary>
internal static class VolcanoStage
{
    internal const string Name = "Volcano";

    internal static void Build(Engine.Scenes.Scene scene) => Build("ifrit01_RE");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 22);
        k.Environment(new Color(0.45f, 0.15f, 0.1f), new Color(0.35f, 0.12f, 0.08f), new Color(0.25f, 0.08f, 0.04f),
            new Color(0.35f, 0.1f, 0.06f), 15f, 80f, new Color(1f, 0.55f, 0.3f), 0.8f, new Vector3(30f, 20f, 0f), new Color(0.25f, 0.06f, 0.05f));
        // Ash-red haze on the horizon, near-black overhead: the lava and craters are the only warm light.
        k.Sky(new Color(0.35f, 0.1f, 0.06f));
        k.Post(1.4f, 0.75f, 20f, 10f, 10f);

        var rock = Surfaces.Ground(StageKit.Mat("VolcanicRock", new Color(0.2f, 0.15f, 0.13f)));
        // The ground's own copy of the rock carries its blotches; the boulders keep the plain rock.
        var ground = new Material(rock);
        k.Prop("Ground", Surfaces.NoisyPlane(ground, 120f, 160f, new Color(0.55f, 0.52f, 0.52f), Color.White, 4f, 22), ground, new Vector3(0f, 0f, 40f));
        // Crusted lava: the dark crust's texture scrolls with the flow over the glow beneath.
        var lava = Surfaces.Textured("Lava", new Color(1f, 0.62f, 0.16f), Surfaces.Noise("LavaCrust", new Color(0.25f, 0.2f, 0.2f), Color.White, 6, 23), new Vector2(1f, 8f));
        // Unlit, so the stage's lamp and ambient colours do not darken the lava.
        lava.Lit = false;
        lava.SetColor(Material.EmissionColorProperty, new Color(0.65f, 0.16f, 0.02f));
        var lavaPlane = k.Mesh("lava", () => MeshBuilder.Plane(4f, 60f, 1));
        // Both rivers lie 0.02 above the ground, since planes at the same height would flicker
        // against each other. They are turned 12 and -15 degrees about the vertical so that they
        // do not run parallel.
        k.Prop("LavaLeft", lavaPlane, lava, new Vector3(-7f, 0.02f, 25f), euler: new Vector3(0f, 12f, 0f));
        k.Prop("LavaRight", lavaPlane, lava, new Vector3(8f, 0.02f, 28f), euler: new Vector3(0f, -15f, 0f));
        var scroll = k.Group("LavaFlow").AddComponent<UVScroll>();
        // This is the same material instance both rivers were built with, so one component drives
        // both. A river given a copy would need its own scroller.
        scroll._targetMaterial = lava;
        scroll._scrollY = 0.1f;

        var cone = k.Mesh("volcano", () => Surfaces.Shaded(MeshBuilder.Cone(14f, 18f, 16), "Volcano", Color.White, 0.4f));
        var crater = StageKit.Mat("Crater", new Color(1f, 0.4f, 0.1f), new Color(2.5f, 0.8f, 0.15f));
        var cap = k.Mesh("crater", () => MeshBuilder.Cylinder(3.5f, 0.6f, 12));
        var dark = StageKit.Mat("VolcanoSide", new Color(0.26f, 0.15f, 0.11f));
        // Each entry is x, z and a uniform scale that applies to the whole group. With scale 1.8
        // the far cone's height goes from 18 to 32.4, its crater from 14.5 to 26.1 and its smoke
        // source from 15 to 27.
        foreach (var (x, z, s) in new[] { (-30f, 70f, 1.3f), (26f, 80f, 1.0f), (0f, 110f, 1.8f) })
        {
            var v = k.Group("Volcano", null, new Vector3(x, 0f, z));
            v.Transform.LocalScale = new Vector3(s);
            k.Prop("Cone", cone, dark, Vector3.Zero, v.Transform);
            k.Prop("Crater", cap, crater, new Vector3(0f, 14.5f, 0f), v.Transform);
            var smoke = k.Group("Smoke", v.Transform, new Vector3(0f, 15f, 0f)).AddComponent<ParticleSystem>();
            smoke.StartLifetime = new MinMaxFloat(4f, 6f);
            smoke.StartSpeed = new MinMaxFloat(1.5f, 3f);
            smoke.StartSize = new MinMaxFloat(3f, 6f);
            smoke.StartColor = new Color(0.25f, 0.2f, 0.2f, 0.5f);
            smoke.RateOverTime = 4f;
            smoke.ShapeAngle = 15f;
            // Alpha runs to zero over a puff's life, so smoke thins out instead of vanishing at
            // once.
            smoke.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
            smoke.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        }

        var boulder = k.Mesh("boulder", () => Surfaces.Shaded(MeshBuilder.Sphere(1f, 8, 6), "Boulder", Color.White, 0.6f));
        var rocks = k.Group("Rocks").Transform;
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Boulders have radius 1 before scaling. A centre at x 4 with a width scale of 2
            // reaches in to about x 2, which sets how much of the middle stays clear. Centres stay
            // at or below 0.4 while the half height is at least 0.5, so even the highest boulder
            // is slightly sunk into the ground.
            var r = k.Prop("Rock", boulder, rock, new Vector3(side * k.Range(4f, 14f), k.Range(-0.2f, 0.4f), k.Range(0f, 40f)), rocks,
                euler: new Vector3(k.Range(0f, 40f), k.Range(0f, 360f), 0f), scale: new Vector3(k.Range(0.6f, 2f), k.Range(0.5f, 1.5f), k.Range(0.6f, 2f)));
            _ = r;
        }
        // Floating, slowly turning debris over the lava: flat, dark slabs with a dim glow, nothing like a note's orb.
        var glowRock = StageKit.Mat("GlowRock", new Color(0.22f, 0.12f, 0.09f), new Color(0.25f, 0.06f, 0.01f));
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // One draw sets the slab's overall size and fixed factors flatten it: 0.8 gives 1.12
            // wide, 0.28 high and 0.8 deep.
            float size = k.Range(0.5f, 1f);
            var d = k.Prop("Debris", boulder, glowRock, new Vector3(side * k.Range(5f, 9f), k.Range(3f, 6f), k.Range(8f, 26f)),
                scale: new Vector3(size * 1.4f, size * 0.35f, size));
            var spin = d.AddComponent<DebrisRotator>();
            // Speeds are drawn per slab, so the slabs do not turn in step.
            spin.speed = new Vector3(k.Range(5f, 20f), k.Range(10f, 30f), 0f);
            spin.updateCount = 2;
            var f = d.AddComponent<Floater>();
            // Floater can turn an object too. Zero leaves the turning to DebrisRotator, and
            // Floater adds only the bobbing.
            f.degreesPerSecond = 0f;
            f.amplitude = 0.2f;
            f.frequency = 0.3f;
        }

        var embers = k.Group("Embers", null, new Vector3(0f, 0f, 12f)).AddComponent<ParticleSystem>();
        embers.StartLifetime = new MinMaxFloat(3f, 5f);
        embers.StartSpeed = new MinMaxFloat(0.5f, 1.5f);
        embers.StartSize = new MinMaxFloat(0.05f, 0.12f);
        embers.StartColor = new Color(1f, 0.6f, 0.2f, 1f);
        // At 18 a second and 3 to 5 seconds of life, about 72 embers are alive at a time.
        embers.RateOverTime = 18f;
        embers.Shape = ParticleShapeType.Box;
        embers.ShapeBoxSize = new Vector3(24f, 1f, 24f);
        embers.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);

        // Lava fountains switched on by the timeline.
        var gimmicks = k.Group(StageKit.GimmickName);
        var fountains = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // The conditions give (-7, 0, 22), (0, 0, 40) and (8, 0, 22) for i = 0, 1 and 2. The
            // outer two share their x with the centres of the left and right rivers, so move them
            // together with the rivers.
            var f = k.Group("LavaFountain" + i, null, new Vector3(i == 1 ? 0f : (i == 0 ? -7f : 8f), 0f, i == 1 ? 40f : 22f));
            var ps = f.AddComponent<ParticleSystem>();
            ps.StartLifetime = new MinMaxFloat(1f, 1.8f);
            ps.StartSpeed = new MinMaxFloat(6f, 9f);
            ps.StartSize = new MinMaxFloat(0.2f, 0.45f);
            ps.StartColor = new Color(1f, 0.45f, 0.1f, 1f);
            // Gravity bends the spray back down. At 9.81, launch speeds of 6 to 9 climb about 1.8
            // to 4.1 units and are back at launch height after 1.2 to 1.8 seconds, close to the
            // lifetimes set above.
            ps.GravityModifier = 1f;
            ps.RateOverTime = 30f;
            ps.ShapeAngle = 12f;
            f.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
            // Slot i holds LavaFountain i. The receiver gets the array in this order, so keep the
            // numbering when adding one.
            fountains[i] = f;
        }
        gimmicks.AddComponent<GimmickActiveMarkerReceiver>().objs = fountains;

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameVolcano>(k, StageType.Volcano);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        var (timeline, track) = StageKit.NewTimeline("VolcanoStageTimeline00", 180);
        // Markers are added in time order, at 3, 20 and 45 seconds.
        StageKit.Marker<GimmickActiveMarker>(track, 3.0, 0);
        StageKit.Marker<GimmickActiveMarker>(track, 20.0, 2);
        StageKit.Marker<GimmickActiveMarker>(track, 45.0, 1);
        return timeline;
    }
}
