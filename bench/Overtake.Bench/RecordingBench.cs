using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;

namespace Overtake.Bench;

/// <summary>
/// What damage a recording survives: single-bit flips of a genuine recording (each read as the game reads it,
/// then, if it was taken as sound, replayed), in the current format and in the old one without a checksum;
/// and what the ghost's load of a hostile best run costs.
/// </summary>
public static class RecordingBench
{
    private sealed record Outcome(int Refused, int Crashed, int Accepted, int AcceptedReplayedDiffers, string FirstCrash);

    public static string Flips(string folder, int rounds, int seed)
    {
        var (file, _, _, _) = ReplayBench.RecordRun(folder, 0, 1800);
        var sound = File.ReadAllBytes(file);

        // The same recording as format 1 wrote it: no checksum after its end.
        var old = sound[..^4];
        BinaryPrimitives.WriteUInt16LittleEndian(old.AsSpan(4), 1);

        var current = Flip(sound, rounds, seed);
        var before = Flip(old, rounds, seed);
        string crash = before.FirstCrash.Length > 0 ? $"; first crash: {before.FirstCrash}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"flips of a {sound.Length}-byte recording (1,800 frames), {rounds} single-bit flips each: format {ReplayData.FormatVersion}: refused={current.Refused} crashed={current.Crashed} accepted={current.Accepted}; format 1 (no checksum): refused={before.Refused} crashed={before.Crashed} accepted={before.Accepted} (of those, replayed to other figures: {before.AcceptedReplayedDiffers}){crash}");
    }

    private static Outcome Flip(byte[] bytes, int rounds, int seed)
    {
        var random = new Random(seed);
        int refused = 0, crashed = 0, accepted = 0, differs = 0;
        string firstCrash = "";
        for (int i = 0; i < rounds; i++)
        {
            var damaged = (byte[])bytes.Clone();
            int bit = random.Next(damaged.Length * 8);
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            ReplayData data;
            try
            {
                data = ReplayData.FromBytes(damaged);
                ReplayService.CheckRanges(data);
            }
            catch (InvalidDataException)
            {
                refused++;
                continue;
            }
            catch (Exception e)
            {
                crashed++;
                firstCrash = firstCrash.Length > 0 ? firstCrash : $"{e.GetType().Name} reading";
                continue;
            }

            accepted++;
            try
            {
                var (host, service) = ReplayHost.Create(data, null);
                for (int f = 0; f <= data.FrameCount && service.Result is null; f++)
                {
                    host.RunFrame(1.0 / 60);
                }

                differs += service.Result is { Matches: true } ? 0 : 1;
            }
            catch (InvalidDataException)
            {
                differs++;
            }
            catch (Exception e)
            {
                // What the replay command turns into one line; counted here as what it was.
                crashed++;
                firstCrash = firstCrash.Length > 0 ? firstCrash : $"{e.GetType().Name} replaying";
            }
        }

        return new Outcome(refused, crashed, accepted, differs, firstCrash);
    }

    /// <summary>The ghost's load of a best run that is a decompression bomb (1 GiB of frames in a few KB), and of a genuine one.</summary>
    public static string GhostLoad(string folder, int rounds)
    {
        var (file, _, _, _) = ReplayBench.RecordRun(folder, 0, 36_000);
        var service = new ReplayService(Path.GetDirectoryName(file), writes: false);
        string best = Path.Combine(service.Folder!, ReplayService.BestFileName(0));
        File.Copy(file, best, overwrite: true);
        double genuineMs = Time(service, rounds, out bool genuineLoaded);
        long genuineBytes = new FileInfo(best).Length;

        File.WriteAllBytes(best, Bomb(file));
        long bombBytes = new FileInfo(best).Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double bombMs = Time(service, rounds, out bool bombLoaded);
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds;
        return string.Create(CultureInfo.InvariantCulture,
            $"ghost load: genuine 10-minute best run ({genuineBytes} bytes) {genuineMs:F3} ms loaded={genuineLoaded}; " +
            $"a {bombBytes}-byte best run whose frames unpack to 1 GiB: {bombMs:F3} ms, {allocated} bytes allocated, loaded={bombLoaded}");
    }

    private static double Time(ReplayService service, int rounds, out bool loaded)
    {
        loaded = service.LoadBest(0) is not null;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++)
        {
            service.LoadBest(0);
        }

        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / rounds;
    }

    /// <summary>The genuine file with its frame block swapped for 1 GiB of zeros, packed, and the checksum made right.</summary>
    private static byte[] Bomb(string genuine)
    {
        var data = ReplayData.Load(genuine);
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++)
            {
                brotli.Write(zeros);
            }
        }

        var bytes = File.ReadAllBytes(genuine);
        int at = FrameBlock(bytes, data);
        int packedLength = BitConverter.ToInt32(bytes, at + 4);
        using var body = new MemoryStream();
        body.Write(bytes, 0, at);
        body.Write(BitConverter.GetBytes(1 << 30));
        body.Write(BitConverter.GetBytes((int)packed.Length));
        packed.WriteTo(body);
        body.Write(bytes, at + 8 + packedLength, bytes.Length - (at + 8 + packedLength) - 4);
        body.Write(BitConverter.GetBytes(Crc32C.Of(body.GetBuffer().AsSpan(0, (int)body.Length))));
        return body.ToArray();
    }

    private static int FrameBlock(byte[] bytes, ReplayData data)
    {
        // The frame count, then the block's unpacked length: the pair is found once in the file.
        var key = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(key, data.FrameCount);
        BinaryPrimitives.WriteInt32LittleEndian(key.AsSpan(4), data.Frames.Length);
        int at = bytes.AsSpan().IndexOf(key);
        return at >= 0 ? at + 4 : throw new InvalidDataException("no frame block found");
    }
}
