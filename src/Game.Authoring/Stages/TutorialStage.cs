/*
 * Builds the tutorial hall through one StageKit: light and post settings first, then floor, grid
 * lines, walls, pillars, lamps and spinning cubes, and last the install of RunnerGameTutorial for
 * StageType.Tutorial. Build(Scene) supplies a model name and drops the result, while Build(string)
 * does the work and returns the kit's root. Positions are constants or follow from a loop index,
 * with no random draws, so the layout repeats exactly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>Tutorial: a calm training hall with a glowing floor grid, pillars and soft light.</summary>
internal static class TutorialStage
{
    internal const string Name = "Tutorial";

    internal static void Build(Engine.Scenes.Scene scene) => Build("elven_01 Variant");

    internal static GameObject Build(string enemyModel)
    {
        var k = new StageKit(Name, 88);
        k.Environment(new Color(0.55f, 0.6f, 0.7f), new Color(0.4f, 0.42f, 0.5f), new Color(0.2f, 0.2f, 0.25f),
            new Color(0.2f, 0.24f, 0.32f), 20f, 70f, new Color(0.95f, 0.95f, 1f), 0.9f, new Vector3(55f, 10f, 0f), new Color(0.16f, 0.19f, 0.26f));
        k.Post(0.9f, 0.85f, 0f, 0f, 5f);

        var floor = StageKit.Mat("HallFloor", new Color(0.3f, 0.33f, 0.4f));
        k.Prop("Ground", k.Mesh("ground", () => MeshBuilder.Plane(60f, 80f, 2)), floor, new Vector3(0f, 0f, 25f));
        var line = StageKit.Mat("GridLine", new Color(0.3f, 0.8f, 1f), new Color(0.3f, 0.9f, 1.4f), lit: false);
        var lineX = k.Mesh("lineX", () => MeshBuilder.Box(new Vector3(14f, 0.02f, 0.05f)));
        var lineZ = k.Mesh("lineZ", () => MeshBuilder.Box(new Vector3(0.05f, 0.02f, 24f)));
        for (int i = 0; i <= 8; i++) k.Prop("GridX", lineX, line, new Vector3(0f, 0.01f, i * 3f));
        for (int i = -3; i <= 3; i++) k.Prop("GridZ", lineZ, line, new Vector3(i * 2.2f, 0.01f, 12f));
        var wall = StageKit.Mat("HallWall", new Color(0.42f, 0.45f, 0.55f));
        var pillar = k.Mesh("pillar", () => MeshBuilder.Box(new Vector3(1f, 8f, 1f)));
        var panel = k.Mesh("panel", () => MeshBuilder.Box(new Vector3(0.2f, 8f, 40f)));
        k.Prop("WallL", panel, wall, new Vector3(-11f, 4f, 18f));
        k.Prop("WallR", panel, wall, new Vector3(11f, 4f, 18f));
        k.Prop("Back", k.Mesh("back", () => MeshBuilder.Box(new Vector3(22f, 8f, 0.2f))), wall, new Vector3(0f, 4f, 38f));
        for (int i = 0; i < 5; i++)
        {
            // Pillars are 1 wide, so at 10.4 the outer face sits at 10.9, flush with the inner
            // face of the 0.2 thick wall at 11.
            k.Prop("Pillar", pillar, wall, new Vector3(-10.4f, 4f, 2f + i * 8f));
            k.Prop("Pillar", pillar, wall, new Vector3(10.4f, 4f, 2f + i * 8f));
        }
        var lamp = StageKit.Mat("Lamp", new Color(1f, 1f, 1f), new Color(1.4f, 1.4f, 1.6f), lit: false);
        var lampMesh = k.Mesh("lamp", () => MeshBuilder.Box(new Vector3(6f, 0.1f, 0.6f)));
        for (int i = 0; i < 4; i++) k.Prop("Lamp", lampMesh, lamp, new Vector3(0f, 7.9f, 4f + i * 9f));
        var cube = k.Mesh("cube", () => MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f)));
        for (int i = 0; i < 4; i++)
        {
            // Cubes alternate sides while climbing and receding: i = 0 gives (-7, 2.5, 10) and i =
            // 3 gives (7, 3.7, 25).
            var c = k.Prop("Marker", cube, line, new Vector3(i % 2 == 0 ? -7f : 7f, 2.5f + i * 0.4f, 10f + i * 5f));
            var spin = c.AddComponent<DebrisRotator>();
            spin.speed = new Vector3(20f, 35f, 0f);
            spin.updateCount = 2;
        }
        StageRun.Install<RunnerGameTutorial>(k, StageType.Tutorial);
        return k.Root;
    }
}
