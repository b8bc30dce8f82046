using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>Draws the town at the player's render scale: below 100 % into a smaller picture that is
/// stretched over the window, so the UI drawn after it keeps the window's full sharpness.</summary>
internal sealed class ScaledWorld : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The size the town was last drawn at, in pixels.</summary>
    public (int Width, int Height) Drawn { get; private set; }

    public void Draw(WorldRenderer world, EngineHost host, int width, int height)
    {
        float scale = host.Options.RenderScale;
        if (scale >= 0.999f || width < 2 || height < 2)
        {
            Drawn = (width, height);
            world.Draw(host, width, height);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (w != _width || h != _height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = w;
            _height = h;
        }
        Drawn = (w, h);
        Raylib.BeginTextureMode(_target);
        world.Draw(host, w, h);
        Raylib.EndTextureMode();
        // render textures come out upside down: the source rectangle turns them back
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    private void Release()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
