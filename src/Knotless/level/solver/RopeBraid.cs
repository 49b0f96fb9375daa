namespace Knotless.Solver;

/// <summary>
/// How an island's ropes wind round each other between the start row and the end row, as a braid word: their
/// plan-view crossings in order from the start row. Positions count along the row from its −x end, and each letter
/// ±(p + 1) crosses the ropes at positions p and p + 1: + when the upper rope passes from p + 1 to p (to the lower
/// rope's −x side, the sign a pair twist counts), − when it passes from p to p + 1. Strands are named by their start
/// positions. Unlike the pair twists, the braid also sees the order of crossings, so it can tell a rope hooked
/// over one rope and under another of a wound pair (every pair twist 0) from a rope that is really apart.
/// </summary>
public sealed class RopeBraid
{
    readonly int[] _word;
    BraidNormalForm? _form;

    /// <summary>A braid of <paramref name="strands"/> strands with the given letters in order from the start row
    /// (neighbouring inverse letters cancelled).</summary>
    public RopeBraid(int strands, ReadOnlySpan<int> word)
    {
        if (strands < 0) throw new ArgumentOutOfRangeException(nameof(strands));
        foreach (int g in word)
            if (g == 0 || Math.Abs(g) >= strands) throw new ArgumentException($"Letter {g} does not fit {strands} strands.", nameof(word));
        Strands = strands;
        // A letter next to its inverse is a crossing laid and taken back: drop both, so words stay short.
        var reduced = new int[word.Length];
        int top = 0;
        foreach (int g in word)
        {
            if (top > 0 && reduced[top - 1] == -g) top--;
            else reduced[top++] = g;
        }
        _word = top == reduced.Length ? reduced : reduced.AsSpan(0, top).ToArray();
    }

    /// <summary>Ropes (strands) of the braid.</summary>
    public int Strands { get; }

    /// <summary>The letters in order from the start row, with no letter next to its inverse.</summary>
    public ReadOnlySpan<int> Word => _word;

    /// <summary>The braid after the rope at start position <paramref name="from"/> is carried over the ropes between
    /// to start position <paramref name="to"/>: new crossings, the carried rope on top, in front of the old ones.</summary>
    public RopeBraid Carry(int from, int to)
    {
        if ((uint)from >= (uint)Strands || (uint)to >= (uint)Strands) throw new ArgumentOutOfRangeException(from < 0 || from >= Strands ? nameof(from) : nameof(to));
        int k = Math.Abs(to - from);
        var word = new int[k + _word.Length];
        // From the start row the carried rope passes back over each rope between, toward its old position.
        if (to > from) for (int i = 0; i < k; i++) word[i] = to - i;           // σ_(to-1) … σ_from, passing toward −x
        else for (int i = 0; i < k; i++) word[i] = -(to + i + 1);             // σ_to^-1 … σ_(from-1)^-1, toward +x
        _word.CopyTo(word, k);
        return new RopeBraid(Strands, word);
    }

    /// <summary>The pair twist of the strands starting at positions <paramref name="a"/> and <paramref name="b"/>: the
    /// sum of the signs of their crossings.</summary>
    public int Twist(int a, int b)
    {
        Span<int> at = stackalloc int[Strands];
        for (int i = 0; i < Strands; i++) at[i] = i;
        int w = 0;
        foreach (int g in _word)
        {
            int p = Math.Abs(g) - 1;
            int s = at[p], t = at[p + 1];
            if ((s == a && t == b) || (s == b && t == a)) w += Math.Sign(g);
            at[p] = t;
            at[p + 1] = s;
        }
        return w;
    }

    /// <summary>Whether the strand starting at <paramref name="position"/> can lie with no crossing at all: the braid
    /// is the braid of the strands on its −x side beside that of the strands on its +x side, with it straight between.</summary>
    public bool IsApartAt(int position)
    {
        if ((uint)position >= (uint)Strands) throw new ArgumentOutOfRangeException(nameof(position));
        // Word of the strands either side alone, each crossing renumbered among its own side, with the strand at
        // `position` kept straight between the two sides.
        Span<int> at = stackalloc int[Strands];
        for (int i = 0; i < Strands; i++) at[i] = i;
        var apart = new List<int>(_word.Length);
        foreach (int g in _word)
        {
            int p = Math.Abs(g) - 1;
            int s = at[p], t = at[p + 1];
            bool left = s < position && t < position, right = s > position && t > position;
            if (left || right)
            {
                int rank = right ? position + 1 : 0;
                for (int q = 0; q < p; q++)
                    if (left ? at[q] < position : at[q] > position) rank++;
                apart.Add(Math.Sign(g) * (rank + 1));
            }
            at[p] = t;
            at[p + 1] = s;
        }
        // The rope is apart exactly when this braid is the split one: when their normal forms are equal (this
        // braid's form is kept for its key, so only the split word, never longer, is put in normal form here).
        return (_form ??= BraidNormalForm.Of(Strands, _word)).SameAs(BraidNormalForm.Of(Strands, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(apart)));
    }

    /// <summary>A key equal for two braids exactly when they are the same braid (the same up to moving ropes without
    /// passing one through another).</summary>
    public string Key() => (_form ??= BraidNormalForm.Of(Strands, _word)).Key();

    public override string ToString() => $"[{string.Join(" ", _word)}]";
}
