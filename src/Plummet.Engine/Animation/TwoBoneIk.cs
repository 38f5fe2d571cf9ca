using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics on scene nodes: turns a root bone (upper arm) and a middle
/// bone (forearm) so that the end node (hand) reaches a target, the middle joint bending towards a
/// pole direction. Bone lengths are read from the nodes' world positions, so any scale works.
/// </summary>
internal static class TwoBoneIk
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Sets the world rotations of <paramref name="root"/> and <paramref name="middle"/> so that
    /// <paramref name="end"/> lies on <paramref name="target"/> (world metres), or, out of reach, the
    /// chain points straight at it. <paramref name="pole"/> is a world direction the middle joint
    /// bends towards. False, with nothing changed, when the chain or target is degenerate.
    /// </summary>
    public static bool Solve(SceneNode root, SceneNode middle, SceneNode end, Vector3 target, Vector3 pole)
    {
        var a = root.Position;
        var b = middle.Position;
        var c = end.Position;
        float upper = Vector3.Distance(a, b);
        float lower = Vector3.Distance(b, c);
        var toTarget = target - a;
        float distance = toTarget.Length();
        if (upper < Epsilon || lower < Epsilon || distance < Epsilon) return false;

        var axis = toTarget / distance;
        // Out of reach: a straight chain. Too near: as folded as the lengths allow.
        float reach = MathF.Min(distance, upper + lower);
        reach = MathF.Max(reach, MathF.Abs(upper - lower));

        var bend = Perpendicular(pole, axis);
        if (bend.LengthSquared() < Epsilon) bend = Perpendicular(b - a, axis);
        if (bend.LengthSquared() < Epsilon) bend = Perpendicular(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis);
        bend = Vector3.Normalize(bend);

        float cos = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var elbow = a + upper * (axis * cos + bend * sin);
        var wrist = a + axis * reach;

        root.Rotation = FromTo(b - a, elbow - a) * root.Rotation;
        var bb = middle.Position;
        middle.Rotation = FromTo(end.Position - bb, wrist - bb) * middle.Rotation;
        return true;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot > 1f - 1e-7f) return Quaternion.Identity;
        if (dot < -1f + 1e-7f)
        {
            var side = Perpendicular(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
