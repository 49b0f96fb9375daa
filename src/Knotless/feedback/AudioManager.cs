using Knotless.Engine;

/// <summary>Plays the named sounds of the game on the audio player of its own object, unless sound is switched off.</summary>
public sealed class AudioManager : Component
{
    /// <summary>Sound on. Every start of the game begins with sound on.</summary>
    public bool playSound = true;
    /// <summary>The named clips, searched from the front.</summary>
    public List<MyAudioClips> audioClips = new();
    public AudioSource? audioSource;

    protected internal override void Awake() => audioSource = GetComponent<AudioSource>();

    protected internal override void OnEnable()
    {
        EventManager.SubscribePlayAudio(Subscriptions, PlayAudio);
        EventManager.SubscribeToggleSound(Subscriptions, ToggleSound);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Plays the first clip named <paramref name="audioName"/> (exact, case-sensitive) as a one-shot; a
    /// missing name is logged as a warning. Does nothing while sound is off.</summary>
    public void PlayAudio(string audioName)
    {
        if (!playSound) return;
        int index = ReturnAudioIndex(audioName);
        if (index < 0)
        {
            Log.Warning("Audio name " + audioName + " does not exist in the audio list");
            return;
        }
        audioSource?.PlayOneShot(audioClips[index].AudioClip);
    }

    public void ToggleSound(bool toggle) => playSound = toggle;

    int ReturnAudioIndex(string _audioName)
    {
        for (int i = 0; i < audioClips.Count; i++)
            if (string.Equals(audioClips[i].AudioName, _audioName, StringComparison.Ordinal)) return i;
        return -1;
    }
}
