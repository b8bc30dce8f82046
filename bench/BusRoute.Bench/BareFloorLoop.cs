using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;
using Raylib_cs;

namespace BusRoute.Bench;

/// <summary>The floor under the game's frame: a bare Raylib loop drawing the level's meshes with the
/// game's lit shader and textures, from the camera of a recorded run, with no engine and no UI.</summary>
/// <remarks>
/// It draws as the renderer does (sky, opaque moving pieces culled to the view, baked pieces near to far,
/// the ground, then the glass, in the level's light with its lamps and lit windows) but leaves out what
/// is not a mesh of the level: the soft shadows and the UI.
/// As the lower bound (<see cref="FloorOptions.Bound"/>) it draws only what lies within the fog, in the
/// fewest calls: the town merged per texture and cell of ground alone (the levels not kept apart),
/// every cell wholly beyond the fog skipped, and every group of two or more equal moving pieces in one call. For the growth table it can see further
/// (<see cref="FloorOptions.Far"/>), draw a town of several copies side by side
/// (<see cref="FloorOptions.Copies"/>) and open a window of another size.
/// </remarks>
public static unsafe class BareFloorLoop
{
    private const int InstanceThreshold = 4;


    public static FrameSummary Run(BenchOptions options, int level)
    {
        var floor = options.Floor;
        // the same town the game drives through: its traffic and people at the same seed
        var game = new HeadlessGame(HeadlessGame.OpenContent(options.ContentDir), options.Traffic);
        var baker = floor.Bound ? new StaticBaker(StaticBaker.CellSize, byLevel: false) : new StaticBaker();
        var rec = FloorRecording.Record(game, level, options.WarmUpSeconds + options.Seconds + 1, baker);
        if (rec.Poses.Count == 0) throw new InvalidOperationException("the recorded run has no frames");

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "bare floor");
        var shader = new LitShader();
        var material = Raylib.LoadMaterialDefault();
        var instancedMaterial = Raylib.LoadMaterialDefault();
        var textures = new TextureBank(new MemoryLog(), material.Maps[(int)MaterialMapIndex.Albedo].Texture);
        material.Shader = shader.Single;
        instancedMaterial.Shader = shader.Instanced;
        var baked = new List<(Mesh Mesh, string Key, Texture2D Texture, Vector3 Min, Vector3 Max)>();
        var town = TownBox(rec.Baker);
        for (int copy = 0; copy < floor.Copies; copy++)
        {
            // copies stand beside the town: to its east, its north, then both
            var shift = new Vector3((copy & 1) * town.X, 0, (copy >> 1 & 1) * town.Z);
            foreach (var g in rec.Baker.Groups)
                foreach (var piece in g.Pieces)
                    if (piece.VertexCount > 0) baked.Add((GpuMesh.Upload(Shifted(piece, shift)), g.Texture, textures.Get(g.Texture), piece.Min + shift, piece.Max + shift));
        }
        var groundData = new MeshData();
        ShapeGeometry.Append(groundData, MeshShape.Plane, Matrix4x4.CreateScale(2400 * (floor.Copies > 1 ? 3 : 1), 1, 2400 * (floor.Copies > 1 ? 3 : 1)) * Matrix4x4.CreateTranslation(0, -0.08f, 0), new Vector2(0.25f), new Rgba(150, 190, 120));
        var ground = GpuMesh.Upload(groundData);
        var shapes = new Dictionary<(MeshShape, int), Mesh>();
        var scratch = new Matrix4x4[256];
        var grass = textures.Get("grass");
        var order = new List<(float Distance, int Index)>();

