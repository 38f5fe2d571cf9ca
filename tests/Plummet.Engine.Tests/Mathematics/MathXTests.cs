/*
 * Checks MathX against worked numbers: the axis and sign conventions of its Euler angles, the
 * conversion back to angles, look rotations, interpolation, stepping and clamping. Rotations are
 * mostly judged by their effect, either by turning an axis with Turn or by comparing two
 * quaternions through Approx.SameRotation, since q and −q describe the same turn. The tests share
 * no mutable state and can run in any order. The basic axis tests come first because the later
 * ones build their expected values with MathX.Euler and so rest on it.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Mathematics;

/// <summary>The world and angle conventions of DESIGN.md, pinned with numbers.</summary>
public class MathXTests
{
    /// <summary>
    /// Takes the rotation first, the reverse of Vector3.Transform, so that a call reads as "q
    /// applied to v".
    /// </summary>
    private static Vector3 Turn(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    [Fact]
    public void Euler_0_90_0_turns_forward_to_right()
    {
        // With +z forward and +x right, a yaw of 90 maps (x, y, z) to (z, y, −x). Checking a
        // second axis rules out a mapping that moves forward correctly but mirrors right.
        Approx.Equal(new Vector3(1, 0, 0), Turn(MathX.Euler(0, 90, 0), MathX.Forward));
        Approx.Equal(new Vector3(0, 0, -1), Turn(MathX.Euler(0, 90, 0), MathX.Right));
    }

    [Fact]
    public void Negative_pitch_turns_forward_up()
    {
        // A pitch of θ about +x sends forward to (0, −sin θ, cos θ). For −25 that is about (0,
        // 0.423, 0.906), so negative pitch looks up.
        float s = MathF.Sin(25 * MathX.Deg2Rad), c = MathF.Cos(25 * MathX.Deg2Rad);
        Approx.Equal(new Vector3(0, s, c), Turn(MathX.Euler(-25, 0, 0), MathX.Forward));
        Approx.Equal(new Vector3(0, -s, c), Turn(MathX.Euler(25, 0, 0), MathX.Forward));
    }

    [Fact]
    public void Roll_of_90_turns_right_to_up()
    {
        Approx.Equal(new Vector3(0, 1, 0), Turn(MathX.Euler(0, 0, 90), MathX.Right));
        // Forward is the roll axis, so a roll must leave it where it is.
        Approx.Equal(MathX.Forward, Turn(MathX.Euler(0, 0, 90), MathX.Forward));
    }

    [Fact]
    public void Euler_applies_z_first_then_x_then_y()
    {
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // chain rolls by 50, then pitches by 30, then yaws by 40.
        var composed = MathX.Euler(0, 40, 0) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 0, 50);
        Approx.SameRotation(composed, MathX.Euler(30, 40, 50), 1e-3f);
        // The other order is a different rotation: the test would notice a swapped convention.
        var wrongOrder = MathX.Euler(0, 0, 50) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 40, 0);
        Assert.True(MathX.Angle(wrongOrder, MathX.Euler(30, 40, 50)) > 10f);
    }

    [Fact]
    public void LookRotation_along_plus_x_equals_Euler_0_90_0()
    {
        Approx.SameRotation(MathX.Euler(0, 90, 0), MathX.LookRotation(new Vector3(1, 0, 0), MathX.Up), 1e-3f);
        // The direction has length 3 on purpose: the result must depend on where it points, not on
        // how long it is.
        Approx.SameRotation(MathX.Euler(0, 180, 0), MathX.LookRotation(new Vector3(0, 0, -3), MathX.Up), 1e-3f);
        Approx.SameRotation(Quaternion.Identity, MathX.LookRotation(MathX.Forward), 1e-3f);
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up_as_close_as_it_can()
    {
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        var q = MathX.LookRotation(dir, MathX.Up);
        Approx.Equal(dir, Turn(q, MathX.Forward));
        var up = Turn(q, MathX.Up);
        Assert.True(up.Y > 0, "up stays on the upper side");
        // The direction climbs, so up cannot stay vertical. It has to be perpendicular to the
        // direction, and the level right axis below then rules out any roll.
        Approx.Equal(0f, Vector3.Dot(up, dir));
        Assert.True(MathF.Abs(Turn(q, MathX.Right).Y) < 1e-5f, "right stays level");
    }

    [Fact]
    public void LookRotation_handles_forward_parallel_to_up_and_zero_forward()
    {
        // With forward parallel to up their cross product is zero and gives no right axis. The
        // roll is therefore left open here, and the result has to aim correctly and stay a unit
        // quaternion.
        var q = MathX.LookRotation(MathX.Up, MathX.Up);
        Approx.Equal(MathX.Up, Turn(q, MathX.Forward));
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f);
        // A zero direction has nothing to aim at and must give exactly the identity, not NaN from
        // dividing by its length.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, MathX.Up));
    }

    [Fact]
    public void ToEuler_returns_each_angle_in_0_to_360()
    {
        // Negative angles come back one turn higher: −25 + 360 = 335, −90 + 360 = 270 and −10 +
        // 360 = 350.
        var e = MathX.ToEuler(MathX.Euler(-25, -90, -10));
        Approx.Equal(new Vector3(335, 270, 350), e, 1e-3f);
        foreach (float x in new[] { -89f, -30f, -1e-6f, 0f, 30f })
        {
            foreach (float y in new[] { -720f, -180f, -1e-6f, 0f, 359.9999f, 360f, 725f })
            {
                var v = MathX.ToEuler(MathX.Euler(x, y, -y / 2));
                Assert.InRange(v.X, 0f, 359.99999f);
                Assert.InRange(v.Y, 0f, 359.99999f);
                Assert.InRange(v.Z, 0f, 359.99999f);
            }
        }
    }

    /// <summary>
    /// Pitches here stay short of ±90, where the three angles are still unique and can be compared
    /// one by one. The rows at ±89.9 come close to the pole without touching it.
    /// </summary>
    public static TheoryData<float, float, float> RoundTrips => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { -25, 0, 0 },
        { 45, 135, 270 },
        { -60, 300, 15 },
        { 89, 10, 20 },
        { 89.9f, 10, 20 },
        { -89.9f, 200, 100 },
        { 1e-3f, 359.999f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Euler_round_trips_give_the_same_angles(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // ToEuler answers −60 as 300, so angles are compared modulo a full turn. Yaw and roll get
        // a wider tolerance because rounding errors in them grow by about 1 / cos x near the pole,
        // roughly 573 times at 89.9.
        Approx.SameAngle(x, e.X, 2e-3f);
        Approx.SameAngle(y, e.Y, 2e-2f);
        Approx.SameAngle(z, e.Z, 2e-2f);
        Approx.SameRotation(q, MathX.Euler(e), 1e-2f);
    }

    /// <summary>
    /// Columns are the x, y, z put in, then the x, y, z expected back. In the last row 270 is the
    /// same pitch as −90, so y + z = 400, which wraps to 40.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> GimbalLocks => new()
    {
        // At x = +90 only y − z is defined: it is folded into y and z reads 0.
        { 90, 30, 20, 90, 10, 0 },
        { 90, 0, 0, 90, 0, 0 },
        { 90, 0, 45, 90, 315, 0 },
        // At x = −90 only y + z is defined.
        { -90, 30, 20, 270, 50, 0 },
        { -90, 0, 0, 270, 0, 0 },
        { 270, 100, 300, 270, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(GimbalLocks))]
    public void Euler_round_trips_at_gimbal_lock_keep_the_rotation(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // Yaw and roll turn about the same line here, so the input angles cannot be recovered. The
        // rotation must survive, and the angle checks below pin which of the many equivalent
        // triples is chosen.
        Approx.SameRotation(q, MathX.Euler(e), 1e-2f);
        Approx.SameAngle(ex, e.X, 1e-2f);
        Approx.SameAngle(ey, e.Y, 1e-2f);
        Approx.SameAngle(ez, e.Z, 1e-2f);
    }

    [Fact]
    public void Euler_beyond_90_pitch_reads_back_as_an_equivalent_rotation()
    {
        // A pitch of 180 flips y and z. Rolling by 180 flips x and y, then yawing by 180 flips x
        // and z, which leaves the same flip of y and z with a pitch of 0.
        var q = MathX.Euler(180, 0, 0);
        var e = MathX.ToEuler(q);
        Approx.Equal(new Vector3(0, 180, 180), e, 1e-2f);
        Approx.SameRotation(q, MathX.Euler(e));
    }

    /// <summary>
    /// The signed shorter difference is scaled by t and added to a, without wrapping the sum. From
    /// 350 to 10 the difference is +20, so halfway is 360. From 0 to 270 it is −90, so halfway is
    /// −45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_goes_the_shorter_way_with_t_clamped(float a, float b, float t, float expected)
    {
        float v = MathX.LerpAngle(a, b, t);
        Approx.Equal(expected, v, 1e-3f);
    }

    [Fact]
    public void LerpAngle_350_to_10_halfway_is_360_which_is_0()
    {
        float v = MathX.LerpAngle(350, 10, 0.5f);
        Approx.Equal(360f, v, 1e-3f);
        Approx.Equal(0f, MathX.Wrap360(v), 1e-3f);
    }

    /// <summary>
    /// The result is b − a brought into range by whole turns: 350 − 10 = 340 becomes −20, and 1 −
    /// 720 = −719 becomes 1. An exact half turn reads +180, not −180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 1f, 1f)]
    public void DeltaAngle_wraps_into_plus_minus_180(float a, float b, float expected) =>
        Approx.Equal(expected, MathX.DeltaAngle(a, b));

    /// <summary>
    /// The last row guards a rounding trap: −1e-6 + 360 is exactly 360 in single precision, so
    /// adding a turn to a negative remainder is not enough to land on 0.
    /// </summary>
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-6f, 0f)]
    public void Wrap360_lands_in_0_to_360(float v, float expected) => Approx.Equal(expected, MathX.Wrap360(v));

    [Fact]
    public void Slerp_goes_the_shorter_way_and_clamps()
    {
        Approx.SameRotation(MathX.Euler(0, 45, 0), MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 0.5f), 1e-3f);
        // 350 and 10 are 20 degrees apart through zero, so the midpoint is the identity and not a
        // yaw of 180.
        Approx.SameRotation(Quaternion.Identity, MathX.Slerp(MathX.Euler(0, 350, 0), MathX.Euler(0, 10, 0), 0.5f), 1e-3f);
        Approx.SameRotation(MathX.Euler(0, 90, 0), MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 3f), 1e-3f);
        Approx.SameRotation(Quaternion.Identity, MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), -3f), 1e-3f);
        // The opposite sign of the same target is the same rotation: still the short way.
        var negated = Quaternion.Negate(MathX.Euler(0, 90, 0));
        // The dot product with the identity is about −0.707 here. Without flipping one sign the
        // path would run 270 degrees the other way and be at −135 halfway.
        Approx.SameRotation(MathX.Euler(0, 45, 0), MathX.Slerp(Quaternion.Identity, negated, 0.5f), 1e-3f);
    }

    [Fact]
    public void Nlerp_is_normalised_goes_the_shorter_way_and_clamps()
    {
        var n = MathX.Nlerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 0.5f);
        // The plain average of these two quaternions has length cos 22.5° ≈ 0.924, so this fails
        // if the result is not normalised.
        Approx.Equal(1f, n.Length(), 1e-5f);
        // At t = 0.5 symmetry makes Nlerp agree with Slerp. At other factors between 0 and 1 the
        // two differ, so this expectation holds for the midpoint.
        Approx.SameRotation(MathX.Euler(0, 45, 0), n, 1e-3f);
        Approx.SameRotation(Quaternion.Identity, MathX.Nlerp(MathX.Euler(0, 350, 0), MathX.Euler(0, 10, 0), 0.5f), 1e-3f);
        Approx.SameRotation(MathX.Euler(0, 90, 0), MathX.Nlerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 5f), 1e-3f);
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Assert.Equal(3f, MathX.MoveTowards(0f, 10f, 3f));
        // The remaining distance of 1 is less than the step of 3, so the result is the target
        // itself and not 12.
        Assert.Equal(10f, MathX.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, MathX.MoveTowards(0f, -10f, 3f));
        Approx.Equal(new Vector3(0, 0, 2), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2f));
        Approx.Equal(new Vector3(0, 0, 5), MathX.MoveTowards(new Vector3(0, 0, 4), new Vector3(0, 0, 5), 2f));
        // Start and target coincide, so there is no direction to normalise and a division by the
        // zero distance would give NaN.
        Approx.Equal(Vector3.One, MathX.MoveTowards(Vector3.One, Vector3.One, 2f));
    }

    [Fact]
    public void RotateTowards_turns_at_most_the_given_angle()
    {
        // The limit is in degrees: 30 of the 90 are turned here, while the limit of 100 below
        // exceeds the gap and stops at the target.
        var q = MathX.RotateTowards(Quaternion.Identity, MathX.Euler(0, 90, 0), 30f);
        Approx.SameRotation(MathX.Euler(0, 30, 0), q, 1e-3f);
        Approx.SameRotation(MathX.Euler(0, 90, 0), MathX.RotateTowards(Quaternion.Identity, MathX.Euler(0, 90, 0), 100f), 1e-3f);
    }

    /// <summary>
    /// At t = 0.25 the curve is 3 · 0.0625 − 2 · 0.015625 = 0.15625, which over the span of 10
    /// gives 1.5625. Factors outside 0 to 1 give the end values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 0f)]
    public void SmoothStep_is_3t2_minus_2t3_with_t_clamped(float t, float expected) =>
        Approx.Equal(expected, MathX.SmoothStep(0f, 10f, t));

    [Fact]
    public void Clamps_and_lerps_clamp_their_factor_and_treat_NaN_as_0()
    {
        Assert.Equal(0f, MathX.Clamp01(-2f));
        Assert.Equal(1f, MathX.Clamp01(2f));
        // Comparisons with NaN are false, so a clamp made of < and > alone would let it through.
        Assert.Equal(0f, MathX.Clamp01(float.NaN));
        Assert.Equal(0.3f, MathX.Clamp01(0.3f));
        Assert.Equal(5f, MathX.Clamp(7f, 0f, 5f));
        Assert.Equal(-1, MathX.Clamp(-4, -1, 3));
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 1.5f));
        Assert.Equal(2.5f, MathX.Lerp(0f, 10f, 0.25f));
        Approx.Equal(new Vector3(1, 1, 1), MathX.Lerp(Vector3.Zero, new Vector3(2, 2, 2), 0.5f));
    }

    [Fact]
    public void Angle_between_rotations_ignores_the_sign_of_the_quaternion()
    {
        Approx.Equal(90f, MathX.Angle(Quaternion.Identity, MathX.Euler(0, 90, 0)), 1e-2f);
        // q and −q have a dot product of −1. An angle taken from the signed value would be 360
        // instead of 0.
        Approx.Equal(0f, MathX.Angle(MathX.Euler(10, 20, 30), Quaternion.Negate(MathX.Euler(10, 20, 30))), 2e-2f);
    }

    [Fact]
    public void NormalizeSafe_keeps_zero_at_zero()
    {
        // Dividing by the zero length would give NaN, hence the exact comparison with zero.
        Assert.Equal(Vector3.Zero, MathX.NormalizeSafe(Vector3.Zero));
        Approx.Equal(new Vector3(0, 1, 0), MathX.NormalizeSafe(new Vector3(0, 7, 0)));
    }
}
