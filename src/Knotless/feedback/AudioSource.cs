using Knotless.Engine;

/// <summary>The audio player of a scene object: hands one-shots to the scene's <see cref="IAudioPlayer"/> service.
/// Without a registered player the scene is silent.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Volume of every one-shot, 0 to 1.</summary>
    public float volume = 1f;

    IAudioPlayer? _player;

    /// <summary>Plays <paramref name="clip"/> once, mixed with anything still playing. A null clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip)
    {
        if (clip is null) return;
        _player ??= Scene.Services.Get<IAudioPlayer>();
        _player?.PlayOneShot(clip, volume);
    }
}
