using Overtake.Engine.Audio;
using Overtake.Engine.Core;

namespace Overtake.Game.Tests.Audio;

/// <summary>
/// A host's mix caught in memory, frame by frame as the game's mixer makes it, with the measures the tests read:
/// level (RMS, peak) and the energy in a frequency band, of both ears or of one.
/// </summary>
internal sealed class Mix : IMixTarget
{
    private short[] _samples = new short[AudioMixer.SampleRate * AudioMixer.Channels * 4];
    private readonly List<long> _frameStarts = new();

    public Mix(GameHost host)
    {
        Host = host;
        Mixer = new AudioMixer(host.Audio);
        Mixer.AddTarget(this);
    }

    public GameHost Host { get; }

    public AudioMixer Mixer { get; }

    /// <summary>Stereo sample frames caught.</summary>
    public long Length { get; private set; }

    /// <summary>The game frames mixed so far.</summary>
    public int FrameCount => _frameStarts.Count;

    public void Write(ReadOnlySpan<short> interleaved)
    {
        long need = (Length * AudioMixer.Channels) + interleaved.Length;
        if (need > _samples.Length)
        {
            Array.Resize(ref _samples, (int)Math.Max(need, _samples.Length * 2L));
        }

        interleaved.CopyTo(_samples.AsSpan((int)(Length * AudioMixer.Channels)));
        Length += interleaved.Length / AudioMixer.Channels;
    }

    /// <summary>One game frame, then its mix.</summary>
    public void Frame(double dt = 1.0 / 60, Action<GameHost>? before = null)
    {
        before?.Invoke(Host);
        Host.RunFrame(dt);
        _frameStarts.Add(Length);
        Mixer.Mix(dt);
    }

    public void Run(int count, double dt = 1.0 / 60, Action<GameHost>? before = null)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(dt, before);
        }
    }

    /// <summary>The sample frames of game frames [first, first + count), or of the last <paramref name="count"/> frames.</summary>
    public (long Start, long End) OfFrames(int first, int count = 1)
    {
        long start = _frameStarts[first];
        long end = first + count < _frameStarts.Count ? _frameStarts[first + count] : Length;
        return (start, end);
    }

    public (long Start, long End) Last(int frames) => OfFrames(FrameCount - frames, frames);

    public float Sample(long frame, int channel) => _samples[(frame * AudioMixer.Channels) + channel] / 32768f;

    /// <summary>The level of both ears together (channel -1), or of one (0 left, 1 right).</summary>
    public double Rms((long Start, long End) range, int channel = -1)
    {
        double sum = 0;
        long n = 0;
        for (long f = range.Start; f < range.End; f++)
        {
            for (int c = 0; c < AudioMixer.Channels; c++)
            {
                if (channel < 0 || channel == c)
                {
                    double v = Sample(f, c);
                    sum += v * v;
                    n++;
                }
            }
        }

        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    public float Peak((long Start, long End) range)
    {
        float peak = 0f;
        for (long f = range.Start; f < range.End; f++)
        {
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(Sample(f, 0)), MathF.Abs(Sample(f, 1))));
        }

        return peak;
    }

    /// <summary>
    /// The RMS of the mono mix inside [low, high] Hz: the power at the band's frequencies (a step of
    /// <paramref name="stepHz"/>) by Goertzel filters over a Hann window, summed.
    /// </summary>
    public double Band((long Start, long End) range, double low, double high, double stepHz = 10)
    {
        int n = (int)(range.End - range.Start);
        if (n <= 1)
        {
            return 0;
        }

        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            x[i] = 0.5 * (Sample(range.Start + i, 0) + Sample(range.Start + i, 1)) * hann;
        }

        // Bins narrower than the window's resolution would count one tone several times.
        double resolution = (double)AudioMixer.SampleRate / n;
        double step = Math.Max(stepHz, resolution);
        double power = 0;
        for (double f = low; f <= high; f += step)
        {
            double w = 2 * Math.PI * f / AudioMixer.SampleRate;
            double c = 2 * Math.Cos(w);
            double s1 = 0;
            double s2 = 0;
            foreach (double v in x)
            {
                double s0 = v + (c * s1) - s2;
                s2 = s1;
                s1 = s0;
            }

            power += (s1 * s1) + (s2 * s2) - (c * s1 * s2);
        }

        // A Hann window passes 3/8 of the power; a tone's power is spread over the bins a resolution apart.
        return Math.Sqrt(power * 2 / (n * (double)n * 0.375) * (step / resolution));
    }
}
