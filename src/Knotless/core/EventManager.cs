/*
 * Decouples the parts of the game: callers raise an event or ask a question through a static On
 * method, and whoever subscribed does the work. The handlers live in the EventTable current on the
 * calling flow, one HubSlots entry per event, so subscriber, raiser and unsubscriber must all run
 * with the same table current. Each event is tied together by four pieces that must agree: a
 * delegate type, an event whose accessors name the slot, a raise or query method that casts the
 * slot's content to that delegate, and a Subscribe method that records the handler in an owner.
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
    public delegate void CheckForIntersection();
    public delegate void Untaggled(SceneObject rope);
    public delegate void SessionComplete();
    public delegate void MeepleFree(SceneObject ropeOfMeeple);
    public delegate void CheckAllMeeples();
    /// <summary>
    /// The argument is the point to look at, not the place for the camera itself:
    /// MainCameraController adds its own offset to it. A caller that added the offset beforehand
    /// would have it applied twice.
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
    /// Every handler receives the same list instance, so one that adds, removes or reorders islands
    /// changes what the handlers after it see. Order matters as well: MainCameraController takes
    /// element 0 as the level's first island, which also means the list must not be empty while it
    /// is subscribed.
    /// </summary>
    public delegate void LevelLoaded(List<SceneObject> islandsOnLevel, int levelIndex, bool isTutorialLevel);
    public delegate void UpdateCurrentLevel(string currentLevel);
    public delegate void ChangeCurrentIsland(SceneObject newIsland);
    public delegate void InitializeRopeColors();
    public delegate void InitializeRopeColor(SceneObject anchor, Rgba color);
    public delegate void EndLevel(int level);
    /// <summary>
    /// The score travels as text here and in RequestBestScoreForLevel, but as an int in
    /// UpdateCurrentScore and UpdateBestScore. The hub converts nothing, so whoever moves a score
    /// between these events has to parse or format it.
    /// </summary>
    public delegate void RegisterScore(int level, string currentScore);
    public delegate void AwardCoins();
    public delegate int GetNumberOfLevels();
    public delegate void ResetGame();
    public delegate void ToggleHaptic(bool toggle);
    public delegate void ToggleSound(bool toggle);
    public delegate void UpdateCurrentScore(int value);
    public delegate void UpdateBestScore(int value);
    public delegate string RequestBestScoreForLevel(int level);
    public delegate void UpdateLevelProgressBar(float completionPercent);
    public delegate void AddCoins();
    public delegate void PlayHaptic(string typeOfHaptic);
    public delegate void PlayAudio(string audioName);

    /// <summary>
    /// Because the event has its own accessors, there is no backing field and the class cannot
    /// invoke the event by name; the raise method has to fetch the delegate from the table instead.
    /// A handler added with += is recorded in no owner, so UnsubscribeAll does not know it and it
    /// needs its own -=. Components use the Subscribe form for that reason.
    /// </summary>
    public static event CheckForIntersection? CheckForIntersectionEvent
    {
        add => EventTable.Current.Add(HubSlots.CheckForIntersectionEvent, value);
        // Equality is delegate equality, meaning same target and same method, so a fresh
        // method-group expression finds the earlier entry. With handlers A, B, A in the list,
        // removing A leaves A, B. A lambda written out a second time is generally a different
        // delegate and would not match, so keep the instance if it must be removed.
        remove => EventTable.Current.Remove(HubSlots.CheckForIntersectionEvent, value);
    }

    public static event Untaggled? UntaggledEvent
    {
        add => EventTable.Current.Add(HubSlots.UntaggledEvent, value);
        remove => EventTable.Current.Remove(HubSlots.UntaggledEvent, value);
    }

    public static event SessionComplete? SessionCompleteEvent
    {
        add => EventTable.Current.Add(HubSlots.SessionCompleteEvent, value);
        remove => EventTable.Current.Remove(HubSlots.SessionCompleteEvent, value);
    }

    public static event MeepleFree? MeepleFreeEvent
    {
        add => EventTable.Current.Add(HubSlots.MeepleFreeEvent, value);
        remove => EventTable.Current.Remove(HubSlots.MeepleFreeEvent, value);
    }

    public static event CheckAllMeeples? CheckAllMeeplesEvent
    {
        add => EventTable.Current.Add(HubSlots.CheckAllMeeplesEvent, value);
        remove => EventTable.Current.Remove(HubSlots.CheckAllMeeplesEvent, value);
    }

    public static event MoveCamera? MoveCameraEvent
    {
        add => EventTable.Current.Add(HubSlots.MoveCameraEvent, value);
        remove => EventTable.Current.Remove(HubSlots.MoveCameraEvent, value);
    }

    public static event ReturnCurrentPlayerLevel? ReturnCurrentPlayerLevelEvent
    {
        add => EventTable.Current.Add(HubSlots.ReturnCurrentPlayerLevelEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ReturnCurrentPlayerLevelEvent, value);
    }

    public static event ReturnPlayerCoins? ReturnPlayerCoinsEvent
    {
        add => EventTable.Current.Add(HubSlots.ReturnPlayerCoinsEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ReturnPlayerCoinsEvent, value);
    }

    public static event RegisterLevelData? RegisterLevelDataEvent
    {
        add => EventTable.Current.Add(HubSlots.RegisterLevelDataEvent, value);
        remove => EventTable.Current.Remove(HubSlots.RegisterLevelDataEvent, value);
    }

    public static event MeepleOnIsland? MeepleOnIslandEvent
    {
        add => EventTable.Current.Add(HubSlots.MeepleOnIslandEvent, value);
        remove => EventTable.Current.Remove(HubSlots.MeepleOnIslandEvent, value);
    }

    public static event RopeInitialization? RopeInitializationEvent
    {
        add => EventTable.Current.Add(HubSlots.RopeInitializationEvent, value);
        remove => EventTable.Current.Remove(HubSlots.RopeInitializationEvent, value);
    }

    public static event StartGame? StartGameEvent
    {
        add => EventTable.Current.Add(HubSlots.StartGameEvent, value);
        remove => EventTable.Current.Remove(HubSlots.StartGameEvent, value);
    }

    public static event LoadNewLevel? LoadNewLevelEvent
    {
        add => EventTable.Current.Add(HubSlots.LoadNewLevelEvent, value);
        remove => EventTable.Current.Remove(HubSlots.LoadNewLevelEvent, value);
    }

    public static event LevelLoaded? LevelLoadedEvent
    {
        add => EventTable.Current.Add(HubSlots.LevelLoadedEvent, value);
        remove => EventTable.Current.Remove(HubSlots.LevelLoadedEvent, value);
    }

    /// <summary>
    /// The spelling Curernt is part of the event name, the slot name and the Subscribe method,
    /// while the delegate and the raise method are spelled Current. Renaming one of them means
    /// changing every use of it together.
    /// </summary>
    public static event UpdateCurrentLevel? UpdateCurerntLevelEvent
    {
        add => EventTable.Current.Add(HubSlots.UpdateCurerntLevelEvent, value);
        remove => EventTable.Current.Remove(HubSlots.UpdateCurerntLevelEvent, value);
    }

    public static event ChangeCurrentIsland? ChangeCurrentIslandEvent
    {
        add => EventTable.Current.Add(HubSlots.ChangeCurrentIslandEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ChangeCurrentIslandEvent, value);
    }

    /// <summary>
    /// This event and the next differ by one letter but not in meaning to the compiler: the plural
    /// carries no arguments, the singular carries one anchor and its color. The slot is chosen by
    /// name only, so swapping the two slots would still compile and then fail at the cast when the
    /// event is raised.
    /// </summary>
    public static event InitializeRopeColors? InitializeRopeColorsEvent
    {
        add => EventTable.Current.Add(HubSlots.InitializeRopeColorsEvent, value);
        remove => EventTable.Current.Remove(HubSlots.InitializeRopeColorsEvent, value);
    }

    public static event InitializeRopeColor? InitializeRopeColorEvent
    {
        add => EventTable.Current.Add(HubSlots.InitializeRopeColorEvent, value);
        remove => EventTable.Current.Remove(HubSlots.InitializeRopeColorEvent, value);
    }

    public static event EndLevel? EndLevelEvent
    {
        add => EventTable.Current.Add(HubSlots.EndLevelEvent, value);
        remove => EventTable.Current.Remove(HubSlots.EndLevelEvent, value);
    }

    public static event RegisterScore? RegisterScoreEvent
    {
        add => EventTable.Current.Add(HubSlots.RegisterScoreEvent, value);
        remove => EventTable.Current.Remove(HubSlots.RegisterScoreEvent, value);
    }

    public static event AwardCoins? AwardCoinsEvent
    {
        add => EventTable.Current.Add(HubSlots.AwardCoinsEvent, value);
        remove => EventTable.Current.Remove(HubSlots.AwardCoinsEvent, value);
    }

    public static event GetNumberOfLevels? GetNumberOfLevelsEvent
    {
        add => EventTable.Current.Add(HubSlots.GetNumberOfLevelsEvent, value);
        remove => EventTable.Current.Remove(HubSlots.GetNumberOfLevelsEvent, value);
    }

    public static event ResetGame? ResetGameEvent
    {
        add => EventTable.Current.Add(HubSlots.ResetGameEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ResetGameEvent, value);
    }

    public static event ToggleHaptic? ToggleHapticEvent
    {
        add => EventTable.Current.Add(HubSlots.ToggleHapticEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ToggleHapticEvent, value);
    }

    public static event ToggleSound? ToggleSoundEvent
    {
        add => EventTable.Current.Add(HubSlots.ToggleSoundEvent, value);
        remove => EventTable.Current.Remove(HubSlots.ToggleSoundEvent, value);
    }

    public static event UpdateCurrentScore? UpdateCurrentScoreEvent
    {
        add => EventTable.Current.Add(HubSlots.UpdateCurrentScoreEvent, value);
        remove => EventTable.Current.Remove(HubSlots.UpdateCurrentScoreEvent, value);
    }

    public static event UpdateBestScore? UpdateBestScoreEvent
    {
        add => EventTable.Current.Add(HubSlots.UpdateBestScoreEvent, value);
        remove => EventTable.Current.Remove(HubSlots.UpdateBestScoreEvent, value);
    }

    public static event RequestBestScoreForLevel? RequestBestScoreForLevelEvent
    {
        add => EventTable.Current.Add(HubSlots.RequestBestScoreForLevelEvent, value);
        remove => EventTable.Current.Remove(HubSlots.RequestBestScoreForLevelEvent, value);
    }

    public static event UpdateLevelProgressBar? UpdateLevelProgressBarEvent
    {
        add => EventTable.Current.Add(HubSlots.UpdateLevelProgressBarEvent, value);
        remove => EventTable.Current.Remove(HubSlots.UpdateLevelProgressBarEvent, value);
    }

    public static event AddCoins? AddCoinsEvent
    {
        add => EventTable.Current.Add(HubSlots.AddCoinsEvent, value);
        remove => EventTable.Current.Remove(HubSlots.AddCoinsEvent, value);
    }

    public static event PlayHaptic? PlayHapticEvent
    {
        add => EventTable.Current.Add(HubSlots.PlayHapticEvent, value);
        remove => EventTable.Current.Remove(HubSlots.PlayHapticEvent, value);
    }

    public static event PlayAudio? PlayAudioEvent
    {
        add => EventTable.Current.Add(HubSlots.PlayAudioEvent, value);
        remove => EventTable.Current.Remove(HubSlots.PlayAudioEvent, value);
    }

    /// <summary>
    /// Handlers run synchronously on the caller's thread, and the raise returns once the last one
    /// has finished. An exception from one handler leaves the raise at once and the remaining
    /// handlers are skipped. If handler A removes B during the raise, B is still called this time
    /// and is gone from the next raise. With no handlers the call is dropped, not queued, so a
    /// later subscriber never hears of it.
    /// </summary>
    public static void OnCheckForIntersection() => ((CheckForIntersection?)EventTable.Current.Handlers(HubSlots.CheckForIntersectionEvent))?.Invoke();
    public static void OnUntaggled(SceneObject rope) => ((Untaggled?)EventTable.Current.Handlers(HubSlots.UntaggledEvent))?.Invoke(rope);
    public static void OnSessionComplete() => ((SessionComplete?)EventTable.Current.Handlers(HubSlots.SessionCompleteEvent))?.Invoke();
    public static void OnMeepleFree(SceneObject ropeOfMeeple) => ((MeepleFree?)EventTable.Current.Handlers(HubSlots.MeepleFreeEvent))?.Invoke(ropeOfMeeple);
    public static void OnCheckAllMeeples() => ((CheckAllMeeples?)EventTable.Current.Handlers(HubSlots.CheckAllMeeplesEvent))?.Invoke();
    public static void OnMoveCamera(Vec3 newPosition) => ((MoveCamera?)EventTable.Current.Handlers(HubSlots.MoveCameraEvent))?.Invoke(newPosition);

    /// <summary>The player's next level; 1 when nobody answers.</summary>
    public static int OnReturnCurrentPlayerLevel()
    {
        // The slot is read once into a local so that the null test and the call use the same
        // delegate. Reading it twice would let a concurrent removal empty the slot in between, and
        // the call would then hit null.
        var h = (ReturnCurrentPlayerLevel?)EventTable.Current.Handlers(HubSlots.ReturnCurrentPlayerLevelEvent);
        // All handlers run even though one result survives: if the first returns 3 and the second
        // 5, the caller gets 5. A query should therefore have a single answering subscriber.
        return h is null ? 1 : h();
    }

    /// <summary>The player's coin total; 0 when nobody answers.</summary>
    public static int OnReturnPlayerCoins()
    {
        var h = (ReturnPlayerCoins?)EventTable.Current.Handlers(HubSlots.ReturnPlayerCoinsEvent);
        // A result of 0 can mean an empty purse or that no handler is subscribed yet; the caller
        // cannot tell the two apart.
        return h is null ? 0 : h();
    }

    public static void OnRegisterLevelData(LevelData levelData) => ((RegisterLevelData?)EventTable.Current.Handlers(HubSlots.RegisterLevelDataEvent))?.Invoke(levelData);
    public static void OnMeepleOnIsland(SceneObject currentIsland, SceneObject meeple, bool isReset) => ((MeepleOnIsland?)EventTable.Current.Handlers(HubSlots.MeepleOnIslandEvent))?.Invoke(currentIsland, meeple, isReset);
    public static void OnRopeInitialization(RopePositionsSO ropePositions) => ((RopeInitialization?)EventTable.Current.Handlers(HubSlots.RopeInitializationEvent))?.Invoke(ropePositions);
    public static void OnStartGame(int levelToStart) => ((StartGame?)EventTable.Current.Handlers(HubSlots.StartGameEvent))?.Invoke(levelToStart);
    public static void OnLoadNewLevel(int levelIndex) => ((LoadNewLevel?)EventTable.Current.Handlers(HubSlots.LoadNewLevelEvent))?.Invoke(levelIndex);
    /// <summary>
    /// Raise this only once the islands are in place, because the camera reads the first island's
    /// position during this call and uses it both as its target and as the point it returns to on a
    /// reset.
    /// </summary>
    public static void OnLevelLoaded(List<SceneObject> islandsOnLevel, int levelIndex, bool isTutorialLevel) => ((LevelLoaded?)EventTable.Current.Handlers(HubSlots.LevelLoadedEvent))?.Invoke(islandsOnLevel, levelIndex, isTutorialLevel);
    public static void OnUpdateCurrentLevel(string currentLevel) => ((UpdateCurrentLevel?)EventTable.Current.Handlers(HubSlots.UpdateCurerntLevelEvent))?.Invoke(currentLevel);
    public static void OnChangeCurrentIsland(SceneObject newIsland) => ((ChangeCurrentIsland?)EventTable.Current.Handlers(HubSlots.ChangeCurrentIslandEvent))?.Invoke(newIsland);
    public static void OnInitializeRopeColors() => ((InitializeRopeColors?)EventTable.Current.Handlers(HubSlots.InitializeRopeColorsEvent))?.Invoke();
    public static void OnInitializeRopeColor(SceneObject anchor, Rgba color) => ((InitializeRopeColor?)EventTable.Current.Handlers(HubSlots.InitializeRopeColorEvent))?.Invoke(anchor, color);
    public static void OnEndLevel(int level) => ((EndLevel?)EventTable.Current.Handlers(HubSlots.EndLevelEvent))?.Invoke(level);
    public static void OnRegisterScore(int level, string currentScore) => ((RegisterScore?)EventTable.Current.Handlers(HubSlots.RegisterScoreEvent))?.Invoke(level, currentScore);
    public static void OnAwardCoins() => ((AwardCoins?)EventTable.Current.Handlers(HubSlots.AwardCoinsEvent))?.Invoke();

    /// <summary>The number of levels; 0 when nobody answers.</summary>
    public static int OnGetNumberOfLevels()
    {
        var h = (GetNumberOfLevels?)EventTable.Current.Handlers(HubSlots.GetNumberOfLevelsEvent);
        // Callers that divide by the count or wrap an index with it must handle 0, which is what
        // they get before a handler has subscribed.
        return h is null ? 0 : h();
    }

    /// <summary>
    /// The camera answers by heading back to the first island remembered from the latest
    /// OnLevelLoaded, so a level should have been announced before a reset is raised.
    /// </summary>
    public static void OnResetGame() => ((ResetGame?)EventTable.Current.Handlers(HubSlots.ResetGameEvent))?.Invoke();
    /// <summary>
    /// The flag is handed on as given and is not compared with an earlier value, so raising true
    /// twice calls the handlers twice.
    /// </summary>
    public static void OnToggleHaptic(bool toggle) => ((ToggleHaptic?)EventTable.Current.Handlers(HubSlots.ToggleHapticEvent))?.Invoke(toggle);
    public static void OnToggleSound(bool toggle) => ((ToggleSound?)EventTable.Current.Handlers(HubSlots.ToggleSoundEvent))?.Invoke(toggle);
    public static void OnUpdateCurrentScore(int value) => ((UpdateCurrentScore?)EventTable.Current.Handlers(HubSlots.UpdateCurrentScoreEvent))?.Invoke(value);
    public static void OnUpdateBestScore(int value) => ((UpdateBestScore?)EventTable.Current.Handlers(HubSlots.UpdateBestScoreEvent))?.Invoke(value);

    /// <summary>The best score of a level as decimal digits; the empty string when nobody answers.</summary>
    public static string OnRequestBestScoreForLevel(int level)
    {
        var h = (RequestBestScoreForLevel?)EventTable.Current.Handlers(HubSlots.RequestBestScoreForLevelEvent);
        // The default covers only the case of no handlers; whatever the last handler returns is
        // passed on unchecked.
        return h is null ? "" : h(level);
    }

    /// <summary>
    /// No clamping or scaling happens here, so raiser and handlers must agree on the range of the
    /// value.
    /// </summary>
    public static void OnUpdateLevelProgressBar(float completionPercent) => ((UpdateLevelProgressBar?)EventTable.Current.Handlers(HubSlots.UpdateLevelProgressBarEvent))?.Invoke(completionPercent);
    public static void OnAddCoins() => ((AddCoins?)EventTable.Current.Handlers(HubSlots.AddCoinsEvent))?.Invoke();
    public static void OnPlayHaptic(string typeOfHaptic) => ((PlayHaptic?)EventTable.Current.Handlers(HubSlots.PlayHapticEvent))?.Invoke(typeOfHaptic);
    /// <summary>
    /// The name is not checked against any list, so a misspelled one compiles and reaches the
    /// handlers like any other.
    /// </summary>
    public static void OnPlayAudio(string audioName) => ((PlayAudio?)EventTable.Current.Handlers(HubSlots.PlayAudioEvent))?.Invoke(audioName);
}
