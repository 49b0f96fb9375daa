using Knotless.Engine;

/// <summary>Listens to sound requests and does nothing with them; all sound is played by <see cref="AudioManager"/>.</summary>
public sealed class SoundManager : Component
{
    protected internal override void OnEnable() => EventManager.PlayAudioEvent += PlayAudio;
    protected internal override void OnDisable() => EventManager.PlayAudioEvent -= PlayAudio;

    public void PlayAudio(string audioName) { }
}
