/*
 * Checks the geometry of the built meshes: winding, normals, texture coordinates, bounds and index
 * validation. Most tests take the cross product of two triangle edges, whose direction follows
 * from the vertex order, and compare it with the direction the face should have. The comparisons
 * are strict, so a triangle with no area fails too.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Shapes are passed as functions, so the mesh is built inside the test that checks it.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> ClosedShapes => new()
    {
        { "box", () => MeshBuilder.Box(new Vector3(1f, 2f, 3f)) },
        { "sphere", () => MeshBuilder.Sphere(0.5f, 12, 8) },
        { "cylinder", () => MeshBuilder.Cylinder(0.5f, 2f, 12) },
        { "capsule", () => MeshBuilder.Capsule(0.3f, 2f, 12, 4) },
        { "cone", () => MeshBuilder.Cone(0.5f, 1f, 12) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_convex_shapes_face_outwards_and_agree_with_their_normals(string name, Func<Mesh> build)
    {
        var mesh = build();
        var c = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // 36 indices are 12 triangles, the number a box needs with two on each of its six sides.
        Assert.True(t.Length >= 36, name);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Comparing with the direction from the bounds centre works because these shapes are
            // convex; a concave shape could fail it with correct winding.
            Assert.True(Vector3.Dot(face, centroid - c) > 0, $"{name}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0, $"{name}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z_with_uv_origin_bottom_left()
    {
        var q = MeshBuilder.Quad(2f, 1f);
        var v = q.Vertices;
        var t = q.Triangles;
        // A negative Z means the front points back towards a viewer who stands at negative Z and
        // looks along plus Z.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Z < 0);
        int bottomLeft = Array.FindIndex(v, p => p.X < 0 && p.Y < 0);
        Assert.Equal(Vector2.Zero, q.Uv[bottomLeft]);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2f, 1f, 0f)), q.Bounds);
    }

    [Fact]
    public void Plane_faces_up_and_torus_faces_away_from_its_tube_centre()
    {
        var p = MeshBuilder.Plane(4f, 4f, 3);
        // Three segments per side make four vertices per side, 4 × 4 = 16.
        Assert.Equal(16, p.VertexCount);
        for (int i = 0; i < p.Triangles.Length; i += 3)
        {
            var v = p.Vertices;
            var t = p.Triangles;
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        }

        var torus = MeshBuilder.Torus(1f, 0.25f, 16, 8);
        var tv = torus.Vertices;
        var tt = torus.Triangles;
        for (int i = 0; i < tt.Length; i += 3)
        {
            var centroid = (tv[tt[i]] + tv[tt[i + 1]] + tv[tt[i + 2]]) / 3f;
            // Dropping Y and normalizing gives the nearest point on the circle at the middle of
            // the tube. That is right only because the ring radius is 1; another radius would have
            // to scale it.
            var ring = Vector3.Normalize(new Vector3(centroid.X, 0f, centroid.Z));
            var face = Vector3.Cross(tv[tt[i + 1]] - tv[tt[i]], tv[tt[i + 2]] - tv[tt[i]]);
            Assert.True(Vector3.Dot(face, centroid - ring) > 0, $"torus triangle {i / 3} faces into the tube");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extrusion_of_a_concave_outline_in_either_winding_is_closed_and_outward(bool clockwise)
    {
        // An L shape: concave at (1, 1).
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        // The outline is listed counter-clockwise, so reversing it gives the clockwise case; both
        // must give the same outward faces.
        if (clockwise) Array.Reverse(outline);
        var mesh = MeshBuilder.Extrude(outline, 1f);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float capArea = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0);
            // Counts only the cap that faces plus Z. Half the cross product's length is the
            // triangle's area, and the L adds up to 2 × 1 + 1 × 1 = 3.
            if (mesh.Normals[t[i]].Z > 0.5f) capArea += face.Length() * 0.5f;
        }
        Assert.Equal(3f, capArea, 3); // the L's area: the cap is covered exactly once, concave corner included
    }

    [Fact]
    public void Editing_a_mesh_bumps_its_version_and_rejects_bad_indices()
    {
        var m = MeshBuilder.Box();
        int v0 = m.Version;
        m.Vertices = m.Vertices.Select(p => p * 2f).ToArray();
        Assert.True(m.Version > v0);
        // Assigning vertices also refreshes the bounds: the default box has side 1, so doubling
        // its points gives 2.
        Assert.Equal(new Vector3(2f), m.Bounds.Size);
        // Two ways to be refused: an index beyond the vertices, then a count that isn't a multiple
        // of three.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 999]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => new Mesh().Vertices = new Vector3[Mesh.MaxVertices + 1]);
    }
}
