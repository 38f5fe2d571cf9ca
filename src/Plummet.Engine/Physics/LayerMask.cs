using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>
/// A set of layers (0 to 31) as a 32-bit mask: bit n selects layer n. The game names its own layers;
/// an authored mask is stored as its integer value.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    /// <summary>The mask's bits; bit n set means layer n is in the mask.</summary>
    [Stored]
    public int Value { get; init; }

    public static LayerMask None => new(0);

    public static LayerMask All => new(-1);

    /// <summary>True when <paramref name="layer"/> is in the mask; a layer outside 0..31 never is.</summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the given layers; numbers outside 0..31 are left out.</summary>
    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        int value = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer <= 31) value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    /// <summary>This mask with <paramref name="layer"/> added.</summary>
    public LayerMask With(int layer) => (uint)layer <= 31 ? new LayerMask(Value | (1 << layer)) : this;

    /// <summary>This mask with <paramref name="layer"/> taken out.</summary>
    public LayerMask Without(int layer) => (uint)layer <= 31 ? new LayerMask(Value & ~(1 << layer)) : this;

    public static implicit operator LayerMask(int value) => new(value);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
