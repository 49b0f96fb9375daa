/*
 * Checks how a sound name raised on the static EventManager turns into a clip handed to the
 * scene's IAudioPlayer. The constructor builds a headless scene with a recording player and one
 * object that holds the audio components, then steps it once. A test raises events and reads back
 * the recorded clips and the scene log. The event hubs are static and outlive a test, so they are
 * reset both before and after it.
 */
using Knotless.Engine;

namespace Knotless.Tests.Feedback;

public sealed class AudioManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly RecordingAudioPlayer _player = new();
    readonly AudioManager _audio;

    /// <summary>
    /// The reset comes first because the components added below listen on the hubs; a reset after
    /// them could drop their subscriptions.
    /// </summary>
    public AudioManagerTests()
    {
        EventHubs.ResetAll();
        _host.Scene.Services.Set<IAudioPlayer>(_player);
        var o = _host.Scene.CreateObject("Sound");
        o.AddComponent<AudioSource>();
        _audio = o.AddComponent(new AudioManager { audioClips = ClipSynth.CreateAudioClips() });
        o.AddComponent<SoundManager>();
        _host.Step();
    }

    public void Dispose() => EventHubs.ResetAll();

    int Warnings => _host.Scene.Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Theory]
    [InlineData("RopeSelected")]
    [InlineData("CancelSelection")]
    [InlineData("RopeTied")]
    [InlineData("Untied")]
    [InlineData("LevelComplete")]
    [InlineData("CoinCollected")]
    public void EachSoundNamePlaysItsOwnClip(string name)
    {
        EventManager.OnPlayAudio(name);

        var played = Assert.Single(_player.Played);
        // Single also fails if two entries share the name, and Same demands the very clip object
        // from the list, not an equal copy.
        Assert.Same(_audio.audioClips.Single(c => c.audioName == name).audioClip, played);
        Assert.Equal(name, played.Name);
        Assert.Equal(0, Warnings);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("untied")]       // case differs: no match
    [InlineData("Untied ")]
    [InlineData("")]
    public void MissingNameLogsTheWarningAndPlaysNothing(string name)
    {
        EventManager.OnPlayAudio(name);

        Assert.Empty(_player.Played);
        // The message holds the name unaltered, so the empty name leaves two spaces between "name"
        // and "does".
        Assert.Equal(1, _host.Scene.Log.Count("Audio name " + name + " does not exist in the audio list"));
    }

    [Fact]
    public void SwitchedOffPlaysNothingAndWarnsOfNothingUntilSwitchedOnAgain()
    {
        EventManager.OnToggleSound(false);
        EventManager.OnPlayAudio("Untied");
        // An unknown name would log a warning if it were looked up, so zero warnings shows that
        // the switch is tested before the list is searched.
        EventManager.OnPlayAudio("NoSuchSound");
        Assert.Empty(_player.Played);
        Assert.Equal(0, Warnings);

        EventManager.OnToggleSound(true);
        EventManager.OnPlayAudio("Untied");
        Assert.Single(_player.Played);
    }

    [Fact]
    public void OnlyTheFirstOfTwoEntriesWithTheSameNameIsPlayed()
    {
        var first = new SoundClip("first", 100, new short[] { 1 });
        var second = new SoundClip("second", 100, new short[] { 2 });
        // One entry goes to the front and one to the end, so the result depends on list order;
        // playing twice shows that the choice doesn't alternate.
        _audio.audioClips.Insert(0, new MyAudioClips("Dup", first));
        _audio.audioClips.Add(new MyAudioClips("Dup", second));

        EventManager.OnPlayAudio("Dup");
        EventManager.OnPlayAudio("Dup");

        Assert.Equal(new[] { first, first }, _player.Played);
    }

    [Fact]
    public void SeveralSoundsInOneFrameAllReachThePlayerInOrder()
    {
        EventManager.OnPlayAudio("Untied");
        EventManager.OnPlayAudio("RopeTied");
        EventManager.OnPlayAudio("Untied");

        Assert.Equal(new[] { "Untied", "RopeTied", "Untied" }, _player.Played.Select(c => c.Name));
    }

    [Fact]
    public void WithoutAPlayerServiceTheGameIsSilentAndDoesNotFail()
    {
        _host.Scene.Services.Remove<IAudioPlayer>();
        var o = _host.Scene.CreateObject("Other");
        o.AddComponent<AudioSource>();
        var silent = o.AddComponent(new AudioManager { audioClips = ClipSynth.CreateAudioClips() });

        // Called directly and not through the event, because the manager from the constructor is
        // still subscribed and would answer as well.
        silent.PlayAudio("Untied");
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void DisabledManagerNoLongerListens()
    {
        _audio.Enabled = false;
        EventManager.OnPlayAudio("Untied");
        Assert.Empty(_player.Played);
    }

    [Fact]
    public void ClipEntryFindsItsClipOnlyByTheExactName()
    {
        var clip = new SoundClip("c", 100, new short[] { 1 });
        var entry = new MyAudioClips("Untied", clip);
        Assert.Same(clip, entry.GetAudioClipByName("Untied"));
        Assert.Null(entry.GetAudioClipByName("untied"));
    }
}
