/// <summary>A player that plays nothing and remembers every one-shot, in order (tests and headless runs).</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    readonly List<SoundClip> _played = new();
    readonly List<float> _volumes = new();

    /// <summary>The clips requested so far, oldest first.</summary>
    public IReadOnlyList<SoundClip> Played => _played;

    /// <summary>The volume each clip of <see cref="Played"/> was asked at.</summary>
    public IReadOnlyList<float> Volumes => _volumes;

    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        _played.Add(clip);
        _volumes.Add(volume);
    }

    public void Clear()
    {
        _played.Clear();
        _volumes.Clear();
    }
}
