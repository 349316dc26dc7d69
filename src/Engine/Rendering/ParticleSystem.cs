/*
 * Particles live in one array whose first _count entries are alive, in no fixed order. Play and
 * Emit register the system with RenderWorld; Simulate then ages and moves particles, emits new
 * ones and unregisters the system once it is stopped and empty. RenderCollector calls Collect to
 * turn the live entries into frame items. Bursts, continuous emission and Emit all pass through
 * Spawn, which applies the particle limit.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Directions spread over a sphere.</summary>
    Sphere,
    /// <summary>Directions spread over the upper hemisphere.</summary>
    Hemisphere,
    /// <summary>Directions within <see cref="ParticleSystem.ConeAngle"/> of the object's up axis.</summary>
    Cone,
    /// <summary>Flat ring on the object's XZ plane moving outwards.</summary>
    Circle,
}

/// <summary>A timed burst of emission.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Camera-facing round particles simulated on the CPU (also headless): continuous emission and bursts,
/// lifetime, speed, size, gravity and a colour that runs from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// Times use the scaled frame time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private struct Particle
    {
        /// <summary>
        /// World position, or an offset from the object's position when WorldSpace is false.
        /// </summary>
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    /// <summary>
    /// Doubles when full, so the default limit of 500 ends at a capacity of 512.
    /// </summary>
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;
    /// <summary>
    /// Carries the fraction of a particle between steps: 30 per second at 1/60 s adds 0.5, so one
    /// appears every second step.
    /// </summary>
    private float _emitAccumulator;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    /// <summary>
    /// The fixed seed gives each new system the same random sequence until SetSeed is called.
    /// </summary>
    private Random _random = new(1);

    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetimeMin { get; set; } = 0.6f;

    public float StartLifetimeMax { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 2f;

    public float StartSpeedMax { get; set; } = 5f;

    public float StartSizeMin { get; set; } = 0.2f;

    public float StartSizeMax { get; set; } = 0.4f;

    /// <summary>Size multiplier reached at the end of a particle's life (1 keeps the size).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life (colour over life runs linearly from the start colour).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }

    /// <summary>
    /// Keep sorted by time: bursts fire in list order, so a late entry holds back the ones behind
    /// it.
    /// </summary>
    public List<ParticleBurst> Bursts { get; } = [new ParticleBurst(0f, 20)];

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    public float ShapeRadius { get; set; } = 0.1f;

    public float ConeAngle { get; set; } = 25f;

    /// <summary>Times world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 500;

    /// <summary>Particles move with the object when false.</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    /// <summary>Playing or with live particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    public float PlaybackTime => _time;

    /// <summary>Raised once when the system has stopped and its last particle died.</summary>
    public event Action<ParticleSystem>? Stopped;

    public void Play()
    {
        // A running system is not restarted; call Stop first to begin again from time zero.
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _nextBurst = 0;
        _emitAccumulator = 0f;
        RenderWorld.Add(RenderWorld.Particles, this);
        // Bursts due at time 0 spawn here, without waiting for the next Simulate.
        FireBursts();
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    /// <summary>
    /// Keeps the array for reuse and does not raise Stopped; that is left to Simulate.
    /// </summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        RenderWorld.Add(RenderWorld.Particles, this);
        for (int i = 0; i < count; i++) Spawn();
    }

    public void SetSeed(int seed) => _random = new Random(seed);

    internal void Simulate(float dt)
    {
        if (!IsActiveAndEnabled) return;
        if (dt > 0f)
        {
            // The velocity gained in this step: modifier 1 and 0.02 s give about -0.196 on Y.
            Vector3 gravity = new Vector3(0, -9.81f, 0) * GravityModifier * dt;
            for (int i = 0; i < _count; i++)
            {
                ref Particle p = ref _particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    // The last live particle fills the gap, and stepping i back makes sure it is
                    // also aged in this step.
                    _particles[i] = _particles[--_count];
                    i--;
                    continue;
                }

                // Velocity changes before position, so gravity already affects this step's
                // movement.
                p.Velocity += gravity;
                p.Position += p.Velocity * dt;
            }
        }

        // Emission follows ageing, so new particles begin at age 0 without being moved in the step
        // that spawned them.
        if (_playing && _emitting)
        {
            _time += dt;
            if (EmissionRate > 0f)
            {
                _emitAccumulator += EmissionRate * dt;
                while (_emitAccumulator >= 1f)
                {
                    _emitAccumulator -= 1f;
                    Spawn();
                }
            }

            // Runs before the wrap below so bursts near the end are not lost: with duration 1, a
            // step from 0.98 to 1.01 still fires one set at 0.99.
            FireBursts();
            if (_time >= Duration)
            {
                if (Loop)
                {
                    // Keeps the overshoot, 1.02 becoming 0.02, so loops do not drift; the second
                    // FireBursts then starts the new cycle's bursts in this same step.
                    _time -= Duration;
                    _nextBurst = 0;
                    FireBursts();
                }
                else
                {
                    _emitting = false;
                    _playing = false;
                }
            }
        }

        if (!_playing && _count == 0)
        {
            // Unregisters before the event, so a handler that calls Play or Emit can register the
            // system again without being undone.
            RenderWorld.Remove(RenderWorld.Particles, this);
            Stopped?.Invoke(this);
        }
    }

    private void FireBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
        {
            for (int i = 0; i < Bursts[_nextBurst].Count; i++) Spawn();
            _nextBurst++;
        }
    }

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private void Spawn()
    {
        // At the limit the request is dropped, not queued; a limit of zero or less still allows
        // one particle.
        if (_count >= Math.Max(1, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        Vector3 dir = Shape switch
        {
            ParticleShape.Hemisphere => Hemisphere(),
            ParticleShape.Cone => ConeDir(),
            ParticleShape.Circle => CircleDir(),
            _ => SphereDir(),
        };
        Quaternion rot = Transform.Rotation;
        Vector3 worldDir = Vector3.Transform(dir, rot);
        // In local mode Collect adds the object's position later. Rotation is baked in here, so
        // turning the object does not turn live particles, and switching WorldSpace while some are
        // alive shifts them.
        Vector3 origin = WorldSpace ? Transform.Position : Vector3.Zero;
        // The lifetime floor of 0.01 keeps the age fraction in Collect from dividing by zero.
        _particles[_count++] = new Particle
        {
            Position = origin + worldDir * ShapeRadius,
            Velocity = worldDir * Range(StartSpeedMin, StartSpeedMax),
            Age = 0f,
            Lifetime = Math.Max(0.01f, Range(StartLifetimeMin, StartLifetimeMax)),
            Size = Range(StartSizeMin, StartSizeMax),
        };
    }

    private Vector3 SphereDir()
    {
        // A uniform height with a matching ring radius spreads directions evenly over the sphere:
        // height 0.6 gives radius 0.8. The height goes into Y.
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau), r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private Vector3 Hemisphere()
    {
        Vector3 d = SphereDir();
        // Folding the lower half upwards keeps the spread even.
        return new Vector3(d.X, MathF.Abs(d.Y), d.Z);
    }

    private Vector3 ConeDir()
    {
        float maxAngle = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // Picks the cosine evenly, not the angle, so directions do not crowd the axis. ConeAngle
        // is measured from the axis: 25 gives cosines from about 0.906 to 1, and 180 covers the
        // whole sphere.
        float cosA = Range(MathF.Cos(maxAngle), 1f), a = Range(0f, MathF.Tau), s = MathF.Sqrt(1f - cosA * cosA);
        return new Vector3(s * MathF.Cos(a), cosA, s * MathF.Sin(a));
    }

    private Vector3 CircleDir()
    {
        float a = Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>Colour of a particle at life fraction t (0..1).</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    internal void Collect(RenderFrame frame)
    {
        Vector3 offset = WorldSpace ? Vector3.Zero : Transform.Position;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            // Stays below 1, since Simulate removes a particle once its age reaches its lifetime.
            // At 0.5, size 0.4 with an end multiplier of 0.5 draws at 0.3.
            float t = p.Age / p.Lifetime;
            frame.Particles.Add(new ParticleItem
            {
                Position = p.Position + offset,
                Size = p.Size * float.Lerp(1f, EndSizeMultiplier, t),
                Color = ColorAt(t),
            });
        }
    }

    protected override void OnEnable()
    {
        // Applies on each enable, not just the first, because OnDisable stops and clears the
        // system.
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop(clear: true);
        // Needed here because Simulate returns early while disabled and so cannot unregister the
        // system itself.
        RenderWorld.Remove(RenderWorld.Particles, this);
    }

    protected override void OnDestroy() => RenderWorld.Remove(RenderWorld.Particles, this);
}
