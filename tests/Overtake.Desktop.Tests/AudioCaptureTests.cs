/*
 * Runs the game as a child process with audio capture on and checks the WAV files it leaves, then
 * drives the WAV writer directly against a size cap. The process tests build a fixed, seeded
 * autopilot launch, so captures can be compared byte for byte. A shared header reader turns a
 * finished file into a count of stereo sample frames, failing the test if any size or format field
 * disagrees. Every test works in its own temporary folder.
 */
using System.Buffers.Binary;
using System.Globalization;
using Overtake.Engine.Audio;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>--audio-out: the game's mix written to a WAV file, headless and in the window, by the one mixer.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioCaptureTests(XDisplay x, ITestOutputHelper output)
{
    private const int Frames = 240;
    /// <summary>
    /// Round-trip format and invariant culture pass the exact double with a decimal point, whatever
    /// the machine's locale.
    /// </summary>
    private static readonly string Dt = (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private static string[] Run(string data, string wav) =>
        ["--scene", "2", "--autopilot", "--seed", "1", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt, "--data-dir", data, "--audio-out", wav];

    /// <summary>The sample frames of a 16-bit stereo WAV at the mixer's rate, its header checked against its length.</summary>
    private static long SampleFrames(string path)
    {
        // Offsets assume the plain 44-byte header with the data chunk last. The RIFF size at 4
        // leaves out its first 8 bytes, and one stereo 16-bit sample frame takes 4 bytes, hence
        // the final division.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal((uint)AudioMixer.SampleRate, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, (int)data);
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        return data / 4;
    }

    [SkippableFact]
    public void A_headless_capture_is_the_same_bytes_every_time_and_the_window_writes_the_same_mix()
    {
        using var folder = new TempFolder();
        var first = GameProcess.Run(null, [.. Run(folder.File("d1"), folder.File("a.wav")), "--headless"], Timeout);
        var second = GameProcess.Run(null, [.. Run(folder.File("d2"), folder.File("b.wav")), "--headless"], Timeout);
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Stderr + second.Stderr);
        // 240 frames at 1/60 s make 4 s of sound, so 4 times the sample rate; multiplying first
        // keeps the integer division from truncating early.
        Assert.Equal(Frames * AudioMixer.SampleRate / 60, SampleFrames(folder.File("a.wav")));
        Assert.Equal(File.ReadAllBytes(folder.File("a.wav")), File.ReadAllBytes(folder.File("b.wav")));

        // The window plays through the same mixer: on the same frames it writes the same file (here, with no sound
        // device, instead of playing it).
        Skip.If(x.Display is null, x.Why);
        // Reached only with a display; the headless checks above have already run by then.
        var window = GameProcess.Run(x.Display, Run(folder.File("d3"), folder.File("w.wav")), Timeout);
        Assert.True(window.ExitCode == 0, window.Stderr);
        output.WriteLine(window.Stderr);
        Assert.Equal(File.ReadAllBytes(folder.File("a.wav")), File.ReadAllBytes(folder.File("w.wav")));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_stops_the_launch_with_one_line()
    {
        using var folder = new TempFolder();
        // A regular file stands where the capture's parent folder should be, so the path cannot be
        // opened.
        File.WriteAllText(folder.File("file"), "");
        var run = GameProcess.Run(null, ["--headless", "--frames", "5", "--data-dir", folder.File("d"), "--audio-out", folder.File("file/x.wav")], Timeout);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("error: cannot write the audio capture to", run.Stderr, StringComparison.Ordinal);
        // .NET stack trace lines start this way, so an unhandled exception would fail here.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_stops_growing_at_its_limit_with_one_warning_and_stays_a_whole_wav()
    {
        using var folder = new TempFolder();
        var warnings = new List<string>();
        // Room for the header, 1000 sample frames and 2 bytes too few for another. Each chunk
        // holds 300, so the fourth is cut after 100 and the later six add nothing.
        const long limit = 44 + (4 * 1000) + 2;
        using (var wav = new WavWriter(folder.File("small.wav"), limit, warnings.Add))
        {
            var chunk = new short[2 * 300];
            for (int i = 0; i < 10; i++)
            {
                wav.Write(chunk);
            }

            Assert.True(wav.Full);
        }

        Assert.Equal(1000, SampleFrames(folder.File("small.wav")));
        Assert.Single(warnings);
        Assert.Contains("size limit", warnings[0], StringComparison.Ordinal);
    }
}
