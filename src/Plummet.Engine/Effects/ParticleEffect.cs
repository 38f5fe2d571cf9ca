using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Effects;

/// <summary>
/// Particles let go from the node and simulated in the frame step on scaled time, so headless runs
/// match drawn ones. <see cref="Play"/> starts emitting and <see cref="Stop"/> stops it; particles
/// already out live their lifetime. Effects on objects below follow Play and Stop unless told not to.
/// Draws come from the effect's own generator, seeded from the runtime's seed and the effect's place
/// in the scene, so effects never move the game's shared random sequence.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const int MaxCapacity = 10000;

    /// <summary>Most cycles one frame simulates; a longer frame drops the rest rather than spawning a flood.</summary>
    private const int MaxCyclesPerFrame = 4;

    private const float Gravity = 9.81f;

    /// <summary>Whether the effect starts another cycle at the end of <see cref="Duration"/>; otherwise it stops there.</summary>
    public bool Looping = true;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles let go all at once at set times of each cycle.</summary>
    public ParticleBurst[] Bursts = [];

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime = new(1f);

    /// <summary>Metres per second at birth, along the shape's direction.</summary>
    public FloatRange StartSpeed = new(1f, 2f);

    /// <summary>Diameter in metres at birth.</summary>
    public FloatRange StartSize = new(0.2f, 0.3f);

    /// <summary>Tint of every particle, times the colour over lifetime.</summary>
    public Color StartColor = Color.White;

    public EmissionShape Shape = EmissionShape.Cone;

    /// <summary>Metres: the sphere's radius or the cone's base disc.</summary>
    public float ShapeRadius = 0.1f;

    /// <summary>Degrees between the cone's axis and its side, 0 to 90.</summary>
    public float ConeAngle = 25f;

    /// <summary>Multiple of the world's gravity (9.81 m/s² down) that pulls on particles.</summary>
    public float GravityScale;

    public SimulationSpace Space = SimulationSpace.World;

    /// <summary>Colour over a particle's lifetime; none: white. May be swapped while the effect plays.</summary>
    public ColorGradient? ColorOverLifetime;

    /// <summary>Factor on the start size over a particle's lifetime.</summary>
    public LifetimeRamp SizeOverLifetime = new(1f, 1f);

    /// <summary>Plays (with the effects below) when the component starts.</summary>
    public bool PlayOnStart = true;

    /// <summary>Destroys the object once the effect has played, stopped and every particle, below too, has died: for one-shot bursts.</summary>
    public bool DestroyWhenDone;

    /// <summary>Most live particles; emission beyond it is dropped. Read when the effect loads or is cleared.</summary>
    public int MaxParticles = 100;

    /// <summary>Drawn adding light (sparks, glows) rather than covering what is behind.</summary>
    public bool Additive;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool hasPlayed;
    private bool cycleStart;
    private float elapsed;
    private float emitDebt;
    private Vector3 lastEmitPosition;
    private bool haveLastEmitPosition;
    private GameRandom? random;
    private bool seeded;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping effect's duration has run out.</summary>
    public bool IsPlaying => playing;

    public int ParticleCount => count;

    /// <summary>Live particles, in <see cref="Space"/>; positions to the world through <see cref="ParticleToWorld"/>.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>From particle space to the world: identity in world space, the node's placement in local space.</summary>
    public Matrix4x4 ParticleToWorld => Space == SimulationSpace.Local ? Node.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => elapsed;

    private float SafeDuration => float.IsFinite(Duration) ? Math.Max(Duration, 0.001f) : 1f;

    private int Capacity => Math.Clamp(MaxParticles, 1, MaxCapacity);

    public Color ColorOf(in Particle p)
    {
        var c = ColorOverLifetime?.Evaluate(p.LifeFraction) ?? Color.White;
        return new Color(c.R * StartColor.R, c.G * StartColor.G, c.B * StartColor.B, c.A * StartColor.A);
    }

    /// <summary>Diameter in metres now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLifetime.At(p.LifeFraction);

    /// <summary>Starts emitting from the beginning of a cycle; an effect that plays goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!playing)
        {
            playing = true;
            hasPlayed = true;
            cycleStart = true;
            elapsed = 0f;
            emitDebt = 0f;
            haveLastEmitPosition = false;
        }
        if (withChildren) ForChildren(Node, ChildCall.Play);
    }

    /// <summary>Stops emitting; particles already out live their lifetime. Stopping a stopped effect changes nothing.</summary>
    public void Stop(bool withChildren = true)
    {
        playing = false;
        if (withChildren) ForChildren(Node, ChildCall.Stop);
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        if (particles.Length != Capacity) particles = new Particle[Capacity];
        count = 0;
        if (withChildren) ForChildren(Node, ChildCall.Clear);
    }

    /// <summary>Whether it plays or has live particles; with <paramref name="withChildren"/>, the same of any effect below.</summary>
    public bool IsAlive(bool withChildren = true) => playing || count > 0 || (withChildren && AnyChildAlive(Node));

    protected internal override void OnLoaded()
    {
        Clear(withChildren: false);
        // Made with the buffer, seeded at the first particle (the effect's place is known by then), so emitting never allocates.
        random ??= new GameRandom(0);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>A pooled copy taken again plays from the start, as a new copy would.</summary>
    protected internal override void OnReused()
    {
        Clear(withChildren: false);
        playing = false;
        hasPlayed = false;
        if (PlayOnStart) Play();
    }

    protected internal override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt > 0f)
        {
            Simulate(dt);
            if (playing) Emit(dt);
        }
        if (DestroyWhenDone && hasPlayed && !IsAlive()) Scene?.Destroy(Owner);
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0f, float.IsFinite(GravityScale) ? -Gravity * GravityScale : 0f, 0f);
        if (Space == SimulationSpace.Local && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(Node.Rotation));
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(float dt)
    {
        var nodePosition = Node.Position;
        var rotation = Node.Rotation;
        // New particles are spread along the way the node came this frame, so a fast effect leaves a line, not clumps.
        var from = haveLastEmitPosition ? lastEmitPosition : nodePosition;
        lastEmitPosition = nodePosition;
        haveLastEmitPosition = true;

        float duration = SafeDuration;
        float remaining = dt;
        // A remainder under a microsecond is rounding, not time: a new cycle waits for the next frame.
        for (int cycle = 0; cycle < MaxCyclesPerFrame && playing && remaining > 1e-6f; cycle++)
        {
            // Never negative, even when the duration was shortened below the time already played.
            float step = Math.Max(0f, Math.Min(remaining, duration - elapsed));
            float start = elapsed, end = elapsed + step;
            float afterSegment = remaining - step; // what of the frame is left once this segment ends

            var bursts = Bursts;
            if (bursts is not null)
            {
                for (int b = 0; b < bursts.Length; b++)
                {
                    float at = Math.Max(0f, bursts[b].Time);
                    if ((cycleStart ? at >= start : at > start) && at <= end)
                    {
                        int n = Math.Min(bursts[b].Count, particles.Length - count);
                        for (int k = 0; k < n; k++) Spawn(end - at + afterSegment, dt, from, nodePosition, rotation);
                    }
                }
            }

            if (EmissionRate > 0f && float.IsFinite(EmissionRate))
            {
                emitDebt += EmissionRate * step;
                int due = (int)Math.Min(emitDebt, int.MaxValue);
                emitDebt -= due;
                int n = Math.Min(due, particles.Length - count); // what does not fit is dropped, not owed
                for (int k = 0; k < n; k++) Spawn(step * (n - k - 0.5f) / n + afterSegment, dt, from, nodePosition, rotation);
            }

            elapsed = end;
            remaining = afterSegment;
            cycleStart = false;
            // Frame times rarely add up to a duration exactly; a cycle a hair short still ends in its frame.
            if (elapsed >= duration - 1e-5f * Math.Max(1f, duration))
            {
                if (Looping)
                {
                    elapsed = 0f;
                    cycleStart = true;
                }
                else
                {
                    playing = false;
                }
            }
        }
    }

    /// <summary>Lets a particle go <paramref name="age"/> seconds before the end of this frame of <paramref name="dt"/>.</summary>
    private void Spawn(float age, float dt, Vector3 from, Vector3 to, Quaternion rotation)
    {
        if (count >= particles.Length) return;
        var rng = random ??= new GameRandom(0);
        if (!seeded)
        {
            rng.Reseed(Seed());
            seeded = true;
        }
        float lifetime = StartLifetime.Draw(rng);
        float speed = StartSpeed.Draw(rng);
        float size = StartSize.Draw(rng);
        if (!float.IsFinite(speed)) speed = 0f;
        if (!float.IsFinite(size)) size = 0f;
        ShapePoint(rng, out var offset, out var direction);
        if (!(lifetime > age)) return; // born and gone within the frame

        Vector3 position, velocity;
        if (Space == SimulationSpace.World)
        {
            float along = dt > 0f ? 1f - age / dt : 1f;
            position = Vector3.Lerp(from, to, along) + Vector3.Transform(offset, rotation);
            velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            position = offset;
            velocity = direction * speed;
        }
        particles[count++] = new Particle
        {
            Position = position + velocity * age,
            Velocity = velocity,
            Age = age,
            Lifetime = lifetime,
            StartSize = size,
        };
    }

    private void ShapePoint(GameRandom rng, out Vector3 offset, out Vector3 direction)
    {
        float radius = float.IsFinite(ShapeRadius) ? Math.Max(0f, ShapeRadius) : 0f;
        if (Shape == EmissionShape.Sphere)
        {
            var p = rng.InsideUnitSphere();
            direction = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : MathX.Up;
            offset = p * radius;
            return;
        }
        float angle = MathX.Clamp(float.IsFinite(ConeAngle) ? ConeAngle : 0f, 0f, 90f) * MathX.Deg2Rad;
        float cosTheta = 1f - rng.Value() * (1f - MathF.Cos(angle)); // uniform over the cone's cap
        float sinTheta = MathF.Sqrt(Math.Max(0f, 1f - cosTheta * cosTheta));
        float phi = rng.Value() * MathF.PI * 2f;
        float r = radius * MathF.Sqrt(rng.Value());
        var around = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
        direction = around * sinTheta + MathX.Forward * cosTheta;
        offset = around * r;
    }

    // The effect's place: the scene, the path of names and sibling indices down to it, its slot on the
    // object, and its registration order; the same scene played with the same seed draws the same.
    private ulong Seed()
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, Scene?.Name);
        for (var node = Node; node is not null; node = node.Parent)
        {
            h = Mix(h, node.Owner.Name);
            h = Mix(h, (ulong)node.SiblingIndex);
        }
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] == this) h = Mix(h, (ulong)i);
        }
        h = Mix(h, (ulong)Sequence);
        return h ^ Runtime.Random.Seed * 0x9E3779B97F4A7C15UL;
    }

    private static ulong Mix(ulong h, string? text)
    {
        if (text is null) return h;
        foreach (char c in text) h = (h ^ c) * 1099511628211UL;
        return (h ^ 0xFF) * 1099511628211UL;
    }

    private static ulong Mix(ulong h, ulong value) => (h ^ value) * 1099511628211UL;

    private enum ChildCall
    {
        Play,
        Stop,
        Clear,
    }

    private static void ForChildren(SceneNode node, ChildCall call)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var components = child.Owner.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not ParticleEffect effect || effect.IsDestroyed) continue;
                switch (call)
                {
                    case ChildCall.Play: effect.Play(withChildren: false); break;
                    case ChildCall.Stop: effect.Stop(withChildren: false); break;
                    default: effect.Clear(withChildren: false); break;
                }
            }
            ForChildren(child, call);
        }
    }

    private static bool AnyChildAlive(SceneNode node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var components = child.Owner.Components;
            for (int c = 0; c < components.Count; c++)
            {
                // One that cannot run (inactive, disabled) never finishes, so it does not hold the others up.
                if (components[c] is ParticleEffect { IsActiveAndEnabled: true } effect && (effect.playing || effect.count > 0)) return true;
            }
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }
}
