/*
 * Packs a replay into one byte array and unpacks it again, holding no state between calls. Write
 * lays the run's fields out in a plain body, compresses it, then adds the head in front and the
 * checksum behind. Read goes the other way, checking mark, format, length and checksum before it
 * unpacks and parses. The write and read helpers are pairs: fields carry no names, so both sides
 * must keep the same order and types, and changing one alone misreads files. Refusal is a separate
 * question, asked by ReplayDesk and ReplayShelf once a file has loaded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace BusRoute.Engine.Replays;

/// <summary>The replay file: a short fixed head (a mark, the format, the file's length), the run
/// compressed, and a SHA-256 of everything before it, so a cut or damaged file is told apart from a
/// good one before anything plays.</summary>
public static class ReplayFile
{
    /// <summary>The format this game writes and reads.</summary>
    public const int Format = 1;

    /// <summary>The ending of replay file names.</summary>
    public const string Extension = ".busreplay";

    private static ReadOnlySpan<byte> Mark => "BRRP"u8;
    /// <summary>
    /// Four bytes of mark, two of format at offset 4 and four of total length at offset 6.
    /// </summary>
    private const int HeadLength = 10;
    private const int SumLength = 32;

    public static byte[] Write(Replay replay)
    {
        var body = new TapeWriter(replay.Frames.Length + 1024);
        WriteHeader(body, replay.Header);
        WriteResult(body, replay.Result);
        // The frame count is kept beside the tape because InputDecoder is given both.
        body.VarUInt((ulong)replay.FrameCount);
        body.Bytes(replay.Frames);
        replay.Track.WriteTo(body);
        body.VarUInt((ulong)replay.StopTimes.Count);
        foreach (var t in replay.StopTimes) body.Float(t);

        using var packed = new MemoryStream();
        // The inner using closes the compressor before the length is taken below, since closing
        // writes out its last block; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(body.Written);
        // The stored length counts the whole file: 500 packed bytes give 10 + 500 + 32 = 542.
        int total = HeadLength + (int)packed.Length + SumLength;
        var file = new byte[total];
        Mark.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Format);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)total);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so it is cut to Length.
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(HeadLength));
        SHA256.HashData(file.AsSpan(0, total - SumLength), file.AsSpan(total - SumLength));
        return file;
    }

    /// <summary>Reads a replay; a file that is not one, is cut short or is damaged throws a
    /// <see cref="ReplayFormatException"/> saying which.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || !file[..4].SequenceEqual(Mark)) throw new ReplayFormatException("it is not a replay file");
        if (file.Length < HeadLength) throw new ReplayFormatException("it is cut short: it ends inside its first bytes");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Tested before length and checksum, so a file in another format is reported by its number
        // and not as damaged.
        if (format != Format) throw new ReplayFormatException($"it is written in replay format {format}; this game reads format {Format}");
        // Held as a long so that a stored length above int.MaxValue stays positive. Past the next
        // two checks it equals file.Length, which makes the int casts further down fit.
        long total = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (file.Length < total) throw new ReplayFormatException($"it is cut short: {file.Length} of its {total} bytes are there");
        if (file.Length > total) throw new ReplayFormatException($"it is damaged: it has {file.Length - total} bytes more than its {total}");
        // A 30-byte file that states 30 passes both comparisons above; without this test the slice
        // ending at total - SumLength would get a negative end.
        if (total < HeadLength + SumLength) throw new ReplayFormatException("it is damaged: its length is too small for a replay");
        Span<byte> sum = stackalloc byte[SumLength];
        SHA256.HashData(file[..(int)(total - SumLength)], sum);
        if (!sum.SequenceEqual(file[(int)(total - SumLength)..])) throw new ReplayFormatException("it is damaged: its checksum does not match its contents");

        byte[] body;
        try
        {
            using var z = new DeflateStream(new MemoryStream(file[HeadLength..(int)(total - SumLength)].ToArray()), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            z.CopyTo(plain);
            body = plain.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("it is damaged: its compressed data does not unpack");
        }
        try
        {
            var r = new TapeReader(body);
            var header = ReadHeader(ref r);
            var result = ReadResult(ref r);
            // Limited while still unsigned, so a huge count becomes int.MaxValue instead of
            // wrapping to a negative number.
            int frames = (int)Math.Min(int.MaxValue, r.VarUInt());
            var tape = r.Bytes().ToArray();
            var track = GhostTrack.ReadFrom(ref r);
            int stops = r.Count("stop");
            var times = new float[stops];
            for (int i = 0; i < stops; i++) times[i] = r.Float();
            CheckFrames(tape, frames);
            return new Replay { Header = header, Result = result, FrameCount = frames, Frames = tape, Track = track, StopTimes = times };
        }
        catch (ReplayFormatException e)
        {
            // Messages are fragments without a capital or full stop, because they are joined: "its
            // outcome (9) is unknown" gains this prefix, and ReplayDesk puts its own sentence
            // around the result.
            throw new ReplayFormatException("it is damaged: " + e.Message);
        }
    }

    /// <summary>Why this game cannot play a replay, or null when it can: a replay plays exactly only on
    /// the version and the content it was recorded with.</summary>
    public static string? Refusal(ReplayHeader header, string gameVersion, string contentHash)
    {
        // Both strings must match exactly. The version is compared first, so a replay that differs
        // in both is refused for its version.
        if (header.GameVersion != gameVersion)
            return $"it was recorded with BusRoute {header.GameVersion}, and this is BusRoute {gameVersion}: a run plays back exactly only on the version it was recorded with";
        if (header.ContentHash != contentHash)
            return $"it was recorded on other content (content hash {Short(header.ContentHash)}, this game's is {Short(contentHash)}): its levels may differ, so it is not played";
        return null;
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>Walks every frame once, so a damaged tape is refused before it plays, not half-way.</summary>
    private static void CheckFrames(byte[] tape, int frames)
    {
        // The decoded input lands in a scratch state that is dropped; playback later makes a
        // decoder of its own.
        var decoder = new InputDecoder(tape, frames);
        var scratch = new Input.InputState();
        while (!decoder.AtEnd) decoder.Next(scratch);
    }

    private static void WriteHeader(TapeWriter w, ReplayHeader h)
    {
        w.Text(h.GameVersion);
        w.Text(h.ContentHash);
        w.Byte((byte)h.Level.Kind);
        w.VarUInt((ulong)h.Level.Number);
        w.Text(h.Level.Scene);
        w.VarInt(h.TownSeed);
        w.VarInt(h.Traffic);
        w.Double(h.StartTime);
        w.Double(h.StartUnscaled);
        w.VarInt(h.StartFrame);
        w.Float(h.TimeScale);
        w.VarInt(h.ControlScheme);
        w.VarUInt((ulong)h.Settings.Count);
        // Sorted by ordinal key, so equal settings give equal bytes whatever order the dictionary
        // lists them in.
        foreach (var (key, value) in h.Settings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.Text(key);
            w.VarInt(value);
        }
        w.VarInt(h.RecordedAt);
        w.Text(h.Options);
    }

    private static ReplayHeader ReadHeader(ref TapeReader r)
    {
        string version = r.Text();
        string hash = r.Text();
        int kind = r.Byte();
        // Mission serves as the highest known kind, so a kind added after it needs this bound
        // moved.
        if (kind > (int)RunKind.Mission) throw new ReplayFormatException($"its kind of level ({kind}) is unknown");
        int number = (int)Math.Min(int.MaxValue, r.VarUInt());
        string scene = r.Text();
        int seed = (int)r.VarInt();
        int traffic = (int)r.VarInt();
        // ReplayPlayback casts this number straight back to the enum, so an undefined value is
        // stopped here.
        if (!Enum.IsDefined((Traffic.TrafficDensity)traffic)) throw new ReplayFormatException($"its traffic density ({traffic}) is unknown");
        double time = r.Double(), unscaled = r.Double();
        long frame = r.VarInt();
        float scale = r.Float();
        int scheme = (int)r.VarInt();
        int n = r.Count("setting");
        var settings = new Dictionary<string, int>(n);
        // The index is evaluated before the right-hand side, so the key is read before its value,
        // as written. A repeated key keeps its last value.
        for (int i = 0; i < n; i++) settings[r.Text()] = (int)r.VarInt();
        long at = r.VarInt();
        string options = r.Text();
        // The parsed result is dropped: the header keeps the text, and ReplayPlayback.Start parses
        // it again. Calling it here makes text it rejects fail at loading.
        OptionsSnapshot.Read(options);
        return new ReplayHeader
        {
            GameVersion = version, ContentHash = hash, Level = new RunLevel((RunKind)kind, number, scene),
            TownSeed = seed, Traffic = traffic, StartTime = time, StartUnscaled = unscaled, StartFrame = frame,
            TimeScale = scale, ControlScheme = scheme, Settings = settings, RecordedAt = at, Options = options,
        };
    }

    private static void WriteResult(TapeWriter w, RunResult r)
    {
        w.Byte((byte)r.Outcome);
        w.Float(r.Time);
        w.Float(r.TimeLeft);
        // long.MinValue marks a missing score or stars. Real values are ints, so none can collide
        // with it, and a score of 0 stays distinct from no score.
        w.VarInt(r.Score ?? long.MinValue);
        w.VarInt(r.Stars ?? long.MinValue);
    }

    private static RunResult ReadResult(ref TapeReader r)
    {
        int outcome = r.Byte();
        // Failed is the upper bound here, as Mission is for the level's kind.
        if (outcome > (int)RunOutcome.Failed) throw new ReplayFormatException($"its outcome ({outcome}) is unknown");
        float time = r.Float(), left = r.Float();
        long score = r.VarInt(), stars = r.VarInt();
        return new RunResult
        {
            Outcome = (RunOutcome)outcome, Time = time, TimeLeft = left,
            Score = score == long.MinValue ? null : (int)score,
            Stars = stars == long.MinValue ? null : (int)stars,
        };
    }
}
