/*
 * Lets game components signal each other without holding references: a component such as
 * GameManager or MainCameraController adds its handlers in OnEnable and takes them off in
 * OnDisable, and other code calls a static On method to raise the event. The raise methods exist
 * because C# lets only the declaring class invoke an event. Handlers run synchronously on the
 * caller's thread, nested raises included, and an exception from one skips the handlers after it.
 * Nothing is queued, so a signal raised before its listener subscribes is lost. In play, a load
 * request leads to a loaded level, then to untangle reports and meeple checks, and finally to the
 * level's end.
 */
using Knotless.Engine;

/// <summary>
/// The game's event hub. Every event keeps an ordered list of handlers: adding appends, removing drops the last equal
/// entry, and a raise calls the list it read at its start, in order. Queries return the last handler's result, or
/// their default when nobody listens. Add and remove are lock-free compare-and-swap updates, so concurrent callers
/// never lose a handler. All state is static; an instance on a scene object carries no behaviour.
/// </summary>
public sealed partial class EventManager : Component
{
    /// <summary>
    /// A class cannot hold two members of one name, so the delegate types carry the plain names and
    /// the events below add the suffix Event.
    /// </summary>
    public delegate void CheckForIntersection();
    /// <summary>
    /// The object passed must be the one that carries the RopeControler, because GameManager looks
    /// for that component on it to stop further reports.
    /// </summary>
    public delegate void Untaggled(SceneObject rope);
    public delegate void SessionComplete();
    public delegate void MeepleFree(SceneObject ropeOfMeeple);
    public delegate void CheckAllMeeples();
    /// <summary>
    /// The point is the place to look at, not the camera's own position: MainCameraController adds
    /// its offset. With the default offset (0, 26, -20), a target of (0, 0, 40) puts the camera at
    /// (0, 26, 20).
    /// </summary>
    public delegate void MoveCamera(Vec3 newPosition);
    public delegate int ReturnCurrentPlayerLevel();
    public delegate int ReturnPlayerCoins();
    public delegate void RegisterLevelData(LevelData levelData);
    public delegate void MeepleOnIsland(SceneObject currentIsland, SceneObject meeple, bool isReset);
    public delegate void RopeInitialization(RopePositionsSO ropePositions);
    public delegate void StartGame(int levelToStart);
    public delegate void LoadNewLevel(int levelIndex);
    /// <summary>
    /// The order of the list matters: GameManager starts on the first island and treats the last as
    /// the final one. The list must hold at least one island, since the camera reads element 0, and
    /// GameManager keeps this same list rather than a copy.
    /// </summary>
    public delegate void LevelLoaded(List<SceneObject> islandsOnLevel, int levelIndex, bool isTutorialLevel);
    public delegate void UpdateCurrentLevel(string currentLevel);
    public delegate void ChangeCurrentIsland(SceneObject newIsland);
    public delegate void InitializeRopeColors();
    public delegate void InitializeRopeColor(SceneObject anchor, Rgba color);
    public delegate void EndLevel(int level);
    public delegate void RegisterScore(int level, string currentScore);
    public delegate void AwardCoins();
    public delegate int GetNumberOfLevels();
    public delegate void ResetGame();
    public delegate void ToggleHaptic(bool toggle);
    public delegate void ToggleSound(bool toggle);
    public delegate void UpdateCurrentScore(int value);
    public delegate void UpdateBestScore(int value);
    public delegate string RequestBestScoreForLevel(int level);
    /// <summary>
    /// GameManager sends a fraction, not a value out of 100: 3 untied ropes of 12 give 0.25, and a
    /// level without counted ropes gives 1.
    /// </summary>
    public delegate void UpdateLevelProgressBar(float completionPercent);
    public delegate void AddCoins();
    public delegate void PlayHaptic(string typeOfHaptic);
    public delegate void PlayAudio(string audioName);

    public static event CheckForIntersection? CheckForIntersectionEvent;
    public static event Untaggled? UntaggledEvent;
    public static event SessionComplete? SessionCompleteEvent;
    public static event MeepleFree? MeepleFreeEvent;
    public static event CheckAllMeeples? CheckAllMeeplesEvent;
    public static event MoveCamera? MoveCameraEvent;
    public static event ReturnCurrentPlayerLevel? ReturnCurrentPlayerLevelEvent;
    public static event ReturnPlayerCoins? ReturnPlayerCoinsEvent;
    public static event RegisterLevelData? RegisterLevelDataEvent;
    public static event MeepleOnIsland? MeepleOnIslandEvent;
    public static event RopeInitialization? RopeInitializationEvent;
    public static event StartGame? StartGameEvent;
    public static event LoadNewLevel? LoadNewLevelEvent;
    /// <summary>
    /// GameManager's handler raises further events, such as the rope initialization, before it
    /// returns, so a handler subscribed after it hears those before it hears of the level itself.
    /// </summary>
    public static event LevelLoaded? LevelLoadedEvent;
    public static event UpdateCurrentLevel? UpdateCurerntLevelEvent;
    public static event ChangeCurrentIsland? ChangeCurrentIslandEvent;
    public static event InitializeRopeColors? InitializeRopeColorsEvent;
    public static event InitializeRopeColor? InitializeRopeColorEvent;
    public static event EndLevel? EndLevelEvent;
    public static event RegisterScore? RegisterScoreEvent;
    public static event AwardCoins? AwardCoinsEvent;
    public static event GetNumberOfLevels? GetNumberOfLevelsEvent;
    public static event ResetGame? ResetGameEvent;
    public static event ToggleHaptic? ToggleHapticEvent;
    public static event ToggleSound? ToggleSoundEvent;
    public static event UpdateCurrentScore? UpdateCurrentScoreEvent;
    public static event UpdateBestScore? UpdateBestScoreEvent;
    public static event RequestBestScoreForLevel? RequestBestScoreForLevelEvent;
    public static event UpdateLevelProgressBar? UpdateLevelProgressBarEvent;
    public static event AddCoins? AddCoinsEvent;
    public static event PlayHaptic? PlayHapticEvent;
    public static event PlayAudio? PlayAudioEvent;

