using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>
/// One pointer event of the 2D interface. Positions are screen pixels from the bottom-left corner, y up.
/// </summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="PressPosition">Where it went down.</param>
/// <param name="Delta">Its movement since the previous event of this press; zero on the press itself.</param>
/// <param name="Pressed">The object whose rectangle the press hit.</param>
/// <param name="PressCamera">The camera the press was made through: none for an interface drawn over the screen.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta, SceneObject? Pressed, SceneObject? PressCamera);

/// <summary>
/// Receives the pointer going down on its object's rectangle, or on a rectangle below it that has no
/// nearer handler. Called before the physics steps of the frame in which the press was read.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent e);
}

/// <summary>Receives each move of a held pointer whose press reached this object, wherever the pointer now is.</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag(PointerEvent e);
}

/// <summary>Receives the release of a pointer whose press reached this object, wherever the pointer now is.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent e);
}
