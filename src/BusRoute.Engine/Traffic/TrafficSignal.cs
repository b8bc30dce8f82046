using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Engine.Traffic;

/// <summary>What a traffic light shows to one approach.</summary>
public enum SignalLight { Green, Amber, Red }

/// <summary>The traffic lights of one junction and their plan: each phase's green in turn, each followed by
/// amber and then red all round before the next phase's green.</summary>
/// <remarks>The plan runs on game time from the scene's start, so it stands still while the game is paused.
/// Each child of the light's object that carries a <see cref="SignalHead"/> shows one approach its light.</remarks>
public sealed class TrafficSignal : Component
{
    /// <summary>Seconds of green of each phase, in order (phase 0: the main road).</summary>
    public List<float> Green { get; set; } = new() { 16, 10 };

    /// <summary>Seconds of amber after each green.</summary>
    [NotNegative]
    public float Amber { get; set; } = 3f;

    /// <summary>Seconds of red all round between two phases.</summary>
    [NotNegative]
    public float AllRed { get; set; } = 1.5f;

    /// <summary>Seconds into the plan at the scene's start.</summary>
    public float Offset { get; set; }

    /// <summary>The length of one whole cycle of the plan, in seconds.</summary>
    public float Cycle
    {
        get
        {
            float c = 0;
            for (int i = 0; i < Green.Count; i++) c += MathF.Max(0, Green[i]) + Amber + AllRed;
            return c;
        }
    }

    /// <summary>What the light shows the approaches of a phase at a time (seconds of game time).</summary>
    public SignalLight LightAt(int phase, double time)
    {
        float cycle = Cycle;
        if (cycle <= 0 || Green.Count == 0) return SignalLight.Green;
        float t = (float)((time + Offset) % cycle);
        if (t < 0) t += cycle;
        for (int i = 0; i < Green.Count; i++)
        {
            float g = MathF.Max(0, Green[i]);
            if (t < g) return i == phase ? SignalLight.Green : SignalLight.Red;
            t -= g;
            if (t < Amber) return i == phase ? SignalLight.Amber : SignalLight.Red;
            t -= Amber + AllRed;
            if (t < 0) return SignalLight.Red;
        }
        return SignalLight.Red;
    }

    /// <summary>Seconds until the light of a phase next turns from what it shows now.</summary>
    public float SecondsLeft(int phase, double time)
    {
        var now = LightAt(phase, time);
        for (float dt = 0.25f; dt < Cycle + 1; dt += 0.25f)
            if (LightAt(phase, time + dt) != now) return dt;
        return float.MaxValue;
    }
}

/// <summary>The lamps of one approach of a traffic light: red, amber and green meshes on its object, lit by
/// the light's plan for its phase.</summary>
public sealed class SignalHead : Component
{
    private static readonly Rgba RedOn = new(255, 52, 36), AmberOn = new(255, 176, 0), GreenOn = new(40, 240, 90);
    private static readonly Rgba RedOff = new(70, 22, 20), AmberOff = new(70, 52, 14), GreenOff = new(16, 58, 26);
    private SignalLight? _shown;

    /// <summary>The phase whose light this head shows.</summary>
    public int Phase { get; set; }

    /// <summary>Lights the lamps for a light (only when it changes).</summary>
    internal void Show(SignalLight light)
    {
        if (_shown == light) return;
        _shown = light;
        int lamp = 0;
        var comps = Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.Shape != MeshShape.Sphere) continue;
            r.Color = lamp switch
            {
                0 => light == SignalLight.Red ? RedOn : RedOff,
                1 => light == SignalLight.Amber ? AmberOn : AmberOff,
                _ => light == SignalLight.Green ? GreenOn : GreenOff,
            };
            lamp++;
        }
    }
}
