using Knotless.Engine;

// The recorded form of every event of the hub: the handler is added to the calling flow's hubs and recorded in the
// owner, whose UnsubscribeAll takes it off again. A new event of the hub gets its form here.
public sealed partial class EventManager
{
    /// <summary>Adds <paramref name="handler"/> to <see cref="CheckForIntersectionEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeCheckForIntersection(Subscriptions owner, CheckForIntersection handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.CheckForIntersectionEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="UntaggledEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeUntaggled(Subscriptions owner, Untaggled handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.UntaggledEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="SessionCompleteEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeSessionComplete(Subscriptions owner, SessionComplete handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.SessionCompleteEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="MeepleFreeEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeMeepleFree(Subscriptions owner, MeepleFree handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.MeepleFreeEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="CheckAllMeeplesEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeCheckAllMeeples(Subscriptions owner, CheckAllMeeples handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.CheckAllMeeplesEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="MoveCameraEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeMoveCamera(Subscriptions owner, MoveCamera handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.MoveCameraEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ReturnCurrentPlayerLevelEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeReturnCurrentPlayerLevel(Subscriptions owner, ReturnCurrentPlayerLevel handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ReturnCurrentPlayerLevelEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ReturnPlayerCoinsEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeReturnPlayerCoins(Subscriptions owner, ReturnPlayerCoins handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ReturnPlayerCoinsEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="RegisterLevelDataEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeRegisterLevelData(Subscriptions owner, RegisterLevelData handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.RegisterLevelDataEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="MeepleOnIslandEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeMeepleOnIsland(Subscriptions owner, MeepleOnIsland handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.MeepleOnIslandEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="RopeInitializationEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeRopeInitialization(Subscriptions owner, RopeInitialization handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.RopeInitializationEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="StartGameEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeStartGame(Subscriptions owner, StartGame handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.StartGameEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="LoadNewLevelEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeLoadNewLevel(Subscriptions owner, LoadNewLevel handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.LoadNewLevelEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="LevelLoadedEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeLevelLoaded(Subscriptions owner, LevelLoaded handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.LevelLoadedEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="UpdateCurerntLevelEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeUpdateCurerntLevel(Subscriptions owner, UpdateCurrentLevel handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.UpdateCurerntLevelEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ChangeCurrentIslandEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeChangeCurrentIsland(Subscriptions owner, ChangeCurrentIsland handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ChangeCurrentIslandEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="InitializeRopeColorsEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeInitializeRopeColors(Subscriptions owner, InitializeRopeColors handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.InitializeRopeColorsEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="InitializeRopeColorEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeInitializeRopeColor(Subscriptions owner, InitializeRopeColor handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.InitializeRopeColorEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="EndLevelEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeEndLevel(Subscriptions owner, EndLevel handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.EndLevelEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="RegisterScoreEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeRegisterScore(Subscriptions owner, RegisterScore handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.RegisterScoreEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="AwardCoinsEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeAwardCoins(Subscriptions owner, AwardCoins handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.AwardCoinsEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="GetNumberOfLevelsEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeGetNumberOfLevels(Subscriptions owner, GetNumberOfLevels handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.GetNumberOfLevelsEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ResetGameEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeResetGame(Subscriptions owner, ResetGame handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ResetGameEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ToggleHapticEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeToggleHaptic(Subscriptions owner, ToggleHaptic handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ToggleHapticEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="ToggleSoundEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeToggleSound(Subscriptions owner, ToggleSound handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.ToggleSoundEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="UpdateCurrentScoreEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeUpdateCurrentScore(Subscriptions owner, UpdateCurrentScore handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.UpdateCurrentScoreEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="UpdateBestScoreEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeUpdateBestScore(Subscriptions owner, UpdateBestScore handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.UpdateBestScoreEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="RequestBestScoreForLevelEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeRequestBestScoreForLevel(Subscriptions owner, RequestBestScoreForLevel handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.RequestBestScoreForLevelEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="UpdateLevelProgressBarEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeUpdateLevelProgressBar(Subscriptions owner, UpdateLevelProgressBar handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.UpdateLevelProgressBarEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="AddCoinsEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeAddCoins(Subscriptions owner, AddCoins handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.AddCoinsEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="PlayHapticEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribePlayHaptic(Subscriptions owner, PlayHaptic handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.PlayHapticEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="PlayAudioEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribePlayAudio(Subscriptions owner, PlayAudio handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.PlayAudioEvent, handler);
}
