using Overtake.Engine.Audio;

namespace Overtake.Game.Content;

/// <summary>
/// The menu's music: a calm synthesized loop of four chords (A minor, F, C, G) at 96 beats a minute, a soft pad,
/// a plucked arpeggio and a round bass. Made once, the first time the menu asks for it.
/// </summary>
public static class MenuMusic
{
    public const int SampleRate = 22050;

    public const float Bpm = 96f;

    private const int BeatsPerChord = 4;

    // Semitones above A2 (110 Hz): root, third, fifth of each chord.
    private static readonly int[][] s_chords =
    [
        [0, 3, 7],   // A minor
        [-4, 0, 3],  // F major
        [3, 7, 10],  // C major
        [-2, 2, 5],  // G major
    ];

    private static readonly Lazy<AudioClip> s_loop = new(() => new AudioClip("menu music", Build(), SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip Loop => s_loop.Value;

    /// <summary>Seconds of one pass through the four chords.</summary>
    public static float Length => s_chords.Length * BeatsPerChord * 60f / Bpm;

    /// <summary>A note's start and end, each eased over a few milliseconds: a note that starts or stops at once clicks.</summary>
    private static float Edges(float t, float length) => MathF.Min(1f, MathF.Min(t / 0.004f, (length - t) / 0.012f));

    private static float Hz(int semitones) => 110f * MathF.Pow(2f, semitones / 12f);

    private static float[] Build()
    {
        float beat = 60f / Bpm;
        int n = (int)(Length * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            int beatIndex = (int)(t / beat);
            var chord = s_chords[beatIndex / BeatsPerChord % s_chords.Length];
            float inBeat = t - beatIndex * beat;

            // Pad: the chord an octave up, slow swell within the bar.
            float pad = 0f;
            foreach (int note in chord)
            {
                float f = Hz(note + 12);
                pad += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t + 0.4f);
            }

            float barPhase = (t % (beat * BeatsPerChord)) / (beat * BeatsPerChord);
            float bar = beat * BeatsPerChord;
            float inBar = t % bar;

            // The chord changes at the bar line: the pad dips to nothing for a moment there rather than jump.
            float join = MathF.Min(1f, MathF.Min(inBar / 0.03f, (bar - inBar) / 0.03f));
            pad *= 0.07f * (0.7f + 0.3f * MathF.Sin(MathF.PI * barPhase)) * join;

            // Arpeggio: eighth notes up the chord two octaves up, each a short pluck.
            float eighth = beat * 0.5f;
            int step = (int)(t / eighth);
            float inStep = t - step * eighth;
            int arpNote = chord[step % 3] + 24 + (step % 6 >= 3 ? 12 : 0);
            float pluck = Edges(inStep, eighth) * MathF.Exp(-inStep * 9f) * MathF.Sin(MathF.Tau * Hz(arpNote) * t);
            pluck *= 0.11f;

            // Bass: the root on every beat.
            float bass = Edges(inBeat, beat) * MathF.Exp(-inBeat * 3.5f) * MathF.Sin(MathF.Tau * Hz(chord[0] - 12) * t) * 0.28f;

            s[i] = pad + pluck + bass;
        }

        // Short fades at the joins so the loop has no click where it wraps.
        int fade = SampleRate / 100;
        for (int i = 0; i < fade && i < n; i++)
        {
            float g = i / (float)fade;
            s[i] *= g;
            s[n - 1 - i] *= g;
        }

        // As loud as the run's music, so the step from the menu into a run keeps the level.
        MusicSynth.Normalize(s);
        return s;
    }
}
