using System.Buffers.Binary;

namespace Holdout.Engine.Audio;

/// <summary>Writes clips as RIFF/WAVE files: mono, 16-bit PCM.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>The whole file in memory (what the desktop backend hands the audio device).</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[HeaderSize + clip.samples * 2];
        Span<byte> b = bytes;
        int dataBytes = clip.samples * 2;
        WriteTag(b, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        WriteTag(b, 8, "WAVE");
        WriteTag(b, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.frequency * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);          // bits per sample
        WriteTag(b, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        var data = clip.data;
        for (int i = 0; i < data.Length; i++)
        {
            short s = (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderSize + i * 2)..], s);
        }
        return bytes;
    }

    /// <summary>Writes the clip to a file (the folder must exist).</summary>
    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, ToBytes(clip));

    public static void Write(Stream stream, AudioClip clip) => stream.Write(ToBytes(clip));

    private static void WriteTag(Span<byte> b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) b[at + i] = (byte)tag[i];
    }
}
