/// <summary>A player that plays nothing and remembers every one-shot, in order (tests and headless runs).</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    readonly List<SoundClip> _played = new();

    /// <summary>The clips requested so far, oldest first.</summary>
    public IReadOnlyList<SoundClip> Played => _played;

    public void PlayOneShot(SoundClip clip, float volume = 1f) => _played.Add(clip);

    public void Clear() => _played.Clear();
}
