using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>Turns the pointer's state into down, drag and up events on the 2D interface of the running scene.</summary>
internal sealed class PointerRouter
{
    public void Route(Scene scene, InputState input)
    {
    }
}
