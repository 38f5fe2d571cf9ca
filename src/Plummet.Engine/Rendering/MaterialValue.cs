using System.Numerics;
using Plummet.Engine.Assets;

namespace Plummet.Engine.Rendering;

public enum MaterialValueKind
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Texture = 3,
}

/// <summary>
/// One named property of a material. Floats sit in <see cref="Value"/>.X; colours and 4-vectors fill
/// <see cref="Value"/> (a colour as r, g, b, a); a texture property keeps <see cref="Value"/> at zero
/// and refers to <see cref="Texture"/>, which may be null (no picture). A plain record of public
/// fields so that scene files can store it as it is.
/// </summary>
public struct MaterialValue
{
    public string Name;
    public MaterialValueKind Kind;
    public Vector4 Value;
    public Texture? Texture;

    public MaterialValue(string name, MaterialValueKind kind, Vector4 value, Texture? texture)
    {
        Name = name;
        Kind = kind;
        Value = value;
        Texture = texture;
    }

    public static MaterialValue OfFloat(string name, float value) => new(name, MaterialValueKind.Float, new Vector4(value, 0, 0, 0), null);

    public static MaterialValue OfColor(string name, Mathematics.Color value) => new(name, MaterialValueKind.Color, value.ToVector4(), null);

    public static MaterialValue OfVector(string name, Vector4 value) => new(name, MaterialValueKind.Vector, value, null);

    public static MaterialValue OfTexture(string name, Texture? value) => new(name, MaterialValueKind.Texture, Vector4.Zero, value);

    public readonly override string ToString() => Kind switch
    {
        MaterialValueKind.Float => $"{Name} = {Value.X}",
        MaterialValueKind.Texture => $"{Name} = {Texture?.Name ?? "none"}",
        _ => $"{Name} = {Value}",
    };
}
