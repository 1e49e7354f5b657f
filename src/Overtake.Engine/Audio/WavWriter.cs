using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Overtake.Engine.Audio;

/// <summary>
/// Writes the mix to a 16-bit PCM stereo WAV file as it is made. The header's sizes are brought up to date every
/// second of sound and at the end, so a run that is killed leaves a file that plays up to its last second. The file
/// stops growing at a size limit (a WAV cannot pass 4 GB anyway), with one warning.
/// </summary>
public sealed class WavWriter : IMixTarget, IDisposable
{
    /// <summary>1 GiB: about 3 hours 22 minutes of 22,050 Hz stereo.</summary>
    public const long DefaultLimitBytes = 1L << 30;

    private const int HeaderBytes = 44;
    private const int BytesPerFrame = AudioMixer.Channels * sizeof(short);

    private readonly FileStream _file;
    private readonly long _limit;
    private readonly Action<string>? _warn;
    private readonly byte[] _header = new byte[HeaderBytes];
    private long _dataBytes;
    private long _sinceHeader;
    private bool _full;
    private bool _failed;
    private bool _disposed;

    /// <summary>Creates (or replaces) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public WavWriter(string path, long limitBytes = DefaultLimitBytes, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _limit = Math.Max(HeaderBytes + BytesPerFrame, limitBytes);
        _warn = warn;
        if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>Bytes of sound written (the header not counted).</summary>
    public long DataBytes => _dataBytes;

    /// <summary>The limit was reached and the rest of the run is not in the file.</summary>
    public bool Full => _full;

    public void Write(ReadOnlySpan<short> interleaved)
    {
        if (_full || _disposed || interleaved.IsEmpty)
        {
            return;
        }

        var bytes = MemoryMarshal.AsBytes(interleaved);
        long room = _limit - HeaderBytes - _dataBytes;
        if (bytes.Length > room)
        {
            bytes = bytes[..(int)(room - (room % BytesPerFrame))];
            _full = true;
        }

        try
        {
            if (BitConverter.IsLittleEndian)
            {
                _file.Write(bytes);
            }
            else
            {
                WriteSwapped(bytes);
            }

            _dataBytes += bytes.Length;
            _sinceHeader += bytes.Length;
            if (_full || _sinceHeader >= AudioMixer.SampleRate * BytesPerFrame)
            {
                WriteHeader();
            }
        }
        catch (IOException e)
        {
            // A full disk ends the capture, not the game.
            _full = true;
            _failed = true;
            _warn?.Invoke($"audio capture: cannot write {Path} ({e.Message}); the capture stops here, the game goes on");
            return;
        }

        if (_full)
        {
            _warn?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"audio capture: {Path} reached its size limit of {_limit / (1024.0 * 1024.0):F0} MB ({Seconds(_dataBytes):F0} s of sound); the rest of the run is not in it"));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            if (!_failed)
            {
                WriteHeader();
            }

            _file.Dispose();
        }
        catch (IOException e)
        {
            _warn?.Invoke($"audio capture: cannot finish {Path} ({e.Message})");
        }
    }

    private static double Seconds(long dataBytes) => dataBytes / (double)(AudioMixer.SampleRate * BytesPerFrame);

    private void WriteSwapped(ReadOnlySpan<byte> bytes)
    {
        Span<byte> two = stackalloc byte[2];
        for (int i = 0; i + 1 < bytes.Length; i += 2)
        {
            two[0] = bytes[i + 1];
            two[1] = bytes[i];
            _file.Write(two);
        }
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        uint data = (uint)_dataBytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(_header);
        _file.Position = Math.Max(end, HeaderBytes);
        _file.Flush();
        _sinceHeader = 0;
    }
}