    /// <summary>
    /// The ?. operator reads the event once, so a handler removed between the null test and the
    /// call cannot cause a null failure; that handler may still get this one call.
    /// </summary>
    public static void OnCheckForIntersection() => CheckForIntersectionEvent?.Invoke();
    public static void OnUntaggled(SceneObject rope) => UntaggledEvent?.Invoke(rope);
    public static void OnSessionComplete() => SessionCompleteEvent?.Invoke();
    public static void OnMeepleFree(SceneObject ropeOfMeeple) => MeepleFreeEvent?.Invoke(ropeOfMeeple);
    /// <summary>
    /// GameManager stops at the first active meeple that is not free. If it finds none, it raises
    /// OnSessionComplete and moves to the next island, all before this call returns.
    /// </summary>
    public static void OnCheckAllMeeples() => CheckAllMeeplesEvent?.Invoke();
    public static void OnMoveCamera(Vec3 newPosition) => MoveCameraEvent?.Invoke(newPosition);

    /// <summary>The player's next level; 1 when nobody answers.</summary>
    public static int OnReturnCurrentPlayerLevel()
    {
        // The local copy keeps the null test and the call on the same list. With two handlers
        // answering 3 and 5, both run and the result is 5.
        var h = ReturnCurrentPlayerLevelEvent;
        return h is null ? 1 : h();
    }

    /// <summary>The player's coin total; 0 when nobody answers.</summary>
    public static int OnReturnPlayerCoins()
    {
        var h = ReturnPlayerCoinsEvent;
        return h is null ? 0 : h();
    }

    public static void OnRegisterLevelData(LevelData levelData) => RegisterLevelDataEvent?.Invoke(levelData);
    public static void OnMeepleOnIsland(SceneObject currentIsland, SceneObject meeple, bool isReset) => MeepleOnIslandEvent?.Invoke(currentIsland, meeple, isReset);
    public static void OnRopeInitialization(RopePositionsSO ropePositions) => RopeInitializationEvent?.Invoke(ropePositions);
    /// <summary>
    /// GameManager answers this by storing the level and raising OnLoadNewLevel itself, so a caller
    /// should not raise both.
    /// </summary>
    public static void OnStartGame(int levelToStart) => StartGameEvent?.Invoke(levelToStart);
    public static void OnLoadNewLevel(int levelIndex) => LoadNewLevelEvent?.Invoke(levelIndex);
    public static void OnLevelLoaded(List<SceneObject> islandsOnLevel, int levelIndex, bool isTutorialLevel) => LevelLoadedEvent?.Invoke(islandsOnLevel, levelIndex, isTutorialLevel);
    public static void OnUpdateCurrentLevel(string currentLevel) => UpdateCurerntLevelEvent?.Invoke(currentLevel);
    /// <summary>
    /// In normal play this comes after the activation delay and just before the island is
    /// activated; in development stepping it comes just after, so handlers must not rely on either
    /// order.
    /// </summary>
    public static void OnChangeCurrentIsland(SceneObject newIsland) => ChangeCurrentIslandEvent?.Invoke(newIsland);
    public static void OnInitializeRopeColors() => InitializeRopeColorsEvent?.Invoke();
    public static void OnInitializeRopeColor(SceneObject anchor, Rgba color) => InitializeRopeColorEvent?.Invoke(anchor, color);
    /// <summary>
    /// GameManager raises this with the finished level's number before it advances the player's
    /// level and adds the reward coins, so handlers run ahead of both changes.
    /// </summary>
    public static void OnEndLevel(int level) => EndLevelEvent?.Invoke(level);
    public static void OnRegisterScore(int level, string currentScore) => RegisterScoreEvent?.Invoke(level, currentScore);
    public static void OnAwardCoins() => AwardCoinsEvent?.Invoke();

    /// <summary>The number of levels; 0 when nobody answers.</summary>
    public static int OnGetNumberOfLevels()
    {
        // A caller must allow for 0 before it divides or wraps an index by this number.
        var h = GetNumberOfLevelsEvent;
        return h is null ? 0 : h();
    }

    /// <summary>
    /// GameManager restores the ropes and returns to the first island, while the camera heads back
    /// there on its own handler.
    /// </summary>
    public static void OnResetGame() => ResetGameEvent?.Invoke();
    public static void OnToggleHaptic(bool toggle) => ToggleHapticEvent?.Invoke(toggle);
    public static void OnToggleSound(bool toggle) => ToggleSoundEvent?.Invoke(toggle);
    public static void OnUpdateCurrentScore(int value) => UpdateCurrentScoreEvent?.Invoke(value);
    public static void OnUpdateBestScore(int value) => UpdateBestScoreEvent?.Invoke(value);

    /// <summary>The best score of a level as decimal digits; the empty string when nobody answers.</summary>
    public static string OnRequestBestScoreForLevel(int level)
    {
        var h = RequestBestScoreForLevelEvent;
        return h is null ? "" : h(level);
    }

    public static void OnUpdateLevelProgressBar(float completionPercent) => UpdateLevelProgressBarEvent?.Invoke(completionPercent);
    public static void OnAddCoins() => AddCoinsEvent?.Invoke();
    public static void OnPlayHaptic(string typeOfHaptic) => PlayHapticEvent?.Invoke(typeOfHaptic);
    public static void OnPlayAudio(string audioName) => PlayAudioEvent?.Invoke(audioName);
}
