using System.Runtime.InteropServices;
using System.Text;

namespace Knotless.Desktop.Render;

/// <summary>
/// A zero-terminated UTF-8 copy of a text in native memory, made once, so drawing it each frame allocates nothing
/// (the string overloads of the text functions encode and allocate on every call).
/// </summary>
public sealed unsafe class NativeText : IDisposable
{
    byte* _bytes;
    int _capacity;

    public NativeText(string text = "") => Set(text);

    /// <summary>The current text; only changed by <see cref="Set"/>.</summary>
    public string Text { get; private set; } = "";

    public sbyte* Pointer => (sbyte*)_bytes;

    /// <summary>Replaces the text; re-encodes only when it differs.</summary>
    public void Set(string text)
    {
        if (_bytes != null && string.Equals(text, Text, StringComparison.Ordinal)) return;
        int n = Encoding.UTF8.GetByteCount(text);
        if (n + 1 > _capacity)
        {
            if (_bytes != null) NativeMemory.Free(_bytes);
            _capacity = Math.Max(16, n + 1);
            _bytes = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        fixed (char* c = text) Encoding.UTF8.GetBytes(c, text.Length, _bytes, n);
        _bytes[n] = 0;
        Text = text;
    }

    public void Dispose()
    {
        if (_bytes != null) NativeMemory.Free(_bytes);
        _bytes = null;
        _capacity = 0;
    }
}
