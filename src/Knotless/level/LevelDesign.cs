using System.Collections;
using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace LevelDesign;

/// <summary>The level builder: owns the level list and the island and meeple templates; on a load request it
/// destroys the current level, waits half a second and builds the requested level's islands, ropes and meeples
/// within one frame, then announces them with <see cref="EventManager.OnLevelLoaded"/>. A level past the shipped set
/// is generated on a worker thread, started with the load request; the build waits for it. With
/// <see cref="loadOverFrames"/> (the window) the wait and the build go frame by frame instead.
/// <see cref="IsLoading"/> holds until the level is announced.</summary>
public sealed class LevelDesign : Component
{
    /// <summary>Distance between neighbouring islands along the world forward axis.</summary>
    public const float IslandSpacing = 32f;
    /// <summary>Game seconds between a load request and the build.</summary>
    public const float BuildDelay = 0.5f;
    /// <summary>Name of the built last island.</summary>
    public const string LastIslandName = "LastIsland";
    /// <summary>Islands built per frame when the level loads over frames (<see cref="loadOverFrames"/>).</summary>
    public const int IslandsPerFrame = 1;
    /// <summary>Highest level number played (the label and the stored progress stay well inside an int).</summary>
    public const int MaxLevelNumber = 999_999;

    public List<LevelDesignSO> levelsList = new();
    public Template? islandTemplate;
    public Template? lastIslandTemplate;
    public Template? meepleTemplate;
    public Level? _levelToGenerate;
    public int levelIndex;
    public List<SceneObject> islandsGenerated = new();
    public List<SceneObject> meeplesGenerated = new();

    /// <summary>Island and last-island templates for a level whose rows have another number of anchors than the
    /// default templates (see <see cref="Level.anchorsPerRow"/>); set by the scene builder. Null: every level uses
    /// the default templates.</summary>
    public Func<int, (Template island, Template last)>? rowTemplates;
    /// <summary>The settings the level past the shipped set are generated with; set by the scene builder.</summary>
    public GameSettings generatorSettings = GameSettings.Default;
    /// <summary>The game's rope-shape store: a generated level's shapes are added to it before the level is built.</summary>
    public RopePositionsSO? ropeShapes;

    /// <summary>How a level past the shipped set is made from its number (zero-based) and the generator settings;
    /// called on a worker thread, so it must touch nothing of the running game. Null (the default): the scene's
    /// <see cref="IEndlessLevelSource"/> makes it. Tests replace it.</summary>
    public Func<int, GameSettings, EndlessLevel>? generator;

    /// <summary>False (the default, for headless runs: tests, the bot, soaks): when the build is due the frame
    /// waits for the worker if it has not finished the level, and builds and announces the whole level, so every
    /// level is built on the same frame, with the same results, whatever the machine's speed. True (the window):
    /// the build waits for the worker frame by frame behind the loading cover, then makes
    /// <see cref="IslandsPerFrame"/> islands a frame and announces the level on the frame after the last, so no
    /// frame pays for the whole load.</summary>
    public bool loadOverFrames;

    // Levels past the shipped set, by number: generated or being generated on a worker; kept for the run.
    readonly Dictionary<int, Task<EndlessLevel>> _generated = new();
    // Islands of a level built over frames, moved to islandsGenerated when it is announced; and the list the
    // island steps link into (one of the two).
    readonly List<SceneObject> _pendingIslands = new();
    List<SceneObject>? _row;
    Vec3 _nextIslandAt;
    Template? _islandFrom, _lastFrom;

    /// <summary>Told the anchors per row of every level built (0 for the default row), so the camera can frame it.</summary>
    public Action<int>? rowBuilt;

    FrameRoutine? _build;
    static readonly Quat MeepleFacing = Quat.CreateFromAxisAngle(VecMath.Up, -MathF.PI);

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLoadNewLevel(Subscriptions, LoadLevel);
        EventManager.SubscribeGetNumberOfLevels(Subscriptions, ReturnNumberOfLevels);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Number of levels in <see cref="levelsList"/>.</summary>
    public int ReturnNumberOfLevels() => levelsList.Count;

    /// <summary>Number of shipped (authored) levels; level numbers from this one on are past the set.</summary>
    public int ShippedLevelCount => levelsList.Count;

    /// <summary>The record of level <paramref name="levelNumber"/> (zero-based): a shipped level inside the set; past
    /// it, the level that number plays. Null when there is no level at all or the number is negative.</summary>
    public Level? LevelRecord(int levelNumber)
    {
        if (levelNumber < 0 || levelsList.Count == 0) return null;
        if (levelNumber < levelsList.Count) return levelsList[levelNumber].level;
        return Generated(levelNumber).Level;
    }

