// Every event of the hub is listed here by hand, so clearing and counting handlers needs no reflection and works
// in a trimmed, ahead-of-time compiled build. A new event of the hub must be added to both lists.
public sealed partial class EventManager
{
    /// <summary>Removes every handler from every event of this hub.</summary>
    internal static void ClearHandlers()
    {
        // Setting an event to null drops its whole handler list in one step, which C# allows only
        // inside the class that declares the event. A raise already under way holds its own list
        // and still calls the rest of it.
        CheckForIntersectionEvent = null;
        UntaggledEvent = null;
        SessionCompleteEvent = null;
        MeepleFreeEvent = null;
        CheckAllMeeplesEvent = null;
        MoveCameraEvent = null;
        ReturnCurrentPlayerLevelEvent = null;
        ReturnPlayerCoinsEvent = null;
        RegisterLevelDataEvent = null;
        MeepleOnIslandEvent = null;
        RopeInitializationEvent = null;
        StartGameEvent = null;
        // Components that subscribed in OnEnable, such as GameManager, are not told of the
        // clearing and stay unreachable through the hub until they subscribe again. Their later
        // removal in OnDisable does nothing, since removing from an empty event is harmless.
        LoadNewLevelEvent = null;
        LevelLoadedEvent = null;
        // The spelling of this event's name is its real one, so a rename must change the
        // declaration, the raise, the count and every subscriber together.
        UpdateCurerntLevelEvent = null;
        ChangeCurrentIslandEvent = null;
        InitializeRopeColorsEvent = null;
        InitializeRopeColorEvent = null;
        EndLevelEvent = null;
        RegisterScoreEvent = null;
        AwardCoinsEvent = null;
        GetNumberOfLevelsEvent = null;
        ResetGameEvent = null;
        ToggleHapticEvent = null;
        ToggleSoundEvent = null;
        UpdateCurrentScoreEvent = null;
        UpdateBestScoreEvent = null;
        RequestBestScoreForLevelEvent = null;
        UpdateLevelProgressBarEvent = null;
        AddCoinsEvent = null;
        PlayHapticEvent = null;
        PlayAudioEvent = null;
    }

    /// <summary>The number of handlers subscribed to the events of this hub.</summary>
    internal static int CountHandlers()
    {
        // The sum counts subscriptions, not distinct methods: a handler added twice to one event
        // adds 2, and an event nobody listens to adds 0.
        int n = 0;
        n += EventHubs.Count(CheckForIntersectionEvent);
        n += EventHubs.Count(UntaggledEvent);
        n += EventHubs.Count(SessionCompleteEvent);
        n += EventHubs.Count(MeepleFreeEvent);
        n += EventHubs.Count(CheckAllMeeplesEvent);
        n += EventHubs.Count(MoveCameraEvent);
        n += EventHubs.Count(ReturnCurrentPlayerLevelEvent);
        n += EventHubs.Count(ReturnPlayerCoinsEvent);
        n += EventHubs.Count(RegisterLevelDataEvent);
        n += EventHubs.Count(MeepleOnIslandEvent);
        n += EventHubs.Count(RopeInitializationEvent);
        n += EventHubs.Count(StartGameEvent);
        n += EventHubs.Count(LoadNewLevelEvent);
        // For example, one enabled GameManager and one enabled MainCameraController add 2 here,
        // and each takes its share back in OnDisable.
        n += EventHubs.Count(LevelLoadedEvent);
        n += EventHubs.Count(UpdateCurerntLevelEvent);
        n += EventHubs.Count(ChangeCurrentIslandEvent);
        n += EventHubs.Count(InitializeRopeColorsEvent);
        n += EventHubs.Count(InitializeRopeColorEvent);
        n += EventHubs.Count(EndLevelEvent);
        n += EventHubs.Count(RegisterScoreEvent);
        n += EventHubs.Count(AwardCoinsEvent);
        n += EventHubs.Count(GetNumberOfLevelsEvent);
        n += EventHubs.Count(ResetGameEvent);
        n += EventHubs.Count(ToggleHapticEvent);
        n += EventHubs.Count(ToggleSoundEvent);
        n += EventHubs.Count(UpdateCurrentScoreEvent);
        n += EventHubs.Count(UpdateBestScoreEvent);
        n += EventHubs.Count(RequestBestScoreForLevelEvent);
        n += EventHubs.Count(UpdateLevelProgressBarEvent);
        n += EventHubs.Count(AddCoinsEvent);
        n += EventHubs.Count(PlayHapticEvent);
        n += EventHubs.Count(PlayAudioEvent);
        // The events are read one after another, so the total is exact only while no other thread
        // subscribes or unsubscribes.
        return n;
    }
}
