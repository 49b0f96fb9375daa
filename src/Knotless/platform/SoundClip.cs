/// <summary>A short mono sound held as 16-bit PCM samples. Immutable once built.</summary>
public sealed class SoundClip
{
    readonly short[] _samples;

    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    /// <summary>Name of the clip, for diagnostics.</summary>
    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<short> Samples => _samples;
    public int SampleCount => _samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Duration => _samples.Length / (float)SampleRate;

    /// <summary>The clip as the bytes of a RIFF/WAVE file (PCM, mono, 16 bit), for players that load files from memory.</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        WriteTag(s, 0, "RIFF");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        WriteTag(s, 8, "WAVE");
        WriteTag(s, 12, "fmt ");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);          // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);          // mono
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);          // block align
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);         // bits per sample
        WriteTag(s, 36, "data");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < _samples.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], _samples[i]);
        return bytes;
    }

    static void WriteTag(Span<byte> s, int at, string tag)
    {
        for (int i = 0; i < 4; i++) s[at + i] = (byte)tag[i];
    }
}
