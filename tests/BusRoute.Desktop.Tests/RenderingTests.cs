/*
 * Checks the geometry side of rendering on plain data: building shapes, packing their corners for
 * upload, baking static scenery, skipping boxes out of view, grouping instances and placing ground
 * shadows. Shapes are appended to a MeshData as separate triangles, three vertices each, and
 * GpuMesh.Pack then turns them into distinct vertices plus indices. The scene tests build a small
 * scene, let the baker or the renderer's lists read it, change it and ask again. There the order
 * matters: Bake comes before Refresh, and Follow has to be called again after a change before the
 * lists show it.
 */
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Desktop.Tests;

public class ShapeGeometryTests
{
    public static TheoryData<MeshShape> Shapes => new() { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Plane };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fits_its_size_and_faces_outward(MeshShape shape)
    {
        // The scale makes half sizes of 1, 2 and 3 and the shift puts the centre at x = 10, so X
        // must lie in 9 to 11, Y in -2 to 2 and Z in -3 to 3.
        var m = Matrix4x4.CreateScale(2, 4, 6) * Matrix4x4.CreateTranslation(10, 0, 0);
        var data = new MeshData();
        ShapeGeometry.Append(data, shape, m, Vector2.One, Rgba.White);

        Assert.True(data.VertexCount > 0 && data.VertexCount % 3 == 0);
        var centre = new Vector3(10, 0, 0);
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            var (a, b, c) = (data.Positions[i], data.Positions[i + 1], data.Positions[i + 2]);
            Assert.InRange(a.X, 9 - 1e-3, 11 + 1e-3);
            Assert.InRange(a.Y, -2 - 1e-3, 2 + 1e-3);
            Assert.InRange(a.Z, -3 - 1e-3, 3 + 1e-3);
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so its winding cannot be
            // judged.
            if (face.LengthSquared() < 1e-10f) continue;
            // counter-clockwise seen from outside: the face's normal points away from the centre
            // (a plane has no inside, so it must face up)
            var outward = shape == MeshShape.Plane ? Vector3.UnitY : (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {i / 3} is wound inward");
            Assert.True(Vector3.Dot(data.Normals[i], outward) > -1e-3f, $"normal of vertex {i} points inward");
        }
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding of every triangle, so Append has to turn the
    /// order back or culling would hide the outside. The box is centred on the origin, so the
    /// middle of a triangle itself serves as the outward direction.
    /// </summary>
    [Fact]
    public void A_mirrored_shape_keeps_its_faces_outward()
    {
        var data = new MeshData();
        ShapeGeometry.Append(data, MeshShape.Box, Matrix4x4.CreateScale(-1, 1, 1), Vector2.One, Rgba.White);
        for (int i = 0; i < data.VertexCount; i += 3)
        {
            var (a, b, c) = (data.Positions[i], data.Positions[i + 1], data.Positions[i + 2]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) > 0);
        }
    }

    [Fact]
    public void A_facade_repeats_once_per_world_unit_times_its_texture_scale_from_the_ground_up()
    {
        // a 12 m by 9 m wall with a window bay every 4 m and a floor every 3 m
        var data = new MeshData();
        ShapeGeometry.Append(data, MeshShape.Box, Matrix4x4.CreateScale(12, 9, 8), new Vector2(0.25f, 1 / 3f), Rgba.White);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        for (int i = 0; i < data.VertexCount; i++)
        {
            // Only the wall facing +Z is measured, as the box's other faces have sizes and texture
            // coordinates of their own.
            if (data.Normals[i] != Vector3.UnitZ) continue;
            minU = MathF.Min(minU, data.Uvs[i].X); maxU = MathF.Max(maxU, data.Uvs[i].X);
            minV = MathF.Min(minV, data.Uvs[i].Y); maxV = MathF.Max(maxV, data.Uvs[i].Y);
        }
        // 12 m times 0.25 and 9 m times 1/3 both give 3 repeats. V runs from -3 to 0, so a whole
        // repeat ends at the wall's edge whatever its height.
        Assert.Equal(3f, maxU - minU, 3);
        Assert.Equal(3f, maxV - minV, 3);
        Assert.Equal(0f, maxV, 3);
    }

