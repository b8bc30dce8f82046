using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;
using Raylib_cs;
using VCamera = BusRoute.Engine.Visuals.Camera;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws the 3D town: the sky, the baked static pieces, then every moving piece, lit and fogged.</summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    /// <summary>A group of at least this many equal moving pieces is drawn in one instanced call.</summary>
    private const int InstanceThreshold = 4;

    private readonly LitShader _shader;
    private readonly TextureBank _textures;
    private readonly StaticBaker _baker = new();
    private readonly InstanceGroups _groups = new();
    private readonly List<BakedPiece> _baked = new();
    private readonly Dictionary<(MeshShape, int), Mesh> _shapes = new();
    private Material _material;
    private Material _instancedMaterial;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private int[] _order = new int[64];
    private float[] _distance = new float[64];
    private Mesh _ground;
    private readonly GroundShadows _shadows = new();
    private Scene? _bakedScene;
    private bool _sceneChanged;
    private int _uploadedGeneration = -1;
    private VCamera? _view;
    private Vector3 _min, _max;
    private bool _anything;
    private Daylight? _daylight;
    private bool _lampsOn;

    public WorldRenderer(EngineHost host)
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _instancedMaterial = Raylib.LoadMaterialDefault();
        var white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _textures = new TextureBank(host.Log, white);
        if (_shader.Valid) _material.Shader = _shader.Single;
        else host.Log.Info("the lit shader did not compile; drawing unlit");
        Instancing = _shader.Valid && _shader.InstancingValid;
        if (Instancing) _instancedMaterial.Shader = _shader.Instanced;
        var ground = new MeshData();
        ShapeGeometry.Append(ground, MeshShape.Plane, Matrix4x4.CreateScale(2400, 1, 2400) * Matrix4x4.CreateTranslation(0, -0.08f, 0), new Vector2(0.25f), new Rgba(150, 190, 120));
        _ground = GpuMesh.Upload(ground);

        host.SceneReplaced += _ => _sceneChanged = true;
    }

    /// <summary>A camera to draw through instead of the scene's (a replay's cockpit or orbit view).</summary>
    public Camera3D? ViewOverride { get; set; }

    /// <summary>The town's textures, shared with the UI.</summary>
    public TextureBank Textures => _textures;

    /// <summary>Whether repeated moving pieces are drawn instanced (false when the driver lacks it).</summary>
    public bool Instancing { get; set; }

    /// <summary>Pieces drawn last frame, for the FPS counter.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Seconds spent baking and uploading a newly started scene since the last call, and resets them.</summary>
    /// <remarks>A scene's first frame bakes and uploads its town before it is shown, while the screen
    /// still holds the scene before it (the loading screen). That time belongs to the switch, not to
    /// the new scene: the window takes it out of the next frame's elapsed time, so the level's first
    /// moments run at their own pace instead of one step of a tenth of a second.</remarks>
    public float TakePreparationSeconds()
    {
        float s = _preparation;
        _preparation = 0;
        return s;
    }

    private float _preparation;

    /// <summary>Reads this frame's moving pieces, shadows, light and camera from the scenes, without
    /// drawing: the window does it after the frame's update while the GL driver still draws the last frame.</summary>
    /// <remarks><see cref="Draw"/> reads them again itself when nothing was read since the last frame.</remarks>
    public void Gather(EngineHost host)
    {
        var scene = host.Scenes.Active;
        // a new scene's pieces are grouped afresh
        if (scene != _gatheredScene)
        {
            _gatheredScene = scene;
            _groups.Clear();
        }
        _groups.Begin();
        _shadows.Reset();
        _view = null;
        _daylight = null;
        _anything = false;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        if (scene is not null) Gather(scene, _activeContents);
        else _activeContents.Forget();
        Gather(host.Scenes.Persistent, _persistentContents);
        _gathered = true;
    }

    private Scene? _gatheredScene;
    private bool _gathered;

    /// <summary>Draws the world of the active scene, or only the sky when it has no meshes.</summary>
    public void Draw(EngineHost host, int width, int height)
    {
        if (!_gathered || host.Scenes.Active != _gatheredScene) Gather(host);
        _gathered = false;
        var scene = host.Scenes.Active;
        if (_sceneChanged || scene != _bakedScene)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            _sceneChanged = false;
            _bakedScene = scene;
            _baker.Bake(scene);
            UploadBaked();
            if (_bakedVertices >= SettleFromVertices) Settle();
            _preparation += (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        else _baker.Refresh();
        if (_baker.Generation != _uploadedGeneration) UploadBaked();
        for (int i = 0; i < _baked.Count; i++) { Include(_baked[i].Min); Include(_baked[i].Max); _anything = true; }

        var camera = MakeCamera(width / (float)Math.Max(1, height), out float near, out float cameraFar);
        // the far plane sits where the fog is total: the pieces beyond it are culled, not painted in fog
        // the player's view distance: the haze closes the town there
        float far = MathF.Max(near + 1, MathF.Min(cameraFar, host.Options.ViewDistance));
        var light = Light.At(_daylight?.Time ?? TimeOfDay.Noon, far);
        _lampsOn = light.LampsOn;
        DrawSky(camera, width, height, light);
        if (!_anything) return;

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        if (_shader.Valid) _shader.SetScene(light, camera.Position);
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, width / (float)Math.Max(1, height), near, far);
        var frustum = Frustum.FromViewProjection(view * proj);
        DrawCalls = 0;

        // near to far, the ground last: software GL then skips the shading of most hidden pixels
        DrawMoving(frustum, seeThrough: false);
        SortBaked(camera.Position);
        for (int k = 0; k < _baked.Count; k++)
        {
            var p = _baked[_order[k]];
            if (!frustum.MayContain(p.Min, p.Max)) continue;
            SetTexture(ref _material, p.Texture, Rgba.White, false);
            Raylib.DrawMesh(p.Mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
        }
        SetTexture(ref _material, "grass", Rgba.White, false);
        Raylib.DrawMesh(_ground, _material, Matrix4x4.Identity);
        if (host.Options.Shadows) _shadows.Draw(frustum, ref _material, ref _instancedMaterial, ShapeMesh(MeshShape.Plane, 0), Instancing ? InstanceThreshold : int.MaxValue);
        // glass last, over everything it lets through (a window drawn first would hide the street behind it)
        DrawMoving(frustum, seeThrough: true);
        DrawGhost(host, frustum);
        Raylib.EndMode3D();
    }

    private void SortBaked(Vector3 eye)
    {
        if (_order.Length < _baked.Count) { _order = new int[_baked.Count * 2]; _distance = new float[_order.Length]; }
        for (int i = 0; i < _baked.Count; i++)
        {
            var p = _baked[i];
            _distance[i] = Vector3.DistanceSquared(eye, Vector3.Clamp(eye, p.Min, p.Max));
            int j = i - 1;
            while (j >= 0 && _distance[_order[j]] > _distance[i]) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = i;
        }
    }

    /// <summary>False when a unit shape under a matrix lies wholly outside the view.</summary>
    internal static bool Visible(in Frustum frustum, in Matrix4x4 m)
    {
        var c = m.Translation;
        float r = 0.5f * (Vector3.TransformNormal(Vector3.UnitX, m).Length() + Vector3.TransformNormal(Vector3.UnitY, m).Length() + Vector3.TransformNormal(Vector3.UnitZ, m).Length());
        var half = new Vector3(r);
        return frustum.MayContain(c - half, c + half);
    }

    private void DrawMoving(in Frustum frustum, bool seeThrough)
    {
        var groups = _groups.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Count == 0) continue;
            var key = group.Key;
            if (key.Colour.A < 255 != seeThrough) continue;
            var mesh = ShapeMesh(key.Shape, key.Aspect);
            if (_scratch.Length < group.Count) _scratch = new Matrix4x4[group.Count * 2];
            var m = group.Matrices;
            int visible = 0;
            for (int i = 0; i < group.Count; i++)
                if (Visible(frustum, m[i])) _scratch[visible++] = Matrix4x4.Transpose(m[i]);
            if (visible == 0) continue;
            if (Instancing && visible >= InstanceThreshold)
            {
                SetTexture(ref _instancedMaterial, key.Texture, key.Colour, true);
                _shader.SetUvScale(true, key.UvScale);
                Raylib.DrawMeshInstanced(mesh, _instancedMaterial, _scratch, visible);
                DrawCalls++;
            }
            else
            {
                SetTexture(ref _material, key.Texture, key.Colour, false);
                if (_shader.Valid) _shader.SetUvScale(false, key.UvScale);
                for (int i = 0; i < visible; i++) Raylib.DrawMesh(mesh, _material, _scratch[i]);
                DrawCalls += visible;
            }
        }
        if (_shader.Valid) _shader.SetUvScale(false, Vector2.One);
        if (Instancing) _shader.SetUvScale(true, Vector2.One);
    }

    private void SetTexture(ref Material material, string key, Rgba colour, bool instanced)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(key);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(colour.R, colour.G, colour.B, colour.A);
        if (_shader.Valid) _shader.SetGlow(instanced, Glow(key, _lampsOn));
    }

    /// <summary>How a texture shines: the facades' windows light up after dark, a lamp shines once the
    /// lamps are on, and lights and signs always shine (a light that is off is drawn in a dark colour).</summary>
    internal static Vector3 Glow(string key, bool lampsOn) => key switch
    {
        "facade" or "brick" or "shop" => new Vector3(1, lampsOn ? 1 : 0, 0),
        ProceduralTextures.Light => new Vector3(0, 0, 1),
        ProceduralTextures.Lamp => new Vector3(0, 0, lampsOn ? 1 : 0),
        _ when key.StartsWith(SignPainter.Prefix, StringComparison.Ordinal) => new Vector3(0, 0, 1),
        _ => Vector3.Zero,
    };

    // what the renderer reads of the active scene and of the persistent one
    private readonly SceneContents _activeContents = new(), _persistentContents = new();

    /// <summary>Takes this frame's moving pieces, shadows, light and camera from a scene, in its order.</summary>
    private void Gather(Scene scene, SceneContents contents)
    {
        contents.Follow(scene);
        if (contents.AnyMesh) _anything = true;
        var moving = contents.Moving;
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            _groups.Add(r);
            if (r.Shape == MeshShape.Capsule) _shadows.AddFigure(ShapeGeometry.WorldMatrix(r));
            Include(r.Owner.Transform.Position);
        }
        var vehicles = contents.Vehicles;
        for (int i = 0; i < vehicles.Count; i++) _shadows.AddVehicle(vehicles[i].Transform, vehicles[i].Box);
        if (contents.Light is { } light) _daylight = light;
        var cameras = contents.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (_view is null || cameras[i].ActivationOrder > _view.ActivationOrder) _view = cameras[i];
    }

    private void Include(Vector3 p)
    {
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }

    private Camera3D MakeCamera(float aspect, out float near, out float far)
    {
        if (ViewOverride is { } given)
        {
            near = 0.1f;
            far = _view is { } scene ? MathF.Max(near + 1, scene.Far) : 600f;
            return given;
        }
        if (_view is { } v)
        {
            var t = v.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            near = MathF.Max(0.01f, v.Near);
            far = MathF.Max(near + 1, v.Far);
            return new Camera3D(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), v.FieldOfView, CameraProjection.Perspective);
        }
        // no camera in the scene: look at everything from above one corner
        near = 0.5f;
        far = 1500f;
        if (_min.X > _max.X) return new Camera3D(new Vector3(0, 30, -40), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var centre = (_min + _max) * 0.5f;
        float extent = MathF.Max(10f, MathF.Max(_max.X - _min.X, _max.Z - _min.Z));
        var eye = centre + new Vector3(extent * 0.45f, extent * 0.55f, -extent * 0.6f) / MathF.Max(1f, aspect * 0.8f);
        return new Camera3D(eye, centre, Vector3.UnitY, 50, CameraProjection.Perspective);
    }

    private static Color ToColor(Vector3 c) => new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)255);

    private static void DrawSky(Camera3D camera, int width, int height, in Light light)
    {
        var fog = new Color((byte)(light.FogColor.X * 255), (byte)(light.FogColor.Y * 255), (byte)(light.FogColor.Z * 255), (byte)255);
        Raylib.ClearBackground(fog);
        // the horizon is where a far point straight ahead at eye level lands on the screen
        var ahead = camera.Target - camera.Position;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) ahead = Vector3.UnitZ;
        var far = camera.Position + Vector3.Normalize(ahead) * 5000f;
        float horizon = Raylib.GetWorldToScreen(far, camera).Y;
        if (float.IsNaN(horizon)) horizon = height * 0.5f;
        int h = (int)Math.Clamp(horizon, 0, height);
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, ToColor(light.SkyTop), fog);
    }

    private Mesh ShapeMesh(MeshShape shape, int aspect)
    {
        if (_shapes.TryGetValue((shape, aspect), out var m)) return m;
        var data = new MeshData();
        ShapeGeometry.Append(data, shape, Matrix4x4.Identity, Vector2.One, Rgba.White, worldUv: false, capsuleAspect: aspect / 4f);
        m = GpuMesh.Upload(data);
        _shapes[(shape, aspect)] = m;
        return m;
    }

    /// <summary>A town of at least this many vertices (a level, not a menu) is followed by <see cref="Settle"/>.</summary>
    private const int SettleFromVertices = 20_000;

    private int _bakedVertices;

    /// <summary>Gives back, before a level's first frame, the memory its load and bake used and let go:
    /// the old scene's objects, the triangles now on the card, and the driver's freed buffers. It is
    /// part of the level's preparation (some tens of milliseconds), so no frame of the level pays for it,
    /// and the level's own frames allocate nothing that would fill the heap again.</summary>
    private static void Settle()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>Sends the groups rebuilt since the last upload to the graphics card, keeps the others'
    /// meshes as they are there, and frees those of groups the baker no longer has.</summary>
    private void UploadBaked()
    {
        var groups = _baker.Groups;
        _baked.Clear();
        _bakedVertices = 0;
        _stillBaked.Clear();
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            _stillBaked.Add(group);
            if (!_uploaded.TryGetValue(group, out var up) || up.Built != group.Built)
            {
                if (up.Pieces is not null) Unload(up.Pieces);
                var pieces = new List<BakedPiece>(group.Packed.Count);
                int k = 0;
                foreach (var piece in group.Pieces)
                    if (piece.VertexCount > 0) pieces.Add(new BakedPiece(GpuMesh.Upload(group.Packed[k++]), group.Texture, piece.Min, piece.Max));
                _uploaded[group] = up = new UploadedGroup(group.Built, pieces);
                // the card holds them now; nothing reads the group's triangles until it is rebuilt
                group.ReleaseTriangles();
            }
            _baked.AddRange(up.Pieces);
            for (int i = 0; i < up.Pieces.Count; i++) _bakedVertices += up.Pieces[i].Mesh.VertexCount;
        }
        if (_uploaded.Count > _stillBaked.Count)
        {
            _gone.Clear();
            foreach (var (group, up) in _uploaded)
                if (!_stillBaked.Contains(group)) { Unload(up.Pieces); _gone.Add(group); }
            foreach (var group in _gone) _uploaded.Remove(group);
        }
        _uploadedGeneration = _baker.Generation;
    }

    private static void Unload(List<BakedPiece> pieces)
    {
        for (int i = 0; i < pieces.Count; i++) Raylib.UnloadMesh(pieces[i].Mesh);
    }

    // the meshes on the graphics card for each baked group, as that group was built
    private readonly Dictionary<BakeGroup, UploadedGroup> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BakeGroup> _stillBaked = new(ReferenceEqualityComparer.Instance);
    private readonly List<BakeGroup> _gone = new();

    private readonly record struct UploadedGroup(int Built, List<BakedPiece> Pieces);

    public void Dispose()
    {
        foreach (var up in _uploaded.Values) Unload(up.Pieces);
        _uploaded.Clear();
        foreach (var m in _shapes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_ground);
        _shadows.Dispose();
        _textures.Dispose();
        _shader.Dispose();
    }

    private readonly record struct BakedPiece(Mesh Mesh, string Texture, Vector3 Min, Vector3 Max);
}
