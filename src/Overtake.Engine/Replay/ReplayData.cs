using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Replay;

/// <summary>The host's state just before a recorded run's first frame: a replay starts its host from it.</summary>
public readonly record struct RunStartState(
    double RealTime,
    double ScaledTime,
    int FrameCount,
    float TimeScale,
    double PhysicsAccumulator,
    float Horizontal,
    uint PreviousKeys);

/// <summary>
/// One recorded run as it is kept on disk: a header (what the run was started with, down to the store values
/// and clocks it read), the frame stream of an <see cref="InputRecorder"/>, an optional position track for the
/// ghost, and the run's final figures to check a replay against.
/// </summary>
/// <remarks>
/// Layout (little-endian): "OVRP", version (u16), then the header fields, the store entries, the frame
/// count and the Brotli-compressed frame stream, the track, the figures and the end text, then (from format 2)
/// the CRC-32C of every byte before it. Nothing may follow.
/// </remarks>
public sealed class ReplayData
{
    public static ReadOnlySpan<byte> Magic => "OVRP"u8;

    /// <summary>Format 2 ends in a checksum of everything before it; format 1 (no checksum) is still read.</summary>
    public const ushort FormatVersion = 2;

    /// <summary>
    /// Format 3 is format 2 with the online board's ticket after the touch flag. It is written only for a run that
    /// has a ticket, so every other recording stays byte for byte what format 2 writes.
    /// </summary>
    public const ushort TicketFormatVersion = 3;

    /// <summary>
    /// Format 4 is format 3 whose ticket may be empty, followed by the daily challenge's day. It is written only for
    /// a run of a daily challenge, so every other recording stays what format 2 or 3 writes.
    /// </summary>
    public const ushort ChallengeFormatVersion = 4;

    /// <summary>The newest format this version of the game reads and writes.</summary>
    public const ushort NewestFormatVersion = ChallengeFormatVersion;

    /// <summary>The longest ticket a recording carries (the board's are 43 characters).</summary>
    public const int MaximumTicketLength = 128;

    /// <summary>A file larger than this is not a recording (a day of frames is a few megabytes).</summary>
    public const long MaximumFileBytes = 64L * 1024 * 1024;

    public int RunSeed { get; set; }

    public int Car { get; set; }

    public int Mode { get; set; }

    public int Level { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool Touch { get; set; }

    /// <summary>The online board's ticket for this run ("" for a run played offline).</summary>
    public string Ticket { get; set; } = "";

    /// <summary>
    /// The UTC day of the daily challenge this run played, as yyyymmdd (20261226); 0 for any other run. The
    /// launcher hands the day to the game, which never reads the clock.
    /// </summary>
    public int ChallengeDay { get; set; }

    public RunStartState Start { get; set; }

    /// <summary>Every progress-store value as it stood when the run began.</summary>
    public List<StoreEntry> Store { get; } = new();

    public int FrameCount { get; set; }

    /// <summary>The frame stream, uncompressed.</summary>
    public byte[] Frames { get; set; } = [];

    /// <summary>Scaled seconds between two samples of <see cref="Track"/>.</summary>
    public float TrackInterval { get; set; }

    public int TrackCount { get; set; }

    /// <summary>The car's position track, as the game encodes it.</summary>
    public byte[] Track { get; set; } = [];

    public List<(string Name, double Value)> Figures { get; } = new();

    /// <summary>How the run ended ("" while it had not).</summary>
    public string EndText { get; set; } = "";

    public double Figure(string name, double missing = double.NaN)
    {
        foreach (var (n, v) in Figures)
        {
            if (n == name)
            {
                return v;
            }
        }

        return missing;
    }

    public void SetFigure(string name, double value)
    {
        for (int i = 0; i < Figures.Count; i++)
        {
            if (Figures[i].Name == name)
            {
                Figures[i] = (name, value);
                return;
            }
        }

        Figures.Add((name, value));
    }

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(4096 + Frames.Length / 4);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            if (Ticket.Length > MaximumTicketLength)
            {
                throw new InvalidOperationException($"A ticket of {Ticket.Length} characters is longer than a recording keeps.");
            }

            if (ChallengeDay != 0 && !IsDay(ChallengeDay))
            {
                throw new InvalidOperationException($"{ChallengeDay} is not a day (yyyymmdd).");
            }

            ushort version = ChallengeDay != 0 ? ChallengeFormatVersion : Ticket.Length == 0 ? FormatVersion : TicketFormatVersion;
            w.Write(Magic);
            w.Write(version);
            w.Write(RunSeed);
            w.Write(Car);
            w.Write(Mode);
            w.Write(Level);
            w.Write(ScreenWidth);
            w.Write(ScreenHeight);
            w.Write(Touch);
            if (version >= TicketFormatVersion)
            {
                w.Write(Ticket);
            }

            if (version >= ChallengeFormatVersion)
            {
                w.Write(ChallengeDay);
            }

            var s = Start;
            w.Write(s.RealTime);
            w.Write(s.ScaledTime);
            w.Write(s.FrameCount);
            w.Write(s.TimeScale);
            w.Write(s.PhysicsAccumulator);
            w.Write(s.Horizontal);
            w.Write(s.PreviousKeys);
            w.Write(Store.Count);
            foreach (var e in Store)
            {
                w.Write(e.Key);
                w.Write((byte)e.Type);
                w.Write(e.IntValue);
                w.Write(e.FloatValue);
            }

            w.Write(FrameCount);
            WriteBlock(w, Frames);
            w.Write(TrackInterval);
            w.Write(TrackCount);
            WriteBlock(w, Track);
            w.Write(Figures.Count);
            foreach (var (name, value) in Figures)
            {
                w.Write(name);
                w.Write(value);
            }

            w.Write(EndText);
            w.Flush();
            w.Write(Crc32C.Of(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        }

        return stream.ToArray();
    }

    /// <summary>Whether <paramref name="stamp"/> is a real calendar day written yyyymmdd.</summary>
    public static bool IsDay(int stamp) =>
        stamp is >= 20000101 and <= 99991231
        && stamp / 100 % 100 is >= 1 and <= 12
        && stamp % 100 >= 1
        && stamp % 100 <= DateTime.DaysInMonth(stamp / 10000, stamp / 100 % 100);

    private static void WriteBlock(BinaryWriter w, byte[] raw)
    {
        w.Write(raw.Length);
        if (raw.Length == 0)
        {
            w.Write(0);
            return;
        }

        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out int written, quality: 9, window: 22))
        {
            throw new InvalidOperationException("The recording could not be compressed.");
        }

