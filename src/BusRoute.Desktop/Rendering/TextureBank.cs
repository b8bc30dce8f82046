using BusRoute.Engine.Platform;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The town's textures on the graphics card, looked up by name.</summary>
internal sealed unsafe class TextureBank : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byName = new();
    private readonly HashSet<string> _reported = new();
    private readonly ILog _log;

    public TextureBank(ILog log, Texture2D white)
    {
        _log = log;
        White = white;
        // drawn and shrunk side by side; only the copies to the card wait for each other
        var names = ProceduralTextures.Names;
        var made = new (Picture Picture, Rgba[] Chain, int Levels)?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            if (ProceduralTextures.Make(names[i]) is not { } pic) return;
            var chain = MipChain.Make(pic, out int levels);
            made[i] = (pic, chain, levels);
        });
        for (int i = 0; i < names.Length; i++)
            if (made[i] is { } m) _byName[names[i]] = Upload(m.Picture, m.Chain, m.Levels);
    }

    /// <summary>The plain white texture that untextured pieces are drawn with.</summary>
    public Texture2D White { get; }

    /// <summary>The font destination displays are set in; until it is given they are drawn plain.</summary>
    public Font? SignFont { get; set; }

    /// <summary>The texture for a lower-case name; an unknown one is drawn plain, with one log line.
    /// A destination display's (<c>sign:TEXT</c>) is painted the first time it is asked for.</summary>
    public Texture2D Get(string key)
    {
        if (key.Length == 0) return White;
        if (_byName.TryGetValue(key, out var t)) return t;
        if (key.StartsWith(SignPainter.Prefix, StringComparison.Ordinal) && SignFont is { } font)
        {
            t = Upload(SignPainter.Paint(font, key[SignPainter.Prefix.Length..]));
            _byName[key] = t;
            return t;
        }
        if (_reported.Add(key)) _log.Info($"no texture named \"{key}\"; drawing it in plain colour (known: {string.Join(", ", ProceduralTextures.Names)})");
        return White;
    }

    /// <summary>Uploads a picture with its smaller copies for drawing at a distance.</summary>
    public static Texture2D Upload(Picture pic)
    {
        var chain = MipChain.Make(pic, out int levels);
        return Upload(pic, chain, levels);
    }

    private static Texture2D Upload(Picture pic, Rgba[] chain, int levels)
    {
        Texture2D tex;
        fixed (Rgba* px = chain)
        {
            var img = new Raylib_cs.Image { Data = px, Width = pic.Width, Height = pic.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values) Raylib.UnloadTexture(t);
        _byName.Clear();
    }
}
