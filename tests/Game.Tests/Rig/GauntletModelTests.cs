using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring;
using Game.Authoring.Player;

namespace Game.Tests.Player;

/// <summary>The gauntlet models and the shapes they are made of, as the eyes behind the fists see them.</summary>
public sealed class GauntletModelTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    public static TheoryData<string> HandRows()
    {
        var data = new TheoryData<string>();
        var table = MasterDataAuthoring.Shipped.Tables.OfType<AssetModelTable>().First();
        foreach (var row in table.SheetList[(int)AssetModelTable.SheetType.Hand].list) data.Add(row.asset_model_path);
        return data;
    }

    /// <summary>Every vertex of the model's meshes where it stands in the hand's space.</summary>
    private static List<(Vector3 Position, Color32 Colour, MeshRenderer Renderer)> Points(GameObject model)
    {
        var points = new List<(Vector3, Color32, MeshRenderer)>();
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mesh = renderer.GetComponent<MeshFilter>()!.Mesh!;
            for (int i = 0; i < mesh.VertexCount; i++)
                points.Add((renderer.Transform.TransformPoint(mesh.Vertices[i]), mesh.Colors?[i] ?? new Color32(255, 255, 255, 255), renderer));
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(HandRows))]
    public void Each_gauntlet_is_a_glove_in_its_colours_no_wider_than_a_fist_with_the_thumb_towards_the_middle(string path)
    {
        var style = Assert.Single(GauntletModels.Styles, s => s.Path == path);
        foreach (bool left in new[] { true, false })
        {
            var model = GauntletModels.Build(style, left);
            var points = Points(model);
            var min = points.Aggregate(new Vector3(float.MaxValue), (m, p) => Vector3.Min(m, p.Position));
            var max = points.Aggregate(new Vector3(float.MinValue), (m, p) => Vector3.Max(m, p.Position));
            // Seen from behind it covers no more than about a fist's collider, so the lanes around it stay clear.
            Assert.True(max.X - min.X <= 2.2f * PlayerRigTemplate.FistRadius, $"{path}: {max.X - min.X:F3} m wide");
            Assert.True(max.Y - min.Y <= 2.2f * PlayerRigTemplate.FistRadius, $"{path}: {max.Y - min.Y:F3} m high");
            // The fist is round the hand's point, where the collider is: knuckles ahead, cuff behind.
            Assert.InRange(max.Z, 0.05f, 0.12f);
            Assert.InRange(min.Z, -0.12f, -0.03f);
            // The thumb bulges on the inner side: +x on the left hand, -x on the right.
            float inner = left ? max.X : -min.X, outer = left ? -min.X : max.X;
            Assert.True(inner > outer + 0.005f, $"{path} {(left ? "left" : "right")}: inner {inner:F3}, outer {outer:F3}");

            // Its own colours: the glove's on the fist, the trim glowing.
            var glove = (Color32)style.Glove;
            Assert.Contains(points, p => p.Colour.Equals(glove));
            var trim = points.Where(p => p.Colour.Equals((Color32)style.Trim)).Select(p => p.Renderer).Distinct().ToList();
            var trimRenderer = Assert.Single(trim);
            Assert.NotEqual(Color.Black, trimRenderer.SharedMaterial!.GetColor(Material.EmissionColorProperty));
            // The glove's outline catches a rim light, tinged with the trim, so it lifts off a dark stage too.
            var leather = Assert.Single(points.Where(p => p.Colour.Equals(glove)).Select(p => p.Renderer).Distinct()).SharedMaterial!;
            var rim = leather.GetColor(Material.RimColorProperty);
            Assert.True(rim.R + rim.G + rim.B > 0.6f, $"{path}: rim {rim}");
        }
    }

    private static void Faces(Mesh mesh, Func<Vector3, Vector3> outward)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            Assert.True(Vector3.Dot(n[i], outward(v[i])) > 0f, $"normal {n[i]} at {v[i]} faces the wrong side");
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} has its back to its normals");
        }
    }

    public static TheoryData<string> Shapes() => new() { "ellipsoid", "tube", "tube inside", "ring" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_out_of_their_volume_with_their_fronts_where_their_normals_point(string shape)
    {
        var b = new ShapeBuilder();
        var c = new Vector3(0.1f, -0.2f, 0.3f);
        var red = new Color(1f, 0f, 0f);
        Func<Vector3, Vector3> outward = shape switch
        {
            "ellipsoid" => p => p - c,
            "tube" => p => new Vector3(p.X - c.X, p.Y - c.Y, 0f),
            "tube inside" => p => new Vector3(c.X - p.X, c.Y - p.Y, 0f),
            _ => p => p - (c + 0.05f * Vector3.Normalize(new Vector3(p.X - c.X, p.Y - c.Y, 0f))),
        };
        switch (shape)
        {
            case "ellipsoid": b.Ellipsoid(c, new Vector3(0.05f, 0.02f, 0.08f), Rotation.Euler(new Vector3(30f, 20f, 0f)), red); break;
            case "tube": b.Tube(c, -0.05f, 0.05f, t => new Vector2(0.04f + 0.02f * t, 0.03f), red); break;
            case "tube inside": b.Tube(c, -0.05f, 0.05f, _ => new Vector2(0.04f, 0.03f), red, inward: true); break;
            default: b.Ring(c, 0f, new Vector2(0.05f, 0.05f), 0.01f, red); break;
        }
        var mesh = b.Build("Shape");
        Faces(mesh, outward);
        Assert.All(mesh.Colors!, col => Assert.Equal((Color32)red, col));
    }
}
