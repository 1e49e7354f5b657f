/*
 * Synthesizes the game's sound clips as float sample buffers. Reading a clip's property triggers
 * its Lazy, which runs the matching Build method once and wraps the buffer in an AudioClip; the
 * two list properties force their whole group to be built. Builders sum sines and filtered seeded
 * noise sample by sample, then hand the buffer to FinishLoop or FinishOneShot, which treat the
 * ends and set the peak. Looping noise goes through LoopedNoise first, so its seam is already
 * hidden when tones are mixed in. Each builder makes its own random source and filters, so the
 * order in which clips are built does not change how they sound.
 */
using Overtake.Engine.Audio;
using Overtake.Engine.Services;

namespace Overtake.Game.Content;

/// <summary>
/// The game's sounds, synthesized once per process: mono, 22050 Hz, peaks at 0.7. Loops hold whole
/// periods of their tones, cross-fade their noise into their own start and begin at a zero crossing,
/// so they repeat without a click. Noise is seeded, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Partials must stay below half this rate, 11025 Hz, or they fold back as false tones; the
    /// highest sine written here is about 5950 Hz, in the pickup chime.
    /// </summary>
    public const int SampleRate = 22050;
    /// <summary>
    /// Largest absolute sample after Normalize, so the builders' mixing weights matter only
    /// relative to each other.
    /// </summary>
    public const float Peak = 0.7f;

    private static readonly Lazy<AudioClip> s_nitro = Make("nitro", BuildNitro);
    private static readonly Lazy<AudioClip> s_horn = Make("horn", BuildHorn);
    private static readonly Lazy<AudioClip> s_brake = Make("brake squeal", BuildBrakeSqueal);
    private static readonly Lazy<AudioClip> s_engine = Make("engine hum", BuildEngineHum);
    private static readonly Lazy<AudioClip> s_hit = Make("hit", BuildHit);
    private static readonly Lazy<AudioClip> s_closeCall = Make("close call", BuildCloseCall);
    private static readonly Lazy<AudioClip> s_pickup = Make("pickup", BuildPickup);
    private static readonly Lazy<AudioClip> s_beep = Make("bomb beep", BuildBeep);
    private static readonly Lazy<AudioClip> s_click = Make("ui click", BuildClick);
    private static readonly Lazy<AudioClip> s_wind = Make("wind", BuildWind);
    private static readonly Lazy<AudioClip> s_traffic = Make("traffic", BuildTraffic);
    /// <summary>
    /// The lambda reads the properties, so the array holds the very same clips they return. A new
    /// loop has to be added here by hand to appear in Loops.
    /// </summary>
    private static readonly Lazy<AudioClip[]> s_loops = new(() => [NitroLoop, HornLoop, BrakeSquealLoop, EngineHumLoop, WindLoop, TrafficLoop], LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip[]> s_oneShots = new(() => [Hit, CloseCall, Pickup, BombBeep, UiClick], LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Rushing air over a low rumble, while nitro burns. Loop.</summary>
    public static AudioClip NitroLoop => s_nitro.Value;

    /// <summary>Two detuned reed tones. Loop.</summary>
    public static AudioClip HornLoop => s_horn.Value;

    /// <summary>A high wobbling squeal while braking. Loop.</summary>
    public static AudioClip BrakeSquealLoop => s_brake.Value;

    /// <summary>One second of a low engine note; raise its pitch with speed. Loop.</summary>
    public static AudioClip EngineHumLoop => s_engine.Value;

    /// <summary>Air rushing past the car: soft, dark noise with a slow gust in it. Loop; louder and higher with speed.</summary>
    public static AudioClip WindLoop => s_wind.Value;

    /// <summary>Another car beside you: a lower, rounder engine than the player's under its tyres' roar. Loop.</summary>
    public static AudioClip TrafficLoop => s_traffic.Value;

    /// <summary>A crunch with a low thump.</summary>
    public static AudioClip Hit => s_hit.Value;

    /// <summary>A car whooshing past.</summary>
    public static AudioClip CloseCall => s_closeCall.Value;

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip Pickup => s_pickup.Value;

    /// <summary>A short 1 kHz beep.</summary>
    public static AudioClip BombBeep => s_beep.Value;

    /// <summary>
    /// A 50 ms tick: a decaying 2200 Hz tone with a burst of high-passed noise.
    /// </summary>
    public static AudioClip UiClick => s_click.Value;

    /// <summary>
    /// The first read synthesizes whichever loops have not been built yet, so reading it early
    /// moves that cost away from the first playback.
    /// </summary>
    public static IReadOnlyList<AudioClip> Loops => s_loops.Value;

    public static IReadOnlyList<AudioClip> OneShots => s_oneShots.Value;

    /// <summary>
    /// Threads racing for the first read wait for a single build and share its clip. An exception
    /// in the builder is cached too, and thrown again on later reads.
    /// </summary>
    private static Lazy<AudioClip> Make(string name, Func<float[]> build) =>
        new(() => new AudioClip(name, build(), SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    private static float[] BuildNitro()
    {
        // Tones and modulations must fit whole periods into this length: the 1.5 Hz swell makes 3,
        // the 6 Hz flutter 12, the 50 Hz rumble 100. One second would cut the swell in mid-cycle
        // and click at the seam.
        const float seconds = 2f;
        int n = Samples(seconds);
        var random = new GameRandom(101);

        // Air: wide band noise around 900 Hz, and a darker layer under it.
        var air = LoopedNoise(n, random, static (noise, count) =>
        {
            // Filters are made inside the callback so they start with empty history, and they run
            // over the lead-in and tail as well: count is 48510 here, not 44100.
            var band = new Biquad(Biquad.Kind.BandPass, 900f, 0.6f);
            var dark = new Biquad(Biquad.Kind.LowPass, 350f, 0.7f);
            var output = new float[count];
            for (int i = 0; i < count; i++)
            {
                output[i] = band.Process(noise[i]) * 0.9f + dark.Process(noise[i]) * 0.7f;
            }

            return output;
        });

        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 1f + 0.2f * MathF.Sin(MathF.Tau * 1.5f * t);
            float rumble = (MathF.Sin(MathF.Tau * 50f * t) + 0.5f * MathF.Sin(MathF.Tau * 100f * t + 0.7f)) * (1f + 0.3f * MathF.Sin(MathF.Tau * 6f * t));
            s[i] = air[i] * swell + 0.35f * rumble;
        }

        return FinishLoop(s);
    }

    private static float[] BuildHorn()
    {
        int n = Samples(1f);
        var s = new float[n];
        const float low = 404f;
        const float high = 506f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float square = 0f;
            // Odd harmonics at 1/k approximate a square wave. The 5000 Hz limit stops at k = 11
            // (4444 Hz), since 13 would give 5252 Hz; the saw below likewise ends at k = 9.
            for (int k = 1; k * low < 5000f; k += 2)
            {
                square += MathF.Sin(MathF.Tau * k * low * t) / k;
            }

            float saw = 0f;
            for (int k = 1; k * high < 5000f; k++)
            {
                saw += MathF.Sin(MathF.Tau * k * high * t) / MathF.Pow(k, 1.3f);
            }

            float tremolo = 1f + 0.08f * MathF.Sin(MathF.Tau * 5f * t);
            // Tanh squashes the mix into -1..1. The tremolo is applied afterwards, because
            // saturation would flatten its level changes.
            s[i] = MathF.Tanh(1.4f * (square * 0.6f + saw * 0.5f)) * tremolo;
        }

        // Saturation adds harmonics past the tones' own; soften them so the horn does not rasp.
        CircularLowPass(s, 3200f);
        return FinishLoop(s);
    }

    private static float[] BuildBrakeSqueal()
    {
        int n = Samples(1f);
        var random = new GameRandom(202);
        const float f = 2700f;
        const float wobble = 7f;
        const float depth = 45f;

        var hiss = LoopedNoise(n, random, static (noise, count) =>
        {
            var band = new Biquad(Biquad.Kind.BandPass, 2700f, 25f);
            var output = new float[count];
            for (int i = 0; i < count; i++)
            {
                output[i] = band.Process(noise[i]);
            }

            return output;
        });

        var s = new float[n];
        // A filter this narrow passes little of the noise, so the hiss is divided by its own peak
        // to make the 0.35 below a true level against the tone.
        float hissPeak = PeakOf(hiss);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch is the slope of the phase, so dividing depth by wobble makes it swing by
            // exactly depth: between 2655 and 2745 Hz, seven times a second.
            float phase = MathF.Tau * f * t + depth / wobble * MathF.Sin(MathF.Tau * wobble * t);
            // The 1.5 multiple still loops because f is even: 2700 turns become 4050. With f at
            // 2701 it would end half a turn off.
            float tone = MathF.Sin(phase) + 0.2f * MathF.Sin(2f * phase) + 0.12f * MathF.Sin(1.5f * phase);
            float level = 1f + 0.3f * MathF.Sin(MathF.Tau * 3f * t + 0.5f);
            s[i] = tone * level + 0.35f * hiss[i] / hissPeak;
        }

        return FinishLoop(s);
    }

    private static float[] BuildEngineHum()
    {
        int n = Samples(1f);
        var s = new float[n];
        // Must be an even whole number, since half of it is also used as a tone: 90 gives 45 full
        // cycles in the second, while 91 would give 45.5 and break the seam.
        const float f0 = 90f;
        var random = new GameRandom(303);
        Span<float> phases = stackalloc float[14];
        for (int k = 0; k < phases.Length; k++)
        {
            // Scattered phases keep the harmonics from peaking together; one tall spike would make
            // Normalize turn the whole hum down. The span's length also sets how many harmonics
            // are summed.
            phases[k] = random.Range(0f, MathF.Tau);
        }

        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0.6f * MathF.Sin(MathF.Tau * f0 * 0.5f * t);
            for (int k = 1; k <= phases.Length; k++)
            {
                // Odd harmonics stronger: the buzz of a few cylinders firing.
                float weight = (k % 2 == 1 ? 1f : 0.55f) / MathF.Pow(k, 1.1f);
                v += weight * MathF.Sin(MathF.Tau * k * f0 * t + phases[k - 1]);
            }

            // Swings the gain between 0.75 and 1.25 at 45 Hz, so alternate cycles of the 90 Hz
            // note differ. The sidebands this adds are multiples of 45 Hz and still loop.
            float firing = 1f + 0.25f * MathF.Sin(MathF.Tau * f0 * 0.5f * t);
            s[i] = v * firing;
        }

        return FinishLoop(s);
    }

    private static float[] BuildWind()
    {
        int n = Samples(3f);
        var random = new GameRandom(808);
        var air = LoopedNoise(n, random, static (noise, count) =>
        {
            var dark = new Biquad(Biquad.Kind.LowPass, 500f, 0.7f);
            var hiss = new Biquad(Biquad.Kind.BandPass, 1600f, 0.8f);
            var output = new float[count];
            for (int i = 0; i < count; i++)
            {
                output[i] = dark.Process(noise[i]) + 0.25f * hiss.Process(noise[i]);
            }

            return output;
        });

        // One slow gust a loop (whole periods, so the seam does not show).
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // One and two cycles over the 3 s loop. If the length changes, both divisors must
            // change with it.
            air[i] *= 1f + 0.25f * MathF.Sin(MathF.Tau * t / 3f) + 0.1f * MathF.Sin(MathF.Tau * t * 2f / 3f + 1f);
        }

        return FinishLoop(air);
    }

    private static float[] BuildTraffic()
    {
        int n = Samples(1f);
        var random = new GameRandom(909);
        var roar = LoopedNoise(n, random, static (noise, count) =>
        {
            var band = new Biquad(Biquad.Kind.BandPass, 380f, 0.9f);
            var output = new float[count];
            for (int i = 0; i < count; i++)
            {
                output[i] = band.Process(noise[i]);
            }

            return output;
        });

        float roarPeak = PeakOf(roar);
        var s = new float[n];
        const float f0 = 62f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hum = 0f;
            for (int k = 1; k <= 6; k++)
            {
                // Weights fall as 1/k², so the sixth harmonic has 1/36 of the first's strength;
                // the player's engine falls off only as about 1/k, which is why this one sounds
                // rounder.
                hum += MathF.Sin(MathF.Tau * k * f0 * t + k * 0.9f) / (k * k);
            }

            s[i] = hum + 0.6f * roar[i] / roarPeak;
        }

        return FinishLoop(s);
    }

    private static float[] BuildHit()
    {
        const float seconds = 0.7f;
        int n = Samples(seconds);
        var s = new float[n];
        var random = new GameRandom(404);
        var crunch = new Biquad(Biquad.Kind.LowPass, 3200f, 0.8f);
        // Accumulated step by step because the thump's pitch changes; multiplying the current
        // frequency by t would bend the pitch wrongly.
        float thumpPhase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = crunch.Process(random.Range(-1f, 1f));
            // The chance of a spike starts at 0.04 per sample and fades, giving roughly 170 spikes
            // in all. These draws share one random sequence with the noise above, so reordering
            // them changes the sound.
            float crackle = random.Value < 0.004f * MathF.Exp(-t / 0.2f) * 10f ? random.Range(-1f, 1f) : 0f;
            float clank = (MathF.Sin(MathF.Tau * 420f * t) + 0.7f * MathF.Sin(MathF.Tau * 1130f * t) + 0.5f * MathF.Sin(MathF.Tau * 1870f * t)) * MathF.Exp(-t / 0.12f);
            // Drops from 140 Hz towards 45 Hz, mostly within the first 0.15 s.
            float thumpFreq = 45f + 95f * MathF.Exp(-t / 0.05f);
            thumpPhase += MathF.Tau * thumpFreq / SampleRate;
            float thump = MathF.Sin(thumpPhase) * MathF.Exp(-t / 0.16f);
            s[i] = 1.2f * noise * MathF.Exp(-t / 0.07f) + 0.6f * crackle + 0.25f * clank + 1.1f * thump;
        }

        return FinishOneShot(s, 0.003f, 0.05f);
    }

    private static float[] BuildCloseCall()
    {
        // The car is already alongside when the near miss counts: the whoosh is at its loudest almost at once.
        const float seconds = 0.6f;
        const float peakAt = 0.07f;
        int n = Samples(seconds);
        var s = new float[n];
        var random = new GameRandom(505);
        var filter = new Biquad(Biquad.Kind.BandPass, 450f, 1.2f);
        float tonePhase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;

            // Rising while it comes, falling once it has passed.
            float bump = t < peakAt ? t / peakAt : 1f - (t - peakAt) / (seconds - peakAt);
            // Smoothstep: keeps 0, 0.5 and 1 but maps 0.25 to about 0.16, flattening the slope at
            // both ends and at the top, so pitch and level turn without a corner.
            bump = bump * bump * (3f - 2f * bump);
            float fc = 450f + 2300f * bump;
            // Retuning every 16 samples, about 0.7 ms, follows the sweep closely without a sine
            // and cosine per sample. Tune keeps the filter's history, so the steps do not restart
            // it.
            if (i % 16 == 0)
            {
                filter.Tune(fc, 1.2f);
            }

            float air = filter.Process(random.Range(-1f, 1f));
            float toneFreq = 260f + 220f * bump;
            tonePhase += MathF.Tau * toneFreq / SampleRate;
            // t stays below seconds, so bump is never negative; a negative base with this
            // fractional power would give NaN.
            float level = MathF.Pow(bump, 1.5f);
            s[i] = (air * 2.2f + 0.3f * MathF.Sin(tonePhase)) * level;
        }

        return FinishOneShot(s, 0.005f, 0.04f);
    }

    private static float[] BuildPickup()
    {
        const float seconds = 0.55f;
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The second note enters 80 ms later, about a fifth higher (1975.5 / 1318.5 ≈ 1.5),
            // and rings longer.
            s[i] = Bell(t, 1318.5f, 0.1f) * 0.8f + Bell(t - 0.08f, 1975.5f, 0.22f);
        }

        return FinishOneShot(s, 0.002f, 0.03f);

        static float Bell(float t, float f, float decay)
        {
            // Before its start a note must be silent: the exponential below would exceed 1 for
            // negative times.
            if (t < 0f)
            {
                return 0f;
            }

            // The second note starts in the middle of the buffer, where FinishOneShot's opening
            // fade cannot reach, so each note needs its own 2 ms ramp.
            float attack = MathF.Min(1f, t / 0.002f);
            float v = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t) + 0.1f * MathF.Sin(MathF.Tau * 3.01f * f * t);
            return v * attack * MathF.Exp(-t / decay);
        }
    }

    private static float[] BuildBeep()
    {
        int n = Samples(0.18f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1000f * t) + 0.2f * MathF.Sin(MathF.Tau * 3000f * t);
        }

        // The tone has a constant level, so these fades are its entire envelope.
        return FinishOneShot(s, 0.004f, 0.012f);
    }

    private static float[] BuildClick()
    {
        int n = Samples(0.05f);
        var s = new float[n];
        var random = new GameRandom(606);
        var bright = new Biquad(Biquad.Kind.HighPass, 1500f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 2200f * t) * MathF.Exp(-t / 0.008f) + 0.6f * bright.Process(random.Range(-1f, 1f)) * MathF.Exp(-t / 0.004f);
        }

        return FinishOneShot(s, 0.001f, 0.01f);
    }

    /// <summary>
    /// Rounds, so a product landing a hair under a whole number does not lose a sample; 0.18 s
    /// gives 3969.
    /// </summary>
    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>
    /// Noise shaped by <paramref name="shape"/>, made to loop over <paramref name="n"/> samples: the filter
    /// settles on a lead-in that is thrown away, and the tail fades into the start with equal power.
    /// </summary>
    private static float[] LoopedNoise(int n, GameRandom random, Func<float[], int, float[]> shape)
    {
        // The buffer is laid out as lead-in, loop, tail, with 2205 samples at each end. The loop
        // must be at least as long as the fade, and shape must return as many samples as it was
        // given, in step with them.
        int lead = SampleRate / 10;
        int fade = SampleRate / 10;
        var noise = new float[lead + n + fade];
        for (int i = 0; i < noise.Length; i++)
        {
            noise[i] = random.Range(-1f, 1f);
        }

        var shaped = shape(noise, noise.Length);
        var loop = new float[n];
        Array.Copy(shaped, lead, loop, 0, n);
        for (int i = 0; i < fade; i++)
        {
            float k = (i + 0.5f) / fade * MathF.PI * 0.5f;
            // Sample 0 is almost purely the one that followed the loop's last sample, so the wrap
            // carries straight on. Squared sine and cosine add up to 1, which keeps the loudness
            // of unrelated noise steady where a linear fade would dip.
            loop[i] = loop[i] * MathF.Sin(k) + shaped[lead + n + i] * MathF.Cos(k);
        }

        return loop;
    }

    /// <summary>Low-passes a buffer that repeats: a first pass settles the filter on the loop's own end.</summary>
    private static void CircularLowPass(float[] s, float frequency)
    {
        var filter = new Biquad(Biquad.Kind.LowPass, frequency, 0.7f);
        // Output is dropped on purpose; only the filter's history matters. The buffer must stay
        // untouched until the second pass.
        foreach (var v in s)
        {
            filter.Process(v);
        }

        for (int i = 0; i < s.Length; i++)
        {
            s[i] = filter.Process(s[i]);
        }
    }

    /// <summary>Removes any offset, starts the loop at its quietest upward zero crossing and sets the peak.</summary>
    private static float[] FinishLoop(float[] s)
    {
        // The offset goes first, since it would shift the zero crossings searched for below. This
        // changes the caller's buffer in place.
        float mean = 0f;
        foreach (var v in s)
        {
            mean += v;
        }

        mean /= s.Length;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] -= mean;
        }

        int n = s.Length;
        int best = -1;
        float bestJump = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // Wraps round, so index 0 is compared with the last sample and the present seam
            // competes as a start point too.
            float before = s[(i + n - 1) % n];
            float at = s[i];
            // The smallest step across zero wins: -0.01 to 0.02 scores 0.03 and beats -0.1 to 0.1
            // at 0.2. On a tie the earlier one stays.
            if (before < 0f && at >= 0f && MathF.Abs(before) + MathF.Abs(at) < bestJump)
            {
                bestJump = MathF.Abs(before) + MathF.Abs(at);
                best = i;
            }
        }

        var output = s;
        // Rotates without altering the cycle: with n = 5 and best = 2 the order becomes 2, 3, 4,
        // 0, 1. At 0 or -1 (no crossing, as in silence) the input array itself is returned, so
        // callers must use the return value.
        if (best > 0)
        {
            output = new float[n];
            Array.Copy(s, best, output, 0, n - best);
            Array.Copy(s, 0, output, n - best, best);
        }

        Normalize(output);
        return output;
    }

    /// <summary>Short fades at both ends so the sound starts and stops without a click, then the peak.</summary>
    private static float[] FinishOneShot(float[] s, float attackSeconds, float releaseSeconds)
    {
        // At least one sample, so a very short fade cannot divide by zero.
        int attack = Math.Max(1, Samples(attackSeconds));
        int release = Math.Max(1, Samples(releaseSeconds));
        for (int i = 0; i < attack && i < s.Length; i++)
        {
            s[i] *= i / (float)attack;
        }

        for (int i = 0; i < release && i < s.Length; i++)
        {
            // Counts back from the end, so the final sample is exactly zero.
            s[s.Length - 1 - i] *= i / (float)release;
        }

        // Comes after the fades, because they may have lowered the loudest sample.
        Normalize(s);
        return s;
    }

    private static void Normalize(float[] s)
    {
        float peak = PeakOf(s);
        // Silence has nothing to scale, and dividing by its peak would fill the buffer with NaN.
        if (peak <= 0f)
        {
            return;
        }

        float k = Peak / peak;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    private static float PeakOf(float[] s)
    {
        float peak = 0f;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    /// <summary>A second-order filter (the usual cookbook forms); its corner may move between samples.</summary>
    private sealed class Biquad
    {
        private readonly Kind _kind;
        private float _b0;
        private float _b1;
        private float _b2;
        private float _a1;
        private float _a2;
        /// <summary>
        /// The last two inputs and outputs. They tie an instance to one signal, and start at zero,
        /// so the first outputs are a settling transient.
        /// </summary>
        private float _x1;
        private float _x2;
        private float _y1;
        private float _y2;

        public Biquad(Kind kind, float frequency, float q)
        {
            _kind = kind;
            Tune(frequency, q);
        }

        /// <summary>
        /// Recomputes only the coefficients. The frequency must lie between 0 and 11025 Hz and q
        /// above 0, which keeps alpha positive and the filter stable; a higher q narrows a
        /// band-pass.
        /// </summary>
        public void Tune(float frequency, float q)
        {
            float w = MathF.Tau * frequency / SampleRate;
            float cos = MathF.Cos(w);
            float alpha = MathF.Sin(w) / (2f * q);
            float b0;
            float b1;
            float b2;
            switch (_kind)
            {
                // The coefficients give a gain of 1 at 0 Hz, so the lowest frequencies pass
                // unchanged.
                case Kind.LowPass:
                    b0 = (1f - cos) * 0.5f;
                    b1 = 1f - cos;
                    b2 = b0;
                    break;
                case Kind.HighPass:
                    b0 = (1f + cos) * 0.5f;
                    b1 = -(1f + cos);
                    b2 = b0;
                    break;
                // BandPass lands here. Its gain is 1 at the centre whatever q is, so a narrower
                // band lets less noise through in total.
                default:
                    b0 = alpha;
                    b1 = 0f;
                    b2 = -alpha;
                    break;
            }

            // Dividing by a0 once here spares Process a division per sample.
            float a0 = 1f + alpha;
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = -2f * cos / a0;
            _a2 = (1f - alpha) / a0;
        }

        public enum Kind
        {
            LowPass,
            HighPass,
            BandPass,
        }

        /// <summary>
        /// Call it once per sample, in order, as each output feeds the next two.
        /// </summary>
        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // Older values shift first; storing x before this would lose the previous input.
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
