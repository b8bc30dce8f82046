namespace BusRoute.Desktop.Audio;

/// <summary>The game's sounds, synthesised at start-up as 16-bit mono samples.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The clip names an audio source may play.</summary>
    public static readonly string[] Names = ["horn", "engine", "door", "dooropen", "doorclose", "click", "fireworks", "fail", "kerb", "passengers", "tick", "beep"];

    /// <summary>The samples of a clip by name (any case), or null for a name the game does not know.</summary>
    public static short[]? Make(string name) => name.ToLowerInvariant() switch
    {
        "horn" => Horn(),
        "engine" => Engine(),
        "door" => Door(),
        "dooropen" => DoorOpen(),
        "doorclose" => DoorClose(),
        "click" => Click(),
        "fireworks" => Fireworks(),
        "fail" => Fail(),
        "kerb" => Kerb(),
        "passengers" => Passengers(),
        "tick" => Tick(),
        "beep" => Beep(),
        _ => null,
    };

    /// <summary>Two notes a fourth apart, sounded together like a city bus's twin horns.</summary>
    private static short[] Horn()
    {
        var s = new float[(int)(SampleRate * 0.7)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Envelope(t, 0.02f, 0.7f, 0.08f);
            s[i] = env * 0.5f * (Reed(311f, t) + Reed(415f, t));
        }
        return Pack(s);
    }

    /// <summary>One second of a diesel idle that loops without a seam: every partial fits a whole number of times.</summary>
    private static short[] Engine()
    {
        var s = new float[SampleRate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float firing = 0.6f + 0.4f * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 24 * t), 3);
            float tone = 0.55f * MathF.Sin(MathF.Tau * 48 * t) + 0.3f * MathF.Sin(MathF.Tau * 96 * t + 0.5f)
                + 0.18f * MathF.Sin(MathF.Tau * 144 * t + 1.1f) + 0.1f * MathF.Sin(MathF.Tau * 240 * t + 2f);
            s[i] = 0.55f * firing * tone;
        }
        return Pack(s);
    }

    /// <summary>The pneumatic door: a thump, then air escaping.</summary>
    private static short[] Door()
    {
        var s = new float[(int)(SampleRate * 1.0)];
        var noise = new Noise(7);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.35f;
            float hiss = (n - low) * Envelope(t, 0.03f, 1.0f, 0.5f) * 0.7f;
            float thump = MathF.Sin(MathF.Tau * 70 * t) * MathF.Exp(-t * 30) * 0.6f;
            s[i] = hiss + thump;
        }
        return Pack(s);
    }

    /// <summary>The bus's door opening: the latch lets go with a knock, air rushes out of the rams
    /// and dies away as the leaves swing open.</summary>
    private static short[] DoorOpen()
    {
        var s = new float[(int)(SampleRate * 0.9)];
        var noise = new Noise(11);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.3f;
            float hiss = (n - low) * Envelope(t, 0.02f, 0.9f, 0.55f) * 0.6f;
            float knock = MathF.Sin(MathF.Tau * 160 * t) * MathF.Exp(-t * 60) * 0.5f;
            s[i] = hiss + knock;
        }
        return Pack(s);
    }

    /// <summary>The bus's door closing: a softer hiss as the leaves swing to, then the thud of the
    /// two rubber edges meeting.</summary>
    private static short[] DoorClose()
    {
        const float meet = 0.55f;
        var s = new float[(int)(SampleRate * 0.8)];
        var noise = new Noise(13);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.4f;
            float hiss = (n - low) * Envelope(t, 0.05f, meet, 0.1f) * 0.4f;
            float after = t - meet;
            float thud = after < 0 ? 0 : MathF.Sin(MathF.Tau * 62 * after) * MathF.Exp(-after * 22) * 0.75f;
            s[i] = hiss + thud;
        }
        return Pack(s);
    }

    private static short[] Click()
    {
        var s = new float[(int)(SampleRate * 0.05)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.6f * MathF.Sin(MathF.Tau * 1400 * t) * MathF.Exp(-t * 120) + 0.3f * MathF.Sin(MathF.Tau * 2800 * t) * MathF.Exp(-t * 200);
        }
        return Pack(s);
    }

    /// <summary>The indicators' relay: a short dry tick, hollow and low, played at each on and off.</summary>
    private static short[] Tick()
    {
        var s = new float[(int)(SampleRate * 0.04)];
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (0.5f * MathF.Sin(MathF.Tau * 950 * t) + 0.35f * noise.Next()) * MathF.Exp(-t * 160);
        }
        return Pack(s);
    }

    /// <summary>The reversing warning: one plain high beep with soft edges, repeated while the bus backs up.</summary>
    private static short[] Beep()
    {
        var s = new float[(int)(SampleRate * 0.4)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.45f * Envelope(t, 0.01f, 0.4f, 0.03f) * MathF.Sin(MathF.Tau * 1250 * t);
        }
        return Pack(s);
    }

    /// <summary>Three rockets: a rising whistle each, then a bang and crackle.</summary>
    private static short[] Fireworks()
    {
        var s = new float[(int)(SampleRate * 3.0)];
        var noise = new Noise(11);
        float[] starts = [0.0f, 0.7f, 1.3f];
        foreach (float start in starts)
        {
            int i0 = (int)(start * SampleRate);
            float phase = 0;
            for (int i = i0; i < s.Length; i++)
            {
                float t = (i - i0) / (float)SampleRate;
                if (t < 0.5f)
                {
                    phase += MathF.Tau * (900 + 1400 * t) / SampleRate;
                    s[i] += 0.15f * MathF.Sin(phase) * (t / 0.5f);
                }
                else
                {
                    float b = t - 0.5f;
                    float crackle = noise.Next() * (noise.Next() > 0.7f ? 1f : 0.2f);
                    s[i] += 0.6f * crackle * MathF.Exp(-b * 3.5f) + 0.5f * MathF.Sin(MathF.Tau * 55 * b) * MathF.Exp(-b * 14);
                }
            }
        }
        return Pack(s);
    }

    /// <summary>A low falling buzz.</summary>
    private static short[] Fail()
    {
        var s = new float[(int)(SampleRate * 0.9)];
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += MathF.Tau * (150 - 60 * t) / SampleRate;
            float square = MathF.Sin(phase) + MathF.Sin(3 * phase) / 3 + MathF.Sin(5 * phase) / 5;
            s[i] = 0.45f * square * Envelope(t, 0.01f, 0.9f, 0.2f);
        }
        return Pack(s);
    }

    /// <summary>A tyre going up or down a kerb stone: a short low knock with a scuff of grit.</summary>
    private static short[] Kerb()
    {
        var s = new float[(int)(SampleRate * 0.22)];
        var noise = new Noise(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float knock = MathF.Sin(MathF.Tau * (58 + 40 * MathF.Exp(-t * 40)) * t) * MathF.Exp(-t * 22);
            s[i] = 0.75f * knock + 0.25f * noise.Next() * MathF.Exp(-t * 45);
        }
        return Pack(s);
    }

    /// <summary>Three passengers' startled "whoa", each voice a buzz shaped by two vowel formants,
    /// gliding down in pitch and starting a moment apart.</summary>
    private static short[] Passengers()
    {
        var s = new float[(int)(SampleRate * 0.75)];
        (float Pitch, float Start)[] voices = [(210f, 0f), (160f, 0.05f), (280f, 0.09f)];
        foreach (var (pitch, start) in voices)
        {
            float phase = 0;
            for (int i = (int)(start * SampleRate); i < s.Length; i++)
            {
                float t = i / (float)SampleRate - start;
                float f = pitch * (1.25f - 0.4f * MathF.Min(1f, t / 0.5f)) * (1 + 0.02f * MathF.Sin(MathF.Tau * 6 * t));
                phase += f / SampleRate;
                float voice = 0;
                // the harmonics near the vowel's formants (about 600 and 1000 Hz) carry the "oh"
                for (int h = 1; h <= 8; h++)
                {
                    float fh = h * f;
                    float gain = MathF.Exp(-MathF.Pow((fh - 600) / 220, 2)) + 0.6f * MathF.Exp(-MathF.Pow((fh - 1000) / 260, 2)) + 0.15f / h;
                    voice += gain * MathF.Sin(MathF.Tau * h * phase);
                }
                s[i] += 0.22f * voice * Envelope(t, 0.05f, 0.6f, 0.3f);
            }
        }
        return Pack(s);
    }

    private static float Reed(float f, float t)
        => 0.6f * MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.12f * MathF.Sin(MathF.Tau * 3 * f * t);

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls over the last <paramref name="release"/> of <paramref name="length"/>.</summary>
    private static float Envelope(float t, float attack, float length, float release)
        => MathF.Min(1f, t / attack) * Math.Clamp((length - t) / release, 0f, 1f);

    private static short[] Pack(float[] s)
    {
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32000);
        return o;
    }

    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xffff) / 32768f - 1f;
        }
    }
}
