using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Audio;

/// <summary>Plays the game's sounds; the desktop implements it with the sound device, headless is silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetMasterVolume(float volume);
}

/// <summary>A backend that plays nothing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetMasterVolume(float volume) { }
}

/// <summary>The master volume and the playing sources.</summary>
public sealed class AudioSystem
{
    private readonly EngineHost _host;
    private float _master = 1f;

    internal AudioSystem(EngineHost host, IAudioBackend backend)
    {
        _host = host;
        Backend = backend;
    }

    public IAudioBackend Backend { get; set; }

    /// <summary>Sources playing now.</summary>
    public List<AudioSource> Playing { get; } = new();

    /// <summary>Master volume, 0 (silent) to 1; global across scene loads.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _host.Trace.Volume(value);
            _master = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(_master);
        }
    }

    /// <summary>The kind of sound a clip is, for the player's volume levels.</summary>
    public static SoundChannel ChannelOf(string clip)
    {
        if (Is(clip, "horn")) return SoundChannel.Horn;
        if (Is(clip, "engine")) return SoundChannel.Engine;
        if (Is(clip, "passengers") || clip.StartsWith("voice", StringComparison.OrdinalIgnoreCase)) return SoundChannel.Voice;
        return SoundChannel.Effects;

        static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The player's level of a kind of sound times the master level, 0 to 1: what scales a
    /// sound beneath the master volume (the main menu's sound on or off).</summary>
    public float LevelOf(SoundChannel channel)
    {
        var o = _host.Options;
        float level = channel switch
        {
            SoundChannel.Horn => o.Horn,
            SoundChannel.Engine => o.Engine,
            SoundChannel.Voice => o.Voice,
            _ => o.Effects,
        };
        return o.Master * level;
    }

    /// <summary>How loud a source sounds, 0 to 1: the master volume, the player's levels, and the
    /// source's own volume, multiplied.</summary>
    public float LoudnessOf(AudioSource source) => _master * LevelOf(ChannelOf(source.Clip)) * Math.Clamp(source.Volume, 0f, 1f);

    internal void Play(AudioSource s)
    {
        if (s.Subtitle is { Length: > 0 } words) _host.Subtitles.Show(words, s.SubtitleSeconds);
        if (!Playing.Contains(s)) Playing.Add(s);
        Backend.Play(s);
    }

    internal void Stop(AudioSource s)
    {
        if (Playing.Remove(s)) Backend.Stop(s);
    }
}

/// <summary>The kinds of sound the player sets a level for.</summary>
public enum SoundChannel { Effects, Engine, Horn, Voice }

/// <summary>Plays a named sound when its object becomes active, and stops it when it goes.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of a synthesized sound (horn, engine, door, click, fireworks, fail, kerb).</summary>
    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnActivate { get; set; } = true;
    public float Volume { get; set; } = 1f;
    /// <summary>Words shown for the sound while the player has subtitles on ("[Horn]"), or null for a
    /// sound that carries no meaning of its own.</summary>
    public string? Subtitle { get; set; }

    /// <summary>How long the words stay up, in seconds.</summary>
    public float SubtitleSeconds { get; set; } = 2.5f;

    /// <summary>Pitch factor; the engine sound follows the bus's speed through it.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Starts the sound.</summary>
    public void Play() => Owner.Host?.Audio.Play(this);

    /// <summary>Stops the sound.</summary>
    public void Stop() => Owner.Host?.Audio.Stop(this);

    internal protected override void HandleEnabled()
    {
        if (PlayOnActivate) Play();
    }

    internal protected override void HandleDisabled() => Stop();
}
