using System.Buffers.Binary;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo WAV file as it is played, and passes it on to the
/// output it replaced (the sound device), so what a player hears can be kept and measured.
/// </summary>
public sealed class WavRecorder : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream _file;
    private readonly IAudioSink? _next;
    private byte[] _buffer = new byte[AudioMixer.MaxBlockFrames * 4];
    private long _dataBytes;

    private WavRecorder(FileStream file, IAudioSink? next)
    {
        _file = file;
        _next = next;
        _file.Write(new byte[HeaderBytes]);
    }

    /// <summary>Starts recording into <paramref name="path"/> in place of the mixer's current output; null (logged) when the file cannot be made.</summary>
    public static WavRecorder? Start(string path)
    {
        FileStream file;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record sound to '{path}': {e.Message}");
            return null;
        }
        var recorder = new WavRecorder(file, AudioMixer.Output);
        AudioMixer.Output = recorder;
        return recorder;
    }

    /// <summary>Seconds written so far.</summary>
    public double Seconds => _dataBytes / 4.0 / AudioMixer.SampleRate;

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        int bytes = stereoFrames.Length * 2;
        if (_buffer.Length < bytes) _buffer = new byte[bytes];
        for (int i = 0; i < stereoFrames.Length; i++)
        {
            short sample = (short)Math.Clamp(MathF.Round(stereoFrames[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), sample);
        }
        _file.Write(_buffer, 0, bytes);
        _dataBytes += bytes;
        _next?.Write(stereoFrames);
    }

    /// <summary>Finishes the file's header and hands the mixer back to the output it had.</summary>
    public void Dispose()
    {
        if (AudioMixer.Output == this) AudioMixer.Output = _next;
        var header = new byte[HeaderBytes];
        var h = header.AsSpan();
        int rate = AudioMixer.SampleRate;
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(header);
        _file.Dispose();
    }
}
