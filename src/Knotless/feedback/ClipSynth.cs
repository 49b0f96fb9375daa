/// <summary>
/// Builds the game's sound clips from sines, plucked strings and noise with envelopes, so the game ships no audio
/// files. Every clip is mono 16-bit PCM, normalised to a peak of <see cref="PeakLevel"/> of full scale, and ends in a
/// short fade so it never clicks. Output is deterministic.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;
    /// <summary>Peak amplitude of every clip as a fraction of full scale (headroom for mixing).</summary>
    public const float PeakLevel = 0.7f;

    /// <summary>The sound names the game raises, each with the length of its clip in seconds.</summary>
    public static readonly (string Name, float Seconds)[] Clips =
    {
        ("RopeSelected", 0.16f),
        ("CancelSelection", 0.24f),
        ("RopeTied", 0.40f),
        ("Untied", 0.70f),
        ("LevelComplete", 1.40f),
        ("CoinCollected", 0.45f),
        ("RuleRefused", 0.30f),
    };

    /// <summary>The named clip list of the audio manager, one entry per sound name, in <see cref="Clips"/> order.</summary>
    public static List<MyAudioClips> CreateAudioClips()
    {
        var list = new List<MyAudioClips>(Clips.Length);
        foreach (var (name, _) in Clips) list.Add(new MyAudioClips(name, Get(name)));
        return list;
    }

    static readonly Dictionary<string, SoundClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip of one sound name, synthesised on first request and shared afterwards (clips are
    /// immutable); an unknown name gives null.</summary>
    public static SoundClip? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            clip = Create(name);
            if (clip is not null) Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Synthesises a fresh clip of one sound name; an unknown name gives null.</summary>
    public static SoundClip? Create(string name)
    {
        float seconds = -1f;
        foreach (var c in Clips) if (c.Name == name) seconds = c.Seconds;
        if (seconds <= 0f) return null;
        var buf = new float[(int)MathF.Round(seconds * SampleRate)];
        switch (name)
        {
            case "RopeSelected":
                // A quick upward blip: a sine gliding from A5 to E6 with a fast decay.
                Glide(buf, 0, buf.Length, 880f, 1319f, 1f, 28f);
                break;
            case "CancelSelection":
                // Two falling tones.
                Tone(buf, 0.00f, 0.12f, 523.25f, 0.9f, 14f, 0.25f);
                Tone(buf, 0.11f, 0.13f, 392.00f, 0.9f, 14f, 0.25f);
                break;
            case "RopeTied":
                // A plucked string (Karplus-Strong) with a soft thump of filtered noise.
                Pluck(buf, 0f, 0.40f, 196f, 1f, 0.996f, 11);
                Thump(buf, 0.05f, 0.35f, 23);
                break;
            case "Untied":
                // A rising bell arpeggio, C6 E6 G6.
                Bell(buf, 0.00f, 0.45f, 1046.5f, 0.8f);
                Bell(buf, 0.10f, 0.45f, 1318.5f, 0.8f);
                Bell(buf, 0.20f, 0.50f, 1568.0f, 0.9f);
                break;
            case "LevelComplete":
                // A little fanfare of chimes: C5 E5 G5, then a held C6 chord.
                Bell(buf, 0.00f, 0.40f, 523.25f, 0.7f);
                Bell(buf, 0.16f, 0.40f, 659.25f, 0.7f);
                Bell(buf, 0.32f, 0.40f, 783.99f, 0.7f);
                Bell(buf, 0.50f, 0.90f, 1046.5f, 1f);
                Bell(buf, 0.50f, 0.90f, 659.25f, 0.5f);
                Bell(buf, 0.50f, 0.90f, 783.99f, 0.5f);
                break;
            case "RuleRefused":
                // A dull double knock, low and flat, unlike every sound of a move: the rules said no.
                Tone(buf, 0.00f, 0.12f, 164.81f, 1f, 22f, 0.6f);
                Tone(buf, 0.13f, 0.15f, 155.56f, 1f, 20f, 0.6f);
                Thump(buf, 0f, 0.10f, 41);
                break;
            case "CoinCollected":
                // The classic coin ding: a short B5, then a ringing E6, square-ish with a touch of noise on the attack.
                Coin(buf, 0.00f, 0.07f, 987.77f, 0.8f);
                Coin(buf, 0.06f, 0.39f, 1318.5f, 1f);
                Thump(buf, 0f, 0.15f, 37);
                break;
        }
        return new SoundClip(name, SampleRate, Finish(buf));
    }

    static int At(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float Attack(int i, int attackSamples) => i < attackSamples ? i / (float)attackSamples : 1f;

    static void Tone(float[] buf, float start, float length, float freq, float gain, float decay, float harmonics)
    {
        int s = At(start), n = Math.Min(At(length), buf.Length - s);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(i, 80) * MathF.Exp(-decay * t);
            float w = MathF.Sin(2f * MathF.PI * freq * t) + harmonics * MathF.Sin(4f * MathF.PI * freq * t);
            buf[s + i] += gain * env * w;
        }
    }

    static void Glide(float[] buf, int s, int n, float f0, float f1, float gain, float decay)
    {
        double phase = 0;
        for (int i = 0; i < n && s + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = f0 + (f1 - f0) * MathF.Min(1f, i / (n * 0.4f));
            phase += 2.0 * Math.PI * f / SampleRate;
            buf[s + i] += gain * Attack(i, 60) * MathF.Exp(-decay * t) * (float)Math.Sin(phase);
        }
    }

    static void Bell(float[] buf, float start, float length, float freq, float gain)
    {
        // Inharmonic partials of a small bell, each fading at its own rate.
        ReadOnlySpan<float> ratio = stackalloc float[] { 1f, 2.76f, 5.4f, 8.93f };
        ReadOnlySpan<float> amp = stackalloc float[] { 1f, 0.45f, 0.22f, 0.1f };
        ReadOnlySpan<float> decay = stackalloc float[] { 5f, 9f, 15f, 24f };
        int s = At(start), n = Math.Min(At(length), buf.Length - s);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 0; k < ratio.Length; k++)
                v += amp[k] * MathF.Exp(-decay[k] * t) * MathF.Sin(2f * MathF.PI * freq * ratio[k] * t);
            buf[s + i] += gain * Attack(i, 40) * v;
        }
    }

    static void Coin(float[] buf, float start, float length, float freq, float gain)
    {
        int s = At(start), n = Math.Min(At(length), buf.Length - s);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = 2f * MathF.PI * freq * t;
            // Odd harmonics give the bright, square-like tone of an old coin sound.
            float w = MathF.Sin(x) + MathF.Sin(3f * x) / 3f + MathF.Sin(5f * x) / 5f;
            buf[s + i] += gain * Attack(i, 30) * MathF.Exp(-7f * t) * w;
        }
    }

    static void Pluck(float[] buf, float start, float length, float freq, float gain, float damping, uint seed)
    {
        int period = Math.Max(2, (int)MathF.Round(SampleRate / freq));
        var line = new float[period];
        var rng = new Noise(seed);
        for (int i = 0; i < period; i++) line[i] = rng.Next();
        int s = At(start), n = Math.Min(At(length), buf.Length - s);
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            float cur = line[p];
            int q = (p + 1) % period;
            line[p] = damping * 0.5f * (cur + line[q]);
            p = q;
            buf[s + i] += gain * cur;
        }
    }

    static void Thump(float[] buf, float start, float gain, uint seed)
    {
        // Low-passed noise with a fast decay: the body of a knot pulling tight.
        var rng = new Noise(seed);
        int s = At(start), n = Math.Min(At(0.06f), buf.Length - s);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            y += 0.15f * (rng.Next() - y);
            float t = i / (float)SampleRate;
            buf[s + i] += gain * MathF.Exp(-60f * t) * y * 3f;
        }
    }

    static short[] Finish(float[] buf)
    {
        float peak = 0f;
        foreach (float v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        float scale = peak > 0f ? PeakLevel / peak : 0f;
        int fade = Math.Min(buf.Length, At(0.012f));
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i] * scale;
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < fade) v *= fromEnd / (float)fade;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Small deterministic noise source in -1..1.</summary>
    struct Noise
    {
        uint _s;
        public Noise(uint seed) => _s = seed * 2654435761u + 1u;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
