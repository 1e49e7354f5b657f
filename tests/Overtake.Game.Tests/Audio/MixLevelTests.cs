/*
 * Runs the game's audio through the mixer headless and measures the samples that come out. The
 * autopilot run pairs a host with its own mixer and a meter that holds one number, so its length
 * costs no memory. The seam test instead keeps the whole mix in Mix, because it has to look back
 * at exact sample positions. Both seam and note checks rest on the second difference, which is
 * near zero on a smooth wave and large at a step. The menu music is also read straight from its
 * clip, with no host or mixer.
 */
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Tests.Gameplay;
using Overtake.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Overtake.Game.Tests.Audio;

/// <summary>The mix's level over a long run, and the joins of every loop as the mixer plays them.</summary>
[Collection(RunCollection.Name)]
public sealed class MixLevelTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case and disposes it afterwards, passed or failed,
    /// so the reset happens between cases.
    /// </summary>
    public void Dispose() => RunWorld.ResetLooks();

    /// <summary>Keeps only the loudest sample it is handed: ten minutes of mix would not fit a test's memory.</summary>
    private sealed class PeakMeter : IMixTarget
    {
        public float Peak { get; private set; }

        public void Write(ReadOnlySpan<short> interleaved)
        {
            foreach (short s in interleaved)
            {
                // The division makes the value a float before Abs, so -32768 gives exactly 1
                // instead of overflowing, while 32767 gives 0.99997. Both ears go into the one
                // peak.
                Peak = MathF.Max(Peak, Math.Abs(s / 32768f));
            }
        }
    }

    /// <summary>
    /// 36,000 frames at 60 a second make the 600 seconds asserted below. In each turn the pilot
    /// acts first, then the game frame runs, then that frame is mixed, all on the same time step,
    /// so sound and game stay aligned. The limiter's share of 0.005 allows it 3 of the 600 seconds.
    /// </summary>
    [Fact]
    public void Ten_minutes_of_the_autopilot_never_reach_full_scale_and_seldom_need_the_limiter()
    {
        var host = RunWorld.Start(new HostOptions { Store = RunWorld.Store(), Seed = 1 }, firstFrame: false);
        var mixer = new AudioMixer(host.Audio);
        var meter = new PeakMeter();
        mixer.AddTarget(meter);
        var pilot = new Autopilot();
        for (int i = 0; i < 36_000; i++)
        {
            pilot.Apply(host);
            host.RunFrame(RunWorld.Dt);
            mixer.Mix(RunWorld.Dt);
        }

        double seconds = mixer.FramesMixed / (double)AudioMixer.SampleRate;
        double limited = mixer.LimitedFrames / (double)mixer.FramesMixed;
        output.WriteLine($"{seconds:F0} s: loudest moment {mixer.Peak:F3} ({20 * Math.Log10(mixer.Peak):F1} dBFS) at {mixer.PeakFrame / (double)AudioMixer.SampleRate:F2} s; " +
            $"out {meter.Peak:F3}; limiter below -1 dB for {limited:P2} of the run, lowest gain {mixer.MinimumGain:F3}; {mixer.ClippedSamples} samples clipped");
        Assert.Equal(600, seconds, 1);
        // Checked apart from the meter, since a sample cut off at 32767 would still read below 1
        // there.
        Assert.Equal(0, mixer.ClippedSamples);
        Assert.True(meter.Peak < 1f, $"the mix reached {meter.Peak:F3}");
        Assert.True(limited < 0.005, $"the limiter held the mix down for {limited:P2} of the run");
    }

    public static TheoryData<string, float> Loops()
    {
        var data = new TheoryData<string, float>();
        foreach (var clip in SoundSynth.Loops)
        {
            data.Add(clip.Name, 1f);
        }

        // The hum runs once more at a pitch where the seam falls between output samples. The test
        // finds its clip again by name, so a clip added here must also be in the list searched
        // there, or First throws.
        data.Add(SoundSynth.EngineHumLoop.Name, 1.37f);
        data.Add(MusicSynth.Track.Name, 1f);
        data.Add(MenuMusic.Loop.Name, 1f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_play_through_their_seams_without_a_click(string name, float pitch)
    {
        var clip = SoundSynth.Loops.Concat([MusicSynth.Track, MenuMusic.Loop]).First(c => c.Name == name);
        var host = new GameHost(new HostOptions { Store = new MemoryProgressStore(), Log = new Log() });
        var source = host.CreateObject("Loop").AddComponent(new AudioSource { Clip = clip, Loop = true, Pitch = pitch });
        var mix = new Mix(host);
        mix.Frame();
        source.Play();

        // Three passes, the first seam after one clip length.
        int frames = (int)Math.Ceiling(clip.Length / pitch * 60 * 2.2);
        // At 60 frames a second this is 2.2 passes: a 2 s clip at pitch 1 gets 264 frames, or 4.4
        // s, with seams at 2 s and 4 s and some sound after the second. Run's default time step
        // has to match the 60.
        mix.Run(frames);

        // A click is a jump the sound itself does not make: its second difference, 2 ms at a time.
        const int window = AudioMixer.SampleRate / 500;
        double seamFrames = clip.Length / pitch * AudioMixer.SampleRate;
        var rough = new List<(long Start, double Value)>();
        // Frame 0 was mixed before Play, so the loop begins with frame 1. The extra 2 keeps the
        // reads at f - 1 and f - 2 inside the loop, away from the step out of silence.
        long start = mix.OfFrames(1).Start + 2;
        for (long w = start; w + window < mix.Length; w += window)
        {
            double worst = 0;
            for (long f = w; f < w + window; f++)
            {
                worst = Math.Max(worst, Math.Abs(mix.Sample(f, 0) - (2 * mix.Sample(f - 1, 0)) + mix.Sample(f - 2, 0)));
            }

            rough.Add((w, worst));
        }

        double typical = rough.Select(r => r.Value).Max();
        for (int pass = 1; pass <= 2; pass++)
        {
            long seam = mix.OfFrames(1).Start + (long)(pass * seamFrames);
            // Windows starting within 4 ms of the seam count as the seam, which leaves room for a
            // small error in its computed place. The reference leaves out 8 ms on each side and
            // takes a high percentile, not the maximum, so one sharp moment elsewhere, such as a
            // click at the other seam, does not raise the limit.
            double atSeam = rough.Where(r => Math.Abs(r.Start - seam) <= window * 2).Max(r => r.Value);
            double elsewhere = rough.Where(r => Math.Abs(r.Start - seam) > window * 4).Select(r => r.Value).Order().ElementAt((int)(rough.Count * 0.99));
            output.WriteLine($"{name} at pitch {pitch}: seam {pass} {atSeam:F4}, the loop's 99th percentile {elsewhere:F4}");
            // The floor of 1e-3 is about 33 steps of 16 bits, so a very smooth loop does not fail
            // on rounding alone.
            Assert.True(atSeam <= Math.Max(elsewhere * 1.5, 1e-3), $"the seam of {name} jumps {atSeam:F4}, the loop itself at most {elsewhere:F4}");
        }
    }
}

/// <summary>The menu's music, note by note: every note and chord change eased in and out, so none clicks.</summary>
public sealed class MenuMusicClickTests(ITestOutputHelper output)
{
    [Fact]
    public void The_menu_music_starts_and_ends_its_notes_without_a_click()
    {
        // A click is a step: the sound's second difference jumps where its smooth tones never reach.
        var s = MenuMusic.Loop.Samples;
        var steps = new List<(int At, float Size)>();
        // Each sample needs both neighbours, so the first and last are skipped; the join between
        // them is left to the seam test.
        for (int i = 1; i + 1 < s.Length; i++)
        {
            // A step shows at its full height: 0, 0, 0.1 gives 0.1, while an even ramp of 0, 0.01,
            // 0.02 gives 0.
            float d = MathF.Abs(s[i + 1] - (2 * s[i]) + s[i - 1]);
            if (d > 0.02f)
            {
                steps.Add((i, d));
            }
        }

        output.WriteLine($"{steps.Count} steps; largest second difference {(steps.Count == 0 ? 0 : steps.Max(x => x.Size)):F4}");
        // The message is built even when the test passes, and FirstOrDefault then yields a zero
        // entry where First would throw.
        Assert.True(steps.Count == 0, $"{steps.Count} clicks, the first at {steps.FirstOrDefault().At / (float)MenuMusic.SampleRate:F3} s");
    }
}
