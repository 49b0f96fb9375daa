namespace Knotless.Solver;

/// <summary>
/// A braid's left normal form kept in flat buffers, for searches that extend one braid at a time: Δ^<c>Infimum</c>
/// followed by <c>Count</c> simple factors, each stored as its permutation in <c>Strands</c> bytes
/// (<c>factor[j]</c> is the position at which the strand entering at j leaves), every neighbouring pair
/// left-weighted, none of them Δ or the identity. Appending a simple factor or the inverse of one keeps the form
/// canonical, so two forms hold the same bytes exactly when they are the same braid.
/// </summary>
/// <remarks>Not thread-safe; a search owns its forms. Growing the buffer is the only allocation.</remarks>
internal sealed class SimpleFactors
{
    byte[] _factors = new byte[64];

    /// <summary>Strands of the braid.</summary>
    public int Strands { get; private set; }

    /// <summary>Exponent of the half twist Δ in front of the factors.</summary>
    public int Infimum { get; private set; }

    /// <summary>Number of simple factors.</summary>
    public int Count { get; private set; }

    /// <summary>The factors' bytes, <see cref="Count"/> × <see cref="Strands"/> of them.</summary>
    public ReadOnlySpan<byte> Bytes => _factors.AsSpan(0, Count * Strands);

    /// <summary>True for the trivial braid.</summary>
    public bool IsIdentity => Infimum == 0 && Count == 0;

    /// <summary>Makes this the trivial braid on <paramref name="strands"/> strands.</summary>
    public void Reset(int strands)
    {
        Strands = strands;
        Infimum = 0;
        Count = 0;
    }

    /// <summary>Makes this the form given by its parts (as read from <see cref="Bytes"/> and <see cref="Infimum"/>).</summary>
    public void Load(int strands, int infimum, ReadOnlySpan<byte> factors)
    {
        Strands = strands;
        Infimum = infimum;
        Count = strands == 0 ? 0 : factors.Length / strands;
        Reserve(Count + 1);
        factors.CopyTo(_factors);
    }

    /// <summary>Makes this a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(SimpleFactors other) => Load(other.Strands, other.Infimum, other.Bytes);

    /// <summary>Multiplies on the right by the generator σ_p (<paramref name="letter"/> = p + 1) or its inverse
    /// (<paramref name="letter"/> = −(p + 1)).</summary>
    public void AppendLetter(int letter)
    {
        int p = Math.Abs(letter) - 1;
        if ((uint)p >= (uint)(Strands - 1)) throw new ArgumentOutOfRangeException(nameof(letter), $"Letter {letter} does not fit {Strands} strands.");
        Span<byte> x = stackalloc byte[Strands];
        for (int j = 0; j < Strands; j++) x[j] = (byte)j;
        x[p] = (byte)(p + 1);
        x[p + 1] = (byte)p;
        if (letter > 0) AppendSimple(x);
        else AppendInverseSimple(x);
    }

    /// <summary>Multiplies on the right by the simple braid whose permutation is <paramref name="x"/>.</summary>
    public void AppendSimple(ReadOnlySpan<byte> x)
    {
        int n = Strands;
        Reserve(Count + 1);
        x.CopyTo(_factors.AsSpan(Count * n, n));
        Count++;
        Normalise();
    }

    /// <summary>Multiplies on the right by the inverse of the simple braid whose permutation is <paramref name="y"/>:
    /// y⁻¹ = Δ⁻¹·(Δy⁻¹), and moving Δ⁻¹ to the front mirrors every factor before it.</summary>
    public void AppendInverseSimple(ReadOnlySpan<byte> y)
    {
        int n = Strands;
        Infimum--;
        for (int i = 0; i < Count; i++) Tau(_factors.AsSpan(i * n, n));
        // M with M·y = Δ: the strand entering M at j must leave y at n − 1 − j, so M takes it to y⁻¹(n − 1 − j).
        Span<byte> inverse = stackalloc byte[n];
        for (int j = 0; j < n; j++) inverse[y[j]] = (byte)j;
        Span<byte> m = stackalloc byte[n];
        for (int j = 0; j < n; j++) m[j] = inverse[n - 1 - j];
        AppendSimple(m);
    }

    /// <summary>Writes a word equal to this braid: Δ or Δ⁻¹ |<see cref="Infimum"/>| times, then each factor as
    /// positive letters. Returns the letters written; <paramref name="word"/> must hold <see cref="WordLength"/>.</summary>
    public int WriteWord(Span<int> word)
    {
        int n = Strands, k = 0;
        Span<byte> perm = stackalloc byte[n];
        for (int d = 0; d < Math.Abs(Infimum); d++)
        {
            for (int j = 0; j < n; j++) perm[j] = (byte)(n - 1 - j);
            if (Infimum > 0) k += Letters(perm, word[k..], 1);
            else
            {
                // Δ⁻¹: the letters of Δ reversed and inverted.
                int len = Letters(perm, word[k..], 1);
                word.Slice(k, len).Reverse();
                for (int i = 0; i < len; i++) word[k + i] = -word[k + i];
                k += len;
            }
        }
        for (int i = 0; i < Count; i++)
        {
            _factors.AsSpan(i * n, n).CopyTo(perm);
            k += Letters(perm, word[k..], 1);
        }
        return k;
    }