    /// <summary>
    /// A box has 36 triangle corners, but only 4 differ on each of its 6 faces, so 24 are uploaded.
    /// A cube's corner cannot be shared between faces because its normals differ. A plane goes from
    /// 6 corners to 4.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Box, 24)]
    [InlineData(MeshShape.Plane, 4)]
    public void Corners_shared_by_faces_of_the_same_normal_are_uploaded_once(MeshShape shape, int vertices)
    {
        var data = new MeshData();
        ShapeGeometry.Append(data, shape, Matrix4x4.Identity, Vector2.One, Rgba.White);
        var packed = GpuMesh.Pack(data);
        var indices = packed.Indices;
        Assert.Equal(vertices, packed.Vertices.Length);
        // There is one index per original corner, in the original order, which is what lets the
        // loop compare corner i with index i.
        Assert.Equal(data.VertexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            var v = packed.Vertices[indices[i]];
            Assert.Equal((data.Positions[i], data.Normals[i], data.Uvs[i], data.Colors[i]), (v.Position, v.Normal, v.Uv, v.Colour));
        }
    }

    [Fact]
    public void A_merged_street_of_many_shapes_uploads_each_distinct_corner_once_and_every_corner_finds_its_own()
    {
        var data = new MeshData();
        var shapes = new[] { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Plane };
        // some shapes stand on the same spot twice: their corners are shared between them too
        for (int i = 0; i < 400; i++)
            ShapeGeometry.Append(data, shapes[i % shapes.Length], Matrix4x4.CreateScale(1 + i % 3, 2, 1) * Matrix4x4.CreateTranslation(i % 150 * 3f, 0, i % 7), Vector2.One, new Rgba((byte)(i % 2 * 200), 90, 40));

        var packed = GpuMesh.Pack(data);

        // The expected count is worked out separately, with a vertex being the same only if
        // position, normal, texture coordinate and colour all match. The checks below cover
        // different mistakes: the counts catch missing or repeated vertices, and the loop catches
        // an index that points to another corner.
        var distinct = Enumerable.Range(0, data.VertexCount).Select(i => new Vertex(data.Positions[i], data.Normals[i], data.Uvs[i], data.Colors[i])).Distinct().Count();
        Assert.Equal(distinct, packed.Vertices.Length);
        Assert.Equal(distinct, packed.Vertices.Distinct().Count());
        for (int i = 0; i < data.VertexCount; i++)
            Assert.Equal(new Vertex(data.Positions[i], data.Normals[i], data.Uvs[i], data.Colors[i]), packed.Vertices[packed.Indices[i]]);
    }

    [Fact]
    public void A_long_street_is_cut_into_tiles_whose_markings_still_run_on()
    {
        var data = new MeshData();
        ShapeGeometry.Append(data, MeshShape.Plane, Matrix4x4.CreateScale(7, 1, 100), new Vector2(1 / 7f, 1 / 8f), Rgba.White);

        // The 100 m length becomes 5 tiles of two triangles each.
        Assert.Equal(5 * 6, data.VertexCount);
        Assert.All(data.Positions, p => Assert.True(Math.Abs(p.Z) <= 50.001f));
        // The texture repeats every 8 m, so V has to reach 100 / 8 = 12.5 at the far end. If each
        // tile started again from 0, the road markings would jump at the seams.
        Assert.All(Enumerable.Range(0, data.VertexCount).Where(i => data.Positions[i].Z == 50f), i => Assert.Equal(12.5f, data.Uvs[i].Y, 3));
        Assert.All(Enumerable.Range(0, data.VertexCount).Where(i => data.Positions[i].Z == -50f), i => Assert.Equal(0f, data.Uvs[i].Y, 3));
    }

    /// <summary>
    /// A zero Y scale makes the matrix impossible to invert, so the usual way of carrying normals
    /// over, by the inverse transpose, gives nothing usable here.
    /// </summary>
    [Fact]
    public void A_flat_plane_of_zero_height_still_gets_upward_normals()
    {
        var data = new MeshData();
        ShapeGeometry.Append(data, MeshShape.Plane, Matrix4x4.CreateScale(10, 0, 10), Vector2.One, Rgba.White);
        Assert.All(data.Normals, n => Assert.Equal(1f, n.Y, 3));
    }
}

