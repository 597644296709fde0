/*
 * Builds the candy-themed level in code: ground, hills and props are placed through one StageKit,
 * whose root object is returned at the end. Scenery comes first, then the fruit trees, whose
 * controllers share one fruit material, and a marker receiver that is given the trees' common
 * root. Timeline() supplies the markers, and StageDirector receives them together with the gimmick
 * object before StageRun installs the runner game. Positions mix fixed steps along Z with k.Range
 * draws, so the order of those draws is part of the layout.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Candyland: pastel hills of candy canes, lollipops, gumdrops and turning doughnuts, with fruits that grow and glow.</summary>
internal static class CandylandStage
{
    internal const string Name = "Candyland";

    internal static void Build(Engine.Scenes.Scene scene) => Build("cookiegirl_01 Variant");

    internal static GameObject Build(string enemyModel)
    {
        // Canes, lollipops and gumdrops take their random offsets from this kit in turn, so
        // adding, removing or reordering a k.Range call moves the props placed after it.
        var k = new StageKit(Name, 77);
        // The fourth colour, (1, 0.85, 0.92), is written out again in the Sky call below; change
        // both together, or the haze and the horizon stop matching.
        k.Environment(new Color(0.72f, 0.6f, 0.7f), new Color(0.62f, 0.5f, 0.58f), new Color(0.42f, 0.32f, 0.4f),
            new Color(1f, 0.85f, 0.92f), 25f, 110f, new Color(1f, 0.95f, 0.95f), 0.75f, new Vector3(45f, 30f, 0f), new Color(0.98f, 0.8f, 0.9f));
        // Candyfloss sky: lilac overhead, pink haze at the horizon. The ground is a pale cream frosting, so no
        // pink note is lost against it.
        k.Sky(new Color(1f, 0.85f, 0.92f));
        k.Post(0.35f, 1.0f, 10f, 10f, 5f);

        var frosting = Surfaces.Ground(StageKit.Mat("Frosting", new Color(0.96f, 0.84f, 0.8f)));
        k.Prop("Ground", Surfaces.NoisyPlane(frosting, 120f, 160f, new Color(0.86f, 0.84f, 0.86f), Color.White, 5f, 77), frosting, new Vector3(0f, 0f, 40f));
        var mint = StageKit.Mat("Mint", new Color(0.65f, 0.95f, 0.85f));
        var lemon = StageKit.Mat("Lemon", new Color(1f, 0.95f, 0.55f));
        var berry = StageKit.Mat("Berry", new Color(0.75f, 0.6f, 1f));
        var red = StageKit.Mat("CandyRed", new Color(0.95f, 0.25f, 0.35f));
        var white = StageKit.Mat("CandyWhite", new Color(0.98f, 0.98f, 0.98f));
        var hill = k.Mesh("hill", () => Surfaces.Shaded(MeshBuilder.Sphere(1f, 16, 10), "Hill", Color.White, 0.3f));
        // The hills sink most of their height into the ground: drawn after it, their buried part costs nothing.
        Material Buried(Material m) => Surfaces.BeneathGround(new Material(m) { Name = "Hill" + m.Name });
        // BeneathGround is applied to copies because mint, berry and lemon are also used by props
        // that stand above the ground and must keep their normal drawing.
        var (hillMint, hillBerry, hillLemon) = (Buried(mint), Buried(berry), Buried(lemon));
        // Each entry is X, Z, size and material. The centre sits 0.4 of the size below ground and
        // the half height is 0.7 of it, so 0.3 shows: size 18 has its centre at -7.2 and its top
        // at 5.4.
        foreach (var (x, z, s, m) in new[] { (-30f, 70f, 18f, hillMint), (28f, 80f, 22f, hillBerry), (0f, 110f, 26f, hillLemon), (-55f, 40f, 16f, hillBerry), (55f, 45f, 16f, hillMint) })
            k.Prop("Hill", hill, m, new Vector3(x, -s * 0.4f, z), scale: new Vector3(s, s * 0.7f, s));

        var cane = k.Mesh("cane", () => MeshBuilder.Cylinder(0.22f, 4f, 10));
        // The stripe red repeats the CandyRed value that the hook uses, so stick and hook read as
        // one sweet only while the two agree.
        var caneStripes = Surfaces.Textured("CaneStripes", Color.White, Surfaces.Stripes("CandyStripes", new Color(0.95f, 0.25f, 0.35f), Color.White, 8, 0.05f, 78), Vector2.One);
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Even canes stand at +X and odd ones at -X, in steps of 5 from Z 4 to 29; the lower
            // limit of 5 keeps them off the middle.
            var candyCane = k.Group("CandyCane", null, new Vector3(side * k.Range(5f, 9f), 0f, 4f + i * 5f));
            k.Prop("Stick", cane, caneStripes, new Vector3(0f, 2f, 0f), candyCane.Transform);
            // The ring is tipped upright and shifted sideways by its own radius, 0.45, so its tube
            // passes over the top of the stick at X 0 while the rest curls outwards, away from the
            // middle.
            k.Prop("Hook", k.Mesh("hook", () => MeshBuilder.Torus(0.45f, 0.22f, 16, 8)), red, new Vector3(side * 0.45f, 4.1f, 0f), candyCane.Transform, euler: new Vector3(90f, 0f, 0f));
        }
        var stick = k.Mesh("stick", () => MeshBuilder.Cylinder(0.07f, 3f, 8));
        var disc = k.Mesh("disc", () => MeshBuilder.Cylinder(1f, 0.2f, 20));
        var swirl = k.Mesh("swirl", () => MeshBuilder.Torus(0.6f, 0.14f, 20, 8));
        for (int i = 0; i < 4; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // The sides are swapped against the canes: the first cane is at +X, the first lollipop
            // at -X and further out.
            var pop = k.Group("Lollipop", null, new Vector3(side * k.Range(10f, 14f), 0f, 8f + i * 8f));
            k.Prop("Stick", stick, white, new Vector3(0f, 1.5f, 0f), pop.Transform);
            // Disc and swirl hang under this group so that one rotator turns both about Z; their
            // own 90 degree tilt stays on the meshes and does not disturb that axis.
            var head = k.Group("Candy", pop.Transform, new Vector3(0f, 3.6f, 0f));
            k.Prop("Disc", disc, i % 2 == 0 ? berry : lemon, Vector3.Zero, head.Transform, euler: new Vector3(90f, 0f, 0f));
            // The disc is 0.2 thick, so its near face lies at -0.1; at -0.12 the swirl stands out
            // on the player's side.
            k.Prop("Swirl", swirl, red, new Vector3(0f, 0f, -0.12f), head.Transform, euler: new Vector3(90f, 0f, 0f));
            var spin = head.AddComponent<DebrisRotator>();
            spin.speed = new Vector3(0f, 0f, 30f);
            spin.updateCount = 2;
        }
        var gum = k.Mesh("gum", () => Surfaces.Shaded(MeshBuilder.Sphere(0.6f, 12, 8), "Gumdrop", Color.White, 0.4f));
        var gumMats = new[] { mint, lemon, berry, red };
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Centred at ground level, so only the upper half shows, a dome about 0.48 high (0.6
            // times 0.8). Side and colour both follow i, so mint and berry fall at +X, lemon and
            // red at -X.
            k.Prop("Gumdrop", gum, gumMats[i % 4], new Vector3(side * k.Range(3f, 7f), 0f, k.Range(2f, 30f)), scale: new Vector3(1f, 0.8f, 1f));
        }
        var donut = k.Mesh("donut", () => MeshBuilder.Torus(1.2f, 0.5f, 24, 10));
        var icing = StageKit.Mat("Icing", new Color(1f, 0.5f, 0.7f), new Color(0.2f, 0.05f, 0.1f));
        for (int i = 0; i < 3; i++)
        {
            // Lying flat, so that no ring faces the player as a note's does.
            var d = k.Prop("Donut", donut, icing, new Vector3(i * 8f - 8f, 9f + i, 35f), euler: new Vector3(8f, 0f, 0f));
            var spin = d.AddComponent<DebrisRotator>();
            spin.speed = new Vector3(0f, 25f, 0f);
            spin.updateCount = 2;
            var f = d.AddComponent<Floater>();
            // Zero here leaves the turning to the rotator above; the floater is set up only for
            // the bobbing.
            f.degreesPerSecond = 0f;
            f.amplitude = 0.4f;
            f.frequency = 0.3f;
        }

        // Fruit trees: fruits grow over the song, then glow.
        var gimmicks = k.Group(StageKit.GimmickName);
        var fruitsRoot = k.Group("FruitTrees");
        // All twelve fruits and all four controllers use this one material, so a change to its
        // emission shows on every tree at once. It starts black, the same as fromEmissionColor
        // below.
        var fruitMat = StageKit.Mat("Fruit", new Color(1f, 0.45f, 0.3f), Color.Black);
        var fruit = k.Mesh("fruit", () => MeshBuilder.Sphere(0.25f, 10, 8));
        var trunk = k.Mesh("trunk", () => MeshBuilder.Cylinder(0.15f, 2.6f, 8));
        var leaf = k.Mesh("leaf", () => MeshBuilder.Sphere(1.1f, 12, 8));
        var chocolate = StageKit.Mat("Chocolate", new Color(0.45f, 0.28f, 0.18f));
        for (int t = 0; t < 4; t++)
        {
            float side = t % 2 == 0 ? 1f : -1f;
            var tree = k.Group("FruitTree", fruitsRoot.Transform, new Vector3(side * 4.5f, 0f, 10f + t * 6f));
            k.Prop("Trunk", trunk, chocolate, new Vector3(0f, 1.3f, 0f), tree.Transform);
            k.Prop("Leaves", leaf, mint, new Vector3(0f, 3f, 0f), tree.Transform);
            var targets = new List<Transform>();
            // The three fruits sit at X -0.6, 0 and 0.6, pulled 0.9 towards the player. The middle
            // one is about 1.08 from the centre of the leaves, whose radius is 1.1, so it pokes
            // half out.
            for (int i = 0; i < 3; i++)
                targets.Add(k.Prop("Fruit", fruit, fruitMat, new Vector3((i - 1) * 0.6f, 2.4f, -0.9f), tree.Transform).Transform);
            var c = tree.AddComponent<GimmickFruitsController>();
            c.targets = targets.ToArray();
            c.targetMaterial = fruitMat;
            c.fromEmissionColor = Color.Black;
            c.toEmissionColor = new Color(1.2f, 0.6f, 0.3f);
            // Tiny but not zero, because a transform scaled to exactly zero has no inverse.
            c.fromSize = 0.0001f;
            c.toSize = 1f;
        }
        // The trees are grouped under fruitsRoot and not under the gimmick object, so the receiver
        // has to be told where they are; a tree placed elsewhere would lie outside that root.
        gimmicks.AddComponent<GimmickFruitsMarkerReceiver>().targetRoot = fruitsRoot.Transform;

        k.StageDirector(gimmicks, Timeline());

        StageRun.Install<RunnerGameCandyland>(k, StageType.Candyland);
        return k.Root;
    }

    /// <summary>The stage timeline: the gimmicks' markers over the song.</summary>
    internal static TimelineAsset Timeline()
    {
        // The markers follow the order the fruits need: growth at 2, glow at 40, and Last at 80,
        // well inside the length of 180.
        var (timeline, track) = StageKit.NewTimeline("CandylandStageTimeline00", 180);
        StageKit.Marker<GimmickFruitsMarker>(track, 2.0, (int)GimmickFruitsController.AnimId.Scale);
        StageKit.Marker<GimmickFruitsMarker>(track, 40.0, (int)GimmickFruitsController.AnimId.Color);
        StageKit.Marker<GimmickFruitsMarker>(track, 80.0, (int)GimmickFruitsController.AnimId.Last);
        return timeline;
    }
}
