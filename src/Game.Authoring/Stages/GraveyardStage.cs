/*
 * Assembles the stage in code: Build(string) creates a StageKit, and the materials, meshes, groups
 * and props that follow are made through it. Scenery comes first, then the gimmicks group, which
 * gets a marker receiver holding three candle groups. Timeline supplies the markers and
 * StageDirector is given both, so the marker numbers there and the array order in Build have to
 * agree. StageRun.Install comes after that, and the kit's root is returned. Graves, trees, wisps
 * and candles stand to either side of x = 0, which leaves the path down the middle free.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Graveyard: a moonlit night of tombstones, crosses and bare trees in a low fog, with drifting wisps.</summary>
internal static class GraveyardStage
{
    internal const string Name = "Graveyard";

    internal static void Build(Engine.Scenes.Scene scene) => Build("Reaper Variant RE");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 44);
        k.Environment(new Color(0.3f, 0.34f, 0.52f), new Color(0.2f, 0.22f, 0.34f), new Color(0.1f, 0.1f, 0.15f),
            new Color(0.16f, 0.2f, 0.3f), 10f, 90f, new Color(0.65f, 0.75f, 1f), 0.75f, new Vector3(35f, 25f, 0f), new Color(0.05f, 0.06f, 0.14f));
        // Night: deep navy overhead, a cold mist on the horizon, the moon standing clear of the fog.
        k.Sky(new Color(0.16f, 0.2f, 0.3f));
        k.Post(1.2f, 0.8f, -25f, -15f, 10f);

        var soil = Surfaces.Ground(StageKit.Mat("Soil", new Color(0.24f, 0.27f, 0.23f)));
        k.Prop("Ground", Surfaces.NoisyPlane(soil, 120f, 160f, new Color(0.6f, 0.62f, 0.6f), Color.White, 4f, 44), soil, new Vector3(0f, 0f, 40f));
        var moon = StageKit.Mat("Moon", new Color(0.9f, 0.92f, 1f), new Color(1.6f, 1.7f, 2f), lit: false);
        // The moon hangs about 77 units from the origin, far enough for the stage's fog to swallow
        // it if its material took part.
        moon.Fog = false;
        k.Prop("Moon", k.Mesh("moon", () => MeshBuilder.Sphere(4f, 20, 14)), moon, new Vector3(-20f, 26f, 70f));

        var stone = StageKit.Mat("Tombstone", new Color(0.48f, 0.49f, 0.53f));
        var stoneDark = StageKit.Mat("TombstoneDark", new Color(0.32f, 0.33f, 0.37f));
        var slab = k.Mesh("slab", () => Surfaces.Shaded(MeshBuilder.Box(new Vector3(0.7f, 1f, 0.16f)), "Slab", Color.White, 0.5f));
        var top = k.Mesh("top", () => MeshBuilder.Cylinder(0.35f, 0.16f, 12));
        var bar = k.Mesh("bar", () => MeshBuilder.Box(new Vector3(0.12f, 1.3f, 0.12f)));
        var arm = k.Mesh("arm", () => MeshBuilder.Box(new Vector3(0.6f, 0.12f, 0.12f)));
        var graves = k.Group("Graves").Transform;
        // Six rows, two sides and two graves deep on each side give 24 graves. Rows are 4 apart in
        // z, starting at 3.
        for (int row = 0; row < 6; row++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                for (int j = 0; j < 2; j++)
                {
                    // The jitter stays well below the spacing, so graves keep their rows: x lies
                    // 3.2 to 3.8 from the middle for j = 0 and 5.6 to 6.2 for j = 1. Raising the
                    // jitter or lowering 3.5 brings stones towards the path.
                    var g = k.Group("Grave", graves, new Vector3(side * (3.5f + j * 2.4f + k.Range(-0.3f, 0.3f)), 0f, 3f + row * 4f + k.Range(-0.5f, 0.5f)));
                    // The lean is set on the group, whose origin is at ground level, so both parts
                    // of a grave tilt together about its foot.
                    g.Transform.LocalRotation = Rotation.Euler(k.Range(-6f, 6f), k.Range(-15f, 15f), k.Range(-8f, 8f));
                    var m = (row + j) % 2 == 0 ? stone : stoneDark;
                    // Picks 8 of the 24 graves as crosses, in a pattern that differs by side: on
                    // the left where row + j is 1 or 4, on the right where it is 2 or 5. At row 0,
                    // j 0 on the left the sum is -1, whose remainder is -1 and not 0, so that
                    // grave is a slab.
                    if ((row + j + side) % 3 == 0)
                    {
                        k.Prop("Bar", bar, m, new Vector3(0f, 0.65f, 0f), g.Transform);
                        k.Prop("Arm", arm, m, new Vector3(0f, 0.9f, 0f), g.Transform);
                    }
                    else
                    {
                        k.Prop("Slab", slab, m, new Vector3(0f, 0.5f, 0f), g.Transform);
                        // Turned 90 degrees about x, the disc faces along z. Its radius of 0.35 is
                        // half the slab's width and its centre sits on the slab's upper edge at y
                        // = 1, so the upper half shows as a rounded head.
                        k.Prop("Top", top, m, new Vector3(0f, 1f, 0f), g.Transform, euler: new Vector3(90f, 0f, 0f));
                    }
                }
            }
        }
        var bark = StageKit.Mat("DeadBark", new Color(0.15f, 0.12f, 0.12f));
        var trunk = k.Mesh("trunk", () => Surfaces.Shaded(MeshBuilder.Cylinder(0.2f, 5f, 8), "DeadTrunk", Color.White, 0.5f));
        var branch = k.Mesh("branch", () => MeshBuilder.Cylinder(0.08f, 2.2f, 6));
        foreach (var (x, z) in new[] { (-10f, 12f), (11f, 20f), (-14f, 30f), (9f, 38f) })
        {
            var t = k.Group("DeadTree", null, new Vector3(x, 0f, z));
            k.Prop("Trunk", trunk, bark, new Vector3(0f, 2.5f, 0f), t.Transform, euler: new Vector3(0f, 0f, 4f));
            // A cylinder turns about its middle, so each branch is shifted sideways to keep its
            // lower end at the trunk. Here the half length of 1.1 at -50 degrees puts that end
            // near (-0.24, 3.29) and the tip near (1.44, 4.71).
            k.Prop("Branch", branch, bark, new Vector3(0.6f, 4f, 0f), t.Transform, euler: new Vector3(0f, 0f, -50f));
            k.Prop("Branch", branch, bark, new Vector3(-0.5f, 3.4f, 0f), t.Transform, euler: new Vector3(0f, 0f, 55f));
        }
        var fence = StageKit.Mat("Iron", new Color(0.1f, 0.1f, 0.12f));
        var post = k.Mesh("post", () => MeshBuilder.Box(new Vector3(0.08f, 1.6f, 0.08f)));
        // 25 posts from x = -14.4 to 14.4 close off the far end behind the last tree at z = 38;
        // 0.8 is half a post's height, so they stand on the ground.
        for (int i = -12; i <= 12; i++) k.Prop("Fence", post, fence, new Vector3(i * 1.2f, 0.8f, 46f), euler: new Vector3(0f, 0f, k.Range(-4f, 4f)));

        // Wisps drift over the graves; candles light up as the song goes on.
        var wisp = StageKit.Mat("Wisp", new Color(0.5f, 0.9f, 1f), new Color(0.8f, 2f, 2.2f), lit: false);
        var orb = k.Mesh("wisp", () => MeshBuilder.Sphere(0.12f, 10, 8));
        for (int i = 0; i < 8; i++)
        {
            // Beside the path, clear of the lanes, so a wisp is never taken for a note.
            float side = i % 2 == 0 ? 1f : -1f;
            var w = k.Prop("Wisp", orb, wisp, new Vector3(side * k.Range(3.2f, 8f), k.Range(1.2f, 3.5f), k.Range(5f, 30f)));
            var f = w.AddComponent<Floater>();
            f.amplitude = 0.3f;
            f.frequency = 0.4f;
            f.updateCount = 2;
            f.Init(i);
        }
        var gimmicks = k.Group(StageKit.GimmickName);
        var flame = StageKit.Mat("Candle", new Color(1f, 0.7f, 0.3f), new Color(2.4f, 1.3f, 0.4f), lit: false);
        var candleMesh = k.Mesh("candle", () => MeshBuilder.Sphere(0.09f, 8, 6));
        var candles = new GameObject?[3];
        for (int g = 0; g < 3; g++)
        {
            var group = k.Group("Candles" + g);
            for (int i = 0; i < 4; i++)
            {
                float side = i % 2 == 0 ? 1f : -1f;
                // The three groups follow one another away from the player: z 4 to 7, then 11 to
                // 14, then 18 to 21, with flames alternating right and left.
                k.Prop("Flame", candleMesh, flame, new Vector3(side * k.Range(3f, 6f), 1.25f, 4f + g * 7f + i), group.Transform);
            }
            candles[g] = group;
        }
        gimmicks.AddComponent<GimmickActiveMarkerReceiver>().objs = candles;

        // The box spans x from -12 to 12 and z from 1 to 27, which covers all the grave rows. At a
        // rate of 6 and lifetimes of 5 to 8, roughly 30 to 48 large, faint particles overlap at a
        // time; the low alpha keeps that from hiding the path.
        var mist = k.Group("Mist", null, new Vector3(0f, 0.2f, 14f)).AddComponent<ParticleSystem>();
        mist.StartLifetime = new MinMaxFloat(5f, 8f);
        mist.StartSpeed = new MinMaxFloat(0.1f, 0.3f);
        mist.StartSize = new MinMaxFloat(2f, 4f);
        mist.StartColor = new Color(0.6f, 0.7f, 0.8f, 0.12f);
        mist.RateOverTime = 6f;
        mist.Shape = ParticleShapeType.Box;
        mist.ShapeBoxSize = new Vector3(24f, 0.2f, 26f);

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameGraveyard>(k, StageType.Graveyard);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        var (timeline, track) = StageKit.NewTimeline("GraveyardStageTimeline00", 180);
        // The last argument runs 0, 1, 2 to match the three entries of the candles array in Build,
        // nearest group first. A new candle group needs both a larger array and a marker here.
        StageKit.Marker<GimmickActiveMarker>(track, 2.0, 0);
        StageKit.Marker<GimmickActiveMarker>(track, 25.0, 1);
        StageKit.Marker<GimmickActiveMarker>(track, 50.0, 2);
        return timeline;
    }
}
