namespace Knotless.Solver;

/// <summary>
/// The left normal form of a braid: Δ^<see cref="Infimum"/> followed by simple factors, each a permutation braid
/// (every pair of strands crosses at most once, positively), where every pair of neighbouring factors is
/// left-weighted. Two braid words give equal forms exactly when they are the same braid, so the form decides
/// equality and serves as a canonical key.
/// </summary>
/// <remarks>
/// A simple factor is stored as its permutation: <c>factor[j]</c> is the position at which the strand that enters at
/// position j leaves. Products are read left to right (the left factor is met first, from the start row).
/// </remarks>
internal sealed class BraidNormalForm
{
    readonly int _n;

    BraidNormalForm(int strands)
    {
        _n = strands;
    }

    /// <summary>Exponent of the half twist Δ in front of the factors.</summary>
    public int Infimum { get; private set; }

    /// <summary>The simple factors in order, none of them Δ or the identity.</summary>
    public List<byte[]> Factors { get; } = new();

    /// <summary>True for the trivial braid.</summary>
    public bool IsIdentity => Infimum == 0 && Factors.Count == 0;

    /// <summary>True when <paramref name="other"/> is the form of the same braid (the same infimum and factors).</summary>
    public bool SameAs(BraidNormalForm other)
    {
        if (_n != other._n || Infimum != other.Infimum || Factors.Count != other.Factors.Count) return false;
        for (int i = 0; i < Factors.Count; i++)
            if (!Factors[i].AsSpan().SequenceEqual(other.Factors[i])) return false;
        return true;
    }

    /// <summary>Normal form of the word <paramref name="generators"/> on <paramref name="strands"/> strands, each
    /// letter ±(p + 1) for σ_p^(±1).</summary>
    public static BraidNormalForm Of(int strands, ReadOnlySpan<int> generators)
    {
        var form = new BraidNormalForm(strands);
        foreach (int g in generators)
        {
            int p = Math.Abs(g) - 1;
            if ((uint)p >= (uint)(strands - 1)) throw new ArgumentException($"Generator {g} does not fit {strands} strands.", nameof(generators));
            if (g > 0) form.Append(form.Generator(p));
            else
            {
                // σ_p^-1 = Δ^-1 · (Δ σ_p^-1), and moving Δ^-1 to the front turns every factor before it by τ.
                form.Infimum--;
                for (int i = 0; i < form.Factors.Count; i++) form.TauInPlace(form.Factors[i]);
                form.Append(form.DeltaOverGenerator(p));
            }
        }
        while (form.Factors.Count > 0 && form.IsDelta(form.Factors[0]))
        {
            form.Infimum++;
            form.Factors.RemoveAt(0);
        }
        while (form.Factors.Count > 0 && IsTrivial(form.Factors[^1])) form.Factors.RemoveAt(form.Factors.Count - 1);
        return form;
    }

    /// <summary>Appends a simple factor and makes every neighbouring pair left-weighted again.</summary>
    void Append(byte[] x)
    {
        Factors.Add(x);
        // One pass from the right end toward the front. The factors before the new one were left-weighted; a pair
        // that moves no letter leaves its left factor, and so every pair before it, as it was, so the pass stops
        // there. One pass suffices: a right-to-left pass over a left-weighted sequence times a simple factor leaves
        // every pair left-weighted.
        for (int i = Factors.Count - 2; i >= 0; i--)
            if (!LeftWeight(Factors[i], Factors[i + 1])) break;
    }

    /// <summary>Moves letters from the front of <paramref name="b"/> to the end of <paramref name="a"/> until the pair is
    /// left-weighted (every letter <paramref name="b"/> can start with is one <paramref name="a"/> can end with).
    /// Returns whether anything moved.</summary>
    bool LeftWeight(byte[] a, byte[] b)
    {
        bool moved = false;
        Span<byte> inverse = stackalloc byte[_n];
        for (bool again = true; again;)
        {
            again = false;
            for (int j = 0; j < _n; j++) inverse[a[j]] = (byte)j;
            for (int i = 0; i + 1 < _n; i++)
            {
                bool bStarts = b[i] > b[i + 1];
                bool aEnds = inverse[i] > inverse[i + 1];
                if (!bStarts || aEnds) continue;
                // a ← a·σ_i (the strands leaving a at i and i+1 now cross), b ← σ_i^-1·b.
                for (int j = 0; j < _n; j++)
                {
                    if (a[j] == i) a[j] = (byte)(i + 1);
                    else if (a[j] == i + 1) a[j] = (byte)i;
                }
                (b[i], b[i + 1]) = (b[i + 1], b[i]);
                moved = again = true;
                break;
            }
        }
        return moved;
    }

    byte[] Generator(int p)
    {
        var x = Identity();
        x[p] = (byte)(p + 1);
        x[p + 1] = (byte)p;
        return x;
    }

    /// <summary>The simple factor M with M·σ_p = Δ.</summary>
    byte[] DeltaOverGenerator(int p)
    {
        var x = new byte[_n];
        for (int j = 0; j < _n; j++)
        {
            int d = _n - 1 - j;
            x[j] = (byte)(d == p ? p + 1 : d == p + 1 ? p : d);
        }
        return x;
    }

    /// <summary>Turns <paramref name="x"/> into Δ^-1 · x · Δ: the factor mirrored left to right.</summary>
    void TauInPlace(byte[] x)
    {
        for (int j = 0, k = _n - 1; j <= k; j++, k--)
        {
            byte a = x[j], b = x[k];
            x[j] = (byte)(_n - 1 - b);
            x[k] = (byte)(_n - 1 - a);
        }
    }

    byte[] Identity()
    {
        var x = new byte[_n];
        for (int j = 0; j < _n; j++) x[j] = (byte)j;
        return x;
    }

    bool IsDelta(byte[] x)
    {
        for (int j = 0; j < _n; j++) if (x[j] != _n - 1 - j) return false;
        return true;
    }

    static bool IsTrivial(byte[] x)
    {
        for (int j = 0; j < x.Length; j++) if (x[j] != j) return false;
        return true;
    }

    /// <summary>The form as one string of small numbers (infimum, then each factor's permutation).</summary>
    public string Key()
    {
        var chars = new char[1 + Factors.Count * _n];
        chars[0] = (char)(Infimum + 0x8000);
        int k = 1;
        foreach (var f in Factors)
            foreach (byte v in f) chars[k++] = (char)('0' + v);
        return new string(chars);
    }
}
