namespace Knotless.Engine.Physics;

/// <summary>
/// Kinematic physics of a scene: trigger reports once per physics step (after the step's motion), ray casts,
/// and the rope solvers, which step first in registration order. The broad phase sorts bounds along x and
/// sweeps, so a step is close to linear in the number of colliders.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Scene _scene;
    readonly List<Collider> _colliders = new();
    readonly List<RopeSolver> _solvers = new();
    int _nextId;

    // Broad phase state, reused every step.
    int[] _order = new int[64];
    float[] _minX = new float[64], _maxX = new float[64];
    Vec3[] _min = new Vec3[64], _max = new Vec3[64];

    // Overlapping pairs: key -> (collider a, collider b, step stamp).
    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<long> _stale = new();
    readonly List<Pair> _reports = new();
    long _stamp;

    struct Pair
    {
        public Collider A, B;
        public long Stamp;
        public bool IsNew;
    }

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>The camera ray casts from the screen use (the first enabled <see cref="Camera"/>).</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Viewport size in pixels, set by the host; picks and projections use it.</summary>
    public Vec2 ScreenSize { get; set; } = new(540, 960);

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<RopeSolver> Solvers => _solvers;

    internal void Register(Collider c)
    {
        if (c.physicsSlot >= 0) return;
        if (c.physicsId < 0) c.physicsId = _nextId++;
        c.physicsSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int slot = c.physicsSlot;
        if (slot < 0) return;
        int last = _colliders.Count - 1;
        if (slot != last)
        {
            var moved = _colliders[last];
            _colliders[slot] = moved;
            moved.physicsSlot = slot;
        }
        _colliders.RemoveAt(last);
        c.physicsSlot = -1;
        // Forget its pairs without exit reports.
        _stale.Clear();
        foreach (var kv in _pairs) if (kv.Value.A == c || kv.Value.B == c) _stale.Add(kv.Key);
        foreach (var k in _stale) _pairs.Remove(k);
        _stale.Clear();
    }

    internal void Register(RopeSolver s) { if (!_solvers.Contains(s)) _solvers.Add(s); }
    internal void Unregister(RopeSolver s) => _solvers.Remove(s);

    /// <summary>One physics step: rope solvers, then trigger reports.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _solvers.Count; i++)
        {
            var s = _solvers[i];
            if (s.IsActiveAndEnabled) s.StepSolver(dt);
        }
        UpdateTriggers();
    }

    void EnsureCapacity(int n)
    {
        if (_order.Length >= n) return;
        int size = Math.Max(n, _order.Length * 2);
        Array.Resize(ref _order, size); Array.Resize(ref _minX, size); Array.Resize(ref _maxX, size);
        Array.Resize(ref _min, size); Array.Resize(ref _max, size);
    }

    void UpdateTriggers()
    {
        _stamp++;
        int n = _colliders.Count;
        EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            _colliders[i].GetBounds(out _min[i], out _max[i]);
            _minX[i] = _min[i].X; _maxX[i] = _max[i].X;
        }
        // Keep the previous order (nearly sorted between steps) and insertion-sort it by min x.
        for (int i = 0; i < n; i++) _order[i] = i;
        for (int i = 1; i < n; i++)
        {
            int v = _order[i]; float key = _minX[v]; int j = i - 1;
            while (j >= 0 && _minX[_order[j]] > key) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = v;
        }
        _reports.Clear();
        for (int oi = 0; oi < n; oi++)
        {
            int i = _order[oi];
            var a = _colliders[i];
            for (int oj = oi + 1; oj < n; oj++)
            {
                int j = _order[oj];
                if (_minX[j] > _maxX[i]) break;
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.SceneObject == b.SceneObject) continue;
                if (_min[i].Y > _max[j].Y || _min[j].Y > _max[i].Y || _min[i].Z > _max[j].Z || _min[j].Z > _max[i].Z) continue;
                if (!Overlap.Test(a, b)) continue;
                long key = a.physicsId < b.physicsId ? ((long)a.physicsId << 32) | (uint)b.physicsId : ((long)b.physicsId << 32) | (uint)a.physicsId;
                bool isNew = !_pairs.TryGetValue(key, out var p);
                p.A = a.physicsId < b.physicsId ? a : b;
                p.B = a.physicsId < b.physicsId ? b : a;
                p.Stamp = _stamp;
                p.IsNew = isNew;
                _pairs[key] = p;
                _reports.Add(p);
            }
        }
        // Exits: pairs not seen in this step.
        _stale.Clear();
        foreach (var kv in _pairs) if (kv.Value.Stamp != _stamp) _stale.Add(kv.Key);
        int stayCount = _reports.Count;
        foreach (var k in _stale)
        {
            var p = _pairs[k];
            _pairs.Remove(k);
            p.Stamp = -1;
            _reports.Add(p);
        }
        // Deliver after the sweep so handlers may switch colliders safely.
        for (int r = 0; r < _reports.Count; r++)
        {
            var p = _reports[r];
            if (r >= stayCount) { Deliver(p.A, p.B, 2); Deliver(p.B, p.A, 2); }
            else if (p.IsNew) { Deliver(p.A, p.B, 0); Deliver(p.B, p.A, 0); }
            else { Deliver(p.A, p.B, 1); Deliver(p.B, p.A, 1); }
        }
        _reports.Clear();
    }

    static void Deliver(Collider self, Collider other, int kind)
    {
        var o = self.SceneObject;
        if (o.destroyed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: c.OnTriggerEnter(other); break;
                case 1: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
    }

    /// <summary>Nearest collider along the ray (triggers included, the ignore-ray-cast layer excluded), no length limit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.SceneObject.Layer == Layers.IgnoreRaycast) continue;
            if (Overlap.RayCast(c, ray, out float t, out Vec3 normal) && t < best)
            {
                best = t;
                hit = new RaycastHit(c, ray.GetPoint(t), normal, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Ray cast from the main camera through a screen point.</summary>
    public bool RaycastFromScreen(Vec2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        if (MainCamera is null) return false;
        return Raycast(MainCamera.Model.ScreenPointToRay(screenPoint, ScreenSize), out hit);
    }
}
