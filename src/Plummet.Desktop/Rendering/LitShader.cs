/*
 * Compiles a vertex and fragment source pair and looks up the shared world uniforms once, in the
 * constructor. SetWorld then writes a frame's look and eye position through the Set overloads, and
 * the values stay in the program until they are set again. Uniforms outside that shared group go
 * through Location and Set.
 */
using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>A compiled program with the world's light and fog uniforms, set once a frame.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly int lightDir, lightColor, ambientColor, fogColor, fogRange, viewPos, rimColor, ground, figureGlow;

    public LitShader(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when compiling fails, and that one passes
        // IsShaderValid, so the id is compared as well.
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        lightDir = Location("lightDir");
        lightColor = Location("lightColor");
        ambientColor = Location("ambientColor");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
        viewPos = Location("viewPos");
        rimColor = Location("rimColor");
        ground = Location("ground");
        figureGlow = Location("figureGlow");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program; raylib then falls back to its default shader.</summary>
    public bool Valid { get; }

    /// <summary>
    /// Gives -1 for a uniform the linked program does not have, which Set takes as nothing to do.
    /// </summary>
    public int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// One call suits programs that use only some of these uniforms: RoofFragment, say, declares no
    /// rimColor. Fog from 100 to 500 is sent as (100, 0.0025); equal ends give a factor of 1000
    /// instead of a division by zero.
    /// </summary>
    public void SetWorld(in WorldLook look, Vector3 eye)
    {
        Set(lightDir, look.LightDirection);
        Set(lightColor, look.LightColor);
        Set(ambientColor, look.AmbientColor);
        Set(fogColor, look.FogColor);
        // The shaders take the range's reciprocal: a multiply per pixel where a divide was.
        Set(fogRange, new Vector2(look.FogStart, 1f / MathF.Max(look.FogEnd - look.FogStart, 0.001f)));
        Set(viewPos, eye);
        Set(rimColor, look.RimColor);
        Set(ground, look.Ground);
        Set(figureGlow, look.FigureGlow);
    }

    public void Set(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