        w.Write(written);
        w.Write(packed, 0, written);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads a recording; a file that is not one, a damaged one (its checksum, a field out of range, bytes past
    /// its end) or one of a newer version throws <see cref="InvalidDataException"/> saying why.
    /// </summary>
    /// <param name="withFrames">false to leave the frame stream packed and unread (the ghost needs only the track)</param>
    /// <param name="maxFrameBytes">a lower ceiling on the unpacked frame stream than its frame count allows</param>
    public static ReplayData FromBytes(ReadOnlySpan<byte> bytes, bool withFrames = true, int maxFrameBytes = MaximumFrameBytes)
    {
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a recording of this game (its first bytes are not OVRP)");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version is < 1 or > NewestFormatVersion)
        {
            throw new InvalidDataException($"recording format {version}; this version of the game reads formats 1 to {NewestFormatVersion}");
        }

        var body = bytes;
        if (version >= 2)
        {
            // The checksum first: nothing of a damaged file is unpacked or believed.
            if (bytes.Length < 6 + sizeof(uint))
            {
                throw new InvalidDataException("the recording is cut short");
            }

            body = bytes[..^sizeof(uint)];
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^sizeof(uint)..]);
            if (Crc32C.Of(body) != stored)
            {
                throw new InvalidDataException("the recording is damaged (its checksum does not match its contents) or cut short");
            }
        }

