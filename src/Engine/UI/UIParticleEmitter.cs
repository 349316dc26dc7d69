/*
 * Plays timed bursts of small images that follow curved paths in the emitter's local space. Play
 * sorts the bursts and rewinds the clock; each Update emits the bursts now due, then Step moves
 * every particle, raises the arrival events and hands finished ones back to a pool. A particle is
 * in _particles from emission to landing, including the time it waits hidden for its delay, and
 * AliveCount follows that list. Stopping with clear, or disabling the emitter, recycles the
 * particles without raising events.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Emits small images on a canvas that fly from the emitter's rectangle to a target rectangle (or drift outwards
/// without one). Bursts emit a number of particles at a time after <see cref="Play"/>; particles arrive spread
/// over the emission duration. The first and the last particle to finish raise events.
/// </summary>
public sealed class UIParticleEmitter : Behaviour
{
    public struct Burst
    {
        public float Time;
        public int Count;
        public Burst(float time, int count) { Time = time; Count = count; }
    }

    sealed class Particle
    {
        public GameObject Go = null!;
        public Image Image = null!;
        public Vector2 From, Control, To;
        public float Delay, Duration, Age;
        public bool Alive;
    }

    /// <summary>
    /// Emitters join when enabled and leave when destroyed, so disabled ones remain listed.
    /// </summary>
    static readonly List<UIParticleEmitter> s_all = new();
    readonly List<Burst> _bursts = new();
    readonly List<Particle> _particles = new();
    readonly List<Particle> _pool = new();
    /// <summary>
    /// The fixed seed gives each emitter the same random sequence from its creation on.
    /// </summary>
    readonly Random _random = new(1);
    float _time;
    int _nextBurst;
    bool _playing, _firstDone;
    int _emitted, _finished;

    public UiEvent OnFirstParticleFinished { get; } = new();
    public UiEvent OnLastParticleFinished { get; } = new();

    /// <summary>Seconds over which the particles of a burst arrive.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Where particles fly to; null makes them drift outwards and fade.</summary>
    public RectTransform? Target { get; set; }

    public Sprite? ParticleSprite { get; set; }
    public Color ParticleColor { get; set; } = new(1f, 0.85f, 0.2f, 1f);
    public Vector2 ParticleSize { get; set; } = new(32, 32);
    /// <summary>Random spread of the start positions, in canvas units.</summary>
    public float Spread { get; set; } = 60f;
    public bool UnscaledTime { get; set; } = true;
    public int MaxParticles { get; set; } = 500;

    public bool IsPlaying => _playing;
    public int AliveCount { get; private set; }
    public IReadOnlyList<Burst> Bursts => _bursts;

    public void ClearBursts() => _bursts.Clear();
    public void AddBurst(float time, int count) => _bursts.Add(new Burst(time, Math.Max(0, count)));

    /// <summary>Starts the bursts from time 0 (particles still flying keep flying).</summary>
    public void Play()
    {
        // Update stops at the first burst that is not due, so the list must be in time order. A
        // burst added while playing goes to the end and waits for those before it.
        _bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _time = 0;
        _nextBurst = 0;
        _playing = true;
        _firstDone = false;
        _emitted = 0;
        _finished = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes the particles in flight.</summary>
    public void Stop(bool clear = true)
    {
        _playing = false;
        if (!clear) return;
        foreach (var p in _particles) Recycle(p);
        _particles.Clear();
        AliveCount = 0;
    }

    /// <summary>Stops and clears every emitter.</summary>
    public static void ClearAll()
    {
        foreach (var e in s_all.ToArray()) if (!e.IsDestroyed) e.Stop(true);
    }

    public static IReadOnlyList<UIParticleEmitter> All => s_all;

    internal static void ResetAll() => s_all.Clear();

    internal override void OnAttached()
    {
        // Emit and Take cast transforms to RectTransform, so the emitter's object needs one.
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    protected override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected override void OnDisable() => Stop(true);
    protected override void OnDestroy() => s_all.Remove(this);

    protected override void Update()
    {
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_playing)
        {
            _time += dt;
            // A long frame can pass several burst times; each of them is emitted now.
            while (_nextBurst < _bursts.Count && _bursts[_nextBurst].Time <= _time)
            {
                Emit(_bursts[_nextBurst].Count);
                _nextBurst++;
            }
            // Runs before Step, so IsPlaying turns false in the Update after the last particle has
            // landed, not in the same one.
            if (_nextBurst >= _bursts.Count && AliveCount == 0)
            {
                _playing = false;
                // Bursts that emitted nothing still report, so callers waiting on the arrival go on.
                if (_emitted == 0)
                {
                    OnFirstParticleFinished.Invoke();
                    OnLastParticleFinished.Invoke();
                }
            }
        }
        Step(dt);
    }

    void Emit(int count)
    {
        // Hidden, delayed particles count towards the limit as well. With 480 alive and a maximum
        // of 500, a burst of 50 emits 20 and the other 30 are dropped.
        count = Math.Min(count, MaxParticles - AliveCount);
        if (count <= 0) return;
        var rt = (RectTransform)Transform;
        var parent = rt;
        var from = Vector2.Zero;
        Vector2 to;
        if (Target != null && !Target.IsDestroyed)
        {
            // The target's centre is converted once, at emission; particles already flying do not
            // follow a target that moves.
            var world = Target.TransformPoint(new Vector3(Target.Rect.Center, 0));
            var local = rt.InverseTransformPoint(world);
            to = new Vector2(local.X, local.Y);
        }
        else to = new Vector2(float.NaN);
        float duration = MathF.Max(0.05f, Duration);
        float flight = MathF.Max(0.3f, duration * 0.5f);
        for (int i = 0; i < count; i++)
        {
            var p = Take(parent);
            float ang = (float)(_random.NextDouble() * Math.PI * 2);
            float rad = (float)_random.NextDouble() * Spread;
            p.From = from + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
            // Drifting particles continue along the angle they started at, Spread + 150 units
            // further out.
            p.To = float.IsNaN(to.X) ? p.From + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (Spread + 150) : to;
            var mid = (p.From + p.To) * 0.5f;
            var normal = new Vector2(-(p.To.Y - p.From.Y), p.To.X - p.From.X);
            // When start and end coincide the normal stays zero, as normalising a zero vector
            // would give NaN positions.
            if (normal.LengthSquared() > 0) normal = Vector2.Normalize(normal);
            // Bends the path sideways by up to 100 units to either side.
            p.Control = mid + normal * ((float)_random.NextDouble() - 0.5f) * 200f;
            // Spreads the arrivals evenly, the last one at Duration. With Duration 1 and 5
            // particles, flight is 0.5, delays are 0, 0.125, 0.25, 0.375 and 0.5, and arrivals run
            // from 0.5 to 1. A single particle would divide by zero here.
            p.Delay = count == 1 ? 0 : (duration - flight) * i / (count - 1);
            p.Duration = flight;
            p.Age = 0;
            p.Alive = true;
            // Stays hidden until Step finds that its delay has passed.
            p.Go.SetActive(false);
            _particles.Add(p);
            _emitted++;
            AliveCount++;
        }
    }

    Particle Take(RectTransform parent)
    {
        Particle p;
        if (_pool.Count > 0) { p = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else
        {
            p = new Particle();
            p.Go = new GameObject("~particle", typeof(RectTransform), typeof(Image));
            p.Go.SetActive(false);
            p.Go.Transform.SetParent(parent, false);
            p.Image = p.Go.GetComponent<Image>()!;
            // Keeps flying images from catching pointer input meant for the controls below them.
            p.Image.RaycastTarget = false;
        }
        // Set on reuse too: the emitter's properties may have changed, and a drifting particle
        // comes back with a faded colour.
        p.Image.Sprite = ParticleSprite;
        p.Image.Color = ParticleColor;
        var prt = (RectTransform)p.Go.Transform;
        prt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, ParticleSize);
        return p;
    }

    void Recycle(Particle p)
    {
        p.Alive = false;
        // A destroyed object is left out of the pool, so Take does not hand it out from there.
        if (!p.Go.IsDestroyed) { p.Go.SetActive(false); _pool.Add(p); }
    }

    void Step(float dt)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            float t = (p.Age - p.Delay) / p.Duration;
            if (t < 0) continue;
            if (p.Go.IsDestroyed) { _particles.RemoveAt(i); AliveCount--; continue; }
            if (!p.Go.ActiveSelf) p.Go.SetActive(true);
            if (t >= 1f)
            {
                _particles.RemoveAt(i);
                AliveCount--;
                Recycle(p);
                _finished++;
                if (!_firstDone) { _firstDone = true; OnFirstParticleFinished.Invoke(); }
                // Waits for all bursts to be out, so a gap between two bursts with nothing in
                // flight does not count as the end. The particle is already removed and recycled
                // when listeners run.
                if (AliveCount == 0 && _nextBurst >= _bursts.Count) OnLastParticleFinished.Invoke();
                continue;
            }
            // Smoothstep eases both ends: t = 0.25 gives 0.156 and t = 0.5 gives 0.5. The three
            // Lerps then trace a quadratic Bezier curve from From to To, pulled towards Control.
            float e = t * t * (3 - 2 * t);
            var a = Vector2.Lerp(p.From, p.Control, e);
            var b = Vector2.Lerp(p.Control, p.To, e);
            var pos = Vector2.Lerp(a, b, e);
            var prt = (RectTransform)p.Go.Transform;
            prt.AnchoredPosition = pos;
            // Grows from 0 to full size over the first 15% of the flight and shrinks over the last
            // 15%, but not below 0.3: t = 0.94 gives 0.4, t = 0.97 gives 0.3.
            float scale = t < 0.15f ? t / 0.15f : t > 0.85f ? MathF.Max(0.3f, (1 - t) / 0.15f) : 1f;
            prt.LocalScale = new Vector3(scale, scale, 1);
            if (Target == null) p.Image.Color = ParticleColor.WithAlpha(ParticleColor.a * (1 - t));
        }
    }
}
