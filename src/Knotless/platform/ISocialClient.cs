/// <summary>The social-network client: initialised once with two callbacks, then told of every app activation.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation. <paramref name="initCallback"/> runs when it has finished (successfully or
    /// not); <paramref name="onHideUnity"/> runs with false when the game is hidden and true when it is shown again.</summary>
    void Init(Action initCallback, Action<bool> onHideUnity);

    void ActivateApp();
}