public class StaticBakerTests
{
    private static SceneObject Piece(string name, string? texture, bool isStatic = true)
    {
        var o = new SceneObject(name) { IsStatic = isStatic };
        o.AddComponent(new MeshRenderer { Texture = texture, Size = new Vector3(2, 2, 2) });
        return o;
    }

    /// <summary>
    /// Level1 spells its texture both "Facade" and "facade" on purpose, to show that names merge
    /// regardless of case. The order in which pieces are added fixes the group order the tests
    /// index by: Level1 road, Level1 facade, Level2 road.
    /// </summary>
    private static (Scene Scene, SceneObject Level1, SceneObject Level2) Town()
    {
        var scene = new Scene("Town");
        var levels = scene.Add(new SceneObject("Levels"));
        var l1 = levels.AddChild(new SceneObject("Level1"));
        var l2 = levels.AddChild(new SceneObject("Level2"));
        l1.AddChild(Piece("Road", "road"));
        l1.AddChild(Piece("House", "Facade"));
        l1.AddChild(Piece("Wall", "facade"));
        l2.AddChild(Piece("Road", "road"));
        l2.AddChild(Piece("Bus", null, isStatic: false));
        return (scene, l1, l2);
    }

    [Fact]
    public void Static_pieces_merge_per_texture_and_level_and_moving_ones_are_left_out()
    {
        var (scene, _, _) = Town();
        var baker = new StaticBaker();
        baker.Bake(scene);

        var groups = baker.Groups.Select(g => (g.Texture, g.Members.Count, Vertices: g.Pieces.Sum(p => p.VertexCount))).ToList();
        // Each box is 6 faces of 2 triangles, or 36 vertices, so the two facade pieces give 72.
        // The road texture makes two groups because levels are kept apart, and the bus is missing
        // because it is not static.
        Assert.Equal([("road", 1, 36), ("facade", 2, 72), ("road", 1, 36)], groups);
    }

    [Fact]
    public void Switching_a_level_off_rebuilds_only_its_pieces_without_them()
    {
        var (scene, l1, l2) = Town();
        var baker = new StaticBaker();
        baker.Bake(scene);
        // Nothing has changed since the bake, so Refresh must report no work; otherwise the town
        // would be rebuilt every frame.
        Assert.False(baker.Refresh());
        int generation = baker.Generation;
        var level2Road = baker.Groups[2].Pieces;
        // The counters are copied into an array now, as the groups themselves change during the
        // refresh.
        var built = baker.Groups.Select(g => g.Built).ToArray();

        l1.SetActiveWhileAuthoring(false);

        Assert.True(baker.Refresh());
        // the renderer sends only the rebuilt groups to the graphics card again
        Assert.Equal([built[0] + 1, built[1] + 1, built[2]], baker.Groups.Select(g => g.Built));
        Assert.NotEqual(generation, baker.Generation);
        // The groups of a level that is off stay in the list, only empty, so the other groups keep
        // their index.
        Assert.All(baker.Groups.Take(2), g => Assert.Equal(0, g.Pieces.Sum(p => p.VertexCount)));
        // The same list object, not merely an equal one, shows that Level2 was not rebuilt.
        Assert.Same(level2Road, baker.Groups[2].Pieces);
        Assert.Equal(36, baker.Groups[2].Pieces.Sum(p => p.VertexCount));
    }

    [Fact]
    public void A_static_piece_that_moves_is_baked_again_where_it_now_stands()
    {
        var (scene, l1, _) = Town();
        var baker = new StaticBaker();
        baker.Bake(scene);
        // Moving the level has to carry its children along: a road 2 wide centred on x = 100
        // starts at 99.
        l1.Transform.LocalPosition = new Vector3(100, 0, 0);

        Assert.True(baker.Refresh());
        Assert.InRange(baker.Groups[0].Pieces[0].Min.X, 98.9f, 99.1f);
    }

    /// <summary>
    /// The 4000 boxes make 144,000 vertices in a single group, more than one piece may hold. The
    /// sum shows that no box is lost or doubled where the group is cut.
    /// </summary>
    [Fact]
    public void A_large_town_is_split_into_pieces_the_driver_can_take()
    {
        var scene = new Scene("Big");
        var root = scene.Add(new SceneObject("City"));
        for (int i = 0; i < 4000; i++) root.AddChild(Piece($"House{i}", "facade"));
        var baker = new StaticBaker();
        baker.Bake(scene);

        var pieces = baker.Groups.SelectMany(g => g.Pieces).ToList();
        Assert.True(pieces.Count > 1);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= StaticBaker.MaxVertices));
        Assert.Equal(4000 * 36, pieces.Sum(p => p.VertexCount));
    }
}