    /// <summary>Level <paramref name="levelNumber"/> past the shipped set (zero-based), generated from its number on
    /// first use and kept for the run: the same number always gives the same level. Waits for the worker when the
    /// level is being generated.</summary>
    /// <exception cref="InvalidOperationException">The generator could not make the level.</exception>
    public EndlessLevel Generated(int levelNumber) => Generating(levelNumber).GetAwaiter().GetResult();

    /// <summary>The worker's task for level <paramref name="levelNumber"/> past the shipped set (zero-based), started
    /// on first request. The generator works on data only (its rope shapes settle in a scene of its own), so it runs
    /// beside the game's frames; the result follows from the number alone.</summary>
    public Task<EndlessLevel> Generating(int levelNumber)
    {
        if (!_generated.TryGetValue(levelNumber, out var task))
        {
            var make = generator ?? MakerFromServices();
            var settings = generatorSettings;
            _generated[levelNumber] = task = Task.Run(() => make(levelNumber, settings));
        }
        return task;
    }

    Func<int, GameSettings, EndlessLevel> MakerFromServices()
    {
        var source = Scene.Services.Get<IEndlessLevelSource>();
        if (source is not null) return source.Make;
        return static (_, _) => throw new InvalidOperationException("no source of levels past the shipped set is registered");
    }

    /// <summary>True from a load request until the level is announced (or its build given up or failed).</summary>
    public bool IsLoading => _build is { IsRunning: true };

    /// <summary>True when the last load request ended without a level (its generation failed); false again at the
    /// next request.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Destroys the current level and starts building level <paramref name="newLevelIndex"/> (the first level
    /// when the index is negative). A number past the shipped set keeps its true value, so the player's progress and
    /// the level label go on counting. A build still waiting from an earlier request is cancelled.</summary>
    public void LoadLevel(int newLevelIndex)
    {
        levelIndex = Math.Clamp(newLevelIndex, 0, MaxLevelNumber - 1);
        for (int i = 0; i < islandsGenerated.Count; i++) islandsGenerated[i].Destroy();
        islandsGenerated.Clear();
        for (int i = 0; i < _pendingIslands.Count; i++) _pendingIslands[i].Destroy();
        _pendingIslands.Clear();
        _row = null;
        for (int i = 0; i < meeplesGenerated.Count; i++) meeplesGenerated[i].Destroy();
        meeplesGenerated.Clear();
        if (_build is not null) StopRoutine(_build);
        _build = null;
        LoadFailed = false;
        if (levelsList.Count == 0)
        {
            Log.Error("No level to build: the level list is empty.");
            return;
        }
        // A level past the set starts generating now, so the worker has the build delay to itself.
        if (levelIndex >= levelsList.Count) Generating(levelIndex);
        _build = StartRoutine(GenerateLevel());
    }

    /// <summary>The build routine: waits <see cref="BuildDelay"/>, then (for a level past the set) for the worker's
    /// level, builds the islands of the level (in one frame, or over frames with <see cref="loadOverFrames"/>) and
    /// announces it.</summary>
    public IEnumerator GenerateLevel()
    {
        yield return Wait.Seconds(BuildDelay);
        EndlessLevel? generated = null;
        if (levelIndex >= levelsList.Count)
        {
            var task = Generating(levelIndex);
            if (!loadOverFrames)
            {
                // A failure is reported below, from the task.
                try { task.Wait(); }
                catch (AggregateException) { }
            }
            while (!task.IsCompleted) yield return null;
            if (!task.IsCompletedSuccessfully)
            {
                _generated.Remove(levelIndex);
                _build = null;
                LoadFailed = true;
                Log.Error($"Level {levelIndex + 1} could not be generated: {task.Exception?.GetBaseException().Message}");
                yield break;
            }
            generated = task.Result;
        }
        var level = generated?.Level ?? LevelRecord(levelIndex)!;
        _levelToGenerate = level;
        if (generated is not null && ropeShapes is not null)
        {
            // The generated level's settled shapes go into the store the ropes take their start shapes from.
            foreach (var shape in generated.Shapes.ropePositions) ropeShapes.StoreData(shape);
        }
        if (!loadOverFrames)
        {
            _build = null;
            GenerateIslands(level);
            EventManager.OnLevelLoaded(islandsGenerated, levelIndex, level.isTutorialLevel);
            yield break;
        }
        // Over frames: the islands are kept aside until the level is announced, so the level flow never sees a
        // level half built.
        // Their ropes wait unsimulated until then, as in a level built in one frame.
        BeginIslands(level, _pendingIslands);
        for (int k = 0; k < level.islands.Count; k++)
        {
            BuildIsland(level, k);
            var solver = _pendingIslands[k].GetComponentInChildren<RopeSolver>();
            if (solver is not null) solver.Enabled = false;
            if ((k + 1) % IslandsPerFrame == 0) yield return null;
        }
        for (int k = 0; k < _pendingIslands.Count; k++)
        {
            var solver = _pendingIslands[k].GetComponentInChildren<RopeSolver>();
            if (solver is not null) solver.Enabled = true;
        }
        islandsGenerated.AddRange(_pendingIslands);
        _pendingIslands.Clear();
        FinishIslands();
        _build = null;
        EventManager.OnLevelLoaded(islandsGenerated, levelIndex, level.isTutorialLevel);
    }