        var times = new FrameTimes();
        bool warm = false;
        long vertices = 0, calls = 0;
        int drawnFrames = 0;
        var cpu = TimeSpan.Zero;
        double mainCpu = double.NaN;
        while (times.Elapsed < options.WarmUpSeconds + options.Seconds && !Raylib.WindowShouldClose())
        {
            int f = Math.Min((int)(times.Elapsed * 60), rec.Poses.Count - 1);
            var pose = rec.Poses[f];
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var camera = new Camera3D(pose.Position, pose.Position + Vector3.Transform(Vector3.UnitZ, pose.Rotation),
                Vector3.Transform(Vector3.UnitY, pose.Rotation), pose.FieldOfView, CameraProjection.Perspective);
            float sees = floor.Far > 0 ? floor.Far : Light.ViewDistance(pose.Far);
            float near = MathF.Max(0.01f, pose.Near), far = MathF.Max(near + 1, sees);
            // the level's own light: at dusk the lamps and the facades' windows shine, as in the game
            var light = Light.At(pose.Time, far);
            bool lamps = light.LampsOn;

            Raylib.BeginDrawing();
            Sky(camera, w, h, light);
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            shader.SetScene(light, camera.Position);
            var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
            var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, w / (float)Math.Max(1, h), near, far);
            var frustum = Frustum.FromViewProjection(view * proj);
            int threshold = floor.Bound ? 2 : InstanceThreshold;
            // the renderer's order: opaque moving pieces, baked pieces near to far, the ground, then glass
            DrawMoving(seeThrough: false);
            order.Clear();
            for (int i = 0; i < baked.Count; i++) order.Add((Vector3.DistanceSquared(camera.Position, Vector3.Clamp(camera.Position, baked[i].Min, baked[i].Max)), i));
            order.Sort();
            foreach (var (distance, i) in order)
            {
                var p = baked[i];
                if (floor.Bound && distance > far * far) break;
                if (!frustum.MayContain(p.Min, p.Max)) continue;
                Paint(ref material, p.Texture, Rgba.White);
                shader.SetGlow(false, WorldRenderer.Glow(p.Key, lamps));
                Raylib.DrawMesh(p.Mesh, material, Matrix4x4.Identity);
                vertices += p.Mesh.VertexCount;
                calls++;
            }
            Paint(ref material, grass, Rgba.White);
            shader.SetGlow(false, WorldRenderer.Glow("grass", lamps));
            Raylib.DrawMesh(ground, material, Matrix4x4.Identity);
            calls++;
            DrawMoving(seeThrough: true);
            Raylib.EndMode3D();
            bool last = options.Frames is { } n && ++drawnFrames >= n;
            if (last && options.Screenshot is { } shot) Shoot(shot);
            Raylib.EndDrawing();
            if (last) break;
            times.Mark(pose.Door);
            if (!warm && times.Elapsed >= options.WarmUpSeconds)
            {
                times.Restart();
                warm = true;
                vertices = 0;
                calls = 0;
                cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                mainCpu = ThreadClock.Seconds();
            }

