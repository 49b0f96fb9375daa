/// <summary>Plays sound clips. A one-shot mixes with whatever is already playing and stops nothing.</summary>
public interface IAudioPlayer
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1). Never throws.</summary>
    void PlayOneShot(SoundClip clip, float volume = 1f);
}
