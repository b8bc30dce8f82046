using System.Numerics;
using BusRoute.Engine.Scenes;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Keeps the UI elements that hold still (panels, labels and icons that look the same frame after
/// frame) drawn in a picture of the window's size, drawn again only when one of them changes, and lays
/// that picture over the town each frame tile by tile where it has anything; the elements that change
/// (a speed, a turning wheel, the map) are drawn over it as before.</summary>
/// <remarks>An element holds still once its fingerprint (<see cref="UiPainter"/>) has not changed for
/// <see cref="HoldFrames"/> frames. Drawing order is kept: a still element that comes after a changing one
/// it overlaps is drawn directly as well. The picture holds what the still elements would have blended
/// onto the town (colour premultiplied by coverage), so laying it over gives the same pixels as drawing
/// them, but for rounding in the last bit. The picture goes with the window's graphics context.</remarks>
internal sealed unsafe class UiCache
{
    /// <summary>Frames an element's look must hold before it is drawn into the picture; an element that
    /// changes again soon after must hold twice as long the next time (up to <see cref="MaxHoldFrames"/>),
    /// so that one that changes now and then does not have the picture drawn again each time.</summary>
    public const int HoldFrames = 30, MaxHoldFrames = 480;
    private const int Tile = 8;

    private readonly Dictionary<SceneObject, Seen> _seen = new(256);
    private readonly List<SceneObject> _gone = new(64);
    private int _frame;

    // this frame's elements: fingerprint, box, drawn directly
    private ulong[] _prints = new ulong[64];
    private Rectangle[] _boxes = new Rectangle[64];
    private bool[] _direct = new bool[64];
    private readonly List<Rectangle> _directBoxes = new(64);

    private RenderTexture2D _picture;
    // the picture copied into a plain texture, which is what is laid over the town: the GL driver draws
    // from a texture it also renders into far more slowly (it waits for the frame drawn so far)
    private Texture2D _laid;
    private bool _hasLaid;
    private int _width, _height;
    private ulong _pictured;
    private bool _hasPicture;
    private Rectangle[] _runs = [];
    private int _runCount;
    private bool[] _tiles = [];

    /// <summary>How often the picture was drawn again (for the benchmark's and tests' eyes).</summary>
    public int Redraws { get; private set; }

    /// <summary>Pixels of the picture laid over the town in the last frame.</summary>
    public double Laid { get; private set; }

    /// <summary>Elements drawn directly in the last frame.</summary>
    public int DirectCount { get; private set; }

    private struct Seen
    {
        public ulong Print;
        public int Held;
        public int Hold;
        public int Frame;
    }

    /// <summary>Starts a frame of <paramref name="count"/> elements.</summary>
    public void Begin(int count)
    {
        _frame++;
        if (_prints.Length < count)
        {
            int n = Math.Max(count, _prints.Length * 2);
            Array.Resize(ref _prints, n);
            Array.Resize(ref _boxes, n);
            Array.Resize(ref _direct, n);
        }
        _directBoxes.Clear();
    }

    /// <summary>Notes element <paramref name="index"/>'s fingerprint and box; <paramref name="alwaysDirect"/>
    /// for one that changes every frame by nature (the map).</summary>
    public void Note(int index, SceneObject owner, ulong print, Rectangle box, bool alwaysDirect)
    {
        ref var seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_seen, owner, out bool known);
        if (!known || seen.Frame != _frame - 1) { seen.Print = print; seen.Held = 0; seen.Hold = HoldFrames; }
        else if (seen.Print != print)
        {
            // in the picture and changed already: it waits longer before it goes in again
            if (seen.Held >= seen.Hold) seen.Hold = Math.Min(MaxHoldFrames, seen.Hold * 2);
            seen.Print = print;
            seen.Held = 0;
        }
        else if (seen.Held < seen.Hold) seen.Held++;
        seen.Frame = _frame;
        bool direct = alwaysDirect || seen.Held < seen.Hold;
        // a still element over one drawn directly must come after it, so it is drawn directly too
        if (!direct && box.Width > 0)
            for (int i = 0; i < _directBoxes.Count; i++)
                if (Overlap(_directBoxes[i], box)) { direct = true; break; }
        if (direct && box.Width > 0) _directBoxes.Add(box);
        _prints[index] = print;
        _boxes[index] = box;
        _direct[index] = direct;
    }

    /// <summary>Whether element <paramref name="index"/> is drawn directly this frame.</summary>
    public bool Direct(int index) => _direct[index];

    /// <summary>Brings the picture up to date with this frame's still elements (drawing them with
    /// <paramref name="draw"/>) and lays it over the frame.</summary>
    public void DrawStill(int count, int width, int height, Action<int> draw)
    {
        Forget();
        ulong key = 0xcbf29ce484222325 ^ (ulong)width << 32 ^ (ulong)height;
        int still = 0;
        for (int i = 0; i < count; i++)
        {
            if (_direct[i] || _boxes[i].Width <= 0) continue;
            key = (BitOperations.RotateLeft(key ^ _prints[i], 29) + 0x9E3779B97F4A7C15) * 0xBF58476D1CE4E5B9;
            still++;
        }
        DirectCount = count - still;
        Laid = 0;
        if (still == 0) return;
        if (!_hasPicture || key != _pictured || width != _width || height != _height)
        {
            Paint(count, width, height, draw);
            _pictured = key;
        }
        Lay();
    }

    private void Paint(int count, int width, int height, Action<int> draw)
    {
        if (!_hasPicture || width != _width || height != _height)
        {
            if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
            if (_hasLaid) Raylib.UnloadTexture(_laid);
            _hasLaid = false;
            _picture = FlatTarget.Load(width, height);
            _width = width;
            _height = height;
            _hasPicture = true;
            int cols = (width + Tile - 1) / Tile, rows = (height + Tile - 1) / Tile;
            _tiles = new bool[cols * rows];
            _runs = new Rectangle[cols * rows];
        }
        Redraws++;
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // colour blended as on the screen, coverage added up: the picture comes out premultiplied
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Array.Clear(_tiles);
        int cols2 = (width + Tile - 1) / Tile, rows2 = (height + Tile - 1) / Tile;
        for (int i = 0; i < count; i++)
        {
            if (_direct[i] || _boxes[i].Width <= 0) continue;
            draw(i);
            var b = _boxes[i];
            if (b.X + b.Width < 0 || b.Y + b.Height < 0 || b.X > width || b.Y > height) continue;
            int c0 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, cols2 - 1), c1 = Math.Clamp((int)MathF.Floor((b.X + b.Width) / Tile), 0, cols2 - 1);
            int r0 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, rows2 - 1), r1 = Math.Clamp((int)MathF.Floor((b.Y + b.Height) / Tile), 0, rows2 - 1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) _tiles[r * cols2 + c] = true;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        KeepTilesWithPixels(cols2, rows2);
        // the tiles with anything in them, as runs along each row
        // the tiles with anything in them, as runs along each row, a run that spans just what a run ending
        // on the row above spans joined to it: a few large quads rather than many thin ones
        _runCount = 0;
        for (int r = 0; r < rows2; r++)
            for (int c = 0; c < cols2; c++)
            {
                if (!_tiles[r * cols2 + c]) continue;
                int start = c;
                while (c + 1 < cols2 && _tiles[r * cols2 + c + 1]) c++;
                float x0 = start * Tile, y0 = r * Tile;
                var run = new Rectangle(x0, y0, MathF.Min(width, (c + 1) * Tile) - x0, MathF.Min(height, y0 + Tile) - y0);
                int k = 0;
                while (k < _runCount && !(_runs[k].X == run.X && _runs[k].Width == run.Width && _runs[k].Y + _runs[k].Height == run.Y)) k++;
                if (k < _runCount) _runs[k].Height += run.Height;
                else _runs[_runCount++] = run;
            }
    }

    /// <summary>Of the tiles the elements' boxes touch, keeps those where the picture has any pixel (the
    /// boxes are generous): what is laid over the town each frame is no larger than it must be.</summary>
    private void KeepTilesWithPixels(int cols, int rows)
    {
        var image = Raylib.LoadImageFromTexture(_picture.Texture);
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8) return;
            if (!_hasLaid)
            {
                _laid = Raylib.LoadTextureFromImage(image);
                _hasLaid = true;
            }
            else Raylib.UpdateTexture(_laid, image.Data);
            var px = (uint*)image.Data;
            int w = image.Width, h = image.Height;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (!_tiles[r * cols + c]) continue;
                    bool any = false;
                    // the picture's rows run bottom up
                    for (int y = r * Tile; y < Math.Min(h, (r + 1) * Tile) && !any; y++)
                    {
                        var row = px + (long)(h - 1 - y) * w;
                        for (int x = c * Tile; x < Math.Min(w, (c + 1) * Tile); x++)
                            if ((row[x] & 0xff000000u) != 0) { any = true; break; }
                    }
                    _tiles[r * cols + c] = any;
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Lays the picture's tiles over the frame, premultiplied, in one draw.</summary>
    private void Lay()
    {
        float w = _width, h = _height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_hasLaid ? _laid.Id : _picture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < _runCount; i++)
        {
            var r = _runs[i];
            Laid += r.Width * r.Height;
            // the picture's rows run bottom up
            float u0 = r.X / w, u1 = (r.X + r.Width) / w, v0 = 1 - r.Y / h, v1 = 1 - (r.Y + r.Height) / h;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(r.X, r.Y + r.Height);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(r.X + r.Width, r.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    /// <summary>Drops what it knew of elements no longer shown (a left scene's), now and then.</summary>
    private void Forget()
    {
        if (_seen.Count < 192) return;
        _gone.Clear();
        foreach (var (owner, seen) in _seen)
            if (seen.Frame != _frame) _gone.Add(owner);
        for (int i = 0; i < _gone.Count; i++) _seen.Remove(_gone[i]);
    }

    private static bool Overlap(Rectangle a, Rectangle b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
