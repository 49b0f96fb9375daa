using System.Runtime.Intrinsics;

namespace Knotless.Engine.Physics;

// Collision detection and response of the rope solver: static colliders per particle, and rope-to-rope
// contacts between segments found through a spatial hash built once per step.
public sealed partial class RopeSolver
{
    RopeStaticShape[] _shapes = new RopeStaticShape[16];
    int _shapeCount;
    // Static candidates: (particle, shape), ordered by particle, so each rope owns one contiguous range.
    int[] _scParticle = new int[64], _scShape = new int[64];
    int _scCount;
    int[] _scRopeFrom = new int[8], _scRopeTo = new int[8];

    // Segments of this step: the first particle of each, midpoint (w = half length), grid cell.
    int[] _segParticle = new int[256];
    Vector4[] _segMid = new Vector4[256];
    int[] _cellX = new int[256], _cellY = new int[256], _cellZ = new int[256];
    int[] _segKey = new int[256], _sorted = new int[256], _bucket = new int[513];
    int _segCount;
    // Candidate segment pairs (first particles of the two segments; the second always belongs to a later rope).
    int[] _pairA = new int[256], _pairB = new int[256];
    int _pairCount;
    SolverContact[] _found = new SolverContact[64];

    internal int CandidatePairs => _pairCount;
    internal void SolvePairsForProbe() => SolvePairs();
    internal int StaticCandidates => _scCount;