public class FrustumTests
{
    /// <summary>
    /// The camera stands at the origin and looks along +Z, 60 degrees high and 16:9 wide, out to
    /// 600. At a distance of 20 the view reaches about 20.5 to each side, so a box at x = 14 is
    /// seen and one at x = 200 is not; the others lie behind the camera and past the far plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 0, -20, false)]
    [InlineData(200, 0, 20, false)]
    [InlineData(0, 0, 900, false)]
    [InlineData(14, 0, 20, true)]
    public void Only_boxes_outside_the_view_are_skipped(float x, float y, float z, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16 / 9f, 0.1f, 600f);
        var f = Frustum.FromViewProjection(view * proj);
        var half = new Vector3(2);
        Assert.Equal(visible, f.MayContain(new Vector3(x, y, z) - half, new Vector3(x, y, z) + half));
    }
}

public class InstanceGroupTests
{
    [Fact]
    public void Equal_pieces_share_a_group_and_a_steady_frame_reuses_it()
    {
        var scene = new Scene("Stop");
        var root = scene.Add(new SceneObject("People"));
        var red = new Rgba(220, 60, 60);
        for (int i = 0; i < 5; i++)
        {
            var o = root.AddChild(new SceneObject($"P{i}"));
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            o.AddComponent(new MeshRenderer { Shape = MeshShape.Capsule, Size = new Vector3(0.5f, 1.6f, 0.5f), Color = i < 4 ? red : Rgba.White });
        }
        var renderers = scene.FindAll<MeshRenderer>().ToList();
        var groups = new InstanceGroups();

        void Frame()
        {
            groups.Begin();
            foreach (var r in renderers) groups.Add(r);
        }

        Frame();
        // Shape and size are the same for all five, so the white one is set apart by its colour
        // alone.
        Assert.Equal([4, 1], groups.Groups.Select(g => g.Count));
        Assert.Equal(new Vector3(3, 0, 0), groups.Groups[0].Matrices[3].Translation);

        // One more frame runs before measuring, so that buffers grown at the start are not
        // counted. The ten frames after it must allocate nothing at all, so neither Begin nor Add
        // may create an object for groups that already exist.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A capsule 1.6 high and 0.5 wide has an aspect of 3.2, or 12.8 quarter steps, which comes out
    /// as 13. An aspect of 1 is step 4, and one lower than it is wide also gets step 4, not 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.6f, 13)]
    [InlineData(1f, 1f, 4)]
    [InlineData(2f, 1f, 4)]
    public void Capsules_share_a_mesh_per_quarter_step_of_their_aspect(float width, float height, int step)
        => Assert.Equal(step, InstanceGroups.AspectStep(ShapeGeometry.CapsuleAspect(Matrix4x4.CreateScale(width, height, width))));
}

public class GroundShadowTests
{
    [Fact]
    public void A_figure_casts_its_patch_at_its_feet_a_little_wider_than_its_body()
    {
        // The body is 1.6 high around y = 0.95, so the feet are at 0.15 and the patch lies 0.04
        // above them, clear of the ground surface. Its width of 0.75 is 1.5 times the body's 0.5.
        var body = Matrix4x4.CreateScale(0.5f, 1.6f, 0.5f) * Matrix4x4.CreateTranslation(3, 0.95f, 4);
        var patch = GroundShadows.FigureShadow(body);
        Assert.Equal(new Vector3(3, 0.19f, 4), patch.Translation, new Vector3Comparer(1e-3f));
        Assert.Equal(0.75f, Vector3.TransformNormal(Vector3.UnitX, patch).Length(), 3);
    }

