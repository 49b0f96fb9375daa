/// <summary>One entry of the named clip list: a sound name and its clip.</summary>
public sealed class MyAudioClips
{
    public string audioName;
    public SoundClip? audioClip;

    public MyAudioClips(string audioName, SoundClip? audioClip)
    {
        this.audioName = audioName;
        this.audioClip = audioClip;
    }

    public string AudioName { get => audioName; set => audioName = value; }
    public SoundClip? AudioClip { get => audioClip; set => audioClip = value; }

    /// <summary>The clip when <paramref name="_audioName"/> equals the entry's name exactly (ordinal), otherwise null.</summary>
    public SoundClip? GetAudioClipByName(string _audioName) =>
        string.Equals(_audioName, audioName, StringComparison.Ordinal) ? audioClip : null;
}
