/*
 * Checks ParticleEffect by running it frame by frame in a headless scene, at 0.02 s a frame, and
 * reading its particles back. Effect builds a component with plain settings that has not yet
 * started, and each test then adjusts it and runs frames, so numbers of particles and ages follow
 * from rate, lifetime and frame count. Later tests cover repeatable random numbers, limits and bad
 * values. The last one runs effects, a trail and a sound together and measures allocation.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;

namespace Plummet.Engine.Tests.Effects;

public class ParticleEffectTests
{
    private readonly EffectsFixture f = new();

    private ParticleEffect Effect(string name = "effect", Plummet.Engine.Scenes.SceneObject? parent = null, float lifetime = 1f, float rate = 50f)
    {
        var e = f.Add<ParticleEffect>(name, parent);
        e.StartLifetime = new FloatRange(lifetime);
        e.EmissionRate = rate;
        e.MaxParticles = 1000;
        // No frame has run yet when this returns, so a test can still change what the first frame
        // reads, such as PlayOnStart or Bursts.
        e.Clear();
        return e;
    }

    [Fact]
    public void Emits_at_its_rate_and_stop_lets_live_particles_finish_their_lifetime()
    {
        var e = Effect(lifetime: 1f, rate: 50f);
        f.Host.RunFrames(50); // 1 s: 50 particles, the first just dying
        Assert.True(e.IsPlaying);
        Assert.InRange(e.ParticleCount, 49, 50);

        e.Stop();
        Assert.False(e.IsPlaying);
        int atStop = e.ParticleCount;
        f.Host.RunFrames(25);
        Assert.InRange(e.ParticleCount, atStop / 2 - 2, atStop / 2 + 2); // the older half has died, none was added
        f.Host.RunFrames(25);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive());
        e.Stop(); // stopping again changes nothing
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_child_effect_follows_its_parents_play_and_stop_unless_told_not_to()
    {
        var parent = Effect("trail effect");
        var child = Effect("sparkles", parent.Owner);
        var grandchild = Effect("glow", child.Owner);
        // Switched off before the first frame, so that whatever plays later was started by the
        // parent's Play.
        parent.PlayOnStart = child.PlayOnStart = grandchild.PlayOnStart = false;
        f.Host.RunFrame();
        Assert.False(child.IsPlaying);

        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        f.Host.RunFrames(5);
        parent.Stop();
        Assert.False(parent.IsPlaying || child.IsPlaying || grandchild.IsPlaying);
        Assert.True(child.ParticleCount > 0); // they live on

        // The earlier Stop reached the children too, so this checks that they stay stopped when
        // only the parent is started again.
        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void A_one_shot_burst_plays_its_duration_then_destroys_its_object_once_every_particle_below_has_died()
    {
        var burst = Effect("coin burst", lifetime: 0.3f, rate: 0f);
        burst.Looping = false;
        burst.Duration = 0.1f;
        burst.Bursts = [new ParticleBurst(0f, 20)];
        burst.DestroyWhenDone = true;
        // The ring outlives the burst on purpose. Its particle is born at 0.05 s and lives 0.5 s,
        // so the last one below the object dies at about 0.55 s, while the burst's own die at
        // about 0.3 s. Destroying the object on the burst's count alone would cut the ring off.
        var ring = Effect("ring", burst.Owner, lifetime: 0.5f, rate: 0f);
        ring.Looping = false;
        ring.Duration = 0.1f;
        ring.Bursts = [new ParticleBurst(0.05f, 1)];

        f.Host.RunFrame();
        Assert.Equal(20, burst.ParticleCount);
        // Six frames have now run, 0.12 s against a duration of 0.1 s.
        f.Host.RunFrames(5); // past the duration: no longer playing, particles still out
        Assert.False(burst.IsPlaying);
        Assert.False(ring.IsPlaying);
        Assert.Equal(20, burst.ParticleCount);
        Assert.Equal(1, ring.ParticleCount);

        f.Host.RunFrames(15); // 0.42 s: the burst's own particles are gone, the ring's live on
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.Owner.IsDestroyed);
        Assert.True(f.Host.RunUntil(() => burst.Owner.IsDestroyed, 20));
        Assert.InRange(f.Time, 0.55, 0.6);
        Assert.True(ring.Owner.IsDestroyed);
    }

    [Fact]
    public void Bursts_come_again_in_every_cycle_of_a_looping_effect()
    {
        // A lifetime of 10 s means that nothing dies during the test, so the count is the sum of
        // all bursts so far: two cycles of 3 + 2 make 10, and the third begins with 3 more.
        var e = Effect(lifetime: 10f, rate: 0f);
        e.Duration = 0.5f;
        e.Bursts = [new ParticleBurst(0f, 3), new ParticleBurst(0.25f, 2)];
        f.Host.RunFrames(50); // two whole cycles
        Assert.Equal(10, e.ParticleCount);
        f.Host.RunFrame(); // the third cycle begins
        Assert.Equal(13, e.ParticleCount);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_world_particles_stay_behind_while_local_ones_move_with_the_node()
    {
        var world = Effect("world", lifetime: 5f, rate: 0f);
        var local = Effect("local", lifetime: 5f, rate: 0f);
        foreach (var e in new[] { world, local })
        {
            e.Bursts = [new ParticleBurst(0f, 1)];
            // With no speed and no radius the particle is born at the node's origin, and gravity
            // is the only thing that moves it.
            e.StartSpeed = new FloatRange(0f);
            e.ShapeRadius = 0f;
            e.GravityScale = 1f;
        }
        local.Space = SimulationSpace.Local;
        f.Host.RunFrame();
        for (int i = 0; i < 50; i++)
        {
            world.Node.Position += new Vector3(0, 0, 1);
            local.Node.Position += new Vector3(0, 0, 1);
            f.Host.RunFrame();
        }
        // ParticleToWorld takes the stored position to world space for either kind of simulation,
        // so both can be compared there. The nodes have moved 50 units along z: the local particle
        // went with its node and the world one stayed at 0.
        var w = Vector3.Transform(world.Particles[0].Position, world.ParticleToWorld);
        var l = Vector3.Transform(local.Particles[0].Position, local.ParticleToWorld);
        Assert.Equal(0f, w.Z, 3);
        Assert.Equal(50f, l.Z, 3);
        // About half g t² after a second of falling (stepped, so a little more).
        Assert.InRange(w.Y, -5.2f, -4.8f);
        Assert.Equal(w.Y, l.Y, 3);
    }

    [Fact]
    public void A_cone_sends_particles_along_the_nodes_forward_axis_within_its_angle()
    {
        var e = Effect(lifetime: 5f, rate: 500f);
        e.Shape = EmissionShape.Cone;
        e.ConeAngle = 20f;
        e.ShapeRadius = 0.5f;
        e.Node.Rotation = MathX.Euler(0, 90, 0); // forward is now +x
        f.Host.RunFrames(10);
        // Ten particles a frame for ten frames make about 100, none of them old enough to die.
        // Without this check the loop below could pass on an empty set.
        Assert.True(e.ParticleCount > 50);
        foreach (var p in e.Particles)
        {
            // The length of the velocity is divided out, so the dot product is the cosine of the
            // angle to +x. The extra 0.01 degrees in the range allows for rounding.
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), MathX.Right)) * MathX.Rad2Deg;
            Assert.InRange(angle, 0f, 20.01f);
        }
    }

    [Fact]
    public void Colour_and_size_follow_the_lifetime_and_the_gradient_can_change_while_playing()
    {
        var e = Effect(lifetime: 1f, rate: 0f);
        e.Bursts = [new ParticleBurst(0f, 1)];
        e.StartSize = new FloatRange(2f);
        e.SizeOverLifetime = new LifetimeRamp(1f, 0f);
        e.StartColor = new Color(1f, 1f, 1f, 0.5f);
        e.ColorOverLifetime = ColorGradient.Between("white to red", Color.White, Color.Red);
        f.Host.RunFrames(25); // born at the start of the first frame, it is now half a second old
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.LifeFraction, 3);
        Assert.Equal(1f, e.SizeOf(p), 3);
        // The start colour multiplies the gradient: halfway from white to red is (1, 0.5, 0.5, 1),
        // and the start alpha of 0.5 halves the last part.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), Round(e.ColorOf(p)));

        e.ColorOverLifetime = ColorGradient.Solid("blue", Color.Blue);
        // No frame runs between the change and this check, so the colour has to be worked out from
        // the gradient when asked for, not stored in the particle.
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), Round(e.ColorOf(e.Particles[0])));

        static Color Round(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
    }

    [Fact]
    public void Draws_its_own_numbers_the_same_each_run_and_leaves_the_games_generator_alone()
    {
        Vector3[] Run(ulong seed, out uint sharedDraw)
        {
            var fx = new EffectsFixture(seed);
            var e = fx.Add<ParticleEffect>("sparks");
            e.Shape = EmissionShape.Sphere;
            e.EmissionRate = 100f;
            fx.Host.RunFrames(30);
            // Drawn after 30 frames of emission. It equals the first number of a fresh generator
            // with the same seed only if the effect took none from the shared one.
            sharedDraw = fx.Host.Runtime.Random.NextUInt();
            return [.. e.Particles.ToArray().Select(p => p.Position)];
        }

        var a = Run(7, out uint sharedA);
        var b = Run(7, out _);
        var c = Run(8, out _);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(new GameRandom(7).NextUInt(), sharedA);
    }

    [Fact]
    public void Two_effects_side_by_side_do_not_draw_the_same_pattern()
    {
        // Both have the same name, settings and starting frame, so neither the name nor the time
        // is enough to seed an effect's own numbers.
        var one = Effect("sparks");
        var two = Effect("sparks");
        f.Host.RunFrames(5);
        Assert.NotEqual(one.Particles[0].Velocity, two.Particles[0].Velocity);
    }

    [Fact]
    public void Emission_past_the_capacity_is_dropped()
    {
        // The rate asks for 20 particles a frame, 200 in ten frames. None dies within that time,
        // so no room comes free and the count stays at the capacity.
        var e = Effect(lifetime: 10f, rate: 1000f);
        e.MaxParticles = 40;
        e.Clear();
        f.Host.RunFrames(10);
        Assert.Equal(40, e.ParticleCount);
    }

    /// <summary>
    /// Each row pairs a label, also used as the effect's name, with an action that spoils one or
    /// more settings. A new bad value needs only another row.
    /// </summary>
    public static TheoryData<string, Action<ParticleEffect>> BadValues => new()
    {
        { "zero duration", e => e.Duration = 0f },
        { "duration not a number", e => e.Duration = float.NaN },
        { "a billion in a burst", e => e.Bursts = [new ParticleBurst(0f, 1_000_000_000)] },
        { "an endless rate", e => e.EmissionRate = float.PositiveInfinity },
        { "a huge rate", e => e.EmissionRate = 1e12f },
        { "negative lifetime", e => e.StartLifetime = new FloatRange(-1f, -0.5f) },
        { "radius and angle not numbers", e => (e.ShapeRadius, e.ConeAngle) = (float.NaN, float.NaN) },
        { "no capacity", e => e.MaxParticles = 0 },
        { "speed, size and gravity not numbers", e => (e.StartSpeed, e.StartSize, e.GravityScale) = (new(float.NaN), new(float.NaN, 1f), float.NaN) },
        { "a burst before the start", e => e.Bursts = [new ParticleBurst(-5f, 3)] },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_authored_values_neither_throw_nor_hang_nor_spread_non_numbers(string what, Action<ParticleEffect> spoil)
    {
        var e = Effect(what);
        spoil(e);
        e.Clear();
        f.Host.RunFrames(30);
        // The effect has played 0.6 s by now. The new duration is also shorter than a frame, so a
        // looping effect passes through more than one cycle in a single step.
        e.Duration = 0.01f; // shortened below the time already played
        f.Host.RunFrames(5);
        Assert.Equal(0, f.Host.Runtime.Log.ErrorCount);
        Assert.InRange(e.ParticleCount, 0, ParticleEffect.MaxCapacity);
        foreach (var p in e.Particles) Assert.True(MathX.IsFinite(p.Position) && float.IsFinite(p.Age));
    }

    [Fact]
    public void A_frame_of_effects_trails_and_sounds_allocates_nothing_once_running()
    {
        var diver = f.Scene.CreateObject("diver");
        var wind = Effect("wind", diver, lifetime: 0.8f, rate: 200f);
        wind.GravityScale = 0.5f;
        wind.ColorOverLifetime = ColorGradient.Between("fade", Color.White, Color.Clear);
        wind.Bursts = [new ParticleBurst(0.5f, 10)];
        wind.Duration = 1f;
        var local = Effect("burst", diver, lifetime: 0.5f, rate: 100f);
        local.Space = SimulationSpace.Local;
        local.Shape = EmissionShape.Sphere;
        var trail = f.Add<RibbonTrail>("trail", diver);
        trail.Colors = wind.ColorOverLifetime;
        var sound = f.Add<SoundSource>("sound", diver);
        sound.Clip = new SoundClip("loop", 1000, new float[500]);
        sound.Loop = true;
        // Made once, outside the measured frames, because BuildStrip writes into a buffer that the
        // caller provides.
        var strip = new TrailVertex[trail.StripCapacity];

        void Frame(int i)
        {
            diver.Node.Position += new Vector3(0.1f, 0f, 0.5f);
            sound.Pitch = 1f + (i % 10) * 0.025f;
            if (i % 60 == 0) sound.PlayOneShot(sound.Clip);
            if (!sound.IsPlaying) sound.Play();
            // Stops the wind for one frame in a hundred and starts it again in the next, so the
            // measured frames include stopping and restarting as well as steady emission.
            if (i % 100 == 50) wind.Stop();
            else if (!wind.IsPlaying) wind.Play();
            f.Host.RunFrame();
            trail.BuildStrip(Vector3.Zero, strip);
            foreach (ref readonly var p in wind.Particles) _ = wind.ColorOf(p);
        }

        // The first 200 frames are 4 s, longer than the particle lifetimes and several cycles of
        // the wind. Costs that come only once, such as buffers made on first use, fall here and
        // not in the measurement.
        for (int i = 0; i < 200; i++) Frame(i);
        // Counts this thread's allocations only, so other threads can't disturb the result, but
        // work moved to another thread would not be seen either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 500; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against a false pass: an effect or trail that had quietly stopped would allocate
        // nothing as well. At 200 a second and 0.8 s of life, the wind settles near 160 particles.
        Assert.True(wind.ParticleCount > 100 && trail.PointCount > 10);
        Assert.Equal(0, allocated);
    }
}
