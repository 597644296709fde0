/*
 * Assembles the stage in code through one StageKit: a main island, clouds, islets, rings and
 * columns, then two flocks of birds as the timed part. Movement comes from components added to the
 * groups and props, mostly Floater for drifting and DebrisRotator for the rings. The flocks go to
 * a marker receiver on the gimmicks group, and StageDirector is given that group with the markers
 * from Timeline, whose numbers must match the flock order. StageRun.Install follows once
 * everything is built, and the kit's root is returned.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Sky Island: a grassy island in a bright sky, clouds below and around, floating islets and turning rings.</summary>
internal static class SkyIslandStage
{
    internal const string Name = "SkyIsland";

    internal static void Build(Engine.Scenes.Scene scene) => Build("metatron Variant RE");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 66);
        k.Environment(new Color(0.7f, 0.82f, 1f), new Color(0.6f, 0.68f, 0.8f), new Color(0.45f, 0.5f, 0.55f),
            new Color(0.78f, 0.88f, 1f), 40f, 180f, new Color(1f, 0.98f, 0.92f), 1.1f, new Vector3(50f, -20f, 0f), new Color(0.5f, 0.72f, 1f));
        // Open sky all round: deep blue overhead, white haze at the horizon and below, where the islands hang.
        k.Sky(new Color(0.78f, 0.88f, 1f));
        k.Post(0.8f, 0.85f, -5f, 10f, 0f);

        // A soft meadow green under the warm sun, paler in each lawn's middle; the notes stay the brightest colours.
        var grass = StageKit.Mat("IslandGrass", new Color(0.37f, 0.46f, 0.25f));
        // The rocks hang under the lawns: drawn after them, their hidden part costs nothing.
        var earth = Surfaces.BeneathGround(StageKit.Mat("IslandEarth", new Color(0.55f, 0.42f, 0.3f)));
        // Lawn and rock are built with radius 1, so the x and z scale of each prop is its radius
        // in units; the main island and the islets share these two meshes.
        var top = k.Mesh("top", () => Surfaces.Mound(MeshBuilder.Cylinder(1f, 0.6f, 20), "IslandTop", 0.78f));
        var under = k.Mesh("under", () => Surfaces.Shaded(MeshBuilder.Cone(1f, 1.6f, 20), "IslandUnder", Color.White, 0.55f));
        // The island the player and the enemy stand on.
        k.Prop("MainIsland", top, grass, new Vector3(0f, -0.3f, 9f), scale: new Vector3(11f, 1f, 14f));
        // Flipped 180 degrees so the cone points down. It starts at y = -0.6, the lawn's
        // underside, and its radii are half a unit smaller, so the grass overhangs the rock all
        // round.
        k.Prop("MainIslandRock", under, earth, new Vector3(0f, -0.6f, 9f), euler: new Vector3(180f, 0f, 0f), scale: new Vector3(10.5f, 9f, 13.5f));

        var clouds = StageKit.Mat("Clouds", new Color(1f, 1f, 1f, 0.85f), new Color(0.15f, 0.15f, 0.18f), transparent: true);
        var puff = k.Mesh("puff", () => MeshBuilder.Sphere(1f, 12, 8));
        for (int i = 0; i < 14; i++)
        {
            var c = k.Group("Cloud", null, new Vector3(k.Range(-50f, 50f), k.Range(-14f, 12f), k.Range(20f, 120f)));
            // Clouds near the middle would hang in the view down the path, so they drop by 16:
            // their height range of -14 to 12 becomes -30 to -4, below the island's surface. One
            // at x = 5, y = 10 ends at y = -6.
            if (MathF.Abs(c.Transform.LocalPosition.X) < 12f) c.Transform.LocalPosition += new Vector3(0f, -16f, 0f);
            // Puffs sit at x = -2.2, 0 and 2.2 with a half width of at least 2, so neighbours
            // overlap and read as one cloud.
            for (int j = 0; j < 3; j++)
                k.Prop("Puff", puff, clouds, new Vector3(j * 2.2f - 2.2f, k.Range(-0.4f, 0.6f), k.Range(-0.5f, 0.5f)), c.Transform, scale: new Vector3(k.Range(2f, 3.2f), k.Range(1.2f, 1.8f), k.Range(1.8f, 2.6f)));
            var drift = c.AddComponent<Floater>();
            drift.degreesPerSecond = 0f;
            drift.amplitude = 0.4f;
            drift.frequency = 0.1f;
            drift.updateCount = 4;
            drift.Init(i);
        }
        // All 42 puffs are given the one clouds material, so the controller needs just that to
        // deal with the whole cover.
        var cloudFade = k.Group("CloudCover").AddComponent<CloudsController>();
        cloudFade.material = clouds;

        for (int i = 0; i < 7; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            var islet = k.Group("Islet", null, new Vector3(side * k.Range(12f, 28f), k.Range(1f, 9f), k.Range(10f, 60f)));
            float s = k.Range(1.5f, 3.5f);
            k.Prop("Top", top, grass, Vector3.Zero, islet.Transform, scale: new Vector3(s, 0.5f, s));
            // The lawn is 0.6 high scaled by 0.5, so its underside is at -0.15, where the rock
            // begins. Rock size follows s: for s = 2 it has a radius of 1.9 and a depth of 1.6 *
            // 2.8 = 4.48. Changing the lawn's y scale means changing this offset.
            k.Prop("Rock", under, earth, new Vector3(0f, -0.15f, 0f), islet.Transform, euler: new Vector3(180f, 0f, 0f), scale: new Vector3(s * 0.95f, s * 1.4f, s * 0.95f));
            var f = islet.AddComponent<Floater>();
            f.degreesPerSecond = k.Range(2f, 6f);
            f.amplitude = 0.4f;
            f.frequency = 0.15f;
            f.updateCount = 2;
            f.Init(i);
        }
        var gold = StageKit.Mat("RingGold", new Color(1f, 0.85f, 0.4f), new Color(0.9f, 0.7f, 0.2f));
        var ring = k.Mesh("ring", () => MeshBuilder.Torus(3f, 0.15f, 32, 8));
        for (int i = 0; i < 3; i++)
        {
            // The 90 degree turn stands the ring up to face down the path. Radii grow faster than
            // distance, 3 at z = 45, 4.2 at 53 and 5.4 at 61, so from the island the farther rings
            // show around the nearer ones.
            var r = k.Prop("Ring", ring, gold, new Vector3(0f, 13f + i * 0.5f, 45f + i * 8f), euler: new Vector3(90f, 0f, 0f), scale: new Vector3(1f + i * 0.4f));
            var spin = r.AddComponent<DebrisRotator>();
            spin.speed = new Vector3(0f, 0f, 12f + i * 8f);
            spin.updateCount = 2;
        }
        var pillar = StageKit.Mat("Marble", new Color(0.95f, 0.95f, 0.97f));
        var column = k.Mesh("column", () => Surfaces.Shaded(MeshBuilder.Cylinder(0.35f, 3.5f, 12), "MarbleColumn", Color.White, 0.35f));
        // Four columns at the corners of a rectangle on the main island; 1.75 is half their
        // height, so their feet are at y = 0.
        foreach (var x in new[] { -6f, 6f })
            foreach (var z in new[] { 4f, 12f })
                k.Prop("Column", column, pillar, new Vector3(x, 1.75f, z));

        var gimmicks = k.Group(StageKit.GimmickName);
        var birds = new GameObject?[2];
        var bird = StageKit.Mat("Bird", Color.White);
        var wing = k.Mesh("wing", () => MeshBuilder.Box(new Vector3(0.5f, 0.02f, 0.18f)));
        for (int g = 0; g < 2; g++)
        {
            var flockGroup = k.Group("Birds" + g, null, new Vector3(g == 0 ? -8f : 8f, 8f, 25f));
            for (int i = 0; i < 4; i++)
            {
                // Four birds spread in x at -1.6, -0.5, 0.6 and 1.7, with random height and depth
                // to loosen the line.
                var b = k.Group("Bird", flockGroup.Transform, new Vector3(i * 1.1f - 1.6f, k.Range(-0.5f, 0.5f), k.Range(-1f, 1f)));
                var l = k.Group("WingL", b.Transform);
                // The wing is 0.5 wide and shifted by half of that, so its inner edge lies on the
                // WingL origin. Turning that root swings the wing from the body like a hinge;
                // without the shift it would rock about its own middle. WingR mirrors this.
                k.Prop("Mesh", wing, bird, new Vector3(0.25f, 0f, 0f), l.Transform);
                var rr = k.Group("WingR", b.Transform);
                k.Prop("Mesh", wing, bird, new Vector3(-0.25f, 0f, 0f), rr.Transform);
                var flap = b.AddComponent<GimmickButterflyController>();
                flap.leftRoot = l.Transform;
                flap.rightRoot = rr.Transform;
                flap.upAngle = 35f;
                flap.downAngle = -35f;
                flap.speed = 220f;
                flap.updateFrame = 2;
            }
            var f = flockGroup.AddComponent<Floater>();
            f.degreesPerSecond = 8f;
            f.amplitude = 0.5f;
            f.frequency = 0.2f;
            birds[g] = flockGroup;
        }
        gimmicks.AddComponent<GimmickActiveMarkerReceiver>().objs = birds;

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameSkyIsland>(k, StageType.SkyIsland);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        var (timeline, track) = StageKit.NewTimeline("SkyIslandStageTimeline00", 180);
        // Indices 0 and 1 match the birds array in Build: the left flock first, then the right
        // one. A further flock needs a larger array and its own marker.
        StageKit.Marker<GimmickActiveMarker>(track, 3.0, 0);
        StageKit.Marker<GimmickActiveMarker>(track, 30.0, 1);
        return timeline;
    }
}