            void DrawMoving(bool seeThrough)
            {
                foreach (var group in rec.Moving[f])
                {
                    var key = group.Key;
                    if (key.Colour.A < 255 != seeThrough) continue;
                    if (!shapes.TryGetValue((key.Shape, key.Aspect), out var mesh))
                    {
                        var data = new MeshData();
                        ShapeGeometry.Append(data, key.Shape, Matrix4x4.Identity, Vector2.One, Rgba.White, worldUv: false, capsuleAspect: key.Aspect / 4f);
                        shapes[(key.Shape, key.Aspect)] = mesh = GpuMesh.Upload(data);
                    }
                    var tex = textures.Get(key.Texture);
                    var m = group.Matrices;
                    if (scratch.Length < m.Length) scratch = new Matrix4x4[m.Length * 2];
                    int visible = 0;
                    for (int i = 0; i < m.Length; i++)
                        if (Visible(frustum, m[i])) scratch[visible++] = Matrix4x4.Transpose(m[i]);
                    if (visible == 0) continue;
                    vertices += (long)visible * mesh.VertexCount;
                    if (visible >= threshold && shader.InstancingValid)
                    {
                        Paint(ref instancedMaterial, tex, key.Colour);
                        shader.SetGlow(true, WorldRenderer.Glow(key.Texture, lamps));
                        shader.SetUvScale(true, key.UvScale);
                        Raylib.DrawMeshInstanced(mesh, instancedMaterial, scratch, visible);
                        calls++;
                    }
                    else
                    {
                        Paint(ref material, tex, key.Colour);
                        shader.SetGlow(false, WorldRenderer.Glow(key.Texture, lamps));
                        shader.SetUvScale(false, key.UvScale);
                        for (int i = 0; i < visible; i++) Raylib.DrawMesh(mesh, material, scratch[i]);
                        calls += visible;
                    }
                }
                shader.SetUvScale(false, Vector2.One);
                shader.SetUvScale(true, Vector2.One);
            }
        }
        // the processor time a frame, as the game's window run reports it: all threads, and the main one
        double cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, times.Count);
        double mainCpuMs = (ThreadClock.Seconds() - mainCpu) * 1000 / Math.Max(1, times.Count);
        foreach (var p in baked) Raylib.UnloadMesh(p.Mesh);
        foreach (var m in shapes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(ground);
        textures.Dispose();
        shader.Dispose();
        Raylib.CloseWindow();
        int frames = Math.Max(1, times.Count);
        return times.Summary($"{(floor.Bound ? "lower bound" : "bare floor")}, bus level {level + 1}") with
        {
            Vertices = vertices / (double)frames,
            Calls = calls / (double)frames,
            CpuMs = warm ? cpuMs : 0,
            MainCpuMs = warm && double.IsFinite(mainCpuMs) ? mainCpuMs : 0,
        };
    }

    /// <summary>Writes the frame drawn so far as a PNG, to look at beside the game's picture of the same moment.</summary>
    private static void Shoot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            fixed (byte* file = System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0"))
                if (!Raylib.ExportImage(image, (sbyte*)file)) throw new IOException($"cannot write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The size of the town on the ground (x and z), with a street's width to spare.</summary>
    private static Vector3 TownBox(StaticBaker baker)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var g in baker.Groups)
            foreach (var p in g.Pieces)
                if (p.VertexCount > 0) { min = Vector3.Min(min, p.Min); max = Vector3.Max(max, p.Max); }
        return min.X > max.X ? Vector3.Zero : max - min + new Vector3(20);
    }

    private static MeshData Shifted(MeshData piece, Vector3 shift)
    {
        if (shift == Vector3.Zero) return piece;
        var copy = new MeshData();
        for (int i = 0; i < piece.VertexCount; i++) copy.Add(piece.Positions[i] + shift, piece.Normals[i], piece.Uvs[i], piece.Colors[i]);
        return copy;
    }

    /// <summary>The renderer's test: false when a unit shape under the matrix lies wholly outside the view.</summary>
    private static bool Visible(in Frustum frustum, in Matrix4x4 m)
    {
        float r = 0.5f * (Vector3.TransformNormal(Vector3.UnitX, m).Length() + Vector3.TransformNormal(Vector3.UnitY, m).Length() + Vector3.TransformNormal(Vector3.UnitZ, m).Length());
        return frustum.MayContain(m.Translation - new Vector3(r), m.Translation + new Vector3(r));
    }

    private static void Paint(ref Material material, Texture2D texture, Rgba colour)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(colour.R, colour.G, colour.B, colour.A);
    }

    /// <summary>The same sky as the game's: fog colour, then a gradient down to the horizon.</summary>
    private static void Sky(Camera3D camera, int width, int height, in Light light)
    {
        var fog = new Color((byte)(light.FogColor.X * 255), (byte)(light.FogColor.Y * 255), (byte)(light.FogColor.Z * 255), (byte)255);
        Raylib.ClearBackground(fog);
        var ahead = camera.Target - camera.Position;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) ahead = Vector3.UnitZ;
        float horizon = Raylib.GetWorldToScreen(camera.Position + Vector3.Normalize(ahead) * 5000f, camera).Y;
        if (float.IsNaN(horizon)) horizon = height * 0.5f;
        int hh = (int)Math.Clamp(horizon, 0, height);
        if (hh > 0) Raylib.DrawRectangleGradientV(0, 0, width, hh, Top(light.SkyTop), fog);
    }

    private static Color Top(Vector3 c) => new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)255);
}
