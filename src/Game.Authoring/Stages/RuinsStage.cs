/*
 * Assembles the stage in code through one StageKit: ground and court, two rows of columns with
 * lintels across them, distant pyramids, rubble and turning stones. The light shafts get a
 * material each, and a receiver on the gimmicks group holds those two materials with a start and
 * an end colour. Timeline supplies the marker meant for that receiver, and StageDirector is given
 * the group and the timeline together. StageRun.Install follows once the stage is built, and the
 * kit's root is returned.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Ruins: a sandstone court of columns and arches under a warm sky, shafts of light and drifting stones.</summary>
internal static class RuinsStage
{
    internal const string Name = "Ruins";

    internal static void Build(Engine.Scenes.Scene scene) => Build("GoblinLoad_RE");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 33);
        k.Environment(new Color(0.75f, 0.68f, 0.55f), new Color(0.55f, 0.45f, 0.32f), new Color(0.3f, 0.22f, 0.14f),
            new Color(0.9f, 0.78f, 0.58f), 25f, 110f, new Color(1f, 0.88f, 0.65f), 1.05f, new Vector3(35f, 40f, 0f), new Color(0.95f, 0.82f, 0.6f));
        // A hot, pale sky bleached to sand colour at the horizon.
        k.Sky(new Color(0.9f, 0.78f, 0.58f));
        k.Post(0.5f, 0.9f, 15f, 0f, 5f);

        var sand = Surfaces.Ground(StageKit.Mat("Sand", new Color(0.86f, 0.71f, 0.47f)));
        k.Prop("Ground", Surfaces.NoisyPlane(sand, 140f, 180f, new Color(0.8f, 0.78f, 0.74f), Color.White, 6f, 33), sand, new Vector3(0f, 0f, 45f));
        var stone = StageKit.Mat("Sandstone", new Color(0.82f, 0.66f, 0.45f));
        var stoneDark = StageKit.Mat("SandstoneDark", new Color(0.66f, 0.51f, 0.34f));
        var tiles = StageKit.Mat("Tiles", new Color(0.74f, 0.61f, 0.42f));
        // The slab is 0.1 thick and centred at 0.05, so it rests on the sand with its top at y =
        // 0.1. It covers x from -5 to 5 and z from -3 to 23.
        k.Prop("Court", k.Mesh("court", () => MeshBuilder.Box(new Vector3(10f, 0.1f, 26f))), tiles, new Vector3(0f, 0.05f, 10f));

        var column = k.Mesh("column", () => Surfaces.Shaded(MeshBuilder.Cylinder(0.45f, 6f, 14), "Column", Color.White, 0.45f));
        var capital = k.Mesh("capital", () => MeshBuilder.Box(new Vector3(1.3f, 0.35f, 1.3f)));
        var cols = k.Group("Columns").Transform;
        for (int i = 0; i < 7; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float z = 2f + i * 4f;
                // Breaks 4 of the 14 columns, at different depths on each side: i = 1 and 4 on the
                // left, i = 2 and 5 on the right. For i = 0 on the left the remainder is -1, so
                // that column stays whole.
                bool broken = (i + side) % 3 == 0;
                float h = broken ? k.Range(0.3f, 0.6f) : 1f;
                var c = k.Group("Column", cols, new Vector3(side * 5.5f, 0f, z));
                // The full shaft is 6 high and scales about its middle, so its centre has to drop
                // with h to keep the foot on the ground: h = 0.5 gives a stump 3 high centred at
                // 1.5.
                k.Prop("Shaft", column, stone, new Vector3(0f, 3f * h, 0f), c.Transform, scale: new Vector3(1f, h, 1f));
                k.Prop("Base", capital, stoneDark, new Vector3(0f, 0.17f, 0f), c.Transform);
                if (!broken) k.Prop("Capital", capital, stoneDark, new Vector3(0f, 6.1f, 0f), c.Transform);
            }
        }
        // Wide enough to pass the capitals' outer edges at x = 6.15 on either side. Centred at
        // 6.6, its underside is at 6.2, slightly below a capital's top at 6.275, so no gap shows
        // between them. The z values 18 and 26 are those of column rows i = 4 and i = 6; moving
        // the rows means moving the gates.
        var lintel = k.Mesh("lintel", () => MeshBuilder.Box(new Vector3(12.4f, 0.8f, 1.4f)));
        k.Prop("Gate", lintel, stone, new Vector3(0f, 6.6f, 18f));
        k.Prop("Gate", lintel, stoneDark, new Vector3(0f, 6.6f, 26f));
        // A cone with four sides is a square pyramid. Its corners are 90 degrees apart, so the 45
        // degree turn below puts faces where corners would point.
        var pyramid = k.Mesh("pyramid", () => Surfaces.Shaded(MeshBuilder.Cone(18f, 20f, 4), "Pyramid", Color.White, 0.35f));
        k.Prop("Pyramid", pyramid, stone, new Vector3(-35f, 0f, 90f), euler: new Vector3(0f, 45f, 0f));
        k.Prop("Pyramid", pyramid, stoneDark, new Vector3(40f, 0f, 110f), euler: new Vector3(0f, 45f, 0f), scale: new Vector3(1.3f));
        var block = k.Mesh("block", () => MeshBuilder.Box(new Vector3(1.2f, 0.8f, 0.9f)));
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Blocks lie outside the column line at x = 5.5. With a height of 0.8 and a centre at
            // 0.3, a level block sinks 0.1 into the sand, which helps hide the lifted edge of a
            // tilted one.
            k.Prop("Rubble", block, i % 3 == 0 ? stoneDark : stone, new Vector3(side * k.Range(6.5f, 14f), 0.3f, k.Range(0f, 35f)), euler: new Vector3(k.Range(-10f, 10f), k.Range(0f, 90f), k.Range(-15f, 15f)));
        }
        // Drifting stones.
        for (int i = 0; i < 5; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            var d = k.Prop("FloatingStone", block, stone, new Vector3(side * k.Range(3f, 8f), k.Range(4f, 7f), k.Range(10f, 30f)), scale: new Vector3(0.6f));
            var spin = d.AddComponent<DebrisRotator>();
            spin.speed = new Vector3(0f, k.Range(10f, 25f), k.Range(5f, 10f));
            spin.updateCount = 3;
        }

        // Shafts of light whose colour warms over the song.
        var gimmicks = k.Group(StageKit.GimmickName);
        // Each shaft has its own material because the receiver below takes two; those must stay
        // the ones the shafts are drawn with.
        var ray1 = StageKit.Mat("RayLight1", new Color(1f, 0.95f, 0.8f, 0.18f), transparent: true, lit: false);
        var ray2 = StageKit.Mat("RayLight2", new Color(1f, 0.95f, 0.8f, 0.14f), transparent: true, lit: false);
        var shaft = k.Mesh("ray", () => MeshBuilder.Cone(2.2f, 14f, 12));
        k.Prop("Ray", shaft, ray1, new Vector3(-3f, 14f, 14f), euler: new Vector3(180f, 0f, 15f));
        k.Prop("Ray", shaft, ray2, new Vector3(4f, 14f, 20f), euler: new Vector3(180f, 0f, -12f));
        var rays = gimmicks.AddComponent<GimmickRayLightMarkerReceiver>();
        rays.material1 = ray1;
        rays.material2 = ray2;
        // From start to end colour, green falls from 0.95 to 0.6 and blue from 0.8 to 0.3 while
        // alpha rises from 0.16 to 0.22, so the light turns orange and a little denser.
        rays.fromColor = new Color(1f, 0.95f, 0.8f, 0.16f);
        rays.toColor = new Color(1f, 0.6f, 0.3f, 0.22f);

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameRuins>(k, StageType.Ruins);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        var (timeline, track) = StageKit.NewTimeline("RuinsStageTimeline00", 180);
        // Unlike a marker that switches one of several groups, this one carries no index: a single
        // receiver holds both ray materials.
        track.AddMarker(new GimmickRayLightMarker(), 30.0);
        return timeline;
    }
}
