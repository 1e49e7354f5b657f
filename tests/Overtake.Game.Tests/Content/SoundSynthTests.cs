/*
 * Checks the synthesised sounds and music by measuring their raw samples. The effect tests take
 * clip names from SoundSynth's two lists and look each clip up again through Find; loops are held
 * to a quiet join and one-shots to silent ends. The music test reads MusicSynth.Track once for its
 * peak, power and steepest step, then again in quarter-second windows for its changing level.
 */
using Overtake.Engine.Audio;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class SoundSynthTests
{
    /// <summary>
    /// The names come from SoundSynth's own lists, so a clip added to either one is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> LoopNames() => Names(SoundSynth.Loops);

    public static TheoryData<string> OneShotNames() => Names(SoundSynth.OneShots);

    [Theory]
    [MemberData(nameof(LoopNames))]
    [MemberData(nameof(OneShotNames))]
    public void Clips_are_mono_22050_hz_and_peak_near_seven_tenths(string name)
    {
        var clip = Find(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        float peak = 0f;
        foreach (var s in clip.Samples)
        {
            // Checked for each sample so that a NaN or an infinity is reported with the clip's
            // name and does not end up in the peak.
            Assert.True(float.IsFinite(s), $"{name} holds a sample that is not a number");
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        Assert.InRange(peak, 0.69f, 0.701f);
    }

    // A loop repeats without a click when it ends just below zero and starts just above it, and the
    // step across the join is no steeper than the steps inside the clip.
    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_at_a_zero_crossing(string name)
    {
        var s = Find(name).Samples;
        Assert.True(s[^1] <= 0f && s[0] >= 0f, $"{name} ends at {s[^1]} and starts at {s[0]}");
        // The right signs alone would still allow a large jump, so both ends must also be close to
        // zero.
        Assert.True(MathF.Abs(s[0]) <= 0.15f && MathF.Abs(s[^1]) <= 0.15f, $"{name} ends at {s[^1]} and starts at {s[0]}");
        float steepest = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }

        // No absolute value is needed: the start is not below zero and the end not above it, so
        // the difference cannot be negative. A start of 0.02 and an end of -0.03 make a step of
        // 0.05.
        Assert.True(s[0] - s[^1] <= steepest, $"{name}: the join steps {s[0] - s[^1]:F3}, the clip at most {steepest:F3}");
        Assert.InRange(Find(name).Length, 0.5f, 4f);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_start_and_stop_in_silence(string name)
    {
        var clip = Find(name);
        // A clip that began or ended away from zero would jump there and click.
        Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f);
        Assert.InRange(clip.Length, 0.02f, 1.5f);
    }

    // The game raises the hum's pitch with speed, so it must be one whole second of a steady low tone.
    [Fact]
    public void Engine_hum_is_one_second_of_a_low_tone()
    {
        var clip = SoundSynth.EngineHumLoop;
        // As many samples as the rate has per second makes the clip exactly one second long.
        Assert.Equal(clip.SampleRate, clip.Samples.Length);
        int crossings = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            // Only upward crossings count, one per cycle of a simple tone, so over one second the
            // total is close to the frequency in hertz. The crossing at the join is not seen: a 60
            // Hz sine starting at zero counts 59.
            if (clip.Samples[i - 1] < 0f && clip.Samples[i] >= 0f)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, 45, 400);
    }

    [Fact]
    public void Every_clip_has_its_own_name()
    {
        var names = SoundSynth.Loops.Concat(SoundSynth.OneShots).Select(c => c.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so the theories depend on names being
    /// unique across both lists.
    /// </summary>
    private static AudioClip Find(string name) => SoundSynth.Loops.Concat(SoundSynth.OneShots).Single(c => c.Name == name);

    private static TheoryData<string> Names(IReadOnlyList<AudioClip> clips)
    {
        var data = new TheoryData<string>();
        foreach (var c in clips)
        {
            data.Add(c.Name);
        }

        return data;
    }
}

public class MusicSynthTests
{
    [Fact]
    public void The_music_is_a_sixteen_second_loop_under_the_game_s_sounds_that_joins_without_a_click()
    {
        var clip = MusicSynth.Track;
        var s = clip.Samples;
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.Equal(16f, clip.Length, 2);

        float peak = 0f;
        float steepest = 0f;
        // The sum is a double because adding hundreds of thousands of small squares in a float
        // would lose precision.
        double power = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]));
            power += s[i] * s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            if (i > 0)
            {
                steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
            }
        }

        Assert.Equal(MusicSynth.Rms, Math.Sqrt(power / s.Length), 3);
        Assert.InRange(peak, 0.2f, 0.5f);
        // Unlike the effect loops, the track may cross its join rising or falling, hence the
        // absolute value.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest, $"the join steps {MathF.Abs(s[0] - s[^1]):F3}, the clip at most {steepest:F3}");

        // Music, not a tone: the level moves with the beat (loud and quiet quarters of a second).
        var levels = new List<float>();
        // At 22050 samples a second a window holds 5512 samples, the division rounding down. The
        // loop below takes whole windows only, so a short remainder at the end is left out.
        int window = SoundSynth.SampleRate / 4;
        for (int start = 0; start + window <= s.Length; start += window)
        {
            float sum = 0f;
            for (int i = start; i < start + window; i++)
            {
                sum += s[i] * s[i];
            }

            levels.Add(MathF.Sqrt(sum / window));
        }

        // The loudest window must be at least 30 percent above the quietest; a steady tone would
        // give nearly equal levels.
        Assert.True(levels.Max() > 1.3f * levels.Min(), $"the level stays between {levels.Min():F3} and {levels.Max():F3}");
    }
}
