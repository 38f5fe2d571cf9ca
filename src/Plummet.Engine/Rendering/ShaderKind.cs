namespace Plummet.Engine.Rendering;

/// <summary>
/// How the desktop draws a material. Each kind reads the properties listed here, by the names in
/// <see cref="MaterialProperty"/>; a property a kind does not read is kept but ignored. Every kind
/// multiplies its colour by the renderer's <see cref="Renderer.Tint"/> and, except
/// <see cref="Sky"/>, fades into the scene's fog (<see cref="SceneLook"/>).
/// </summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and ambient light: "_Main" × "_Color"; "Tile" repeats "_Main".</summary>
    Lit = 0,

    /// <summary>Not lit: "_Main" × "_Color", as for <see cref="Lit"/>.</summary>
    Unlit = 1,

    /// <summary>
    /// A building body or roof, lit: "_Main" (facade) darkened by "_Night" (1 by day, 0.2 at night),
    /// plus "_Emi" (lit windows) × "Emi_Strength"; "Tile" gives repeats (across, up) of the facade on
    /// each side face (mesh texture coordinates × Tile.xy).
    /// </summary>
    Building = 2,

    /// <summary>A ring, not lit: colour "A" at the ring's inner edge (texture v = 0) blending to "B" at its outer edge (v = 1).</summary>
    Ring = 3,

    /// <summary>Trails and particles: "_Main" × "_Color" added to the picture, no depth writes, alpha scales the added light.</summary>
    Additive = 4,

    /// <summary>Blended by alpha, lit like <see cref="Lit"/>, no depth writes; drawn after solid objects.</summary>
    Transparent = 5,

    /// <summary>The sky: a gradient from <see cref="SceneLook"/>'s colours; reads no properties.</summary>
    Sky = 6,
}

/// <summary>Property names the shader kinds read. Game code may set any other name; the desktop ignores it.</summary>
public static class MaterialProperty
{
    /// <summary>Texture: the main picture.</summary>
    public const string Main = "_Main";

    /// <summary>Texture: a building's emission picture (its lit windows).</summary>
    public const string Emission = "_Emi";

    /// <summary>Float: how strongly "_Emi" glows; 0 by day.</summary>
    public const string EmissionStrength = "Emi_Strength";

    /// <summary>Float: a building's day-night factor on its lit colour: 1 by day, 0.2 at night.</summary>
    public const string Night = "_Night";

    /// <summary>4-vector: texture repeats (x across, y up); z and w are unused.</summary>
    public const string Tile = "Tile";

    /// <summary>Float: how strongly the edges of a lit object catch the light of a night scene (a rim light for characters); 0 when absent.</summary>
    public const string Rim = "_Rim";

    /// <summary>Colour: multiplies the main picture; white when absent.</summary>
    public const string Color = "_Color";

    /// <summary>Colour: a ring's inner colour.</summary>
    public const string RingA = "A";

    /// <summary>Colour: a ring's outer colour.</summary>
    public const string RingB = "B";
}
