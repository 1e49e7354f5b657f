using System.Globalization;
using Overtake.Engine.Audio;
using Overtake.Engine.Services;

namespace Overtake.Desktop.Cli;

/// <summary>The capture file can not be made: said in one line, before the game starts.</summary>
public sealed class AudioCaptureException(string message) : Exception(message);

/// <summary>--audio-out: the WAV file the mix is written to, opened before the game starts and summed up at its end.</summary>
internal static class AudioCapture
{
    public static WavWriter? Open(string? path, Log log)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            return new WavWriter(path, WavWriter.DefaultLimitBytes, log.Warning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new AudioCaptureException($"cannot write the audio capture to '{path}': {e.Message}");
        }
    }

    /// <summary>Closes the file and notes in the log how long and how loud the mix was.</summary>
    public static void Finish(WavWriter? capture, AudioMixer? mixer, Log log)
    {
        if (capture is null)
        {
            return;
        }

        capture.Dispose();
        if (mixer is not null)
        {
            log.Debug(Summary(capture.Path, mixer));
        }
    }

    internal static string Summary(string path, AudioMixer mixer)
    {
        double seconds = mixer.FramesMixed / (double)AudioMixer.SampleRate;
        double peakDb = mixer.Peak > 0f ? 20.0 * Math.Log10(mixer.Peak) : double.NegativeInfinity;
        return string.Create(CultureInfo.InvariantCulture,
            $"audio capture: {path}: {seconds:F1} s, peak {peakDb:F1} dBFS at {mixer.PeakFrame / (double)AudioMixer.SampleRate:F2} s, {mixer.ClippedSamples} samples clipped");
    }
}
