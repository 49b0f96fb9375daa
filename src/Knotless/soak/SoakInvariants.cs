using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Soak;

/// <summary>
/// The invariants a soak checks after every frame, over the scene of a built game: every position finite and within
/// <see cref="MaxCoordinate"/> (ropes, handles, meeples, camera); every start handle resting on an anchor, selected
/// (rising, lifted or carried) or moving back while the control reports returning handles, and never still off an
/// anchor for longer than <see cref="MaxStillFrames"/> frames; never two handles resting on one anchor; the meeples
/// of the level conserved (each on an island or walking a rope); at most one island active; at most two solvers
/// running (the one in play and one waiting to be switched off); the stored level never lower and the stored coins
/// never fewer than before except by what was spent through <see cref="CoinPurse"/>. <see cref="Check"/> returns the first broken one as text, or null. The lists are
/// gathered again only when <see cref="Refresh"/> is called (after a level is built or every so often), so a check
/// allocates nothing.
/// </summary>
public sealed class SoakInvariants
{
    /// <summary>Largest distance from the origin along any axis that a position may have, in world units.</summary>
    public const float MaxCoordinate = 5000f;
    /// <summary>Distance within which a handle counts as resting on an anchor, in world units.</summary>
    public const float RestDistance = 0.05f;
    /// <summary>Frames a handle may stay still off every anchor while nothing holds it before it counts as hanging.</summary>
    public const int MaxStillFrames = 30;

    readonly GameSceneObjects _game;
    readonly ISettingsStore _store;
    readonly List<Handle> _handles = new();
    readonly List<AnchorPoint> _anchors = new();
    readonly List<MeepleControll> _meeples = new();
    readonly List<RopeSolver> _solvers = new();
    readonly List<IslandInPlay> _views = new();
    readonly Dictionary<Handle, (Vec3 Position, int Still)> _still = new();
    readonly List<Handle> _scratch = new();
    int _expectedMeeples = -1;
    SceneObject? _levelIsland;
    int _maxLevel;
    int _lastCoins;
    long _spentSeen;

    public SoakInvariants(GameSceneObjects game, ISettingsStore store)
    {
        _game = game;
        _store = store;
        _maxLevel = store.GetInt(PlayerSO.CurrentLevelKey, 0);
        _lastCoins = store.GetInt(PlayerSO.CoinsKey, 0);
        _spentSeen = game.PlayerManager.playerInfo.coinsSpent;
    }

    /// <summary>Invariants checked so far (each rule applied to each object counts once).</summary>
    public long Checked { get; private set; }

    /// <summary>Game time of the last level build, reset or island change (they switch solvers over).</summary>
    public double SolverSwitchStarted { get; set; } = double.NegativeInfinity;

    /// <summary>Gathers the objects of the scene again. With <paramref name="levelBuilt"/> the meeple count the
    /// level starts with is taken anew.</summary>
    public void Refresh(bool levelBuilt)
    {
        var scene = _game.Scene;
        _handles.Clear();
        _anchors.Clear();
        _meeples.Clear();
        _solvers.Clear();
        _views.Clear();
        scene.FindComponents(_handles);
        scene.FindComponents(_anchors);
        scene.FindComponents(_meeples);
        scene.FindComponents(_solvers);
        scene.FindComponents(_views);
        if (levelBuilt)
        {
            _expectedMeeples = CountLiveMeeples();
            var islands = _game.GameManager.islands;
            _levelIsland = islands is { Count: > 0 } ? islands[0] : null;
        }
        _still.Clear();
    }

    int CountLiveMeeples()
    {
        int n = 0;
        for (int i = 0; i < _meeples.Count; i++) if (_meeples[i].SceneObject.IsAlive) n++;
        return n;
    }

    /// <summary>Checks every invariant; returns the first broken one, or null.</summary>
    public string? Check()
    {
        return Positions() ?? HandlesAtRest() ?? MeeplesConserved() ?? IslandsAndSolvers() ?? Progress();
    }