    /// <summary>Letters <see cref="WriteWord"/> needs at most.</summary>
    public int WordLength => (Math.Abs(Infimum) + Count) * Strands * (Strands - 1) / 2;

    /// <summary>Positive letters of the permutation braid <paramref name="perm"/> (consumed), found by bubbling.</summary>
    static int Letters(Span<byte> perm, Span<int> word, int sign)
    {
        // perm[j] is where the strand entering at j leaves; the strands at positions p, p+1 cross when the one on
        // the left leaves to the right of the other. Crossing them first and continuing gives a reduced word.
        int n = perm.Length, k = 0;
        Span<byte> at = stackalloc byte[n];
        for (int j = 0; j < n; j++) at[j] = perm[j];
        for (bool again = true; again;)
        {
            again = false;
            for (int p = 0; p + 1 < n; p++)
            {
                if (at[p] <= at[p + 1]) continue;
                (at[p], at[p + 1]) = (at[p + 1], at[p]);
                word[k++] = sign * (p + 1);
                again = true;
            }
        }
        return k;
    }

    void Normalise()
    {
        int n = Strands;
        // The factors before the new last one were left-weighted, so one pass from the right makes the whole form
        // so, and the pass ends at the first pair that needs no change: everything in front of it stays as it was.
        for (int i = Count - 2; i >= 0; i--)
            if (!LeftWeight(_factors.AsSpan(i * n, n), _factors.AsSpan((i + 1) * n, n))) break;
        int deltas = 0;
        while (deltas < Count && IsDelta(_factors.AsSpan(deltas * n, n))) deltas++;
        if (deltas > 0)
        {
            _factors.AsSpan(deltas * n, (Count - deltas) * n).CopyTo(_factors);
            Count -= deltas;
            // The Δs already lead the form, so they join the infimum without passing any factor.
            Infimum += deltas;
        }
        while (Count > 0 && IsTrivial(_factors.AsSpan((Count - 1) * n, n))) Count--;
    }

    /// <summary>Moves letters from the front of <paramref name="b"/> to the end of <paramref name="a"/> until every
    /// letter <paramref name="b"/> can start with is one <paramref name="a"/> can end with. Returns whether anything
    /// moved.</summary>
    static bool LeftWeight(Span<byte> a, Span<byte> b)
    {
        int n = a.Length;
        bool moved = false;
        // inverse[v] is the position at which a's strand leaving at v entered: a ends with σ_i exactly when the
        // strands leaving at i and i + 1 crossed in it.
        Span<byte> inverse = stackalloc byte[n];
        for (int j = 0; j < n; j++) inverse[a[j]] = (byte)j;
        for (int i = 0; i + 1 < n;)
        {
            bool bStarts = b[i] > b[i + 1];
            bool aEnds = inverse[i] > inverse[i + 1];
            if (!bStarts || aEnds)
            {
                i++;
                continue;
            }
            // a ← a·σ_i (the strands leaving a at i and i+1 now cross), b ← σ_i⁻¹·b. Only the letters at i − 1,
            // i and i + 1 can change, so the scan goes on from i − 1.
            byte p = inverse[i], q = inverse[i + 1];
            a[p] = (byte)(i + 1);
            a[q] = (byte)i;
            inverse[i] = q;
            inverse[i + 1] = p;
            (b[i], b[i + 1]) = (b[i + 1], b[i]);
            moved = true;
            i = Math.Max(0, i - 1);
        }
        return moved;
    }

    /// <summary>Δ⁻¹·x·Δ in place: the factor mirrored left to right.</summary>
    static void Tau(Span<byte> x)
    {
        int n = x.Length;
        for (int j = 0, k = n - 1; j < k; j++, k--)
        {
            byte a = (byte)(n - 1 - x[k]), b = (byte)(n - 1 - x[j]);
            x[j] = a;
            x[k] = b;
        }
        if ((n & 1) == 1) x[n / 2] = (byte)(n - 1 - x[n / 2]);
    }

    static bool IsDelta(ReadOnlySpan<byte> x)
    {
        for (int j = 0; j < x.Length; j++) if (x[j] != x.Length - 1 - j) return false;
        return true;
    }

    static bool IsTrivial(ReadOnlySpan<byte> x)
    {
        for (int j = 0; j < x.Length; j++) if (x[j] != j) return false;
        return true;
    }

    void Reserve(int factors)
    {
        int need = factors * Math.Max(1, Strands);
        if (need > _factors.Length) Array.Resize(ref _factors, Math.Max(need, _factors.Length * 2));
    }
}
