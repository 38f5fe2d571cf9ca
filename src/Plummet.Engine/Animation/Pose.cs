using System.Numerics;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Animation;

/// <summary>
/// A still pose: one local rotation per <see cref="HumanBone"/>, relative to the bone's parent.
/// The skeleton's rest pose (the T-pose) is the identity on every bone.
/// </summary>
public sealed class Pose
{
    private readonly Quaternion[] rotations;

    /// <summary>A copy of <paramref name="rotations"/>, one per role in <see cref="HumanBone"/> order, normalised.</summary>
    public Pose(ReadOnlySpan<Quaternion> rotations)
    {
        if (rotations.Length != HumanBones.Count)
        {
            throw new ArgumentException($"A pose has {HumanBones.Count} rotations, one per bone; {rotations.Length} were given.", nameof(rotations));
        }
        this.rotations = new Quaternion[HumanBones.Count];
        for (int i = 0; i < rotations.Length; i++)
        {
            var q = rotations[i];
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException($"The rotation of {HumanBones.Name((HumanBone)i)} is not a rotation: {q}.", nameof(rotations));
            }
            this.rotations[i] = Quaternion.Normalize(q);
        }
    }

    /// <summary>The T-pose: every bone at the identity.</summary>
    public static Pose Rest { get; } = new Builder().Build();

    public Quaternion this[HumanBone bone] => rotations[(int)bone];

    public ReadOnlySpan<Quaternion> Rotations => rotations;

    /// <summary>
    /// Authors a pose in Euler angles (degrees; z, then x, then y, as everywhere in the engine),
    /// bones not named staying at the identity.
    /// </summary>
    public sealed class Builder
    {
        private readonly Quaternion[] rotations = new Quaternion[HumanBones.Count];

        public Builder()
        {
            Array.Fill(rotations, Quaternion.Identity);
        }

        public Builder Set(HumanBone bone, float x, float y, float z)
        {
            rotations[(int)bone] = MathX.Euler(x, y, z);
            return this;
        }

        /// <summary>
        /// Sets a left bone and its mirror image on the right: mirrored across the body's middle
        /// plane, turns about y and z change sign, turns about x do not.
        /// </summary>
        public Builder Sides(HumanBone leftBone, float x, float y, float z)
        {
            if (!HumanBones.IsLeft(leftBone))
            {
                throw new ArgumentException($"{HumanBones.Name(leftBone)} is not a bone of the left side.", nameof(leftBone));
            }
            rotations[(int)leftBone] = MathX.Euler(x, y, z);
            rotations[(int)HumanBones.Mirror(leftBone)] = MathX.Euler(x, -y, -z);
            return this;
        }

        public Pose Build() => new(rotations);
    }
}
