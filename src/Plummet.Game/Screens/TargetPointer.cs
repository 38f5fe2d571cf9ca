using System.Numerics;

namespace Plummet.Game.Screens;

/// <summary>Where a marker for a point of the world goes on the screen: on the point, or at the screen's edge towards it.</summary>
public readonly record struct TargetPlace(bool OnScreen, Vector2 Position, Vector2 Direction);

/// <summary>
/// Projects world points through a camera into screen pixels (from the bottom-left, y up, as the 2D
/// interface measures) and places the edge arrow for points out of view.
/// </summary>
public static class TargetPointer
{
    /// <summary>
    /// Where <paramref name="point"/> shows, or, when it is off screen, behind the camera or closer to an
    /// edge than <paramref name="margin"/>, the point on the rectangle <paramref name="margin"/> inside the
    /// edges in its direction from the centre. A point straight behind gets the bottom edge.
    /// </summary>
    public static TargetPlace Place(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, float width, float height, Vector3 point, float margin)
    {
        var local = Vector3.Transform(point - cameraPosition, Quaternion.Inverse(cameraRotation));
        float tanV = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathF.PI / 360f);
        float tanH = tanV * (height > 0f ? width / height : 1f);
        var half = new Vector2(width, height) * 0.5f;
        if (local.Z > 1e-3f)
        {
            var screen = half + new Vector2(local.X / (local.Z * tanH), local.Y / (local.Z * tanV)) * half;
            if (screen.X >= margin && screen.X <= width - margin && screen.Y >= margin && screen.Y <= height - margin)
            {
                return new TargetPlace(true, screen, Vector2.Zero);
            }
        }
        // Off screen: the direction across the screen plane, the same for a point in front or behind.
        var across = new Vector2(local.X / tanH, local.Y / tanV) * half;
        if (across.LengthSquared() < 1e-8f) across = -Vector2.UnitY;
        var inner = Vector2.Max(half - new Vector2(margin), Vector2.Zero);
        float sx = MathF.Abs(across.X) > 1e-6f ? inner.X / MathF.Abs(across.X) : float.MaxValue;
        float sy = MathF.Abs(across.Y) > 1e-6f ? inner.Y / MathF.Abs(across.Y) : float.MaxValue;
        var direction = Vector2.Normalize(across);
        return new TargetPlace(false, half + across * MathF.Min(sx, sy), direction);
    }
}
