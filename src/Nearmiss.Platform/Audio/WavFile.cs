namespace Nearmiss.Platform.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to and measuring what the synthesiser made.</summary>
public static class WavFile
{
    public static void Write(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = clip.data;
        using var w = new BinaryWriter(File.Create(path));
        int bytes = data.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.channels);
        w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * 2); w.Write((short)(clip.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float f in data) w.Write((short)Math.Clamp(MathF.Round(f * 32767f), -32768f, 32767f));
    }
}
