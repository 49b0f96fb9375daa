using Knotless.Engine;

/// <summary>Listens to sound requests and does nothing with them; all sound is played by <see cref="AudioManager"/>.</summary>
public sealed class SoundManager : Component
{
    protected internal override void OnEnable() => EventManager.SubscribePlayAudio(Subscriptions, PlayAudio);
    protected internal override void OnDisable() => UnsubscribeAll();

    public void PlayAudio(string audioName) { }
}
