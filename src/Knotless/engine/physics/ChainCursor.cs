using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Knotless.Engine.Physics;

/// <summary>Values one constraint pass of a substep shares across all ropes.</summary>
internal struct ChainStep
{
    /// <summary>First pass of the substep: integrate velocities and gravity before projecting.</summary>
    public bool Integrate;
    /// <summary>Take velocities from the previous substep's travel (false on the first substep of a step).</summary>
    public bool UpdateVelocity;
    /// <summary>Damping factor over the substep length.</summary>
    public float VelocityScale;
    public Vector4 Gravity;
    public float H;
}

/// <summary>One rope of a <see cref="ChainCursor"/> lane. An unused lane points at a zeroed scratch rope.</summary>
internal unsafe struct ChainLane
{
    public Vector4* P, Q, V;
    public float* W;
    public float Rest;
    /// <summary>This rope's bend stiffness (see <see cref="RopeSolver.BendStiffness"/>).</summary>
    public float Bend;
    public bool HasStart, HasEnd;
    public Vector4 StartPin, EndPin;
}

/// <summary>
/// One sweep along up to eight ropes of equal particle count at once, one rope per vector lane. Per particle it
/// projects the link to the previous particle (stretch only: a slack rope does not push) and the
/// bend link to the particle before that, and finally tethers the particle to the pinned ends. Every rope always
/// goes through these same lane operations, whatever ropes share its group, so results never depend on grouping or
/// threads. Unused lanes run on a scratch rope of zeros (no mass, no pins), which stays zero.
/// The chain state lives in locals (registers), so the link-to-link dependency carries no memory round trips.
/// </summary>
internal static unsafe class ChainCursor
{
    public const int Width = 8;

