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
    public float Bend;
}

/// <summary>One rope of a <see cref="ChainCursor"/> lane.</summary>
internal unsafe struct ChainLane
{
    public Vector4* P, Q, V;
    public float* W;
    public float Rest;
    public bool HasStart, HasEnd, Active;
    public Vector4 StartPin, EndPin;
}

/// <summary>
/// One sweep along four ropes of equal particle count at once, one rope per vector lane. Per particle it
/// integrates, then projects the link to the previous particle (stretch only: a slack rope does not push) and the
/// bend link to the particle before that. Every rope always goes through these same lane operations, whatever ropes share
/// its group, so results never depend on grouping or threads. Unused lanes repeat lane 0 and are never stored.
/// </summary>
internal unsafe struct ChainCursor
{
    public ChainLane L0, L1, L2, L3;
    public int N;
    Vector128<float> _ax, _ay, _az, _bx, _by, _bz, _wa, _wb;
    Vector128<float> _rest;

    static Vector4 Integrate(in ChainLane l, int i, Vector4 x, in ChainStep sp)
    {
        Vector4 v = sp.UpdateVelocity ? (x - l.Q[i]) * sp.VelocityScale : l.V[i];
        l.Q[i] = x;
        if (l.W[i] > 0f)
        {
            v += sp.Gravity;
            x += v * sp.H;
        }
        l.V[i] = v;
        return x;
    }

    static Vector4 Load(in ChainLane l, int i, in ChainStep sp, bool last)
    {
        Vector4 x = l.P[i];
        if (sp.Integrate && l.Active) x = Integrate(in l, i, x, in sp);
        if (last && l.HasEnd) x = l.EndPin;
        return x;
    }

    public void Begin(in ChainStep sp)
    {
        _rest = Vector128.Create(L0.Rest, L1.Rest, L2.Rest, L3.Rest);
        Vector4 x0 = First(in L0, in sp), x1 = First(in L1, in sp), x2 = First(in L2, in sp), x3 = First(in L3, in sp);
        _bx = Vector128.Create(x0.X, x1.X, x2.X, x3.X);
        _by = Vector128.Create(x0.Y, x1.Y, x2.Y, x3.Y);
        _bz = Vector128.Create(x0.Z, x1.Z, x2.Z, x3.Z);
        _wb = Vector128.Create(L0.W[0], L1.W[0], L2.W[0], L3.W[0]);
    }

    static Vector4 First(in ChainLane l, in ChainStep sp)
    {
        Vector4 x = l.P[0];
        if (sp.Integrate && l.Active) x = Integrate(in l, 0, x, in sp);
        if (l.HasStart) x = l.StartPin;
        return x;
    }

    public void Step(int i, in ChainStep sp)
    {
        bool last = i == N - 1;
        Vector4 x0 = Load(in L0, i, in sp, last), x1 = Load(in L1, i, in sp, last);
        Vector4 x2 = Load(in L2, i, in sp, last), x3 = Load(in L3, i, in sp, last);
        Transpose(x0, x1, x2, x3, out var xx, out var xy, out var xz);
        var wc = Vector128.Create(L0.W[i], L1.W[i], L2.W[i], L3.W[i]);
        var zero = Vector128<float>.Zero;
        var rest = _rest;

        // Link to the previous particle.
        var dx = xx - _bx; var dy = xy - _by; var dz = xz - _bz;
        var l2 = dx * dx + dy * dy + dz * dz;
        var ws = _wb + wc;
        var ok = Vector128.GreaterThan(l2, rest * rest) & Vector128.GreaterThan(ws, zero);
        var l = Vector128.Sqrt(l2);
        var f = Vector128.ConditionalSelect(ok, (l - rest) / (l * ws), zero);
        var cx = dx * f; var cy = dy * f; var cz = dz * f;
        _bx += cx * _wb; _by += cy * _wb; _bz += cz * _wb;
        xx -= cx * wc; xy -= cy * wc; xz -= cz * wc;

        // Bend link to the particle before the previous one.
        if (sp.Bend > 0f && i >= 2)
        {
            var ex = xx - _ax; var ey = xy - _ay; var ez = xz - _az;
            var m2 = ex * ex + ey * ey + ez * ez;
            var ws2 = _wa + wc;
            var ok2 = Vector128.GreaterThan(ws2, zero) & Vector128.GreaterThan(m2, Vector128.Create(1e-20f));
            var m = Vector128.Sqrt(m2);
            var g = Vector128.ConditionalSelect(ok2, Vector128.Create(sp.Bend) * (m - (rest + rest)) / (m * ws2), zero);
            var gx = ex * g; var gy = ey * g; var gz = ez * g;
            _ax += gx * _wa; _ay += gy * _wa; _az += gz * _wa;
            xx -= gx * wc; xy -= gy * wc; xz -= gz * wc;
        }

        if (i >= 2) Store(i - 2, _ax, _ay, _az);
        _ax = _bx; _ay = _by; _az = _bz; _wa = _wb;
        _bx = xx; _by = xy; _bz = xz; _wb = wc;
    }