    void GatherStaticShapes()
    {
        _shapeCount = 0;
        var colliders = Scene.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.CollidesWithRopes || c.IsTrigger || !c.IsActiveAndEnabled) continue;
            if (_shapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
            _shapes[_shapeCount++] = RopeStaticShape.From(c);
        }
    }

    void BuildStaticCandidates(float motion)
    {
        _scCount = 0;
        int ropes = _actors.Count;
        if (_scRopeFrom.Length < ropes)
        {
            Array.Resize(ref _scRopeFrom, Math.Max(ropes, _scRopeFrom.Length * 2));
            Array.Resize(ref _scRopeTo, _scRopeFrom.Length);
        }
        float reach = _radius + motion;
        var pos = _pos;
        for (int a = 0; a < ropes; a++)
        {
            var act = _actors[a];
            _scRopeFrom[a] = _scCount;
            int s = act.start, e = s + act.solverIndices.Length;
            for (int k = 0; k < _shapeCount; k++)
            {
                Vec3 min = _shapes[k].Min - new Vec3(reach), max = _shapes[k].Max + new Vec3(reach);
                // Boxes (flat ground) push particles; round posts push whole segments, so a rope cannot slip
                // round a post between two of its particles.
                bool segments = _shapes[k].Kind == 1;
                int last = segments ? e - 1 : e;
                for (int i = s; i < last; i++)
                {
                    Vector4 p = pos[i];
                    if (segments)
                    {
                        Vector4 p1 = pos[i + 1];
                        if (MathF.Max(p.X, p1.X) < min.X || MathF.Min(p.X, p1.X) > max.X || MathF.Max(p.Y, p1.Y) < min.Y
                            || MathF.Min(p.Y, p1.Y) > max.Y || MathF.Max(p.Z, p1.Z) < min.Z || MathF.Min(p.Z, p1.Z) > max.Z) continue;
                    }
                    else if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y || p.Z < min.Z || p.Z > max.Z) continue;
                    if (_scCount == _scParticle.Length)
                    {
                        Array.Resize(ref _scParticle, _scCount * 2);
                        Array.Resize(ref _scShape, _scCount * 2);
                    }
                    _scParticle[_scCount] = i;
                    _scShape[_scCount] = k;
                    _scCount++;
                }
            }
            _scRopeTo[a] = _scCount;
        }
    }

    void SolveStatic(RopeActor act)
    {
        int from = _scRopeFrom[act.actorIndex], to = _scRopeTo[act.actorIndex];
        if (from == to) return;
        var pos = _pos; var prev = _prev; var w = _invMass;
        float r = _radius, mu = _friction;
        for (int k = from; k < to; k++)
        {
            int i = _scParticle[k];
            ref readonly RopeStaticShape shape = ref _shapes[_scShape[k]];
            if (shape.Kind == 1) { SegmentAgainstRound(i, in shape); continue; }
            if (w[i] <= 0f) continue;
            Vec3 p = new(pos[i].X, pos[i].Y, pos[i].Z);
            Vec3 was = new(prev[i].X, prev[i].Y, prev[i].Z);
            if (!shape.Resolve(ref p, was, r, out Vec3 n, out float depth)) continue;
            // Friction: take away tangential travel of this substep, up to mu times the push-out depth.
            Vec3 travel = p - was;
            Vec3 tangent = travel - n * Vec3.Dot(travel, n);
            float tl = tangent.Length();
            if (tl > 1e-12f) p -= tangent * MathF.Min(1f, mu * depth / tl);
            pos[i] = new Vector4(p, 0f);
        }
    }

    /// <summary>Pushes the rope segment [i, i+1] out of a sphere or capsule, back to the side it came from.</summary>
    void SegmentAgainstRound(int i, in RopeStaticShape shape)
    {
        var pos = _pos; var prev = _prev; var w = _invMass;
        float wi = w[i], wj = w[i + 1];
        if (wi + wj <= 0f) return;
        Vector4 a = new(shape.A, 0f), b = new(shape.B, 0f);
        Vector4 p0 = pos[i], p1 = pos[i + 1];
        RopeGeometry.ClosestParameters(p0, p1, a, b, out float s, out float t);
        Vector4 c = p0 + (p1 - p0) * s, core = a + (b - a) * t;
        Vector4 diff = c - core;
        float reach = shape.Radius + _radius;
        float d2 = diff.LengthSquared();
        if (!(d2 < reach * reach)) return;
        float d = MathF.Sqrt(d2);
        Vector4 before = prev[i] + (prev[i + 1] - prev[i]) * s - core;
        Vector4 n;
        float depth;
        if (Vector4.Dot(before, diff) < 0f && before.LengthSquared() > 1e-12f)
        {
            n = Vector4.Normalize(before);
            depth = reach - Vector4.Dot(diff, n);
        }
        else
        {
            n = d > 1e-6f ? diff / d : RopeGeometry.CoincidentNormal(p1 - p0, b - a);
            depth = reach - d;
        }
        float ga = wi * (1f - s), gb = wj * s;
        float wsum = ga * (1f - s) + gb * s;
        if (wsum <= 0f) return;
        Vector4 corr = n * (depth / wsum);
        pos[i] = p0 + corr * ga;
        pos[i + 1] = p1 + corr * gb;
    }

    static int CellHash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

    /// <summary>
    /// Gathers the segment pairs of different ropes that may come within touching-plus-margin distance during
    /// this step, given that no particle travels farther than <paramref name="motion"/>.
    /// </summary>
    void BuildPairCandidates(float motion)
    {
        _pairCount = 0;
        int segs = 0;
        for (int a = 0; a < _actors.Count; a++) segs += _actors[a].solverIndices.Length - 1;
        if (_segParticle.Length < segs)
        {
            int size = Math.Max(segs, _segParticle.Length * 2);
            Array.Resize(ref _segParticle, size); Array.Resize(ref _segMid, size);
            Array.Resize(ref _cellX, size); Array.Resize(ref _cellY, size); Array.Resize(ref _cellZ, size);
            Array.Resize(ref _segKey, size); Array.Resize(ref _sorted, size);
        }
        if (_actors.Count < 2) { _segCount = 0; return; }
        var pos = _pos;
        float maxHalf = 0f;
        int k = 0;
        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            int s = act.start, e = s + act.solverIndices.Length - 1;
            for (int i = s; i < e; i++)
            {
                Vector4 p0 = pos[i], p1 = pos[i + 1];
                float half = 0.5f * Vector4.Distance(p0, p1);
                if (half > maxHalf) maxHalf = half;
                Vector4 mid = (p0 + p1) * 0.5f;
                _segMid[k] = new Vector4(mid.X, mid.Y, mid.Z, half);
                _segParticle[k] = i;
                k++;
            }
        }
        float reach = 2f * _radius + MathF.Max(_margin, _marginVertical) + 2f * motion;
        segs = KeepSegmentsNearOtherRopes(segs, 2f * maxHalf + reach);
        _segCount = segs;
        float cell = 2f * maxHalf + reach;
        float inv = 1f / cell;
        int tableSize = 16;
        while (tableSize < 2 * segs) tableSize <<= 1;
        if (_bucket.Length < tableSize + 1) _bucket = new int[tableSize + 1];
        int mask = tableSize - 1;
        Array.Clear(_bucket, 0, tableSize + 1);
        for (int j = 0; j < segs; j++)
        {
            Vector4 m = _segMid[j];
            int cx = (int)MathF.Floor(m.X * inv), cy = (int)MathF.Floor(m.Y * inv), cz = (int)MathF.Floor(m.Z * inv);
            _cellX[j] = cx; _cellY[j] = cy; _cellZ[j] = cz;
            int key = CellHash(cx, cy, cz) & mask;
            _segKey[j] = key;
            _bucket[key + 1]++;
        }
        for (int b = 0; b < tableSize; b++) _bucket[b + 1] += _bucket[b];
        // Stable placement (ascending segment index inside each bucket) keeps the pair order deterministic.
        for (int j = 0; j < segs; j++) _sorted[_bucket[_segKey[j]]++] = j;
        for (int b = tableSize; b > 0; b--) _bucket[b] = _bucket[b - 1];
        _bucket[0] = 0;

        var owner = _owner;
        for (int j = 0; j < segs; j++)
        {
            Vector4 m = _segMid[j];
            int ownA = owner[_segParticle[j]];
            int cx = _cellX[j], cy = _cellY[j], cz = _cellZ[j];
            for (int dz = -1; dz <= 1; dz++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx, ny = cy + dy, nz = cz + dz;
                        int key = CellHash(nx, ny, nz) & mask;
                        int end = _bucket[key + 1];
                        for (int q = _bucket[key]; q < end; q++)
                        {
                            int o = _sorted[q];
                            if (o <= j || _cellX[o] != nx || _cellY[o] != ny || _cellZ[o] != nz) continue;
                            int pb = _segParticle[o];
                            if (owner[pb] == ownA) continue;
                            Vector4 mo = _segMid[o];
                            float limit = m.W + mo.W + reach;
                            float dxm = m.X - mo.X, dym = m.Y - mo.Y, dzm = m.Z - mo.Z;
                            if (dxm * dxm + dym * dym + dzm * dzm > limit * limit) continue;
                            if (_pairCount == _pairA.Length)
                            {
                                Array.Resize(ref _pairA, _pairCount * 2);
                                Array.Resize(ref _pairB, _pairCount * 2);
                            }
                            _pairA[_pairCount] = _segParticle[j];
                            _pairB[_pairCount] = pb;
                            _pairCount++;
                        }
                    }
        }
    }

    Vec3[] _ropeMin = new Vec3[8], _ropeMax = new Vec3[8];
    float[] _ropeKey = new float[8];
    int[] _ropeOrder = new int[8];
    bool[] _segActive = new bool[256];

    /// <summary>
    /// Rope-level broad phase: only segments inside the overlap of two ropes' bounds (grown by
    /// <paramref name="grow"/>, at least the largest candidate distance between midpoints) can pair, so only those
    /// go into the hash. Compacts the segment arrays to them, keeping their order, and returns their count.
    /// </summary>
    int KeepSegmentsNearOtherRopes(int segs, float grow)
    {
        int ropes = _actors.Count;
        if (_ropeMin.Length < ropes)
        {
            int size = Math.Max(ropes, _ropeMin.Length * 2);
            Array.Resize(ref _ropeMin, size); Array.Resize(ref _ropeMax, size);
            Array.Resize(ref _ropeKey, size); Array.Resize(ref _ropeOrder, size);
        }
        if (_segActive.Length < segs) _segActive = new bool[Math.Max(segs, _segActive.Length * 2)];
        Array.Clear(_segActive, 0, segs);
        for (int a = 0; a < ropes; a++)
        {
            var act = _actors[a];
            int from = act.start - a, to = from + act.solverIndices.Length - 1;
            Vec3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int j = from; j < to; j++)
            {
                var m = new Vec3(_segMid[j].X, _segMid[j].Y, _segMid[j].Z);
                min = Vec3.Min(min, m);
                max = Vec3.Max(max, m);
            }
            _ropeMin[a] = min - new Vec3(grow);
            _ropeMax[a] = max + new Vec3(grow);
            _ropeKey[a] = _ropeMin[a].X;
            _ropeOrder[a] = a;
        }
        Array.Sort(_ropeKey, _ropeOrder, 0, ropes);
        for (int oi = 0; oi < ropes; oi++)
        {
            int a = _ropeOrder[oi];
            for (int oj = oi + 1; oj < ropes; oj++)
            {
                int b = _ropeOrder[oj];
                if (_ropeMin[b].X > _ropeMax[a].X) break;
                Vec3 lo = Vec3.Max(_ropeMin[a], _ropeMin[b]), hi = Vec3.Min(_ropeMax[a], _ropeMax[b]);
                if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) continue;
                MarkInside(a, lo, hi);
                MarkInside(b, lo, hi);
            }
        }
        int kept = 0;
        for (int j = 0; j < segs; j++)
        {
            if (!_segActive[j]) continue;
            _segMid[kept] = _segMid[j];
            _segParticle[kept] = _segParticle[j];
            kept++;
        }
        return kept;
    }

    void MarkInside(int rope, Vec3 lo, Vec3 hi)
    {
        var act = _actors[rope];
        int from = act.start - rope, to = from + act.solverIndices.Length - 1;
        for (int j = from; j < to; j++)
        {
            Vector4 m = _segMid[j];
            if (m.X >= lo.X && m.X <= hi.X && m.Y >= lo.Y && m.Y <= hi.Y && m.Z >= lo.Z && m.Z <= hi.Z) _segActive[j] = true;
        }
    }

    /// <summary>Pushes apart every candidate pair of segments closer than two radii, in candidate order.</summary>
    void SolvePairs()
    {
        for (int k = 0; k < _pairCount; k++) SolvePair(_pairA[k], _pairB[k]);
    }

    /// <summary>
    /// True when the segments [a, a+1] and [b, b+1] are apart by more than <paramref name="reach"/> along x, y, z or
    /// the line between their midpoints, with room for rounding: then the exact closest-point test would reject
    /// them too, so skipping it changes nothing. No division or square root. The room grows with the coordinates
    /// (a few float steps of the largest one).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Apart(Vector4 p0, Vector4 p1, Vector4 q0, Vector4 q1, float reach)
    {
        // Plain min/max instructions: a NaN here only makes the test give up, and the exact test then runs.
        var a0 = p0.AsVector128(); var a1 = p1.AsVector128(); var b0 = q0.AsVector128(); var b1 = q1.AsVector128();
        var pmin = Vector128.MinNative(a0, a1); var pmax = Vector128.MaxNative(a0, a1);
        var qmin = Vector128.MinNative(b0, b1); var qmax = Vector128.MaxNative(b0, b1);
        var gap = Vector128.MaxNative(qmin - pmax, pmin - qmax) & XyzMask;
        var scale = Vector128.MaxNative(Vector128.MaxNative(Vector128.Abs(pmin), Vector128.Abs(pmax)), Vector128.MaxNative(Vector128.Abs(qmin), Vector128.Abs(qmax)));
        float sx = scale.GetElement(0), sy = scale.GetElement(1), sz = scale.GetElement(2);
        float big = sx > sy ? sx : sy;
        if (sz > big) big = sz;
        float room = reach * 1.01f + 1e-6f * big;
        if (Vector128.GreaterThanAny(gap, Vector128.Create(room))) return true;
        // Separating axis along the line between the midpoints (m = twice that offset): the projections of the
        // two segments are apart by G / |m| with G = (|m|² − |dp·m| − |dq·m|) / 2; compared squared.
        Vector4 m = (p0 + p1) - (q0 + q1), dp = p1 - p0, dq = q1 - q0;
        float m2 = RopeGeometry.Dot(m, m);
        float g = 0.5f * (m2 - MathF.Abs(RopeGeometry.Dot(dp, m)) - MathF.Abs(RopeGeometry.Dot(dq, m)));
        return g > 0f && g * g > room * room * m2;
    }

    static readonly Vector128<float> XyzMask = Vector128.Create(-1, -1, -1, 0).AsSingle();

    void SolvePair(int a, int b)
    {
        var pos = _pos; var prev = _prev; var w = _invMass;
        float touch = 2f * _radius, touch2 = touch * touch, mu = _ropeFriction;
        Vector4 p0 = pos[a], p1 = pos[a + 1], q0 = pos[b], q1 = pos[b + 1];
        if (Apart(p0, p1, q0, q1, touch)) return;
        RopeGeometry.ClosestParameters(p0, p1, q0, q1, out float s, out float t);
        Vector4 c1 = p0 + (p1 - p0) * s, c2 = q0 + (q1 - q0) * t;
        Vector4 diff = c2 - c1;
        float d2 = diff.LengthSquared();
        if (!(d2 < touch2)) return;
        float d = MathF.Sqrt(d2);
        Vector4 n = d > 1e-4f ? diff / d : RopeGeometry.CoincidentNormal(p1 - p0, q1 - q0);
        Vector4 c1p = prev[a] + (prev[a + 1] - prev[a]) * s, c2p = prev[b] + (prev[b + 1] - prev[b]) * t;
        Vector4 before = c2p - c1p;
        float depth = touch - d;
        if (Vector4.Dot(before, diff) < 0f && before.LengthSquared() > 1e-12f)
        {
            // The segments crossed each other since the substep began: push back to the sides they came from.
            n = Vector4.Normalize(before);
            depth = touch - Vector4.Dot(diff, n);
        }
        float wa0 = w[a] * (1f - s), wa1 = w[a + 1] * s, wb0 = w[b] * (1f - t), wb1 = w[b + 1] * t;
        float ga = wa0 * (1f - s) + wa1 * s, gb = wb0 * (1f - t) + wb1 * t;
        float wsum = ga + gb;
        if (wsum <= 0f) return;
        Vector4 corr = n * (depth / wsum);
        pos[a] = p0 - corr * wa0;
        pos[a + 1] = p1 - corr * wa1;
        pos[b] = q0 + corr * wb0;
        pos[b + 1] = q1 + corr * wb1;
        if (mu <= 0f) return;
        // Friction: reduce the relative sliding of the two contact points over this substep.
        Vector4 c1n = c1 - corr * ga, c2n = c2 + corr * gb;
        Vector4 rel = (c2n - c2p) - (c1n - c1p);
        Vector4 tangent = rel - n * Vector4.Dot(rel, n);
        float tl = tangent.Length();
        if (tl <= 1e-12f) return;
        Vector4 ct = tangent * (MathF.Min(1f, mu * depth / tl) / wsum);
        pos[a] += ct * wa0;
        pos[a + 1] += ct * wa1;
        pos[b] -= ct * wb0;
        pos[b + 1] -= ct * wb1;
    }

    // Candidate pairs sorted by the participant of a threaded step that solves them: bucket p holds the pairs of
    // rope groups (ropes linked through candidate pairs) that lie wholly inside participant p's rope range, in
    // candidate order; the last bucket holds the pairs of groups that straddle ranges. Groups share no particles,
    // so solving each bucket in candidate order gives the same result as solving all pairs in candidate order.
    int[] _bucketA = new int[256], _bucketB = new int[256];
    int[] _bucketStart = new int[66];
    int[] _ropeGroup = new int[8], _groupPart = new int[8], _ropePart = new int[8];
    bool _pairsInPhase;

    /// <summary>Fills the pair buckets for the participants' rope ranges.</summary>
    void SplitPairsByPart(RopeWorkers workers)
    {
        int ropes = _actors.Count, parts = workers.Count;
        if (_ropeGroup.Length < ropes)
        {
            int size = Math.Max(ropes, _ropeGroup.Length * 2);
            _ropeGroup = new int[size]; _groupPart = new int[size]; _ropePart = new int[size];
        }
        for (int p = 0; p < parts; p++)
            for (int r = workers.From(p); r < workers.To(p); r++) _ropePart[r] = p;
        for (int r = 0; r < ropes; r++) _ropeGroup[r] = r;
        var owner = _owner;
        for (int k = 0; k < _pairCount; k++)
        {
            int x = Root(owner[_pairA[k]]), y = Root(owner[_pairB[k]]);
            if (x != y) _ropeGroup[Math.Max(x, y)] = Math.Min(x, y);
        }
        for (int r = 0; r < ropes; r++) _groupPart[r] = -2;
        for (int r = 0; r < ropes; r++)
        {
            int g = Root(r);
            _ropeGroup[r] = g;
            int p = _ropePart[r];
            _groupPart[g] = _groupPart[g] == -2 ? p : _groupPart[g] == p ? p : parts;
        }
        if (_bucketA.Length < _pairCount)
        {
            int size = Math.Max(_pairCount, _bucketA.Length * 2);
            _bucketA = new int[size]; _bucketB = new int[size];
        }
        Array.Clear(_bucketStart, 0, parts + 2);
        for (int k = 0; k < _pairCount; k++) _bucketStart[_groupPart[_ropeGroup[owner[_pairA[k]]]] + 1]++;
        for (int p = 0; p <= parts; p++) _bucketStart[p + 1] += _bucketStart[p];
        for (int k = 0; k < _pairCount; k++)
        {
            int p = _groupPart[_ropeGroup[owner[_pairA[k]]]];
            int at = _bucketStart[p]++;
            _bucketA[at] = _pairA[k];
            _bucketB[at] = _pairB[k];
        }
        for (int p = parts; p > 0; p--) _bucketStart[p] = _bucketStart[p - 1];
        _bucketStart[0] = 0;
    }

    int Root(int r)
    {
        while (_ropeGroup[r] != r)
        {
            _ropeGroup[r] = _ropeGroup[_ropeGroup[r]];
            r = _ropeGroup[r];
        }
        return r;
    }

    /// <summary>Solves the pairs of bucket <paramref name="part"/> in candidate order.</summary>
    void SolveBucket(int part)
    {
        int end = _bucketStart[part + 1];
        for (int k = _bucketStart[part]; k < end; k++) SolvePair(_bucketA[k], _bucketB[k]);
    }

    /// <summary>
    /// The step's report: for every pair of segments of different ropes closer than two radii plus the margin (the
    /// larger vertical margin along gravity, see <see cref="VerticalContactMargin"/>),
    /// the nearest particle of each, one contact per particle pair (the closest), ordered by particle indices.
    /// </summary>
    void BuildContacts()
    {
        int count = 0;
        float across = 2f * _radius + _margin, along = 2f * _radius + MathF.Max(_margin, _marginVertical);
        float reach = along, reach2 = reach * reach;
        bool ellipse = along > across;
        var g = Gravity;
        float g2 = g.LengthSquared();
        if (!(g2 > 1e-12f) || !float.IsFinite(g2)) ellipse = false;
        var down = ellipse ? new Vector4(g / MathF.Sqrt(g2), 0f) : Vector4.Zero;
        float invAcross2 = 1f / (across * across), invAlong2 = 1f / (along * along);
        if (!ellipse) reach2 = across * across;
        var pos = _pos;
        for (int k = 0; k < _pairCount; k++)
        {
            int a = _pairA[k], b = _pairB[k];
            Vector4 p0 = pos[a], p1 = pos[a + 1], q0 = pos[b], q1 = pos[b + 1];
            if (Apart(p0, p1, q0, q1, reach)) continue;
            RopeGeometry.ClosestParameters(p0, p1, q0, q1, out float s, out float t);
            Vector4 c1 = p0 + (p1 - p0) * s, c2 = q0 + (q1 - q0) * t;
            Vector4 diff = c1 - c2;
            float d2 = diff.LengthSquared();
            if (!(d2 < reach2)) continue;
            if (ellipse)
            {
                float vertical = Vector4.Dot(diff, down);
                float v2 = vertical * vertical;
                if (!((d2 - v2) * invAcross2 + v2 * invAlong2 < 1f)) continue;
            }
            float d = MathF.Sqrt(d2);
            Vector4 n = d > 1e-4f ? diff / d : -RopeGeometry.CoincidentNormal(p1 - p0, q1 - q0);
            var c = new SolverContact
            {
                firstParticle = s <= 0.5f ? a : a + 1,
                secondParticle = t <= 0.5f ? b : b + 1,
                point = new Vec3((c1.X + c2.X) * 0.5f, (c1.Y + c2.Y) * 0.5f, (c1.Z + c2.Z) * 0.5f),
                normal = new Vec3(n.X, n.Y, n.Z),
                distance = d - 2f * _radius,
            };
            if (count == _found.Length) Array.Resize(ref _found, count * 2);
            // Insertion by (first, second); candidates come nearly in order, so this stays close to linear.
            int at = count;
            while (at > 0 && Before(c, _found[at - 1])) { _found[at] = _found[at - 1]; at--; }
            if (at > 0 && _found[at - 1].firstParticle == c.firstParticle && _found[at - 1].secondParticle == c.secondParticle)
            {
                // Same particle pair from a neighbouring segment pair: keep the closer one.
                if (c.distance < _found[at - 1].distance) _found[at - 1] = c;
                for (int m = at; m < count; m++) _found[m] = _found[m + 1];
                continue;
            }
            _found[at] = c;
            count++;
        }
        _contacts.Clear();
        for (int i = 0; i < count; i++) _contacts.Add(_found[i]);
    }

    static bool Before(in SolverContact x, in SolverContact y) =>
        x.firstParticle < y.firstParticle || (x.firstParticle == y.firstParticle && x.secondParticle < y.secondParticle);
}