    static bool Sane(Vec3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    string? Positions()
    {
        for (int s = 0; s < _solvers.Count; s++)
        {
            var solver = _solvers[s];
            if (!solver.SceneObject.IsAlive || !solver.IsActiveAndEnabled) continue;
            int n = solver.ParticleCount;
            for (int i = 0; i < n; i++)
            {
                var p = solver.GetPosition(i);
                Checked++;
                if (!Sane(new Vec3(p.X, p.Y, p.Z))) return $"particle {i} of solver '{solver.SceneObject.Name}' is at ({p.X}, {p.Y}, {p.Z})";
            }
        }
        for (int i = 0; i < _handles.Count; i++)
        {
            var o = _handles[i].SceneObject;
            if (!o.IsAlive) continue;
            Checked++;
            if (!Sane(o.Position)) return $"handle '{o.Name}' is at {o.Position}";
        }
        for (int i = 0; i < _meeples.Count; i++)
        {
            var o = _meeples[i].SceneObject;
            if (!o.IsAlive) continue;
            Checked++;
            if (!Sane(o.Position)) return $"meeple '{o.Name}' is at {o.Position}";
        }
        var camera = _game.CameraObject;
        Checked++;
        if (!Sane(camera.Position)) return $"the camera is at {camera.Position}";
        return null;
    }

    bool Resting(Vec3 p, out AnchorPoint? on)
    {
        on = null;
        for (int a = 0; a < _anchors.Count; a++)
        {
            var anchor = _anchors[a];
            if (!anchor.SceneObject.IsAlive) continue;
            if (Vector3.DistanceSquared(anchor.SceneObject.Position, p) <= RestDistance * RestDistance) { on = anchor; return true; }
        }
        return false;
    }

    string? HandlesAtRest()
    {
        var control = _game.ControlManager;
        var selected = control.SelectedHandle;
        bool returning = control.ReturningCount > 0;
        _scratch.Clear();
        for (int i = 0; i < _handles.Count; i++)
        {
            var h = _handles[i];
            var o = h.SceneObject;
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            Checked++;
            if (Resting(o.Position, out var anchor))
            {
                _still.Remove(h);
                for (int j = 0; j < _scratch.Count; j++)
                {
                    Checked++;
                    if (Vector3.DistanceSquared(_scratch[j].SceneObject.Position, o.Position) <= RestDistance * RestDistance)
                        return $"handles of {RopeName(_scratch[j])} and {RopeName(h)} rest on one anchor '{anchor!.SceneObject.Name}' of {anchor.SceneObject.Root.Name} at {o.Position}";
                }
                _scratch.Add(h);
                continue;
            }
            if (o == selected) { _still.Remove(h); continue; }
            if (!returning)
                return $"handle of {RopeName(h)} hangs at {o.Position}: not on an anchor, not selected, and no handle is returning (control {control.Phase})";
            // Returning handles move every step; one that stays put while off its anchor is left hanging.
            if (_still.TryGetValue(h, out var last) && last.Position == o.Position)
            {
                if (last.Still + 1 > MaxStillFrames)
                    return $"handle of {RopeName(h)} has stayed at {o.Position} for {MaxStillFrames} frames off every anchor while returns are under way (control {control.Phase})";
                _still[h] = (o.Position, last.Still + 1);
            }
            else _still[h] = (o.Position, 0);
        }
        return null;
    }

    static string RopeName(Handle h) => "'" + (h.GetComponentInParent<RopeControler>()?.RopeID ?? h.SceneObject.Name) + "'";

    string? MeeplesConserved()
    {
        int alive = 0;
        for (int i = 0; i < _meeples.Count; i++)
        {
            var m = _meeples[i];
            if (!m.SceneObject.IsAlive) continue;
            alive++;
            Checked++;
            if (!m.moveMeeple && (m.currentIsland is null || !m.currentIsland.IsAlive))
                return $"meeple '{m.SceneObject.Name}' is neither walking nor on an island";
        }
        // The count holds while the level they were built for stands; a level being replaced takes them along.
        if (_levelIsland is null || !_levelIsland.IsAlive) return null;
        Checked++;
        if (_expectedMeeples >= 0 && alive != _expectedMeeples) return $"{alive} meeples in the level, {_expectedMeeples} when it was built";
        return null;
    }

    string? IslandsAndSolvers()
    {
        int active = 0;
        for (int i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (!v.SceneObject.IsAlive) continue;
            if (v.IsActive) active++;
        }
        Checked++;
        if (active > 1)
        {
            var names = new List<string>();
            foreach (var v in _views) if (v.SceneObject.IsAlive && v.IsActive) names.Add(v.SceneObject.Name);
            return $"{active} islands are active at once: {string.Join(", ", names)}";
        }
        int running = 0;
        for (int i = 0; i < _solvers.Count; i++)
            if (_solvers[i].SceneObject.IsAlive && _solvers[i].IsActiveAndEnabled) running++;
        Checked++;
        // A level build, a reset or an island change runs every solver until the switch-over
        // IslandSetup.SolverSwitchDelay later; only then must the rest be off.
        if (running > 2 && _game.Scene.Clock.Time - SolverSwitchStarted <= IslandSetup.SolverSwitchDelay + 0.1) return null;
        if (running > 2) return $"{running} rope solvers run at once (at most the one in play and one being switched off): {RunningSolvers()}";
        return null;
    }

    string RunningSolvers()
    {
        var names = new List<string>();
        foreach (var solver in _solvers)
            if (solver.SceneObject.IsAlive && solver.IsActiveAndEnabled)
                names.Add($"{solver.SceneObject.Root.Name}{(solver.SceneObject.IsDestroyRequested ? " (being removed)" : "")}");
        return string.Join(", ", names) + $"; level {_game.GameManager.currentLevel}, island {_game.GameManager.currentIslandIndex}";
    }

    string? Progress()
    {
        int level = _store.GetInt(PlayerSO.CurrentLevelKey, 0);
        int coins = _store.GetInt(PlayerSO.CoinsKey, 0);
        long spentNow = _game.PlayerManager.playerInfo.coinsSpent;
        long spent = spentNow - _spentSeen;
        Checked += 2;
        if (level < _maxLevel) return $"the stored level went down from {_maxLevel} to {level}";
        if (coins < _lastCoins - spent) return $"the stored coins went down from {_lastCoins} to {coins} with {spent} spent on purchases";
        _maxLevel = level;
        _lastCoins = coins;
        _spentSeen = spentNow;
        return null;
    }
}
