/*
 * Builds the woodland level in code: a StageKit places ground, path, trees and bushes, then
 * flowers and butterflies, and its root object is returned. Bushes and flowers are driven by two
 * marker receivers on the gimmick object, which hold the bush materials and the flower roots; the
 * butterflies carry their own components and have no marker. Timeline() supplies the markers, and
 * StageDirector gets them with the gimmick object before StageRun installs the runner game. The
 * k.Range draws run in code order, so that order is part of the layout.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Forest: a sunny glade ringed by trees and bushes, flowers that pop open and butterflies.</summary>
internal static class ForestStage
{
    internal const string Name = "Forest";

    internal static void Build(Engine.Scenes.Scene scene) => Build("elven_01 Variant");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 11);
        // Late-afternoon glade: a warm sun low in the west, a pale green-blue haze that the far trees melt into.
        var haze = new Color(0.72f, 0.84f, 0.8f);
        // One haze colour goes into the environment twice and into the sky once; a different value
        // in one place would make distant trees stand out against the background.
        k.Environment(new Color(0.58f, 0.72f, 0.9f), new Color(0.45f, 0.52f, 0.38f), new Color(0.22f, 0.26f, 0.14f),
            haze, 16f, 85f, new Color(1f, 0.9f, 0.72f), 1.05f, new Vector3(40f, -40f, 0f), haze);
        k.Sky(haze);
        k.Post(0.6f, 0.9f, 5f, 10f, 5f);

        var grass = Surfaces.Ground(StageKit.Mat("ForestGrass", new Color(0.31f, 0.55f, 0.22f)));
        k.Prop("Ground", Surfaces.NoisyPlane(grass, 120f, 160f, new Color(0.7f, 0.8f, 0.58f), new Color(1f, 1f, 0.88f), 5f, 11), grass, new Vector3(0f, 0f, 40f));
        var path = StageKit.Mat("ForestPath", new Color(0.56f, 0.46f, 0.32f));
        // Raised by 0.01 so that path and ground do not lie in the same plane and flicker. At 5
        // wide it reaches 2.5 to either side, which the flowers' lower limit of 2.6 relies on.
        k.Prop("Path", Surfaces.NoisyPlane(path, 5f, 22f, new Color(0.8f, 0.74f, 0.66f), new Color(1f, 0.97f, 0.9f), 1.5f, 12), path, new Vector3(0f, 0.01f, 9f));

        var bark = StageKit.Mat("Bark", new Color(0.42f, 0.28f, 0.16f));
        var leaves = StageKit.Mat("Leaves", new Color(0.2f, 0.5f, 0.2f));
        var leavesLight = StageKit.Mat("LeavesLight", new Color(0.38f, 0.64f, 0.24f));
        var trees = k.Group("Trees").Transform;
        // The trees' turns come from a generator of their own, so the glade keeps its layout (drawn from the layout's,
        // they shifted every later tree and bush, and a crown and a bush came to fill the corners of the view).
        var turns = new Random(5);
        var trunk = k.Mesh("trunk", () => Surfaces.Shaded(MeshBuilder.Cylinder(0.3f, 4f, 10), "Trunk", Color.White, 0.5f));
        var crowns = Surfaces.Variants(MeshBuilder.Cone(1.8f, 4.5f, 12), "Crown", 3, 0.12f, 0.55f);
        var rounds = Surfaces.Variants(MeshBuilder.Sphere(1.9f, 14, 10), "Round", 3, 0.12f, 0.5f);
        for (int i = 0; i < 22; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Three draws per tree, in the order X, Z, size. Keep their number and order, or the
            // later trees, bushes, flowers and butterflies all move.
            float x = side * k.Range(5.5f, 16f);
            float z = k.Range(-4f, 45f);
            float h = k.Range(0.8f, 1.4f);
            var tree = k.Group("Tree", trees, new Vector3(x, 0f, z));
            // Scaling the group from its origin on the ground resizes trunk and crown together and
            // keeps the trunk's foot at height 0.
            tree.Transform.LocalScale = new Vector3(h);
            tree.Transform.LocalRotation = Rotation.Euler(0f, (float)turns.NextDouble() * 360f, 0f);
            k.Prop("Trunk", trunk, bark, new Vector3(0f, 2f, 0f), tree.Transform);
            // Every third tree is a round one. Since i is then a multiple of three, i % 3 would
            // always pick variant 0; dividing first gives 0, 1, 2, 0 for trees 0, 3, 6, 9.
            if (i % 3 == 0) k.Prop("Crown", rounds[(i / 3) % 3], leavesLight, new Vector3(0f, 4.8f, 0f), tree.Transform);
            else k.Prop("Crown", crowns[i % 3], leaves, new Vector3(0f, 3f, 0f), tree.Transform);
        }
        // Bushes whose blend shifts over the song, flowers that pop open, butterflies.
        var gimmicks = k.Group(StageKit.GimmickName);
        var bushA = StageKit.Mat("BushA", new Color(0.22f, 0.52f, 0.2f));
        var bushB = StageKit.Mat("BushB", new Color(0.28f, 0.58f, 0.24f));
        var bushes = k.Group("Bushes").Transform;
        var bushMeshes = Surfaces.Variants(MeshBuilder.Sphere(0.9f, 12, 8), "Bush", 3, 0.1f, 0.5f);
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Five draws per bush: X, Z, then the three scales. Bushes 0, 3, 6 and 9 get BushB and
            // the other six BushA.
            k.Prop("Bush", bushMeshes[i % 3], i % 3 == 0 ? bushB : bushA, new Vector3(side * k.Range(3.5f, 6f), 0.3f, k.Range(2f, 24f)), bushes, scale: new Vector3(k.Range(0.8f, 1.4f), k.Range(0.6f, 0.9f), k.Range(0.8f, 1.4f)));
        }
        var bush = gimmicks.AddComponent<GimmickBushMarkerReceiver>();
        // These must be the same material objects the bushes were given; a bush with another
        // material would not follow the receiver's changes.
        bush.material1 = bushA;
        bush.material2 = bushB;

        var petalA = StageKit.Mat("PetalA", new Color(1f, 0.55f, 0.7f), new Color(0.25f, 0.08f, 0.12f));
        var petalB = StageKit.Mat("PetalB", new Color(1f, 0.9f, 0.35f), new Color(0.25f, 0.2f, 0.05f));
        var flowerMesh = k.Mesh("flower", () => MeshBuilder.Cone(0.25f, 0.35f, 8));
        var root1 = k.Group("Flowers1").Transform;
        var root2 = k.Group("Flowers2").Transform;
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // The first seven flowers go under root1 with PetalA and the last seven under root2
            // with PetalB. Because sides alternate, both groups have flowers on both sides of the
            // path.
            var root = i < 7 ? root1 : root2;
            // Turned over about X so the cone stands on its point and opens upwards like a
            // blossom; unturned, the same shape serves as a tree crown.
            k.Prop("Flower", flowerMesh, i < 7 ? petalA : petalB, new Vector3(side * k.Range(2.6f, 5f), 0f, k.Range(1.5f, 18f)), root, euler: new Vector3(180f, 0f, 0f));
        }
        var flowers = gimmicks.AddComponent<GimmickFlowerMarkerReceiver>();
        flowers.root1 = root1;
        flowers.root2 = root2;

        var wingMat = StageKit.Mat("Wing", new Color(0.5f, 0.75f, 1f), new Color(0.2f, 0.35f, 0.6f));
        var wingMesh = k.Mesh("wing", () => MeshBuilder.Box(new Vector3(0.22f, 0.01f, 0.16f)));
        var butterflies = k.Group("Butterflies").Transform;
        for (int i = 0; i < 6; i++)
        {
            // Beside the path, clear of the lanes, so a wing is never taken for a note.
            float side = i % 2 == 0 ? 1f : -1f;
            var b = k.Group("Butterfly", butterflies, new Vector3(side * k.Range(3f, 6f), k.Range(1.8f, 3.5f), k.Range(4f, 14f)));
            // The wing group is the hinge and stays on the body's axis, while the mesh inside is
            // moved out by 0.11, half its 0.22 width. Its inner edge therefore stays at the body
            // when the group is rotated; without the offset the wing would pivot about its middle.
            var left = k.Group("WingL", b.Transform);
            k.Prop("Mesh", wingMesh, wingMat, new Vector3(0.11f, 0f, 0f), left.Transform);
            var right = k.Group("WingR", b.Transform);
            k.Prop("Mesh", wingMesh, wingMat, new Vector3(-0.11f, 0f, 0f), right.Transform);
            var flap = b.AddComponent<GimmickButterflyController>();
            flap.leftRoot = left.Transform;
            flap.rightRoot = right.Transform;
            flap.upAngle = 60f;
            flap.downAngle = -30f;
            flap.speed = 500f;
            flap.updateFrame = 2;
            var floater = b.AddComponent<Floater>();
            // Gives the butterflies different rates, from 40 for the first to 70 for the sixth, so
            // they do not turn in step.
            floater.degreesPerSecond = 40f + i * 6f;
            floater.amplitude = 0.12f;
            floater.frequency = 0.6f;
            floater.updateCount = 2;
            floater.Init(i);
        }

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameForest>(k, StageType.Forest);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        // Flower and bush markers share one track and are told apart by type. Each kind gets 1
        // first and 2 later: flowers at 4 and 30, bushes at 8 and 60, within a length of 180.
        var (timeline, track) = StageKit.NewTimeline("ForestStageTimeline00", 180);
        StageKit.Marker<GimmickFlowerMarker>(track, 4.0, 1);
        StageKit.Marker<GimmickBushMarker>(track, 8.0, 1);
        StageKit.Marker<GimmickFlowerMarker>(track, 30.0, 2);
        StageKit.Marker<GimmickBushMarker>(track, 60.0, 2);
        return timeline;
    }
}
