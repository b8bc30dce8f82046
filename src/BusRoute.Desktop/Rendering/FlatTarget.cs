using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>A render texture for flat drawing (the UI's picture, the map's ground): a colour picture
/// without the depth buffer of the same size that raylib's own render textures carry. Flat drawing
/// never reads or writes depth (raylib tests depth only between BeginMode3D and EndMode3D), so the
/// pixels are the same and the GL driver keeps four bytes a pixel less. Let go with
/// <see cref="Raylib.UnloadRenderTexture"/>, as any render texture.</summary>
internal static unsafe class FlatTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }
}
