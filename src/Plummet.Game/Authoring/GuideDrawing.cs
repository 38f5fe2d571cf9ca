using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Authoring;

/// <summary>A line of the authoring guides, in world space.</summary>
public readonly record struct GuideLine(Vector3 From, Vector3 To, Color Color);

/// <summary>A sphere of the authoring guides, drawn as a wire frame or solid.</summary>
public readonly record struct GuideSphere(Vector3 Center, float Radius, Color Color, bool Solid);

/// <summary>Something that shows guides (lines, spheres) in the authoring view and the game's guide overlay.</summary>
public interface IDrawsGuides
{
    void DrawGuides(GuideDrawing guides);
}

/// <summary>The guides of a scene, gathered into caller-owned lists so a frame of the overlay allocates nothing.</summary>
public sealed class GuideDrawing
{
    private readonly List<IDrawsGuides> sources = [];

    public List<GuideLine> Lines { get; } = [];

    public List<GuideSphere> Spheres { get; } = [];

    public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add(new GuideLine(from, to, color));

    public void WireSphere(Vector3 center, float radius, Color color) => Spheres.Add(new GuideSphere(center, radius, color, false));

    public void SolidSphere(Vector3 center, float radius, Color color) => Spheres.Add(new GuideSphere(center, radius, color, true));

    /// <summary>Clears the lists and asks every active guide source of <paramref name="scene"/> to draw.</summary>
    public void Collect(Scene scene)
    {
        Lines.Clear();
        Spheres.Clear();
        sources.Clear();
        scene.FindAll(sources);
        foreach (var s in sources) s.DrawGuides(this);
    }
}
