/*
 * Packs per-frame input into a byte tape and unpacks it again, storing only what differs from the
 * previous frame. InputEncoder.Write compares the live InputState with its copy of the last
 * written values, emits a flags byte and the changed parts, then updates the copy.
 * InputDecoder.Next applies those parts to a matching copy and writes the whole state out. Both
 * copies start from zeros and must advance in step, so frames can only be read from the first
 * onward, in order, and any change to the layout must be made on both sides.
 */
using System.Numerics;
using BusRoute.Engine.Input;

namespace BusRoute.Engine.Replays;

/// <summary>Writes the input of each frame as what changed since the frame before: most frames of a
/// drive take a byte or two.</summary>
/// <remarks>A frame is a flags byte, then the parts it names: the frame's length (whole microseconds,
/// as a difference from the last), the keys and pad buttons whose held/pressed/released bits changed,
/// the pointer, its buttons and wheel, the pad's axes, the canvas size.</remarks>
public sealed class InputEncoder
{
    /// <summary>
    /// One bit for each part of a frame. The parts follow the flags byte in ascending order of
    /// these bits, and Next reads them in that order.
    /// </summary>
    internal const int DeltaChanged = 1, KeysChanged = 2, PointerMoved = 4, PointerButtons = 8,
        PadButtons = 16, PadAxes = 32, CanvasChanged = 64;

    private readonly TapeWriter _tape;
    private int[] _keys = [];
    private int[] _pad = [];
    /// <summary>
    /// No real length is -1, so the first frame always writes its length, even when that is 0.
    /// </summary>
    private long _micros = -1;
    private Vector2 _mouse, _canvas;
    private int _pointer;
    private bool _connected;
    private float _steer, _throttle, _brake;
    private readonly List<int> _changed = new(16);

    public InputEncoder(TapeWriter tape) => _tape = tape;

    /// <summary>Frames written.</summary>
    public int Frames { get; private set; }

    /// <summary>The frame's length as the replay keeps it: whole microseconds.</summary>
    public static float Quantize(float realElapsed, out long micros)
    {
        // Limits a frame to between 0 and 1 second before rounding; 0.0166667 s becomes 16667.
        // Next divides by the same constant, so a replayed frame gets the very float returned
        // here.
        micros = (long)MathF.Round(Math.Clamp(realElapsed, 0f, 1f) * 1_000_000f);
        return micros / 1_000_000f;
    }

    /// <summary>Writes one frame; returns the frame's length the engine is to use.</summary>
    public float Write(InputState input, float realElapsed)
    {
        float delta = Quantize(realElapsed, out long micros);
        // A new array is all zeros, which matches the decoder's starting state, so buttons at rest
        // in the first frame cost nothing.
        if (_keys.Length != input.KeyCount) _keys = new int[input.KeyCount];
        if (_pad.Length != input.PadCount) _pad = new int[input.PadCount];
        int flags = 0;
        if (micros != _micros) flags |= DeltaChanged;
        if (Differs(input, _keys, pad: false)) flags |= KeysChanged;
        if (input.Mouse != _mouse) flags |= PointerMoved;
        int pointer = PointerBits(input);
        // The wheel is tested against 0 rather than its last value, because Next resets it each
        // frame; an unchanged non-zero wheel must be written again.
        if (pointer != _pointer || input.Wheel != 0) flags |= PointerButtons;
        if (Differs(input, _pad, pad: true)) flags |= PadButtons;
        if (input.PadConnected != _connected || input.PadSteer != _steer || input.PadThrottle != _throttle || input.PadBrake != _brake) flags |= PadAxes;
        if (input.Canvas != _canvas) flags |= CanvasChanged;

        _tape.Byte(flags);
        // The starting -1 counts as 0 here, since the decoder sums from 0. Lengths of 16667 and
        // then 16670 are written as 16667 and 3.
        if ((flags & DeltaChanged) != 0) { _tape.VarInt(micros - Math.Max(0, _micros)); _micros = micros; }
        if ((flags & KeysChanged) != 0) WriteChanged(input, _keys, pad: false);
        if ((flags & PointerMoved) != 0) { _tape.Float(input.Mouse.X); _tape.Float(input.Mouse.Y); _mouse = input.Mouse; }
        if ((flags & PointerButtons) != 0)
        {
            // Bits 0 to 2 hold the pointer buttons; 8 announces that a wheel float follows.
            _tape.Byte(pointer | (input.Wheel != 0 ? 8 : 0));
            if (input.Wheel != 0) _tape.Float(input.Wheel);
            _pointer = pointer;
        }
        if ((flags & PadButtons) != 0) WriteChanged(input, _pad, pad: true);
        if ((flags & PadAxes) != 0)
        {
            _tape.Byte(input.PadConnected ? 1 : 0);
            _tape.Float(input.PadSteer);
            _tape.Float(input.PadThrottle);
            _tape.Float(input.PadBrake);
            (_connected, _steer, _throttle, _brake) = (input.PadConnected, input.PadSteer, input.PadThrottle, input.PadBrake);
        }
        if ((flags & CanvasChanged) != 0) { _tape.Float(input.Canvas.X); _tape.Float(input.Canvas.Y); _canvas = input.Canvas; }
        Frames++;
        return delta;
    }

