using Knotless.Engine;
using Raylib_cs;

namespace Knotless.Desktop.Audio;

/// <summary>
/// Plays clips through Raylib's audio device. Each clip is loaded once (a WAV built in memory) with a few sound
/// aliases sharing its samples, so the same clip can overlap itself; different clips always mix. A one-shot takes a
/// voice of its clip that is not playing (or the one started longest ago) and never stops another clip.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    /// <summary>Voices per clip: how many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    sealed class Voices
    {
        public Sound Main;
        public Sound[] All = Array.Empty<Sound>();
        public int Next;
    }

    readonly Dictionary<SoundClip, Voices> _voices = new(ReferenceEqualityComparer.Instance);
    readonly EngineLog _log;
    bool _disposed;

    RaylibAudioPlayer(EngineLog log) => _log = log;

    /// <summary>Opens the audio device. Without one (or without the native library) the result is a silent player and
    /// one log line; this never throws.</summary>
    public static IAudioPlayer Open(EngineLog log, out RaylibAudioPlayer? device)
    {
        device = null;
        try
        {
            // Probing a machine without a sound card makes the sound library print a few dozen lines; the log line
            // below says it once.
            QuietNativeOutput.Run(Raylib.InitAudioDevice);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("Audio: no sound device available; the game runs silent");
                return SilentAudioPlayer.Instance;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("Audio: the native audio library could not be loaded (" + ex.Message + "); the game runs silent");
            return SilentAudioPlayer.Instance;
        }
        device = new RaylibAudioPlayer(log);
        return device;
    }

    /// <summary>Loads clips ahead of their first play, so the first one-shot does not stall a frame.</summary>
    public void Preload(IEnumerable<SoundClip> clips)
    {
        foreach (var c in clips) Get(c);
    }

    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        if (_disposed) return;
        var v = Get(clip);
        if (v is null) return;
        Sound voice = v.All[v.Next];
        for (int i = 0; i < v.All.Length; i++)
        {
            int k = (v.Next + i) % v.All.Length;
            if (!Raylib.IsSoundPlaying(v.All[k])) { voice = v.All[k]; v.Next = k; break; }
        }
        v.Next = (v.Next + 1) % v.All.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    Voices? Get(SoundClip clip)
    {
        if (_voices.TryGetValue(clip, out var v)) return v.All.Length > 0 ? v : null;
        v = new Voices();
        _voices[clip] = v;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!Raylib.IsWaveValid(wave))
        {
            _log.Warning("Audio: clip " + clip.Name + " could not be loaded; it stays silent");
            return null;
        }
        v.Main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(v.Main))
        {
            _log.Warning("Audio: clip " + clip.Name + " could not be loaded; it stays silent");
            return null;
        }
        v.All = new Sound[VoicesPerClip];
        v.All[0] = v.Main;
        for (int i = 1; i < VoicesPerClip; i++) v.All[i] = Raylib.LoadSoundAlias(v.Main);
        return v;
    }

    /// <summary>Unloads every clip and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            if (v.All.Length == 0) continue;
            for (int i = 1; i < v.All.Length; i++) Raylib.UnloadSoundAlias(v.All[i]);
            Raylib.UnloadSound(v.Main);
        }
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
