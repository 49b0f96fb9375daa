/*
 * Checks the synthesised sound clips for length, loudness and peak level, for being distinct from
 * one another, and for their WAV encoding. The per-clip test draws its cases from the table
 * ClipSynth.Clips, so an entry added there is tested without a change here.
 */
namespace Knotless.Tests.Feedback;

public sealed class ClipSynthTests
{
    public static TheoryData<string, float> Clips()
    {
        var d = new TheoryData<string, float>();
        foreach (var (name, seconds) in ClipSynth.Clips) d.Add(name, seconds);
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsAudibleUnclippedAndOfItsLength(string name, float seconds)
    {
        var clip = ClipSynth.Create(name)!;
        var s = clip.Samples;

        Assert.Equal(ClipSynth.SampleRate, clip.SampleRate);
        // The length is rounded to a whole sample: 0.25 s at a rate of 8000 would be 2000 samples.
        Assert.Equal((int)MathF.Round(seconds * ClipSynth.SampleRate), s.Length);
        Assert.InRange(clip.Duration, seconds - 0.001f, seconds + 0.001f);

        double sumSq = 0;
        int peak = 0, fullScale = 0;
        foreach (short v in s)
        {
            sumSq += (double)v * v;
            // Widened to int first, because Math.Abs on a short throws for -32768, which has no
            // positive counterpart.
            peak = Math.Max(peak, Math.Abs((int)v));
            if (Math.Abs((int)v) >= short.MaxValue - 1) fullScale++;
        }
        double rms = Math.Sqrt(sumSq / s.Length) / short.MaxValue;
        // The floor of 0.03 corresponds to an average level of about 983 out of 32767.
        Assert.True(rms > 0.03, $"{name}: RMS {rms:F4} of full scale is too quiet");
        Assert.Equal(0, fullScale);
        Assert.InRange(peak, (int)(ClipSynth.PeakLevel * short.MaxValue) - 2, (int)(ClipSynth.PeakLevel * short.MaxValue) + 1);
        // The fade-out ends in silence, so the clip never clicks when it stops.
        Assert.InRange(s[^1], (short)-2, (short)2);
    }

    [Fact]
    public void EverySoundHasItsOwnClip()
    {
        var clips = ClipSynth.CreateAudioClips();
        // The comparison includes the order, so moving an entry in the table fails here too.
        Assert.Equal(new[] { "RopeSelected", "CancelSelection", "RopeTied", "Untied", "LevelComplete", "CoinCollected", "RuleRefused" },
            clips.Select(c => c.audioName));
        // Byte arrays compare by reference and would always count as distinct; as Base64 strings
        // they compare by content.
        var distinct = clips.Select(c => Convert.ToBase64String(c.audioClip!.ToWav())).Distinct().Count();
        Assert.Equal(clips.Count, distinct);
        Assert.Null(ClipSynth.Create("NoSuchSound"));
    }

    [Fact]
    public void WavBytesCarryTheSamplesBehindAStandardHeader()
    {
        var clip = new SoundClip("t", 8000, new short[] { 0, 1000, -1000, short.MaxValue });
        var wav = clip.ToWav();

        // A header of 44 bytes, then four samples of two bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // The third sample starts at 44 + 2 * 2 = 48; a negative value also checks the sign and
        // the byte order.
        Assert.Equal(-1000, BitConverter.ToInt16(wav, 48));
    }
}