    /// <summary>Four positions to one vector per coordinate (lane k = position k).</summary>
    static void Transpose(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, out Vector128<float> x, out Vector128<float> y, out Vector128<float> z)
    {
        if (Sse.IsSupported)
        {
            var a = p0.AsVector128(); var b = p1.AsVector128(); var c = p2.AsVector128(); var d = p3.AsVector128();
            var t0 = Sse.UnpackLow(a, b);   // a.x b.x a.y b.y
            var t1 = Sse.UnpackLow(c, d);   // c.x d.x c.y d.y
            var t2 = Sse.UnpackHigh(a, b);  // a.z b.z a.w b.w
            var t3 = Sse.UnpackHigh(c, d);  // c.z d.z c.w d.w
            x = Sse.MoveLowToHigh(t0, t1);
            y = Sse.MoveHighToLow(t1, t0);
            z = Sse.MoveLowToHigh(t2, t3);
            return;
        }
        x = Vector128.Create(p0.X, p1.X, p2.X, p3.X);
        y = Vector128.Create(p0.Y, p1.Y, p2.Y, p3.Y);
        z = Vector128.Create(p0.Z, p1.Z, p2.Z, p3.Z);
    }

    void Store(int i, Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        if (Sse.IsSupported)
        {
            var zero = Vector128<float>.Zero;
            var t0 = Sse.UnpackLow(x, y);    // x0 y0 x1 y1
            var t1 = Sse.UnpackLow(z, zero); // z0 0 z1 0
            var t2 = Sse.UnpackHigh(x, y);   // x2 y2 x3 y3
            var t3 = Sse.UnpackHigh(z, zero);
            L0.P[i] = Sse.MoveLowToHigh(t0, t1).AsVector4();
            if (L1.Active) L1.P[i] = Sse.MoveHighToLow(t1, t0).AsVector4();
            if (L2.Active) L2.P[i] = Sse.MoveLowToHigh(t2, t3).AsVector4();
            if (L3.Active) L3.P[i] = Sse.MoveHighToLow(t3, t2).AsVector4();
            return;
        }
        L0.P[i] = new Vector4(x.GetElement(0), y.GetElement(0), z.GetElement(0), 0f);
        if (L1.Active) L1.P[i] = new Vector4(x.GetElement(1), y.GetElement(1), z.GetElement(1), 0f);
        if (L2.Active) L2.P[i] = new Vector4(x.GetElement(2), y.GetElement(2), z.GetElement(2), 0f);
        if (L3.Active) L3.P[i] = new Vector4(x.GetElement(3), y.GetElement(3), z.GetElement(3), 0f);
    }

    public void End()
    {
        if (N >= 2) Store(N - 2, _ax, _ay, _az);
        Store(N - 1, _bx, _by, _bz);
        Tether(in L0, N);
        if (L1.Active) Tether(in L1, N);
        if (L2.Active) Tether(in L2, N);
        if (L3.Active) Tether(in L3, N);
    }

    /// <summary>
    /// Tethers to the pinned ends: no particle may be farther from a pin than the rope length between them. They
    /// bound the stretch of the whole chain at once, which one sweep of the links cannot do, and keep a falling rope
    /// from bouncing when it comes taut. Each particle is independent, so this pass runs at full throughput.
    /// </summary>
    static void Tether(in ChainLane l, int n)
    {
        float rest = l.Rest;
        Vector4 sp = l.StartPin, ep = l.EndPin;
        bool hs = l.HasStart, he = l.HasEnd;
        if (!hs && !he) return;
        for (int i = 1; i < n - 1; i++)
        {
            if (l.W[i] <= 0f) continue;
            Vector4 x = l.P[i];
            if (hs)
            {
                Vector4 t = x - sp;
                float lim = i * rest, t2 = t.X * t.X + t.Y * t.Y + t.Z * t.Z;
                if (t2 > lim * lim) x = sp + t * (lim / MathF.Sqrt(t2));
            }
            if (he)
            {
                Vector4 t = x - ep;
                float lim = (n - 1 - i) * rest, t2 = t.X * t.X + t.Y * t.Y + t.Z * t.Z;
                if (t2 > lim * lim) x = ep + t * (lim / MathF.Sqrt(t2));
            }
            l.P[i] = x;
        }
    }
}
