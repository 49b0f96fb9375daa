using System.Collections;
using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>Runs the game level by level: takes over each built level, frees meeples on untangle reports, moves from
/// island to island, ends the level with the level advance and the coin reward, and restores the level on a reset.
/// Sits on the shared controller object with <see cref="PlayerManager"/>, <see cref="ControlManager"/> and
/// <see cref="UIManager"/>.</summary>
public sealed class GameManager : Component
{
    /// <summary>Coins added when a level is completed for the first time (a replay pays what it improves, see
    /// <see cref="LevelReward"/>).</summary>
    public const int LevelRewardCoins = 25;
    /// <summary>Game seconds between leaving an island and activating the next one.</summary>
    public const float IslandActivationDelay = 3f;
    /// <summary>How far back along z from the final island the camera looks at the end of a level.</summary>
    public const float EndCameraSetBack = 20f;
    /// <summary>Memory cap, in bytes, asked of the engine's profiler at start-up (256 MiB).</summary>
    public const long ProfilerMemoryCap = 268435456;

    public RopePositionsSO ropePositionsSO = new();
    public int currentLevel;
    public int currentIslandIndex;
    public List<SceneObject>? islands;
    public List<SceneObject> ropeSolvers = new();
    public List<MeepleControll> meepleControls = new();
    public bool isTutorialLevel;
    public SceneObject? tutorialManager;
    public int totalRopes;
    public int untiedRopes;
    public bool developmentMode;

    FrameRoutine? _pendingActivation;

    public List<SceneObject>? Islands { get => islands; set => islands = value; }
    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int CurrentIslandIndex { get => currentIslandIndex; set => currentIslandIndex = value; }