    /// <summary>Builds the islands of a level in a row along +z, 32 units apart; the last one from the last-island
    /// template, named "LastIsland".</summary>
    public void GenerateIslands(Level _levelToGenerate)
    {
        BeginIslands(_levelToGenerate, islandsGenerated);
        for (int k = 0; k < _levelToGenerate.islands.Count; k++) BuildIsland(_levelToGenerate, k);
        FinishIslands();
    }

    /// <summary>Picks the level's island templates and frames its row; islands are then built into
    /// <paramref name="row"/>.</summary>
    void BeginIslands(Level level, List<SceneObject> row)
    {
        _row = row;
        _nextIslandAt = Vec3.Zero;
        _islandFrom = islandTemplate!;
        _lastFrom = lastIslandTemplate!;
        if (level.anchorsPerRow > 0 && rowTemplates is not null)
            (_islandFrom, _lastFrom) = rowTemplates(level.anchorsPerRow);
        rowBuilt?.Invoke(level.anchorsPerRow);
    }

    /// <summary>Builds island <paramref name="k"/> of <paramref name="level"/> with its ropes and meeples, linked to
    /// the island before it.</summary>
    void BuildIsland(Level level, int k)
    {
        var records = level.islands;
        var record = records[k];
        SceneObject island;
        if (ReferenceEquals(record, records[^1]))
        {
            island = Scene.Instantiate(_lastFrom!, _nextIslandAt, Quat.Identity);
            island.Name = LastIslandName;
        }
        else
        {
            island = Scene.Instantiate(_islandFrom!, _nextIslandAt, Quat.Identity);
            island.Name += k.ToString(CultureInfo.InvariantCulture);
            _nextIslandAt += new Vec3(0f, 0f, IslandSpacing);
        }
        _row!.Add(island);
        SetIslandRopes(level.LevelID, record, island, k);
        SetIslands(island, k);
        if (k > 0 && record.HasRules) IslandRuleSetup.Attach(Row[k - 1], record);
        island.GetComponent<IslandSetup>()?.ChangeIslandColor(level.groundColor, level.bottomColor);
        MeepleSetup(record, island, k);
    }

    void FinishIslands()
    {
        _row = null;
        IslandInPlay.Fill(islandsGenerated);
        DebugEvents.OnDebugAction("Level generated");
    }

    /// <summary>The islands of the level being built: <see cref="islandsGenerated"/> unless a build over frames is
    /// under way.</summary>
    List<SceneObject> Row => _row ?? islandsGenerated;

    /// <summary>Links island <paramref name="_islandIndex"/> to its predecessor; on the start island marks the
    /// tutorial end anchor.</summary>
    public void SetIslands(SceneObject _islandInst, int _islandIndex)
    {
        var cur = _islandInst.GetComponent<IslandSetup>();
        if (cur is null) return;
        if (_islandIndex > 0)
        {
            var prev = Row[_islandIndex - 1].GetComponent<IslandSetup>();
            if (prev is null) return;
            prev.nextIsland = _islandInst;
            prev.ropesControled = cur.ropesControled;
            prev.nextIslandDestinations = cur.destinationsOnIsland;
            return;
        }
        if (cur.startAnchors is null || _levelToGenerate is null) return;
        var anchors = cur.startAnchors.Children;
        for (int i = 0; i < anchors.Count; i++)
        {
            if (anchors[i].SiblingIndex != _levelToGenerate.tutorialEndAnchor) continue;
            anchors[i].GetComponent<AnchorPoint>()?.SetAsTutorialEndPoint();
            break;
        }
    }