    internal static int PointerBits(InputState input)
        => (input.MouseDown ? 1 : 0) | (input.MousePressed ? 2 : 0) | (input.MouseReleased ? 4 : 0);

    private static bool Differs(InputState input, int[] last, bool pad)
    {
        for (int i = 0; i < last.Length; i++)
            if ((pad ? input.PadBits(i) : input.KeyBits(i)) != last[i]) return true;
        return false;
    }

    /// <summary>
    /// Writes a count, then an index and a bits byte for each changed button. The indices are
    /// collected first because the count has to precede them. Storing the bits in last makes the
    /// next frame's comparison start from what the tape now says.
    /// </summary>
    private void WriteChanged(InputState input, int[] last, bool pad)
    {
        _changed.Clear();
        for (int i = 0; i < last.Length; i++)
            if ((pad ? input.PadBits(i) : input.KeyBits(i)) != last[i]) _changed.Add(i);
        _tape.VarUInt((ulong)_changed.Count);
        foreach (int i in _changed)
        {
            int bits = pad ? input.PadBits(i) : input.KeyBits(i);
            _tape.VarUInt((ulong)i);
            _tape.Byte(bits);
            last[i] = bits;
        }
    }
}

/// <summary>Reads the frames an <see cref="InputEncoder"/> wrote back into an input state.</summary>
public sealed class InputDecoder
{
    private readonly byte[] _tape;
    /// <summary>
    /// Offset in the tape of the next unread frame.
    /// </summary>
    private int _position;
    private long _micros;
    private readonly int[] _keys;
    private readonly int[] _pad;
    private Vector2 _mouse, _canvas;
    private int _pointer;
    private float _wheel;
    private bool _connected;
    private float _steer, _throttle, _brake;

    public InputDecoder(byte[] tape, int frames)
    {
        _tape = tape;
        FrameCount = frames;
        // A throwaway state supplies the number of keys and pad buttons this game has, which
        // ReadChanged uses as its limit.
        var probe = new InputState();
        _keys = new int[probe.KeyCount];
        _pad = new int[probe.PadCount];
    }

    /// <summary>Frames on the tape.</summary>
    public int FrameCount { get; }

    /// <summary>Frames read so far.</summary>
    public int Read { get; private set; }

    /// <summary>
    /// Goes by the frame count, not the bytes left. Next does not check it; reading beyond the last
    /// byte throws a ReplayFormatException.
    /// </summary>
    public bool AtEnd => Read >= FrameCount;

    /// <summary>Reads the next frame into <paramref name="input"/>; returns the frame's length.</summary>
    public float Next(InputState input)
    {
        // TapeReader is a ref struct and cannot be kept in a field, so each frame gets a new one
        // over the rest of the tape.
        var r = new TapeReader(_tape.AsSpan(_position));
        int flags = r.Byte();
        if ((flags & InputEncoder.DeltaChanged) != 0) _micros += r.VarInt();
        if ((flags & InputEncoder.KeysChanged) != 0) ReadChanged(ref r, _keys);
        if ((flags & InputEncoder.PointerMoved) != 0) _mouse = new Vector2(r.Float(), r.Float());
        // The wheel lasts one frame, while the other values hold until the tape changes them.
        _wheel = 0;
        if ((flags & InputEncoder.PointerButtons) != 0)
        {
            int b = r.Byte();
            _pointer = b & 7;
            if ((b & 8) != 0) _wheel = r.Float();
        }
        if ((flags & InputEncoder.PadButtons) != 0) ReadChanged(ref r, _pad);
        if ((flags & InputEncoder.PadAxes) != 0)
        {
            _connected = r.Byte() != 0;
            (_steer, _throttle, _brake) = (r.Float(), r.Float(), r.Float());
        }
        if ((flags & InputEncoder.CanvasChanged) != 0) _canvas = new Vector2(r.Float(), r.Float());
        // Reached only when the whole frame has parsed, so a damaged frame throws before the
        // position, Read or the caller's input changes.
        _position += r.Position;
        Read++;

        // Copies the full state, not just the changes, so whatever input held before is
        // overwritten.
        for (int i = 0; i < _keys.Length && i < input.KeyCount; i++) input.SetKeyBits(i, _keys[i]);
        for (int i = 0; i < _pad.Length && i < input.PadCount; i++) input.SetPadBits(i, _pad[i]);
        input.Mouse = _mouse;
        input.MouseDown = (_pointer & 1) != 0;
        input.MousePressed = (_pointer & 2) != 0;
        input.MouseReleased = (_pointer & 4) != 0;
        input.Wheel = _wheel;
        input.PadConnected = _connected;
        input.PadSteer = _steer;
        input.PadThrottle = _throttle;
        input.PadBrake = _brake;
        input.Canvas = _canvas;
        return _micros / 1_000_000f;
    }

    private static void ReadChanged(ref TapeReader r, int[] state)
    {
        int n = r.Count("changed buttons");
        for (int k = 0; k < n; k++)
        {
            ulong i = r.VarUInt();
            int bits = r.Byte();
            // The index comes from the tape, so it is checked while still a ulong, before it can
            // reach the array.
            if (i >= (ulong)state.Length) throw new ReplayFormatException($"it names button {i}, which this game does not have");
            state[i] = bits;
        }
    }
}