    /// <summary>The view of the island the player works on, or null on the final island or with no level built.</summary>
    public IslandInPlay? InPlay
    {
        get
        {
            if (islands is null || currentIslandIndex < 0 || currentIslandIndex >= islands.Count - 1) return null;
            var island = islands[currentIslandIndex];
            return island.IsAlive ? island.GetComponent<IslandInPlay>() : null;
        }
    }

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLevelLoaded(Subscriptions, SetLevelData);
        EventManager.SubscribeStartGame(Subscriptions, StartGame);
        EventManager.SubscribeUntaggled(Subscriptions, UntaggledRope);
        EventManager.SubscribeCheckAllMeeples(Subscriptions, CheckAllMeeples);
        EventManager.SubscribeResetGame(Subscriptions, ResetGame);
        DevelopmentEvents.SubscribeDevelopmentMode(Subscriptions, EnableDevelopmentMode);
        DevelopmentEvents.SubscribeGetParticles(Subscriptions, StoreRopeParticles);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        Scene.Profiler.MaxUsedMemory = ProfilerMemoryCap;
        var player = GetComponent<PlayerManager>();
        currentLevel = player?.playerInfo.playerCurrentLevel ?? 0;
        EventManager.OnLoadNewLevel(currentLevel);
    }

    void SetLevelData(List<SceneObject> islandsOnLevel, int _levelIndex, bool _isTutorialLevel)
    {
        isTutorialLevel = _isTutorialLevel;
        tutorialManager?.SetActive(_isTutorialLevel);
        var control = GetComponent<ControlManager>();
        if (control is not null) control.isTutorialLevel = _isTutorialLevel;

        // An activation still waiting from the previous level must not touch the new one.
        StopPendingActivation();

        currentLevel = _levelIndex;
        totalRopes = 0;
        untiedRopes = 0;
        meepleControls.Clear();
        ropeSolvers.Clear();
        currentIslandIndex = 0;
        islands = islandsOnLevel;

        for (int i = 0; i < islandsOnLevel.Count; i++)
        {
            var island = islandsOnLevel[i];
            var setup = island.GetComponent<IslandSetup>();
            if (setup is not null)
            {
                for (int m = 0; m < setup.meeples.Count; m++)
                {
                    var mc = setup.meeples[m].GetComponent<MeepleControll>();
                    if (mc is not null) meepleControls.Add(mc);
                }
            }
            var solver = island.GetComponentInChildren<RopeSolver>();
            // The builder removes the start island's solver in this same frame; it has nothing to untangle.
            if (solver is not null && !solver.SceneObject.IsDestroyRequested) ropeSolvers.Add(solver.SceneObject);
        }

        for (int i = 0; i < ropeSolvers.Count; i++)
        {
            var solver = ropeSolvers[i].GetComponent<RopeSolver>();
            if (solver is null) continue;
            var actors = solver.Actors;
            // Ropes the level does not use are still registered until the end of this frame; leave them out.
            for (int a = 0; a < actors.Count; a++)
                if (!actors[a].SceneObject.IsDestroyRequested) totalRopes++;
        }

        DebugEvents.OnDebugAction("Level data set");
        InitializeLevel();
    }

    void InitializeLevel()
    {
        EventManager.OnRopeInitialization(ropePositionsSO);
        if (islands is not null && currentIslandIndex < islands.Count)
            islands[currentIslandIndex].GetComponent<IslandSetup>()?.ActivateIsland();
        if (IsInvoking(nameof(ManageSolvers))) CancelInvoke(nameof(ManageSolvers));
        Invoke(nameof(ManageSolvers), IslandSetup.SolverSwitchDelay);
        DebugEvents.OnDebugAction("Level Initialized");
    }

    void StartGame(int levelToStart)
    {
        currentLevel = levelToStart;
        EventManager.OnLoadNewLevel(levelToStart);
    }

    void UntaggledRope(SceneObject rope)
    {
        if (developmentMode) return;
        var rc = rope.GetComponent<RopeControler>();
        if (rc is not null) rc.SendEvents = false;
        EventManager.OnMeepleFree(rope);
        untiedRopes++;
        // A level without counted ropes would divide by zero; its bar is simply full.
        float progress = totalRopes > 0 ? (float)untiedRopes / (float)totalRopes : 1f;
        EventManager.OnUpdateLevelProgressBar(progress);
        GetComponent<UIManager>()?.SessionComplete();
        EventManager.OnPlayAudio("Untied");
        EventManager.OnPlayHaptic("Light");
    }

    /// <summary>Takes back the untangle report of <paramref name="rope"/> (an undo carries back the move that freed it
    /// before its meeples arrived, and they have been called back): the rope reports untangles again, no meeple counts
    /// as on it, and the progress bar goes back by one rope. A rope still reporting is left as it is.</summary>
    public void RetieRope(SceneObject rope)
    {
        var rc = rope.GetComponent<RopeControler>();
        if (rc is null || rc.SendEvents) return;
        rc.SendEvents = true;
        rc.meepleMovesOnRope = false;
        rc.meeplesOnRope.Clear();
        untiedRopes = Math.Max(0, untiedRopes - 1);
        EventManager.OnUpdateLevelProgressBar(totalRopes > 0 ? (float)untiedRopes / (float)totalRopes : 1f);
    }

    void CheckAllMeeples()
    {
        Log.Info("Checking");
        var last = islands is { Count: > 0 } ? islands[^1] : null;
        for (int i = 0; i < meepleControls.Count; i++)
        {
            var mc = meepleControls[i];
            if (!mc.IsActive) continue;
            if (!mc.IsFree) return;
            if (mc.CurrentIsland == last) mc.IsActive = false;
        }
        EventManager.OnSessionComplete();
        ChangeIsland();
    }

    void ChangeIsland()
    {
        Log.Info("Changing");
        if (islands is null) return;
        int n = islands.Count;
        if (n == 0) return;
        // Standing on the final island already: the level has ended and there is nowhere further to go.
        if (currentIslandIndex >= n - 1)
        {
            currentIslandIndex = n - 1;
            return;
        }
        if (currentIslandIndex + 1 == n - 1) currentIslandIndex = n - 1;
        else
        {
            islands[currentIslandIndex].GetComponent<IslandSetup>()?.DeactivateIsland();
            currentIslandIndex++;
        }

        if (currentIslandIndex == n - 1)
        {
            EventManager.OnEndLevel(currentLevel);
            EventManager.OnMoveCamera(islands[n - 1].Position - EndCameraSetBack * VecMath.Forward);
            EventManager.OnPlayAudio("LevelComplete");
            EventManager.OnPlayHaptic("Light");
            var player = GetComponent<PlayerManager>();
            if (player is not null)
            {
                // A first finish pays the reward; a replay pays what it improved (asked before the level advances).
                int coins = GetComponent<LevelReward>()?.CoinsFor(currentLevel) ?? LevelRewardCoins;
                // A day's puzzle is played beside the levels: it never moves the player's next level.
                if (!DailyLevels.IsDaily(currentLevel)) player.UpdateCurrentPlayerLevel(currentLevel + 1);
                player.playerInfo.AddCoinsToPlayer(coins);
            }
        }
        else
        {
            var island = islands[currentIslandIndex];
            EventManager.OnMoveCamera(island.Position);
            EventManager.OnPlayHaptic("Light");
            // One activation waits at a time: a newer island change replaces an older one, so no stale island wakes up.
            StopPendingActivation();
            _pendingActivation = StartRoutine(ActivateIslandWithDelay(island));
        }
    }

    IEnumerator ActivateIslandWithDelay(SceneObject island)
    {
        yield return Wait.Seconds(IslandActivationDelay);
        _pendingActivation = null;
        if (islands is null || currentIslandIndex < 0 || currentIslandIndex >= islands.Count || !island.IsAlive) yield break;
        EventManager.OnChangeCurrentIsland(islands[currentIslandIndex]);
        island.GetComponent<IslandSetup>()?.ActivateIsland();
    }

    void StopPendingActivation()
    {
        if (_pendingActivation is null) return;
        StopRoutine(_pendingActivation);
        _pendingActivation = null;
    }

    void ResetGame()
    {
        StopPendingActivation();
        untiedRopes = 0;
        if (islands is null || islands.Count == 0) return;
        for (int i = 0; i < islands.Count; i++)
        {
            var setup = islands[i].GetComponent<IslandSetup>();
            if (setup is null) continue;
            if (setup.mySolver is not null && setup.mySolver.IsAlive)
            {
                var s = setup.mySolver.GetComponent<RopeSolver>();
                if (s is not null) s.Enabled = true;
            }
            for (int r = 0; r < setup.ropesControled.Count; r++)
            {
                var rc = setup.ropesControled[r].GetComponent<RopeControler>();
                if (rc is null) continue;
                rc.SendEvents = true;
                rc.ResetPosition(ropePositionsSO);
                rc.ResetColor();
            }
            setup.DeactivateIsland();
        }
        currentIslandIndex = 0;
        islands[0].GetComponent<IslandSetup>()?.ActivateIsland();
        if (IsInvoking(nameof(ManageSolvers))) CancelInvoke(nameof(ManageSolvers));
        Invoke(nameof(ManageSolvers), IslandSetup.SolverSwitchDelay);
    }

    /// <summary>Registers <see cref="ManageSolvers"/> for its delayed call by name.</summary>
    public GameManager() => RegisterNamedCall(nameof(ManageSolvers), ManageSolvers);

    void ManageSolvers()
    {
        if (islands is null) return;
        for (int i = 0; i < islands.Count; i++) islands[i].GetComponent<IslandSetup>()?.DeactivateSolver();
        if (currentIslandIndex >= 0 && currentIslandIndex < islands.Count)
            islands[currentIslandIndex].GetComponent<IslandSetup>()?.ActivateSolver();
    }

    void EnableDevelopmentMode(bool isEnable) => developmentMode = isEnable;

    /// <summary>Development island stepping: activates the playable island <paramref name="_direction"/> steps away,
    /// wrapping around the playable islands; the final island is never selected. An island activation still waiting
    /// after an island change is cancelled, so only the chosen island is active. The chosen island's handles take taps
    /// once the camera rests on it.</summary>
    public void ChangeIslandDevelopment(int _direction)
    {
        if (islands is null || islands.Count < 2) return;
        // An island still waiting to wake after the last one was freed would wake beside the chosen one.
        StopPendingActivation();
        int n = islands.Count;
        if (currentIslandIndex >= 0 && currentIslandIndex < n)
            islands[currentIslandIndex].GetComponent<IslandSetup>()?.DeactivateIsland();
        // After the level's end the last playable island is still active while the index names the final island.
        for (int i = 0; i < n; i++)
            if (i != currentIslandIndex && islands[i].GetComponent<IslandInPlay>() is { IsActive: true })
                islands[i].GetComponent<IslandSetup>()?.DeactivateIsland();
        int k = currentIslandIndex + _direction;
        int m = n - 2;
        if (k > m) currentIslandIndex = 0;
        else if (k < 0) currentIslandIndex = m;
        else currentIslandIndex = k;
        var island = islands[currentIslandIndex];
        island.GetComponent<IslandSetup>()?.ActivateIsland();
        EventManager.OnChangeCurrentIsland(island);
        EventManager.OnMoveCamera(island.Position);
        // The island is active at once, but its handles slide across the screen until the camera rests on them;
        // they take taps only from then, as after an island freed in play.
        var camera = Scene.FindComponent<MainCameraController>();
        if (camera is not null && !camera._positionReached)
        {
            SetHandlesPickable(island, false);
            _pendingActivation = StartRoutine(PickableOnceCameraRests(island, camera));
        }
    }

    IEnumerator PickableOnceCameraRests(SceneObject island, MainCameraController camera)
    {
        while (!camera.IsDestroyed && !camera._positionReached) yield return null;
        _pendingActivation = null;
        if (!island.IsAlive || island.GetComponent<IslandInPlay>() is not { IsActive: true }) yield break;
        SetHandlesPickable(island, true);
    }

    static void SetHandlesPickable(SceneObject island, bool pickable)
    {
        var setup = island.GetComponent<IslandSetup>();
        if (setup is null) return;
        for (int i = 0; i < setup.ropesControled.Count; i++)
        {
            var rope = setup.ropesControled[i];
            if (rope is null || !rope.IsAlive) continue;
            var handle = rope.GetComponentInChildren<Handle>();
            if (handle is not null) handle.IsOnActiveIsland = pickable;
        }
    }

    void StoreRopeParticles(SceneObject rope)
    {
        // The same capture as the development panel's: one position per particle, in rope order; a rope that is not
        // fully registered with a solver is refused with a warning, since a short record would hide a good one.
        var shape = RopeParticlePosition.Capture(rope, Log);
        if (shape is not null) ropePositionsSO.StoreData(shape);
    }
}