    [Fact]
    public void A_vehicle_casts_its_collider_footprint_turned_with_it()
    {
        var bus = new SceneObject("Bus");
        bus.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var box = bus.AddComponent(new BusRoute.Engine.Physics.BoxCollider { Size = new Vector3(2.5f, 3, 11) });
        var patch = GroundShadows.VehicleShadow(bus.Transform, box);
        // turned a quarter, the bus's length lies along the world's X
        Assert.InRange(Vector3.TransformNormal(Vector3.UnitZ, patch).Length(), 12f, 12.5f);
        // The sign of X depends only on which way the quarter turn goes, so the length alone is
        // checked. At 12 to 12.5 the patch reaches a little beyond the 11 long collider.
        Assert.InRange(MathF.Abs(Vector3.TransformNormal(Vector3.UnitZ, patch).X), 12f, 12.5f);
        Assert.InRange(patch.Translation.Y, 0.01f, 0.1f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>The baked town and the renderer's lists follow the scene, though they look at it again only when it changed.</summary>
public class SceneFollowingTests
{
    private static (Scene Scene, SceneObject House, SceneObject Car) Street()
    {
        var scene = new Scene("Street");
        var block = scene.Add(new SceneObject("Levels")).AddChild(new SceneObject("Block"));
        var house = block.AddChild(new SceneObject("House") { IsStatic = true });
        house.AddComponent(new MeshRenderer { Texture = "facade", Size = new Vector3(4, 6, 4) });
        var car = scene.Add(new SceneObject("Car"));
        car.AddComponent(new MeshRenderer { Size = new Vector3(2, 1, 4) });
        return (scene, house, car);
    }

    /// <summary>
    /// The flag says whether the baked town has to be rebuilt. Changes to the car must not cause
    /// it, as the car is not static, while moving the block must, because the house stands under
    /// it.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "the car drove on", false },
        { "the house moved", true },
        { "the house moved twice", true },
        { "the block moved", true },
        { "the house switched off", true },
        { "the car switched off", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_town_is_baked_again_only_when_a_static_piece_changed(string change, bool rebuilt)
    {
        var (scene, house, car) = Street();
        var baker = new StaticBaker();
        baker.Bake(scene);
        // The change is made twice, with a refresh after each, to show that the baker goes on
        // noticing changes after the first. For the two switches the second round turns the object
        // on again, which has to count as a change too.
        for (int round = 0; round < 2; round++)
        {
            int generation = baker.Generation;
            switch (change)
            {
                case "the car drove on": car.Transform.LocalPosition += new Vector3(0, 0, 5); break;
                case "the house moved": house.Transform.LocalPosition += new Vector3(10, 0, 0); break;
                // Two edits come before a single Refresh, which must pick up both in one rebuild.
                case "the house moved twice": house.Transform.LocalPosition += new Vector3(10, 0, 0); house.Transform.LocalEulerAngles = new(0, 90 * (round + 1), 0); break;
                case "the block moved": house.Parent!.Transform.LocalPosition += new Vector3(10, 0, 0); break;
                case "the house switched off": house.SetActiveWhileAuthoring(round == 1); break;
                case "the car switched off": car.SetActiveWhileAuthoring(round == 1); break;
            }
            Assert.Equal(rebuilt, baker.Refresh());
            Assert.Equal(rebuilt, baker.Generation != generation);
            // Each change is reported once; asking again with nothing new gives false.
            Assert.False(baker.Refresh());
        }
        // Two rounds of 10 put the house at x = 20, and with a width of 4 its near side is at 18.
        // The turned house ends at 180 degrees, which leaves its footprint the same.
        if (change.StartsWith("the house moved", StringComparison.Ordinal))
            Assert.InRange(baker.Groups[0].Pieces[0].Min.X, 17.9f, 22.1f);
    }

    [Fact]
    public void The_renderer_finds_a_piece_switched_on_or_added_and_drops_one_switched_off()
    {
        var (scene, _, car) = Street();
        var contents = new SceneContents();
        contents.Follow(scene);
        // The house is drawn from the baked town, so it must not appear among the moving pieces,
        // where it would be drawn a second time.
        Assert.Equal(["Car"], contents.Moving.Select(r => r.Owner.Name));

        var bus = scene.Add(new SceneObject("Bus"));
        bus.AddComponent(new MeshRenderer());
        contents.Follow(scene);
        Assert.Equal(["Car", "Bus"], contents.Moving.Select(r => r.Owner.Name));

        car.SetActiveWhileAuthoring(false);
        contents.Follow(scene);
        Assert.Equal(["Bus"], contents.Moving.Select(r => r.Owner.Name));
        Assert.True(contents.AnyMesh);
    }
}
