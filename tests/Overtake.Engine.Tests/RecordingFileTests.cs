using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Tests;

/// <summary>
/// A recording on disk is believed only whole: its checksum, every header value in range, nothing past its end,
/// sizes that fit its frame count; and the game's data files are read with a ceiling, regular files only.
/// </summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("overtake-recording-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ReplayData Sample() => new()
    {
        RunSeed = 7, Car = 1, Mode = 0, Level = 0, ScreenWidth = 1280, ScreenHeight = 720,
        Start = new RunStartState(3.5, 3.25, 200, 1f, 0.01, 0.5f, 0b110),
        FrameCount = 300, Frames = [0x01, 0x00, 0x02, 0xFF, 0xFF, 0x80 | 40], TrackInterval = 0.1f, TrackCount = 2, Track = [2, 4, 6, 8],
        EndText = "CRASHED!!!",
        Figures = { ("Distance", 1.25), ("RunSeconds", 5.0) },
        Store = { new StoreEntry("Currency", StoreValueType.Int, 90, 0f) },
    };

    /// <summary>The same recording as the previous format wrote it: no checksum after the end text.</summary>
    private static byte[] FormatOne(ReplayData data)
    {
        var bytes = data.ToBytes()[..^4];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
        return bytes;
    }

    [Fact]
    public void Every_single_bit_flip_and_any_trailing_byte_is_refused_and_the_old_format_still_reads()
    {
        var data = Sample();
        var bytes = data.ToBytes();
        Assert.Equal(ReplayData.FormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(data.Frames, ReplayData.FromBytes(bytes).Frames);

        for (int bit = 0; bit < bytes.Length * 8; bit++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(flipped));
        }

        var old = FormatOne(data);
        var back = ReplayData.FromBytes(old);
        Assert.Equal((data.Start, data.EndText), (back.Start, back.EndText));
        Assert.Equal(data.Frames, back.Frames);

        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes([.. bytes, 0])).Message, StringComparison.Ordinal);
        var trailing = Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes([.. old, 1, 2, 3]));
        Assert.Contains("3 bytes follow the end", trailing.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, Action<ReplayData>> BadHeaders => new()
    {
        { "time scale", d => d.Start = d.Start with { TimeScale = -1f } },
        { "time scale", d => d.Start = d.Start with { TimeScale = float.NaN } },
        { "time scale", d => d.Start = d.Start with { TimeScale = float.PositiveInfinity } },
        { "steering", d => d.Start = d.Start with { Horizontal = float.NaN } },
        { "steering", d => d.Start = d.Start with { Horizontal = 3f } },
        { "clocks", d => d.Start = d.Start with { RealTime = double.NaN } },
        { "clocks", d => d.Start = d.Start with { ScaledTime = -1 } },
        { "start frame", d => d.Start = d.Start with { FrameCount = -3 } },
        { "physics", d => d.Start = d.Start with { PhysicsAccumulator = double.NaN } },
        { "keys", d => d.Start = d.Start with { PreviousKeys = 1u << 30 } },
        { "screen size", d => d.ScreenWidth = 0 },
        { "screen size", d => d.ScreenHeight = 100_000 },
        { "track interval", d => d.TrackInterval = float.NaN },
        { "track interval", d => d.TrackInterval = 0f },
        { "figure", d => d.Figures[0] = ("Distance", double.NaN) },
        { "track", d => d.TrackCount = 3 },
        { "frames claim", d => d.FrameCount = 0 },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_header_value_outside_the_games_ranges_is_refused_even_with_a_sound_checksum(string says, Action<ReplayData> damage)
    {
        var data = Sample();
        damage(data);

        // The frame claim case: 64 KB more than 0 frames may unpack to.
        if (says == "frames claim")
        {
            data.Frames = new byte[ReplayData.FrameBytesLimit(0) + 1];
        }

        var e = Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(data.ToBytes()));
        Assert.Contains(says.Split(' ')[0], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_began_with_the_window_unfocused_is_a_sound_header()
    {
        // The lost focus rides in the key mask's top bit, so a run started in the background must still read.
        var data = Sample();
        data.Start = data.Start with { PreviousKeys = InputState.FocusLostBit | 0b10 };

        Assert.Equal(data.Start, ReplayData.FromBytes(data.ToBytes()).Start);
    }

    [Fact]
    public void A_frame_value_no_device_gives_stops_the_replay_with_a_reason()
    {
        byte[][] streams =
        [
            // Axes (4): the first axis, zigzag 2000 (1000 steps, four times full lock).
            [4, 1, 0xD0, 0x0F],
            // Mouse (16): NaN motion.
            [16, .. BitConverter.GetBytes(float.NaN), 0, 0, 0, 0, 0, 0, 0, 0],
            // Screen (64): 0 wide.
            [64, 0, 10],
        ];
        foreach (var frames in streams)
        {
            var host = new Core.GameHost();
            host.Playback = new InputPlayback(new ReplayData { FrameCount = 2, Frames = frames });
            var e = Assert.Throws<InvalidDataException>(() => host.RunFrame(0.02));
            Assert.Contains("out of range", e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>A sound recording of <paramref name="frames"/> frames whose frame stream unpacks to <paramref name="unpacked"/> zero bytes, claiming <paramref name="claimed"/>.</summary>
    private static byte[] Bomb(int frames, int unpacked, int claimed)
    {
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int left = unpacked; left > 0; left -= zeros.Length)
            {
                brotli.Write(zeros, 0, Math.Min(left, zeros.Length));
            }
        }

        // The real layout around a frame stream swapped in: everything before it, the bomb, everything after.
        var data = Sample();
        data.FrameCount = frames;
        data.Frames = [];
        var plain = data.ToBytes();
        int at = FrameBlockOffset(data);
        var bomb = packed.ToArray();
        var body = new List<byte>(plain[..at]);
        body.AddRange(BitConverter.GetBytes(claimed));
        body.AddRange(BitConverter.GetBytes(bomb.Length));
        body.AddRange(bomb);
        body.AddRange(plain[(at + 8)..^4]);
        var bytes = body.ToArray();
        return [.. bytes, .. BitConverter.GetBytes(Crc32C.Of(bytes))];
    }

    private static int FrameBlockOffset(ReplayData data)
    {
        // An empty frame block is its two zero sizes; they sit right after the frame count.
        var bytes = data.ToBytes();
        var count = BitConverter.GetBytes(data.FrameCount);
        for (int i = 6; i + 12 <= bytes.Length; i++)
        {
            if (bytes.AsSpan(i, 4).SequenceEqual(count) && bytes.AsSpan(i + 4, 8).SequenceEqual(new byte[8]))
            {
                return i + 4;
            }
        }

        throw new InvalidOperationException("no empty frame block");
    }

    [Theory]
    [InlineData(600, 64 << 20, 1 << 30)]
    [InlineData(600, 64 << 20, 300_000)]
    public void Frames_that_unpack_past_what_their_count_allows_are_refused_without_unpacking_them(int frames, int unpacked, int claimed)
    {
        var bomb = Bomb(frames, unpacked, claimed);
        Assert.True(bomb.Length < 64 * 1024, $"{bomb.Length} bytes");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ReplayData.FromBytes(bomb));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("frames", e.Message, StringComparison.Ordinal);
        Assert.True(used < 2L << 20, $"{used} bytes allocated to refuse it");

        // Without its frames (as the ghost reads a best run), a claim in range is not even unpacked.
        if (claimed <= ReplayData.FrameBytesLimit(frames))
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Empty(ReplayData.FromBytes(bomb, withFrames: false).Frames);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2L << 20);
        }
    }

    [Fact]
    public void Data_files_are_read_with_a_ceiling_and_only_when_they_are_regular_files()
    {
        string big = Path.Combine(_folder, "controls.json");
        File.WriteAllText(big, new string(' ', DataFile.SettingsMaxBytes + 1));
        string small = Path.Combine(_folder, "window.json");
        File.WriteAllText(small, "\uFEFF{}");

        Assert.Equal("{}", DataFile.ReadAllText(small));
        Assert.Contains("larger than", Assert.Throws<IOException>(() => DataFile.ReadAllText(big)).Message, StringComparison.Ordinal);
        Assert.Throws<FileNotFoundException>(() => DataFile.ReadAllText(Path.Combine(_folder, "none.json")));
        Assert.Contains("folder", Assert.Throws<IOException>(() => DataFile.ReadAllText(_folder)).Message, StringComparison.Ordinal);

        // A settings file too large to be one gives the defaults and a word in the log, as an unreadable one does.
        var log = new Log();
        Assert.Equal(new ControlBindings().ToJson(), ControlBindings.Load(big, log).ToJson());
        Assert.Contains(log.Lines, l => l.Contains("larger than", StringComparison.Ordinal));

        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A named pipe with no writer would hold an open for ever, /dev/zero never ends.
        string pipe = Path.Combine(_folder, "pipe.ovr");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
        }

        Assert.Contains("named pipe", Assert.Throws<IOException>(() => ReplayData.Load(pipe)).Message, StringComparison.Ordinal);
        Assert.Contains("character device", Assert.Throws<IOException>(() => ReplayData.Load("/dev/zero")).Message, StringComparison.Ordinal);
        var pipeLog = new Log();
        Assert.Equal(new ControlBindings().ToJson(), ControlBindings.Load(pipe, pipeLog).ToJson());
        Assert.Contains(pipeLog.Lines, l => l.Contains("named pipe", StringComparison.Ordinal));
    }
}
