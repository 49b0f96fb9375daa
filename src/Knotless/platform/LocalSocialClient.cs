/// <summary>
/// A social-network client without a network: initialisation always succeeds, and the game counts as hidden while the
/// window is unfocused or minimised. The host reports the window state through <see cref="SetWindowState"/>; the
/// hide callback runs only when the shown state changes. Main thread only.
/// </summary>
public sealed class LocalSocialClient : ISocialClient
{
    Action<bool>? _onHide;
    bool _focused = true;
    bool _minimised;

    public bool IsInitialized { get; private set; }
    public int ActivateCount { get; private set; }
    /// <summary>Whether the game is currently shown to the player.</summary>
    public bool IsShown => _focused && !_minimised;

    public void Init(Action initCallback, Action<bool> onHideUnity)
    {
        _onHide = onHideUnity;
        IsInitialized = true;
        initCallback();
    }

    public void ActivateApp() => ActivateCount++;

    /// <summary>Reports the window's focus and minimised state; calls the hide callback when the game goes from shown to
    /// hidden or back.</summary>
    public void SetWindowState(bool focused, bool minimised)
    {
        bool was = IsShown;
        _focused = focused;
        _minimised = minimised;
        if (IsShown != was) _onHide?.Invoke(IsShown);
    }
}