    /// <summary>Keeps the template ropes the island record asks for and names them; removes the others. The start
    /// island loses its solver with all its ropes.</summary>
    public void DetermineRopes(string _levelID, Island _island, SceneObject _islandInst, int _islandIndex)
    {
        var solver = _islandInst.GetComponentInChildren<RopeSolver>();
        if (solver is null) return;
        var solverObject = solver.SceneObject;
        if (_islandIndex == 0)
        {
            solverObject.Destroy();
            return;
        }
        var setup = _islandInst.GetComponent<IslandSetup>();
        int n = Math.Min(_island.ropes.Count, solver.Actors.Count);
        var keep = new List<SceneObject>(n);
        for (int i = 0; i < n; i++) keep.Add(solver.Actors[i].SceneObject);
        int r = 0;
        var children = solverObject.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (keep.Contains(child))
            {
                string id = _levelID + "-" + _islandIndex.ToString(CultureInfo.InvariantCulture) + "-" + r.ToString(CultureInfo.InvariantCulture);
                var rc = child.GetComponent<RopeControler>();
                if (rc is not null)
                {
                    rc.RopeID = id;
                    rc.EnableHandleCollider(true);
                }
                _island.ropes[r].id = id;
                r++;
            }
            else
            {
                setup?.ropesControled.Remove(child);
                child.Destroy();
            }
        }
    }

    /// <summary>Gives every kept rope of the island its anchors, colour tag and handle positions, marks the tutorial
    /// start anchor and removes end anchors that no rope ends on.</summary>
    public void SetIslandRopes(string _levelID, Island _island, SceneObject _islandInst, int _islandIndex)
    {
        DetermineRopes(_levelID, _island, _islandInst, _islandIndex);
        var cur = _islandInst.GetComponent<IslandSetup>();
        if (cur is null) return;
        if (_islandIndex == 0)
        {
            cur.endAnchors?.Destroy();
            return;
        }
        var prev = Row[_islandIndex - 1].GetComponent<IslandSetup>();
        for (int i = 0; i < cur.ropesControled.Count; i++)
        {
            var rope = cur.ropesControled[i];
            var rc = rope.GetComponent<RopeControler>();
            if (rc is null) continue;
            for (int d = 0; d < _island.ropes.Count; d++)
            {
                var record = _island.ropes[d];
                if (!string.Equals(record.id, rc.RopeID, StringComparison.Ordinal)) continue;
                var start = prev?.startAnchors?.GetChild(record.startHandle);
                rc.StartAnchor = start;
                if (start is not null && _islandIndex == 1 && start.SiblingIndex == _levelToGenerate?.tutorialStartAnchor)
                    start.GetComponent<AnchorPoint>()?.SetAsStartTutorialStartPoint();
                var handle = rope.GetComponentInChildren<Handle>();
                if (handle is not null) handle.attachAnchor = start;
                rc.EndAnchor = cur.endAnchors?.GetChild(record.endHandle);
                rc.ColorTag = record.color;
                rc.SetRopeHandles();
                break;
            }
        }
        if (cur.endAnchors is null) return;
        var solver = _islandInst.GetComponentInChildren<RopeSolver>();
        var ends = cur.endAnchors.Children;
        for (int a = 0; a < ends.Count; a++)
        {
            var anchor = ends[a];
            bool used = false;
            if (solver is not null)
            {
                var actors = solver.Actors;
                for (int i = 0; i < actors.Count && !used; i++)
                    used = actors[i].GetComponent<RopeControler>()?.EndAnchor == anchor;
            }
            if (!used) anchor.Destroy();
        }
    }

    /// <summary>Creates the island's meeples on free spots of their colour, facing back along the row; meeples of the
    /// start island start active.</summary>
    public void MeepleSetup(Island _island, SceneObject _islandInst, int _islandIndex)
    {
        var setup = _islandInst.GetComponent<IslandSetup>();
        for (int i = 0; i < _island.meeples.Count; i++)
        {
            var record = _island.meeples[i];
            var spot = Destination.SelectSpot(setup?.destinationsOnIsland, record.colorTag);
            if (spot is null) continue;
            var meeple = Scene.Instantiate(meepleTemplate!, spot.Position, MeepleFacing);
            var destination = spot.GetComponent<Destination>();
            if (destination is not null) destination.isDestinationOccupied = true;
            var mc = meeple.GetComponent<MeepleControll>();
            if (mc is not null)
            {
                if (_islandIndex == 0) mc.isActive = true;
                mc.colorTag = record.colorTag;
                mc.InitializeColor(record.colorTag);
                mc.currentIsland = _islandInst;
            }
            setup?.meeples.Add(meeple);
            meeplesGenerated.Add(meeple);
        }
    }
}
