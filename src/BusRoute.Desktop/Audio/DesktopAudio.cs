using BusRoute.Engine;
using BusRoute.Engine.Audio;
using BusRoute.Engine.Physics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Vehicles;
using Raylib_cs;

namespace BusRoute.Desktop.Audio;

/// <summary>Plays the engine's audio sources through the sound device, with the synthesised clips.</summary>
/// <remarks>With no sound device every call does nothing; one log line says so. Each source plays on its
/// own alias of its clip so that two sources can sound the same clip at once. Raylib's sounds do not loop
/// by themselves: a looping source is started again when it ends. The engine clip's pitch follows the
/// speed of the active scene's vehicle.</remarks>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<AudioSource, Sound> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _unknown = new();
    private readonly EngineHost _host;
    private Scene? _vehicleScene;
    private VehicleController? _vehicle;
    private int _vehicleSearch;

    public DesktopAudio(EngineHost host)
    {
        _host = host;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            host.Log.Info("no sound device: the game runs silent");
            return;
        }
        foreach (var name in SoundSynth.Names) _clips[name] = Load(SoundSynth.Make(name)!);
        host.SceneReplaced += _ => Forget();
    }

    /// <summary>True when a sound device is open.</summary>
    public bool Ready { get; }

    /// <summary>The engine pitch factor of the last frame (1 at rest).</summary>
    public float EnginePitch { get; private set; } = 1f;

    public void Play(AudioSource source)
    {
        if (!Ready || Voice(source) is not { } voice) return;
        Raylib.SetSoundVolume(voice, Level(source));
        Raylib.SetSoundPitch(voice, Pitch(source));
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (Ready && _voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice);
    }

    public void SetMasterVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(volume);
    }

    /// <summary>Plays a clip on its own, outside any source (the UI's click).</summary>
    public void PlayClip(string name)
    {
        if (!Ready || !_clips.TryGetValue(name, out var clip)) return;
        Raylib.SetSoundVolume(clip, _host.Audio.LevelOf(AudioSystem.ChannelOf(name)));
        Raylib.PlaySound(clip);
    }

    /// <summary>A source's volume under the device's master volume: the player's levels times its own.</summary>
    /// <remarks>The main menu's sound on/off is the device's master volume, so it stays as it was.</remarks>
    private float Level(AudioSource s) => _host.Audio.LevelOf(AudioSystem.ChannelOf(s.Clip)) * Math.Clamp(s.Volume, 0f, 1f);

    /// <summary>Once a frame: loops restart, finished one-shots end, the engine follows the vehicle's speed.</summary>
    public void Update()
    {
        if (!Ready) return;
        EnginePitch = 0.75f + Math.Clamp(VehicleSpeed() / 22f, 0f, 1f) * 1.1f;
        var playing = _host.Audio.Playing;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            var s = playing[i];
            if (!_voices.TryGetValue(s, out var voice)) continue;
            if (!s.IsLive) { s.Stop(); continue; }
            if (Raylib.IsSoundPlaying(voice))
            {
                Raylib.SetSoundPitch(voice, Pitch(s));
                Raylib.SetSoundVolume(voice, Level(s));
            }
            else if (s.Loop) Raylib.PlaySound(voice);
            else s.Stop();
        }
    }

    private float Pitch(AudioSource s)
    {
        float p = Math.Clamp(s.Pitch, 0.1f, 4f);
        return s.Clip.Equals("engine", StringComparison.OrdinalIgnoreCase) ? p * EnginePitch : p;
    }

    private Sound? Voice(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) return v;
        if (!_clips.TryGetValue(source.Clip, out var clip))
        {
            if (_unknown.Add(source.Clip)) _host.Log.Info($"no sound named \"{source.Clip}\" (known: {string.Join(", ", SoundSynth.Names)})");
            return null;
        }
        v = Raylib.LoadSoundAlias(clip);
        _voices[source] = v;
        return v;
    }

    private float VehicleSpeed()
    {
        var scene = _host.Scenes.Active;
        if (scene != _vehicleScene || (_vehicle is null && ++_vehicleSearch % 30 == 0) || _vehicle is { Destroyed: true })
        {
            _vehicleScene = scene;
            _vehicle = scene is null ? null : FindVehicle(scene);
        }
        if (_vehicle is not { IsLive: true } v) return 0;
        return v.Owner.GetComponent<PhysicsBody>()?.Speed ?? 0;
    }

    private static VehicleController? FindVehicle(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find(roots[i]) is { } v) return v;
        return null;

        static VehicleController? Find(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.GetComponent<VehicleController>() is { IsLive: true } v) return v;
            var ch = o.Transform.Children;
            for (int i = 0; i < ch.Count; i++)
                if (Find(ch[i].Owner) is { } found) return found;
            return null;
        }
    }

    /// <summary>Frees the voices of sources whose scene has gone.</summary>
    private void Forget()
    {
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (!source.Destroyed) continue;
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
            _gone.Add(source);
        }
        foreach (var s in _gone) _voices.Remove(s);
        _vehicle = null;
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v);
        foreach (var c in _clips.Values) Raylib.UnloadSound(c);
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
