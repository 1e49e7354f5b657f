using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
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
/// count and the Brotli-compressed frame stream, the track, the figures and the end text.
/// </remarks>
public sealed class ReplayData
{
    public static ReadOnlySpan<byte> Magic => "OVRP"u8;

    public const ushort FormatVersion = 1;

    /// <summary>A file larger than this is not a recording (a day of frames is a few megabytes).</summary>
    public const long MaximumFileBytes = 64L * 1024 * 1024;

    public int RunSeed { get; set; }

    public int Car { get; set; }

    public int Mode { get; set; }

    public int Level { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool Touch { get; set; }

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
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(RunSeed);
            w.Write(Car);
            w.Write(Mode);
            w.Write(Level);
            w.Write(ScreenWidth);
            w.Write(ScreenHeight);
            w.Write(Touch);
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
        }

        return stream.ToArray();
    }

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

    /// <summary>Reads a recording; a file that is not one (or of a newer version) throws <see cref="InvalidDataException"/> saying why.</summary>
    public static ReplayData FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a recording of this game (its first bytes are not OVRP)");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"recording format {version}; this version of the game reads format {FormatVersion}");
        }

        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), 6, bytes.Length - 6, writable: false);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            var d = new ReplayData
            {
                RunSeed = r.ReadInt32(),
                Car = r.ReadInt32(),
                Mode = r.ReadInt32(),
                Level = r.ReadInt32(),
                ScreenWidth = r.ReadInt32(),
                ScreenHeight = r.ReadInt32(),
                Touch = r.ReadBoolean(),
            };
            d.Start = new RunStartState(r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle(), r.ReadDouble(), r.ReadSingle(), r.ReadUInt32());
            int entries = Count(r.ReadInt32(), 100_000);
            for (int i = 0; i < entries; i++)
            {
                string key = r.ReadString();
                var type = (StoreValueType)r.ReadByte();
                d.Store.Add(new StoreEntry(key, type, r.ReadInt32(), r.ReadSingle()));
            }

            // A replay plays one frame past the last, so the count leaves room for it.
            d.FrameCount = Count(r.ReadInt32(), int.MaxValue - 1);
            d.Frames = ReadBlock(r);
            d.TrackInterval = r.ReadSingle();
            d.TrackCount = Count(r.ReadInt32(), int.MaxValue);
            d.Track = ReadBlock(r);

            // A sample is two varints, a byte each at least: a larger count is damage, not a longer track.
            if (d.TrackCount > d.Track.Length / 2)
            {
                throw new InvalidDataException($"the recording's track holds fewer than its {d.TrackCount} samples");
            }

            int figures = Count(r.ReadInt32(), 10_000);
            for (int i = 0; i < figures; i++)
            {
                d.Figures.Add((r.ReadString(), r.ReadDouble()));
            }

            d.EndText = r.ReadString();
            return d;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the recording is cut short");
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            // BinaryReader's word on a text whose length prefix is no length (or a negative one).
            throw new InvalidDataException($"the recording is damaged ({e.Message})", e);
        }
    }

    public static ReplayData Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"no recording at {path}", path);
        }

        if (info.Length > MaximumFileBytes)
        {
            throw new InvalidDataException($"{info.Length} bytes is too large for a recording");
        }

        return FromBytes(File.ReadAllBytes(path));
    }

    private static int Count(int value, int max) =>
        value >= 0 && value <= max ? value : throw new InvalidDataException($"a count of {value} is out of range");

    private static byte[] ReadBlock(BinaryReader r)
    {
        int rawLength = Count(r.ReadInt32(), (int)MaximumFileBytes * 16);
        int packedLength = Count(r.ReadInt32(), (int)MaximumFileBytes);
        var packed = r.ReadBytes(packedLength);
        if (packed.Length != packedLength)
        {
            throw new EndOfStreamException();
        }

        if (rawLength == 0)
        {
            return [];
        }

        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(packed, raw, out int written) || written != rawLength)
        {
            throw new InvalidDataException("the recording's frames are damaged");
        }

        return raw;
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