    /// <summary>
    /// Integrates <paramref name="count"/> consecutive particles (velocity from the last substep's travel or the
    /// stored velocity, gravity and travel for particles with mass), before a sweep of their ropes. One flat pass
    /// over contiguous particles, so it needs no lane shuffles and leaves the sweep only the links.
    /// </summary>
    public static void Integrate(Vector4* p, Vector4* q, Vector4* v, float* w, int count, in ChainStep sp)
    {
        // Particles without mass keep their place and velocity: selected, not branched on, and bit-exact.
        var g = sp.Gravity.AsVector128();
        var h = Vector128.Create(sp.H);
        var scale = Vector128.Create(sp.VelocityScale);
        var zero = Vector128<float>.Zero;
        bool fromTravel = sp.UpdateVelocity;
        for (int i = 0; i < count; i++)
        {
            var x = p[i].AsVector128();
            var vel = fromTravel ? (x - q[i].AsVector128()) * scale : v[i].AsVector128();
            q[i] = x.AsVector4();
            var free = Vector128.GreaterThan(Vector128.Create(w[i]), zero);
            vel = Vector128.ConditionalSelect(free, vel + g, vel);
            x = Vector128.ConditionalSelect(free, x + vel * h, x);
            v[i] = vel.AsVector4();
            p[i] = x.AsVector4();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 Fetch(ChainLane* l, int i) => l->P[i];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 FetchFirst(ChainLane* l) => l->HasStart ? l->StartPin : l->P[0];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 FetchLast(ChainLane* l, int i) => l->HasEnd ? l->EndPin : l->P[i];

    static Vector256<float> Lanes(ChainLane* l, int i) =>
        Vector256.Create(l[0].W[i], l[1].W[i], l[2].W[i], l[3].W[i], l[4].W[i], l[5].W[i], l[6].W[i], l[7].W[i]);

    /// <summary>
    /// Sweeps the eight lanes of <paramref name="l"/> (ropes of <paramref name="n"/> ≥ 2 particles), already
    /// integrated for this pass where the pass integrates.
    /// </summary>
    public static void Sweep(ChainLane* l, int n, in ChainStep sp)
    {
        var zero = Vector256<float>.Zero;
        var rest = Vector256.Create(l[0].Rest, l[1].Rest, l[2].Rest, l[3].Rest, l[4].Rest, l[5].Rest, l[6].Rest, l[7].Rest);
        var rest2 = rest * rest;
        var twoRest = rest + rest;
        var bend = Vector256.Create(l[0].Bend, l[1].Bend, l[2].Bend, l[3].Bend, l[4].Bend, l[5].Bend, l[6].Bend, l[7].Bend);
        var tiny = Vector256.Create(1e-20f);
        bool doBend = Vector256.GreaterThanAny(bend, zero);
        var tether = new Tethers(l, rest, n);

        Transpose(FetchFirst(l), FetchFirst(l + 1), FetchFirst(l + 2), FetchFirst(l + 3),
            FetchFirst(l + 4), FetchFirst(l + 5), FetchFirst(l + 6), FetchFirst(l + 7),
            out var bx, out var by, out var bz);
        var wb = Lanes(l, 0);
        Vector256<float> ax = zero, ay = zero, az = zero, wa = zero;

        for (int i = 1; i < n; i++)
        {
            Vector256<float> xx, xy, xz;
            if (i < n - 1)
                Transpose(Fetch(l, i), Fetch(l + 1, i), Fetch(l + 2, i), Fetch(l + 3, i),
                    Fetch(l + 4, i), Fetch(l + 5, i), Fetch(l + 6, i), Fetch(l + 7, i),
                    out xx, out xy, out xz);
            else
                Transpose(FetchLast(l, i), FetchLast(l + 1, i), FetchLast(l + 2, i), FetchLast(l + 3, i),
                    FetchLast(l + 4, i), FetchLast(l + 5, i), FetchLast(l + 6, i), FetchLast(l + 7, i),
                    out xx, out xy, out xz);
            var wc = Lanes(l, i);

            // Link to the previous particle.
            var dx = xx - bx; var dy = xy - by; var dz = xz - bz;
            var l2 = dx * dx + dy * dy + dz * dz;
            var ws = wb + wc;
            var ok = Vector256.GreaterThan(l2, rest2) & Vector256.GreaterThan(ws, zero);
            var len = Vector256.Sqrt(l2);
            var f = Vector256.ConditionalSelect(ok, (len - rest) / (len * ws), zero);
            var cx = dx * f; var cy = dy * f; var cz = dz * f;
            bx += cx * wb; by += cy * wb; bz += cz * wb;
            xx -= cx * wc; xy -= cy * wc; xz -= cz * wc;

            // Bend link to the particle before the previous one.
            if (doBend && i >= 2)
            {
                var ex = xx - ax; var ey = xy - ay; var ez = xz - az;
                var m2 = ex * ex + ey * ey + ez * ez;
                var ws2 = wa + wc;
                var ok2 = Vector256.GreaterThan(ws2, zero) & Vector256.GreaterThan(m2, tiny);
                var m = Vector256.Sqrt(m2);
                var g = Vector256.ConditionalSelect(ok2, bend * (m - twoRest) / (m * ws2), zero);
                var gx = ex * g; var gy = ey * g; var gz = ez * g;
                ax += gx * wa; ay += gy * wa; az += gz * wa;
                xx -= gx * wc; xy -= gy * wc; xz -= gz * wc;
            }

            if (i >= 2)
            {
                // Particle i - 2 is final for this sweep.
                tether.Apply(i - 2, wa, ref ax, ref ay, ref az);
                Store(l, i - 2, ax, ay, az);
            }
            ax = bx; ay = by; az = bz; wa = wb;
            bx = xx; by = xy; bz = xz; wb = wc;
        }
        tether.Apply(n - 2, wa, ref ax, ref ay, ref az);
        Store(l, n - 2, ax, ay, az);
        Store(l, n - 1, bx, by, bz);
    }

    /// <summary>
    /// Tethers to the pinned ends: no particle may be farther from a pin than the rope length between them. They
    /// bound the stretch of the whole chain at once, which one sweep of the links cannot do, and keep a falling rope
    /// from bouncing when it comes taut. Applies to the inner particles 1 to n − 2 of lanes with mass.
    /// </summary>
    struct Tethers
    {
        readonly Vector256<float> _rest, _sx, _sy, _sz, _ex, _ey, _ez, _hs, _he;
        readonly int _n;
        readonly bool _any;

        public Tethers(ChainLane* l, Vector256<float> rest, int n)
        {
            _rest = rest;
            _n = n;
            Transpose(l[0].StartPin, l[1].StartPin, l[2].StartPin, l[3].StartPin, l[4].StartPin, l[5].StartPin, l[6].StartPin, l[7].StartPin,
                out _sx, out _sy, out _sz);
            Transpose(l[0].EndPin, l[1].EndPin, l[2].EndPin, l[3].EndPin, l[4].EndPin, l[5].EndPin, l[6].EndPin, l[7].EndPin,
                out _ex, out _ey, out _ez);
            _hs = Flags(l, start: true);
            _he = Flags(l, start: false);
            _any = (_hs | _he) != Vector256<float>.Zero;
        }

        static Vector256<float> Flags(ChainLane* l, bool start)
        {
            var on = BitConverter.Int32BitsToSingle(-1);
            Span<float> f = stackalloc float[Width];
            for (int k = 0; k < Width; k++) f[k] = (start ? l[k].HasStart : l[k].HasEnd) ? on : 0f;
            return Vector256.Create<float>(f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Apply(int i, Vector256<float> w, ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z)
        {
            if (!_any || i < 1 || i > _n - 2) return;
            var free = Vector256.GreaterThan(w, Vector256<float>.Zero);
            var hs = _hs & free;
            if (hs != Vector256<float>.Zero)
            {
                var tx = x - _sx; var ty = y - _sy; var tz = z - _sz;
                var lim = Vector256.Create((float)i) * _rest;
                var t2 = tx * tx + ty * ty + tz * tz;
                var over = hs & Vector256.GreaterThan(t2, lim * lim);
                if (over != Vector256<float>.Zero)
                {
                    var k = lim / Vector256.Sqrt(t2);
                    x = Vector256.ConditionalSelect(over, _sx + tx * k, x);
                    y = Vector256.ConditionalSelect(over, _sy + ty * k, y);
                    z = Vector256.ConditionalSelect(over, _sz + tz * k, z);
                }
            }
            var he = _he & free;
            if (he != Vector256<float>.Zero)
            {
                var tx = x - _ex; var ty = y - _ey; var tz = z - _ez;
                var lim = Vector256.Create((float)(_n - 1 - i)) * _rest;
                var t2 = tx * tx + ty * ty + tz * tz;
                var over = he & Vector256.GreaterThan(t2, lim * lim);
                if (over != Vector256<float>.Zero)
                {
                    var k = lim / Vector256.Sqrt(t2);
                    x = Vector256.ConditionalSelect(over, _ex + tx * k, x);
                    y = Vector256.ConditionalSelect(over, _ey + ty * k, y);
                    z = Vector256.ConditionalSelect(over, _ez + tz * k, z);
                }
            }
        }
    }

    /// <summary>Eight positions to one vector per coordinate (lane k = position k).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5, Vector4 p6, Vector4 p7,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        if (Avx.IsSupported)
        {
            var a = Vector256.Create(p0.AsVector128(), p4.AsVector128());
            var b = Vector256.Create(p1.AsVector128(), p5.AsVector128());
            var c = Vector256.Create(p2.AsVector128(), p6.AsVector128());
            var d = Vector256.Create(p3.AsVector128(), p7.AsVector128());
            var t0 = Avx.UnpackLow(a, b);   // a.x b.x a.y b.y (per half)
            var t1 = Avx.UnpackLow(c, d);   // c.x d.x c.y d.y
            var t2 = Avx.UnpackHigh(a, b);  // a.z b.z a.w b.w
            var t3 = Avx.UnpackHigh(c, d);  // c.z d.z c.w d.w
            x = Avx.Shuffle(t0, t1, 0x44);
            y = Avx.Shuffle(t0, t1, 0xEE);
            z = Avx.Shuffle(t2, t3, 0x44);
            return;
        }
        x = Vector256.Create(p0.X, p1.X, p2.X, p3.X, p4.X, p5.X, p6.X, p7.X);
        y = Vector256.Create(p0.Y, p1.Y, p2.Y, p3.Y, p4.Y, p5.Y, p6.Y, p7.Y);
        z = Vector256.Create(p0.Z, p1.Z, p2.Z, p3.Z, p4.Z, p5.Z, p6.Z, p7.Z);
    }

    /// <summary>Writes particle <paramref name="i"/> of every lane (w = 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Store(ChainLane* l, int i, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        if (Avx.IsSupported)
        {
            var zero = Vector256<float>.Zero;
            var t0 = Avx.UnpackLow(x, y);    // x0 y0 x1 y1 | x4 y4 x5 y5
            var t1 = Avx.UnpackLow(z, zero); // z0 0 z1 0 | z4 0 z5 0
            var t2 = Avx.UnpackHigh(x, y);   // x2 y2 x3 y3 | x6 y6 x7 y7
            var t3 = Avx.UnpackHigh(z, zero);
            var p04 = Avx.Shuffle(t0, t1, 0x44);
            var p15 = Avx.Shuffle(t0, t1, 0xEE);
            var p26 = Avx.Shuffle(t2, t3, 0x44);
            var p37 = Avx.Shuffle(t2, t3, 0xEE);
            l[0].P[i] = p04.GetLower().AsVector4();
            l[1].P[i] = p15.GetLower().AsVector4();
            l[2].P[i] = p26.GetLower().AsVector4();
            l[3].P[i] = p37.GetLower().AsVector4();
            l[4].P[i] = p04.GetUpper().AsVector4();
            l[5].P[i] = p15.GetUpper().AsVector4();
            l[6].P[i] = p26.GetUpper().AsVector4();
            l[7].P[i] = p37.GetUpper().AsVector4();
            return;
        }
        for (int k = 0; k < Width; k++) l[k].P[i] = new Vector4(x.GetElement(k), y.GetElement(k), z.GetElement(k), 0f);
    }
}
