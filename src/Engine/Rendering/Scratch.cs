using System.Buffers;

namespace Ironvale.Engine;

/// <summary>
/// Working room for a span too long for the stack: a pooled array, given back when disposed, so long outlines cost
/// no garbage a frame. Short spans stay on the stack:
/// <c>using var spill = new Scratch&lt;T&gt;(n, 256); Span&lt;T&gt; s = spill.Pooled ? spill.Span : stackalloc T[n];</c>
/// </summary>
public ref struct Scratch<T>
{
    T[]? rented;
    readonly int length;

    public Scratch(int length, int stackLimit)
    {
        this.length = length;
        rented = length > stackLimit ? ArrayPool<T>.Shared.Rent(length) : null;
    }

    /// <summary>True when the room is pooled; false when the caller should take it on the stack.</summary>
    public readonly bool Pooled => rented != null;

    public readonly Span<T> Span => rented.AsSpan(0, length);

    public void Dispose()
    {
        if (rented != null) ArrayPool<T>.Shared.Return(rented);
        rented = null;
    }
}
