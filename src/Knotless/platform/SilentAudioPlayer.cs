/// <summary>A player for machines without a sound device: accepts every clip and plays nothing.</summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    public static readonly SilentAudioPlayer Instance = new();

    public void PlayOneShot(SoundClip clip, float volume = 1f) { }
}
