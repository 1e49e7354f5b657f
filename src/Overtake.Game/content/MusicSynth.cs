using Overtake.Engine.Audio;
using Overtake.Engine.Services;

namespace Overtake.Game.Content;

/// <summary>
/// The run's music, synthesized once per process: sixteen seconds of a light driving groove at 120 beats a
/// minute in C major (C, G, A minor, F, C, G, F, G), with a soft chord pad, a plucked arpeggio, a round bass,
/// a kick and hats. Every note is written into the buffer with its tail wrapped round to the start, so the
/// loop repeats seamlessly. Mono, 22050 Hz, at <see cref="Rms"/>: beside the car's own sounds, not over them.
/// </summary>
public static class MusicSynth
{
    /// <summary>
    /// The level of both music loops (the menu's too), so going from the menu into a run keeps the music as loud:
    /// -22 dBFS, which leaves the run's engine, wind and effects room above it.
    /// </summary>
    public const float Rms = 0.08f;

    private const float Bpm = 120f;
    private const float Beat = 60f / Bpm;
    private const float Bar = 4f * Beat;

    // The chords as MIDI notes, voiced close together around middle C, and their bass roots.
    private static readonly int[][] s_chords =
    [
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69],
        [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67],
    ];

    private static readonly int[] s_roots = [36, 43, 45, 41, 36, 43, 41, 43];

    // Which chord tone each eighth note of a bar plays (3 is the root an octave up).
    private static readonly int[] s_arpeggio = [0, 1, 2, 3, 2, 1, 2, 1];

    private static readonly Lazy<AudioClip> s_track = new(
        () => new AudioClip("music", Build(), SoundSynth.SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The looping music track.</summary>
    public static AudioClip Track => s_track.Value;

    /// <summary>Seconds of the loop.</summary>
    public static float Length => s_chords.Length * Bar;

    private static float[] Build()
    {
        int rate = SoundSynth.SampleRate;
        int n = (int)MathF.Round(Length * rate);
        var s = new float[n];
        var random = new GameRandom(707);
        for (int bar = 0; bar < s_chords.Length; bar++)
        {
            float barStart = bar * Bar;
            var chord = s_chords[bar];

            // Pad: each chord tone as two slightly detuned voices, swelling in and fading into the next bar.
            foreach (int note in chord)
            {
                float f = Frequency(note);
                Note(s, barStart, Bar + 0.4f, 0.35f, 0.6f, 0.075f, t =>
                    MathF.Sin(MathF.Tau * f * 0.998f * t) + MathF.Sin(MathF.Tau * f * 1.002f * t) + 0.15f * MathF.Sin(MathF.Tau * 2f * f * t));
            }

            // Arpeggio: eighth notes an octave up, plucked.
            for (int e = 0; e < 8; e++)
            {
                int step = s_arpeggio[e];
                int note = (step == 3 ? chord[0] + 12 : chord[step]) + 12;
                float f = Frequency(note);
                float level = e % 2 == 0 ? 0.16f : 0.11f;
                Pluck(s, barStart + e * Beat / 2f, 0.45f, 0.16f, level, t => MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 3f * f * t));
            }

            // Bass: the root on every beat, the octave on the off-beat of the fourth.
            float root = Frequency(s_roots[bar]);
            for (int b = 0; b < 4; b++)
            {
                Pluck(s, barStart + b * Beat, Beat * 0.9f, 0.35f, 0.34f, t => MathF.Sin(MathF.Tau * root * t) + 0.35f * MathF.Sin(MathF.Tau * 2f * root * t));
            }

            float octave = root * 2f;
            Pluck(s, barStart + 3.5f * Beat, Beat * 0.45f, 0.2f, 0.22f, t => MathF.Sin(MathF.Tau * octave * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * octave * t));

            // Drums: a soft kick on one and three, hats on the off-beats.
            for (int b = 0; b < 4; b += 2)
            {
                Kick(s, barStart + b * Beat);
            }

            for (int b = 0; b < 4; b++)
            {
                Hat(s, barStart + (b + 0.5f) * Beat, random);
            }
        }

        Normalize(s);
        return s;
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a held note: a linear swell, a plateau and a linear fade, wrapped round the loop.</summary>
    private static void Note(float[] s, float start, float length, float attack, float release, float level, Func<float, float> wave)
    {
        int rate = SoundSynth.SampleRate;
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (length - t) / release);
            s[(first + i) % s.Length] += level * env * wave(t);
        }
    }

    /// <summary>Adds a plucked note: a click-free attack and an exponential decay, silent by its end.</summary>
    private static void Pluck(float[] s, float start, float length, float decay, float level, Func<float, float> wave)
    {
        int rate = SoundSynth.SampleRate;
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay) * MathF.Min(1f, (length - t) / 0.02f);
            s[(first + i) % s.Length] += level * env * wave(t);
        }
    }

    private static void Kick(float[] s, float start)
    {
        int rate = SoundSynth.SampleRate;
        int first = (int)(start * rate);
        int count = (int)(0.3f * rate);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            phase += MathF.Tau * (48f + 70f * MathF.Exp(-t / 0.03f)) / rate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.09f) * MathF.Min(1f, (0.3f - t) / 0.02f);
            s[(first + i) % s.Length] += 0.5f * env * MathF.Sin(phase);
        }
    }

    private static void Hat(float[] s, float start, GameRandom random)
    {
        int rate = SoundSynth.SampleRate;
        int first = (int)(start * rate);
        int count = (int)(0.08f * rate);
        float previous = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float noise = random.Range(-1f, 1f);

            // The difference of white noise: bright, with little low end.
            float bright = noise - previous;
            previous = noise;
            float env = MathF.Exp(-t / 0.018f) * MathF.Min(1f, (0.08f - t) / 0.01f);
            s[(first + i) % s.Length] += 0.035f * env * bright;
        }
    }

    /// <summary>Sets a loop to the music's level (<see cref="Rms"/>).</summary>
    internal static void Normalize(float[] s)
    {
        double sum = 0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        if (sum <= 0)
        {
            return;
        }

        float k = Rms / (float)Math.Sqrt(sum / s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }
}
