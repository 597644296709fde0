/*
 * Assembles the boxing gym around the player from primitive meshes and flat or tiled materials.
 * Build creates one StageKit, sets its environment and post-processing, and passes it to the
 * section methods, which return nothing and only add props to it; the kit's root is the result.
 * Loose props use room coordinates in metres with the floor at y = 0, while props given a group as
 * parent are placed relative to that group. Sections don't read each other's objects, but several
 * positions agree only by their numbers, such as lamps with beams and banners with the clock.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Stages;

namespace Game.Authoring.Entrance;

/// <summary>
/// The hub's place: a boxing gym seen from the player's spot on its training mat. A wooden floor, brick walls with
/// high windows, a row of heavy bags on chains behind the menus, a speed-bag platform and a sparring ring at the
/// sides, benches, a dumbbell rack, medicine balls and kettlebells at the mat's end, pennants under the roof beams
/// above the menus, and warm lamps.
/// </summary>
internal static class EntranceGym
{
    internal const string Name = "EntranceGym";

    /// <summary>The gym's inner walls: x from −HalfWidth to HalfWidth, z from BackZ behind the player to FrontZ.</summary>
    internal const float HalfWidth = 10f, BackZ = -5f, FrontZ = 17f, CeilingY = 6f;

    /// <summary>
    /// The walls, their trim, the ceiling and the windows' x follow the room constants. The z of
    /// beams, windows and lamps, and the places of the ring, benches, rack and cooler, are plain
    /// numbers that have to be moved by hand when the room is resized.
    /// </summary>
    internal static GameObject Build()
    {
        var k = new StageKit(Name, 26);
        k.Environment(new Color(0.55f, 0.48f, 0.4f), new Color(0.4f, 0.32f, 0.26f), new Color(0.34f, 0.28f, 0.22f),
            new Color(0.2f, 0.15f, 0.12f), 14f, 40f, new Color(1f, 0.9f, 0.75f), 0.95f, new Vector3(60f, -25f, 0f), new Color(0.12f, 0.09f, 0.08f));
        k.Post(0.5f, 0.85f, 8f, 5f, 8f);

        Room(k);
        Bags(k);
        Ring(k);
        SpeedBag(k);
        Furniture(k);
        Lamps(k);
        Pennants(k);
        MatEnd(k);
        return k.Root;
    }

    private static void Room(StageKit k)
    {
        // With the present constants the room is 20 wide and 22 deep, centred on z = 6. Walls are
        // centred on the limits and 0.3 thick, so their inner faces lie 0.15 further in, at x =
        // ±9.85 and z = 16.85.
        float width = HalfWidth * 2f, depth = FrontZ - BackZ, midZ = (FrontZ + BackZ) * 0.5f;
        var wood = Surfaces.Textured("GymFloor", new Color(0.54f, 0.38f, 0.25f),
            Surfaces.Grain("GymFloorGrain", new Color(0.86f, 0.82f, 0.78f), Color.White, 41), new Vector2(width / 1.05f, depth / 4f));
        k.Prop("Floor", k.Mesh("floor", () => MeshBuilder.Plane(width, depth, 4)), wood, new Vector3(0f, 0f, midZ));
        // Floor boards: darker strips along the depth.
        var seam = StageKit.Mat("GymFloorSeam", new Color(0.38f, 0.24f, 0.13f));
        // Strips sit 1.05 apart, the width of one repeat of the floor texture, from x = −9.45 to
        // 9.45. Each spans y 0.0005 to 0.0055, just above the floor plane, so the two surfaces
        // don't flicker against each other.
        var seamMesh = k.Mesh("seam", () => MeshBuilder.Box(new Vector3(0.04f, 0.005f, depth)));
        for (int i = -9; i <= 9; i++) k.Prop("Seam", seamMesh, seam, new Vector3(i * 1.05f, 0.003f, midZ));
        // The player's training mat with its white edge.
        var mat = StageKit.Mat("TrainingMat", new Color(0.12f, 0.2f, 0.38f));
        // The mat, its edge and the red line are overlapping boxes that all rest on the floor,
        // told apart by height: the edge tops out at 0.025, the mat at 0.03 and the line at 0.032.
        // Each y is half the box's thickness, so change both together.
        k.Prop("TrainingMat", k.Mesh("mat", () => MeshBuilder.Box(new Vector3(3.6f, 0.03f, 5.2f))), mat, new Vector3(0f, 0.015f, 1.2f));
        var edge = StageKit.Mat("TrainingMatEdge", new Color(0.92f, 0.92f, 0.95f));
        // Being 0.2 larger than the mat both ways and 0.005 lower, this box shows only as a border
        // 0.1 wide.
        k.Prop("TrainingMatEdge", k.Mesh("matEdge", () => MeshBuilder.Box(new Vector3(3.8f, 0.025f, 5.4f))), edge, new Vector3(0f, 0.0125f, 1.2f));
        var lane = StageKit.Mat("TrainingMatLine", new Color(0.85f, 0.2f, 0.2f));
        k.Prop("TrainingMatLine", k.Mesh("matLine", () => MeshBuilder.Box(new Vector3(3.6f, 0.032f, 0.08f))), lane, new Vector3(0f, 0.016f, 2.6f));

        var bricks = Surfaces.Tiles("GymBricks", new Color(0.7f, 0.66f, 0.6f), Color.White, 2, 4, staggered: true, 42);
        // Front and side walls need their own materials because the repeat count depends on wall
        // length: 20 / 1.2 across here, 22 / 1.2 on the sides. Dividing by the same 1.2 and 0.6
        // keeps the bricks one size all round.
        var brick = Surfaces.Textured("Brick", new Color(0.6f, 0.3f, 0.22f), bricks, new Vector2(width / 1.2f, CeilingY / 0.6f));
        var sideBrick = Surfaces.Textured("SideBrick", new Color(0.6f, 0.3f, 0.22f), bricks, new Vector2(depth / 1.2f, CeilingY / 0.6f));
        var mortar = StageKit.Mat("BrickBand", new Color(0.42f, 0.2f, 0.15f));
        k.Prop("BackWall", k.Mesh("backWall", () => MeshBuilder.Box(new Vector3(width, CeilingY, 0.3f))), brick, new Vector3(0f, CeilingY * 0.5f, FrontZ));
        // Uses the same mesh key as the front wall, so the two boxes have to keep the same
        // dimensions. This wall stands behind the player and gets no bands or dado.
        k.Prop("RearWall", k.Mesh("backWall", () => MeshBuilder.Box(new Vector3(width, CeilingY, 0.3f))), brick, new Vector3(0f, CeilingY * 0.5f, BackZ));
        var side = k.Mesh("sideWall", () => MeshBuilder.Box(new Vector3(0.3f, CeilingY, depth)));
        k.Prop("LeftWall", side, sideBrick, new Vector3(-HalfWidth, CeilingY * 0.5f, midZ));
        k.Prop("RightWall", side, sideBrick, new Vector3(HalfWidth, CeilingY * 0.5f, midZ));
        // Darker bands of brick and a painted dado along the walls.
        var band = k.Mesh("band", () => MeshBuilder.Box(new Vector3(width, 0.12f, 0.32f)));
        // Bands are 0.32 thick and the dado 0.34, against 0.3 for the wall, all on the same
        // centre. They stand out by 0.01 and 0.02, which keeps their faces from coinciding with
        // the brick.
        var sideBand = k.Mesh("sideBand", () => MeshBuilder.Box(new Vector3(0.32f, 0.12f, depth)));
        var dado = StageKit.Mat("Dado", new Color(0.16f, 0.24f, 0.3f));
        var dadoMesh = k.Mesh("dado", () => MeshBuilder.Box(new Vector3(width, 1.1f, 0.34f)));
        var sideDado = k.Mesh("sideDado", () => MeshBuilder.Box(new Vector3(0.34f, 1.1f, depth)));
        k.Prop("BackDado", dadoMesh, dado, new Vector3(0f, 0.55f, FrontZ));
        k.Prop("LeftDado", sideDado, dado, new Vector3(-HalfWidth, 0.55f, midZ));
        k.Prop("RightDado", sideDado, dado, new Vector3(HalfWidth, 0.55f, midZ));
        for (int i = 0; i < 3; i++)
        {
            // The bands lie at 2.2, 3.4 and 4.6, all above the dado's top at 1.1.
            float y = 2.2f + i * 1.2f;
            k.Prop("BackBand", band, mortar, new Vector3(0f, y, FrontZ));
            k.Prop("LeftBand", sideBand, mortar, new Vector3(-HalfWidth, y, midZ));
            k.Prop("RightBand", sideBand, mortar, new Vector3(HalfWidth, y, midZ));
        }

        // High windows along the side walls, bright with daylight.
        var glass = StageKit.Mat("Window", new Color(0.75f, 0.85f, 0.95f), new Color(0.9f, 1f, 1.15f), lit: false);
        var frame = StageKit.Mat("WindowFrame", new Color(0.2f, 0.2f, 0.22f));
        var pane = k.Mesh("window", () => MeshBuilder.Box(new Vector3(0.06f, 1.3f, 2.2f)));
        var frameMesh = k.Mesh("windowFrame", () => MeshBuilder.Box(new Vector3(0.08f, 1.5f, 2.4f)));
        for (int i = 0; i < 4; i++)
        {
            float z = 1f + i * 4f;
            foreach (float s in new[] { -1f, 1f })
            {
                // The frame's inner face is at x = 9.80 and the pane's at 9.77, so the pane stands
                // in front and the larger frame shows 0.1 around it. Both are in front of the side
                // band at 9.84, which would otherwise cross the glass at y = 4.6.
                k.Prop("WindowFrame", frameMesh, frame, new Vector3(s * (HalfWidth - 0.16f), 4.3f, z));
                k.Prop("Window", pane, glass, new Vector3(s * (HalfWidth - 0.2f), 4.3f, z));
            }
        }

        // The roof: a dark ceiling with steel beams across.
        var ceiling = StageKit.Mat("Ceiling", new Color(0.6f, 0.52f, 0.42f));
        // Raised by half its thickness so that its underside is exactly at CeilingY.
        k.Prop("Ceiling", k.Mesh("ceiling", () => MeshBuilder.Box(new Vector3(width, 0.2f, depth))), ceiling, new Vector3(0f, CeilingY + 0.1f, midZ));
        var steel = StageKit.Mat("Beam", new Color(0.26f, 0.27f, 0.3f));
        var beam = k.Mesh("beam", () => MeshBuilder.Box(new Vector3(width, 0.35f, 0.25f)));
        // Beams run across the room at z = −2, 1.6, 5.2, 8.8, 12.4 and 16. Lamps hangs its rows
        // under every second one, so a new spacing here has to be carried over there.
        for (int i = 0; i < 6; i++) k.Prop("Beam", beam, steel, new Vector3(0f, CeilingY - 0.2f, -2f + i * 3.6f));

        // Banners high on the back wall.
        Color[] banners = [new(0.8f, 0.12f, 0.12f), new(0.95f, 0.75f, 0.15f), new(0.15f, 0.35f, 0.8f), new(0.95f, 0.75f, 0.15f), new(0.8f, 0.12f, 0.12f)];
        var cloth = k.Mesh("banner", () => MeshBuilder.Box(new Vector3(1.3f, 2f, 0.04f)));
        var stripe = k.Mesh("bannerStripe", () => MeshBuilder.Box(new Vector3(1.3f, 0.18f, 0.05f)));
        var white = StageKit.Mat("BannerStripe", new Color(0.95f, 0.95f, 0.92f));
        for (int i = 0; i < banners.Length; i++)
        {
            // Banners are centred on x = −6, −3, 0, 3 and 6 and are 1.3 wide, which leaves gaps of
            // 1.7; the wall clock hangs in the gap around x = −4.5.
            float x = -6f + i * 3f;
            k.Prop("Banner", cloth, StageKit.Mat("Banner" + i, banners[i]), new Vector3(x, 4.6f, FrontZ - 0.2f));
            // Placed 0.02 nearer the room than the cloth and slightly thicker, so the stripe stays
            // visible in front of it.
            k.Prop("BannerStripe", stripe, white, new Vector3(x, 4.1f, FrontZ - 0.22f));
        }
    }

    // Heavy bags on chains in a row across the gym, behind the menus; the outer ones show beside the panels.
    private static void Bags(StageKit k)
    {
        Color[] leather = [new(0.7f, 0.1f, 0.1f), new(0.12f, 0.12f, 0.14f), new(0.15f, 0.25f, 0.6f)];
        var body = k.Mesh("bag", () => MeshBuilder.Capsule(0.22f, 1.25f, 16, 8));
        var band = k.Mesh("bagBand", () => MeshBuilder.Cylinder(0.225f, 0.08f, 16));
        // One metre long, so that the y scale given to each chain is its length in metres.
        var chain = k.Mesh("chain", () => MeshBuilder.Cylinder(0.015f, 1f, 6));
        var metal = StageKit.Mat("Chain", new Color(0.6f, 0.6f, 0.62f));
        var tape = StageKit.Mat("BagBand", new Color(0.9f, 0.85f, 0.7f));
        var bags = k.Group("HeavyBags").Transform;
        for (int i = 0; i < 7; i++)
        {
            // Seven bags from x = −7.5 to 7.5, alternating between z = 7.5 and 8.3 so that the row
            // is staggered.
            float x = -7.5f + i * 2.5f, z = i % 2 == 0 ? 7.5f : 8.3f;
            var bag = k.Group("HeavyBag", bags, new Vector3(x, 0f, z));
            // The group's origin is on the floor, so the tilt of up to 2° swings bag and chain
            // together about the floor point. The chain's top, 5.8 up, can shift by about 0.2 for
            // each tilted axis.
            bag.Transform.LocalRotation = Rotation.Euler(new Vector3(k.Range(-2f, 2f), k.Range(0f, 90f), k.Range(-2f, 2f)));
            // The material name and the colour use the same index, so bags 0, 3 and 6 all ask for
            // "Bag0" in red. Keep the two in step, or one name would stand for different colours.
            k.Prop("Body", body, StageKit.Mat("Bag" + i % 3, leather[i % 3]), new Vector3(0f, 1.45f, 0f), bag.Transform);
            k.Prop("Band", band, tape, new Vector3(0f, 1.95f, 0f), bag.Transform);
            k.Prop("Band", band, tape, new Vector3(0f, 0.95f, 0f), bag.Transform);
            // From the bag's top end at 2.1 up to 5.8, the height of the beams' centres: 3.7 long,
            // which puts the chain's middle at 3.95.
            float chainLength = CeilingY - 0.2f - 2.1f;
            k.Prop("Chain", chain, metal, new Vector3(0f, 2.1f + chainLength * 0.5f, 0f), bag.Transform, scale: new Vector3(1f, chainLength, 1f));
        }
    }

    // A sparring ring on the right, behind the ranking panel: red and blue corners, white ropes.
    private static void Ring(StageKit k)
    {
        // Everything below is relative to the ring's centre on the floor. The platform covers x
        // 3.9 to 8.9 and z 9.5 to 14.5 in the room, behind the rows of bags.
        var ring = k.Group("SparringRing", null, new Vector3(6.4f, 0f, 12f)).Transform;
        k.Prop("Platform", k.Mesh("ringBase", () => MeshBuilder.Box(new Vector3(5f, 0.6f, 5f))), StageKit.Mat("RingApron", new Color(0.12f, 0.12f, 0.14f)), new Vector3(0f, 0.3f, 0f), ring);
        k.Prop("Canvas", k.Mesh("ringCanvas", () => MeshBuilder.Box(new Vector3(4.8f, 0.02f, 4.8f))), StageKit.Mat("RingCanvas", new Color(0.82f, 0.78f, 0.7f)), new Vector3(0f, 0.61f, 0f), ring);
        Color[] corners = [new(0.85f, 0.12f, 0.12f), new(0.12f, 0.3f, 0.85f), new(0.9f, 0.9f, 0.9f), new(0.9f, 0.9f, 0.9f)];
        // 1.4 tall and centred at 1.3, so a post runs from the platform's top at 0.6 up to 2.0.
        var post = k.Mesh("ringPost", () => MeshBuilder.Cylinder(0.08f, 1.4f, 10));
        // The length of 4.8 is the distance between post centres at ±2.4; the side ropes reuse
        // this mesh turned 90° about y.
        var rope = k.Mesh("ringRope", () => MeshBuilder.Box(new Vector3(4.8f, 0.04f, 0.04f)));
        var ropeMat = StageKit.Mat("RingRope", new Color(0.95f, 0.95f, 0.95f));
        for (int i = 0; i < 4; i++)
        {
            // The first two corners are on the near side, so the red and blue posts face the
            // player and both white ones are at the back.
            float x = i % 2 == 0 ? -2.4f : 2.4f, z = i < 2 ? -2.4f : 2.4f;
            k.Prop("Post", post, StageKit.Mat("RingCorner" + i, corners[i]), new Vector3(x, 1.3f, z), ring);
        }
        for (int r = 0; r < 3; r++)
        {
            float y = 1.0f + r * 0.3f;
            k.Prop("RopeFront", rope, ropeMat, new Vector3(0f, y, -2.4f), ring);
            k.Prop("RopeBack", rope, ropeMat, new Vector3(0f, y, 2.4f), ring);
            k.Prop("RopeLeft", rope, ropeMat, new Vector3(-2.4f, y, 0f), ring, euler: new Vector3(0f, 90f, 0f));
            k.Prop("RopeRight", rope, ropeMat, new Vector3(2.4f, y, 0f), ring, euler: new Vector3(0f, 90f, 0f));
        }
    }

    // A speed-bag platform on the left wall.
    private static void SpeedBag(StageKit k)
    {
        // The origin is 0.9 in from the wall's centre line, and +x points into the room: the
        // bracket at −0.45 is on the wall side and the bag at 0.4 hangs towards the gym.
        var root = k.Group("SpeedBag", null, new Vector3(-HalfWidth + 0.9f, 0f, 9f)).Transform;
        var wood = StageKit.Mat("SpeedBagBoard", new Color(0.45f, 0.28f, 0.15f));
        k.Prop("Board", k.Mesh("speedBoard", () => MeshBuilder.Box(new Vector3(1.4f, 0.1f, 1.2f))), wood, new Vector3(0.2f, 2.5f, 0f), root);
        k.Prop("Bracket", k.Mesh("speedBracket", () => MeshBuilder.Box(new Vector3(0.1f, 0.8f, 0.1f))), StageKit.Mat("Chain", new Color(0.6f, 0.6f, 0.62f)), new Vector3(-0.45f, 2.2f, 0f), root);
        // The sphere is stretched to a half height of 0.16 × 1.4 = 0.224, so its top at about 2.47
        // just enters the board, whose underside is at 2.45.
        k.Prop("Bag", k.Mesh("speedBag", () => MeshBuilder.Sphere(0.16f, 12, 8)), StageKit.Mat("SpeedBagLeather", new Color(0.75f, 0.15f, 0.1f)), new Vector3(0.4f, 2.25f, 0f), root, scale: new Vector3(1f, 1.4f, 1f));
    }

    /// <summary>
    /// Places loose furniture by fixed coordinates, each piece resting on the floor or on the piece
    /// below it. The clock is a flat cylinder turned 90° about x so that its round face looks along
    /// z into the room.
    /// </summary>
    private static void Furniture(StageKit k)
    {
        // Benches along the walls.
        var seat = StageKit.Mat("BenchSeat", new Color(0.1f, 0.1f, 0.12f));
        var legMat = StageKit.Mat("BenchLeg", new Color(0.55f, 0.55f, 0.58f));
        var top = k.Mesh("benchTop", () => MeshBuilder.Box(new Vector3(0.45f, 0.12f, 1.8f)));
        // Legs are 0.42 high and centred at 0.21, meeting the seat's underside at 0.48 − 0.06; a
        // change of leg height has to move the seat too.
        var leg = k.Mesh("benchLeg", () => MeshBuilder.Box(new Vector3(0.35f, 0.42f, 0.06f)));
        foreach (var (x, z) in new[] { (-8.8f, 3f), (-8.8f, 13f), (8.8f, 4f) })
        {
            k.Prop("BenchTop", top, seat, new Vector3(x, 0.48f, z));
            k.Prop("BenchLeg", leg, legMat, new Vector3(x, 0.21f, z - 0.75f));
            k.Prop("BenchLeg", leg, legMat, new Vector3(x, 0.21f, z + 0.75f));
        }
        // A dumbbell rack on the left.
        var rack = k.Group("DumbbellRack", null, new Vector3(-7.6f, 0f, 13.5f)).Transform;
        k.Prop("Frame", k.Mesh("rack", () => MeshBuilder.Box(new Vector3(2.4f, 0.08f, 0.5f))), legMat, new Vector3(0f, 0.7f, 0f), rack);
        k.Prop("Frame", k.Mesh("rack", () => MeshBuilder.Box(new Vector3(2.4f, 0.08f, 0.5f))), legMat, new Vector3(0f, 0.35f, 0.1f), rack);
        // Each dumbbell is two of these discs, 0.14 either side of its centre and turned 90° about
        // z to lie along the shelf. Centres run from −1 to 1, so the outermost disc ends at 1.2,
        // flush with the shelf's end. Only the upper shelf is filled.
        var bell = k.Mesh("dumbbell", () => MeshBuilder.Cylinder(0.09f, 0.12f, 10));
        var iron = StageKit.Mat("Iron", new Color(0.15f, 0.15f, 0.16f));
        for (int i = 0; i < 6; i++)
            foreach (float s in new[] { -0.14f, 0.14f })
                k.Prop("Weight", bell, iron, new Vector3(-1f + i * 0.4f + s, 0.82f, 0f), rack, euler: new Vector3(0f, 0f, 90f));
        // A clock over the entrance side, and a water cooler.
        k.Prop("Clock", k.Mesh("clockFace", () => MeshBuilder.Cylinder(0.45f, 0.06f, 24)), StageKit.Mat("ClockFace", new Color(0.95f, 0.95f, 0.9f)), new Vector3(-4.5f, 4.6f, FrontZ - 0.18f), euler: new Vector3(90f, 0f, 0f));
        k.Prop("Cooler", k.Mesh("cooler", () => MeshBuilder.Box(new Vector3(0.4f, 1.1f, 0.4f))), StageKit.Mat("Cooler", new Color(0.85f, 0.88f, 0.92f)), new Vector3(8.9f, 0.55f, 8.5f));
        // Stands on the cooler: half its height of 0.45 below 1.33 is 1.105, just over the
        // cooler's top at 1.1. The colour's alpha of 0.7 goes with the transparent flag.
        k.Prop("Bottle", k.Mesh("bottle", () => MeshBuilder.Cylinder(0.16f, 0.45f, 12)), StageKit.Mat("Bottle", new Color(0.35f, 0.6f, 0.95f, 0.7f), transparent: true), new Vector3(8.9f, 1.33f, 8.5f));
    }

    // Warm lamps hanging under the beams.
    private static void Lamps(StageKit k)
    {
        var shade = StageKit.Mat("LampShade", new Color(0.12f, 0.14f, 0.12f));
        var bulb = StageKit.Mat("LampLight", new Color(1f, 0.9f, 0.65f), new Color(1.8f, 1.45f, 0.9f), lit: false);
        var shadeMesh = k.Mesh("lampShade", () => MeshBuilder.Cone(0.45f, 0.35f, 16));
        var bulbMesh = k.Mesh("lampBulb", () => MeshBuilder.Sphere(0.16f, 10, 6));
        var cord = k.Mesh("lampCord", () => MeshBuilder.Cylinder(0.01f, 0.8f, 4));
        var cordMat = StageKit.Mat("LampCord", new Color(0.1f, 0.1f, 0.1f));
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3; i++)
            {
                // The bulb's position, from which shade and cord are offset. Rows are 7.2 apart,
                // twice the beam spacing, giving z = 1.6, 8.8 and 16, each directly under a beam.
                var p = new Vector3(-6f + i * 6f, CeilingY - 1.3f, 1.6f + row * 7.2f);
                // The cord spans y 5.05 to 5.85, so its upper end is hidden inside the beam, whose
                // underside is at 5.625.
                k.Prop("LampCord", cord, cordMat, p + new Vector3(0f, 0.75f, 0f));
                k.Prop("LampShade", shadeMesh, shade, p + new Vector3(0f, 0.25f, 0f));
                k.Prop("LampBulb", bulbMesh, bulb, p);
            }
    }

    // Pennants hung from a beam in front of the menus, above their top edge.
    private static void Pennants(StageKit k)
    {
        Color[] colours = [new(0.85f, 0.12f, 0.12f), new(0.98f, 0.78f, 0.15f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.95f, 0.92f)];
        var cloth = k.Mesh("pennant", () => MeshBuilder.Box(new Vector3(0.6f, 0.95f, 0.03f)));
        var stripe = k.Mesh("pennantStripe", () => MeshBuilder.Box(new Vector3(0.6f, 0.1f, 0.035f)));
        var white = StageKit.Mat("PennantStripe", new Color(0.95f, 0.95f, 0.92f));
        var rope = StageKit.Mat("PennantLine", new Color(0.75f, 0.7f, 0.6f));
        // The line is at z = 6.6, beyond the menus at 2.4 and before the first bags at 7.5. A
        // sight line from the eye at 1.5 over the stage select's top edge, about 2.27, passes z =
        // 6.6 at roughly 3.6, so pennants whose lower edge is at 4.475 show above the menus.
        k.Prop("PennantLine", k.Mesh("pennantLine", () => MeshBuilder.Box(new Vector3(14f, 0.03f, 0.03f))), rope, new Vector3(0f, 5.45f, 6.6f));
        for (int i = 0; i < 12; i++)
        {
            // Twelve pennants run from x = −6.6 to 6.6, inside the line's ends at ±7.
            float x = -6.6f + i * 1.2f;
            var colour = colours[i % colours.Length];
            k.Prop("Pennant", cloth, StageKit.Mat("Pennant" + i % colours.Length, colour), new Vector3(x, 4.95f, 6.6f));
            // Centred in the cloth but 0.005 thicker, so the stripe shows on both faces. Every
            // fourth pennant is off-white itself and takes a red stripe, as a white one would not
            // stand out.
            k.Prop("PennantStripe", stripe, i % colours.Length == 3 ? StageKit.Mat("PennantStripeRed", colours[0]) : white, new Vector3(x, 4.7f, 6.6f));
        }
    }

    // Where the mat ends, in view below the menus: medicine balls and kettlebells.
    private static void MatEnd(StageKit k)
    {
        Color[] balls = [new(0.2f, 0.5f, 0.3f), new(0.55f, 0.15f, 0.12f), new(0.25f, 0.25f, 0.3f)];
        var ball = k.Mesh("medicineBall", () => MeshBuilder.Sphere(0.17f, 14, 10));
        for (int i = 0; i < 3; i++)
        {
            // Each ball's y equals its radius, so it rests on the floor. The left group goes
            // outwards from x = −1.9 with z 3.7, 4.05, 3.7.
            k.Prop("MedicineBall", ball, StageKit.Mat("MedicineBall" + i, balls[i]), new Vector3(-1.9f - i * 0.4f, 0.17f, 3.7f + (i % 2) * 0.35f));
            // The right group mirrors x but takes the colours in reverse and the opposite z
            // offsets, 4.05, 3.7, 4.05, so the sides don't look like copies.
            k.Prop("MedicineBall", ball, StageKit.Mat("MedicineBall" + (2 - i), balls[2 - i]), new Vector3(1.9f + i * 0.4f, 0.17f, 3.7f + ((i + 1) % 2) * 0.35f));
        }
        var bell = k.Mesh("kettlebell", () => MeshBuilder.Sphere(0.13f, 12, 8));
        var handle = k.Mesh("kettlebellHandle", () => MeshBuilder.Torus(0.08f, 0.02f, 12, 6));
        var iron = StageKit.Mat("Kettlebell", new Color(0.14f, 0.14f, 0.15f));
        foreach (float x in new[] { -1.45f, 1.45f })
        {
            k.Prop("Kettlebell", bell, iron, new Vector3(x, 0.13f, 4.2f));
            // The ring's centre is 0.28 up and its outer radius 0.1, so its lower part sinks into
            // the bell, whose top is at 0.26, and the rest forms the grip.
            k.Prop("KettlebellHandle", handle, iron, new Vector3(x, 0.28f, 4.2f), euler: new Vector3(90f, 0f, 0f));
        }
    }
}