        try
        {
            using var stream = new MemoryStream(body[6..].ToArray(), writable: false);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            var d = new ReplayData
            {
                RunSeed = r.ReadInt32(),
                Car = r.ReadInt32(),
                Mode = r.ReadInt32(),
                Level = r.ReadInt32(),
                ScreenWidth = r.ReadInt32(),
                ScreenHeight = r.ReadInt32(),
                Touch = ReadBoolean(r),
            };
            if (version >= TicketFormatVersion)
            {
                d.Ticket = ReadText(r, MaximumTicketLength, "its ticket");
                if (d.Ticket.Length == 0 && version == TicketFormatVersion)
                {
                    throw new InvalidDataException("the recording is damaged (its ticket is empty)");
                }
            }

            if (version >= ChallengeFormatVersion)
            {
                d.ChallengeDay = r.ReadInt32();
                if (!IsDay(d.ChallengeDay))
                {
                    throw new InvalidDataException("the recording is damaged (its challenge day is not a date)");
                }
            }

            d.Start = new RunStartState(r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle(), r.ReadDouble(), r.ReadSingle(), r.ReadUInt32());
            int entries = Count(r.ReadInt32(), MaximumStoreEntries);
            for (int i = 0; i < entries; i++)
            {
                string key = ReadText(r, MaximumKeyLength, "a store key");
                byte type = r.ReadByte();
                if (type > (byte)StoreValueType.Float || key.Length == 0)
                {
                    throw new InvalidDataException("a store value of the recording is damaged");
                }

                d.Store.Add(new StoreEntry(key, (StoreValueType)type, r.ReadInt32(), r.ReadSingle()));
            }

            // A replay plays one frame past the last, so the count leaves room for it.
            d.FrameCount = Count(r.ReadInt32(), int.MaxValue - 1);
            d.Frames = ReadBlock(r, Math.Min(FrameBytesLimit(d.FrameCount), maxFrameBytes), "frames", unpack: withFrames, out int frameBytes);
            d.FrameBytes = frameBytes;
            d.TrackInterval = r.ReadSingle();
            d.TrackCount = Count(r.ReadInt32(), MaximumTrackSamples);
            d.Track = ReadBlock(r, (long)d.TrackCount * MaximumTrackSampleBytes, "track", unpack: true, out _);

            // A sample is two varints, a byte each at least: a larger count is damage, not a longer track.
            if (d.TrackCount > d.Track.Length / 2)
            {
                throw new InvalidDataException($"the recording's track holds fewer than its {d.TrackCount} samples");
            }

            int figures = Count(r.ReadInt32(), MaximumFigures);
            for (int i = 0; i < figures; i++)
            {
                d.Figures.Add((ReadText(r, MaximumKeyLength, "a figure's name"), r.ReadDouble()));
            }

            d.EndText = ReadText(r, MaximumEndTextLength, "the end text");
            if (stream.Position != stream.Length)
            {
                throw new InvalidDataException($"{stream.Length - stream.Position} bytes follow the end of the recording");
            }

            d.FramesUnpacked = withFrames;
            d.CheckHeader();
            return d;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the recording is cut short");
        }
        catch (Exception e) when (e is FormatException or IOException or DecoderFallbackException)
        {
            // BinaryReader's word on a text whose length prefix is no length (or a negative one).
            throw new InvalidDataException($"the recording is damaged ({e.Message})", e);
        }
    }

    /// <summary>Reads the recording at <paramref name="path"/>: a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static ReplayData Load(string path, long maxBytes = MaximumFileBytes, bool withFrames = true)
    {
        byte[] bytes;
        try
        {
            bytes = DataFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException($"no recording at {path}", path);
        }

        return FromBytes(bytes, withFrames);
    }

    /// <summary>What the frame stream unpacks to, as the file says (read or not).</summary>
    public int FrameBytes { get; private set; }

    /// <summary>False when read without its frames (see <see cref="FromBytes"/>): such a recording cannot be played.</summary>
    public bool FramesUnpacked { get; private set; } = true;

    // ------------------------------------------------------------------ limits

    /// <summary>The most store values a recording carries (the game keeps a few dozen).</summary>
    public const int MaximumStoreEntries = 100_000;

    public const int MaximumKeyLength = 256;

    public const int MaximumEndTextLength = 1024;

    public const int MaximumFigures = 256;

    /// <summary>The frame stream of any recording unpacks to at most this (a day of frames is a few megabytes).</summary>
    public const int MaximumFrameBytes = 256 * 1024 * 1024;

    /// <summary>
    /// The most bytes a frame takes on average: every part changing at once with two pointers is under 100, a run
    /// of unchanged frames one byte per 128 frames. Clicks by name are the only open-ended part; a few a frame fit.
    /// </summary>
    public const int MaximumBytesPerFrame = 512;

    /// <summary>Ten samples a second for more than four days.</summary>
    public const int MaximumTrackSamples = 4_000_000;

    /// <summary>A sample is two varints of at most five bytes.</summary>
    public const int MaximumTrackSampleBytes = 10;

    /// <summary>The longest a recorded run may start its clocks at (a century).</summary>
    public const double MaximumClockSeconds = 100 * 365.25 * 86400;

    /// <summary>The largest screen a recording may name, either way.</summary>
    public const int MaximumScreenSide = 16384;

    /// <summary>The most a frame stream of <paramref name="frameCount"/> frames unpacks to.</summary>
    public static int FrameBytesLimit(int frameCount) =>
        (int)Math.Min(MaximumFrameBytes, 64 * 1024 + (long)frameCount * MaximumBytesPerFrame);

    /// <summary>Every header value inside what a run of this game can start with; a value outside is damage.</summary>
    private void CheckHeader()
    {
        var s = Start;
        Require(ScreenWidth is >= 1 and <= MaximumScreenSide && ScreenHeight is >= 1 and <= MaximumScreenSide, $"its screen size {ScreenWidth}x{ScreenHeight} is out of range");
        Require(IsClock(s.RealTime) && IsClock(s.ScaledTime), "its start clocks are out of range");
        Require(s.FrameCount >= 0, $"its start frame {s.FrameCount} is out of range");
        Require(float.IsFinite(s.TimeScale) && s.TimeScale is >= 0f and <= MaximumTimeScale, $"its time scale {s.TimeScale} is out of range");
        Require(double.IsFinite(s.PhysicsAccumulator) && s.PhysicsAccumulator is >= -GameTime.PhysicsStep and <= GameTime.MaximumFrameTime + GameTime.PhysicsStep, "its physics step remainder is out of range");
        Require(float.IsFinite(s.Horizontal) && s.Horizontal is >= -1f and <= 1f, $"its steering value {s.Horizontal} is out of range");
        Require((s.PreviousKeys & ~InputState.RecordedKeyMask) == 0, "its held keys name keys the game does not have");
        Require(float.IsFinite(TrackInterval) && (TrackCount == 0 ? TrackInterval >= 0 : TrackInterval > 0) && TrackInterval <= 60f, $"its track interval {TrackInterval} is out of range");
        foreach (var (name, value) in Figures)
        {
            Require(name.Length > 0 && double.IsFinite(value), $"its figure '{name}' is damaged");
        }
    }

    /// <summary>The largest time scale a run sets (the game runs at 1, slower in slow motion, 0 when paused).</summary>
    public const float MaximumTimeScale = 1f;

    private static bool IsClock(double seconds) => double.IsFinite(seconds) && seconds is >= 0 and <= MaximumClockSeconds;

    private static void Require(bool ok, string problem)
    {
        if (!ok)
        {
            throw new InvalidDataException($"the recording is damaged ({problem})");
        }
    }

    private static int Count(int value, int max) =>
        value >= 0 && value <= max ? value : throw new InvalidDataException($"a count of {value} is out of range");

    private static bool ReadBoolean(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new InvalidDataException("the recording is damaged (a yes/no value is neither)"),
    };

    private static string ReadText(BinaryReader r, int maxChars, string what)
    {
        string text = r.ReadString();
        return text.Length <= maxChars ? text : throw new InvalidDataException($"the recording is damaged ({what} is {text.Length} characters long)");
    }

    private static byte[] ReadBlock(BinaryReader r, long rawLimit, string what, bool unpack, out int rawLength)
    {
        rawLength = r.ReadInt32();
        if (rawLength < 0 || rawLength > rawLimit)
        {
            throw new InvalidDataException($"the recording's {what} claim {rawLength} bytes, more than its length allows");
        }

        int packedLength = r.ReadInt32();
        var stream = r.BaseStream;
        if (packedLength < 0 || packedLength > stream.Length - stream.Position)
        {
            throw new EndOfStreamException();
        }

        if (rawLength == 0 ? packedLength != 0 : packedLength == 0 || packedLength > BrotliEncoder.GetMaxCompressedLength(rawLength))
        {
            throw new InvalidDataException($"the recording's {what} are damaged (sizes that do not agree)");
        }

        if (!unpack)
        {
            stream.Seek(packedLength, SeekOrigin.Current);
            return [];
        }

        var packed = r.ReadBytes(packedLength);
        if (rawLength == 0)
        {
            return [];
        }

        // The decoder stops where the buffer ends: a stream that unpacks to more than it claims costs no more than its claim.
        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(packed, raw, out int written) || written != rawLength)
        {
            throw new InvalidDataException($"the recording's {what} are damaged");
        }

        return raw;
    }
}

/// <summary>CRC-32C (Castagnoli), on the processor's own instruction where it has one.</summary>
public static class Crc32C
{
    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint crc = ~0u;
        while (bytes.Length >= 8)
        {
            crc = System.Numerics.BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
            bytes = bytes[8..];
        }

        foreach (byte b in bytes)
        {
            crc = System.Numerics.BitOperations.Crc32C(crc, b);
        }

        return ~crc;
    }
}

/// <summary>Variable-length integers of the frame stream and the track.</summary>
public static class VarInt
{
    public static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    public static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>Writes <paramref name="value"/> at <paramref name="at"/>; the buffer must have 5 bytes free.</summary>
    public static int Write(byte[] buffer, int at, uint value)
    {
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[at++] = (byte)value;
        return at;
    }

    public static uint Read(ReadOnlySpan<byte> buffer, ref int at)
    {
        uint result = 0;
        int shift = 0;
        while (true)
        {
            if (at >= buffer.Length || shift > 28)
            {
                throw new InvalidDataException("the recording's frames are damaged");
            }

            byte b = buffer[at++];
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }

            shift += 7;
        }
    }
}
