/*
 * Keeps the moving state of two visual effects, particles and ribbons, in fixed arrays that are
 * read by index. Both components join the host's render state when attached and leave it when
 * detached; in between, RenderState advances them, particles by a time step and trails by the
 * current scaled time. Live particles sit unordered in the first AliveCount slots, while a trail
 * is a ring running from its oldest point to its newest. A particle system emits only after Play,
 * a trail only while Emitting is set.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Engine.Rendering;

/// <summary>
/// A simple particle emitter simulated in world space on scaled time. Particles live in fixed arrays,
/// so playing never allocates.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Slot i of these four arrays describes one particle; only slots below AliveCount are live.
    /// </summary>
    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private float[] _ages = [];
    private float[] _lifetimes = [];
    /// <summary>
    /// Fraction of a particle still owed from earlier steps; Play does not reset it.
    /// </summary>
    private float _emitCarry;
    private float _elapsed;
    private bool _burstDone;

    public int MaxParticles { get; set; } = 64;

    /// <summary>Seconds of one cycle; a system that does not loop stops emitting after it.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    /// <summary>Emission on or off; a playing system with emission off only lets its particles die.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public float RatePerSecond { get; set; } = 20f;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get; set; }

    public float StartLifetime { get; set; } = 0.5f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Local direction of emission; the spread opens a cone around it.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    public float Spread { get; set; } = 0.5f;

    public Vector3 Gravity { get; set; }

    public bool IsEmitting { get; private set; }

    /// <summary>Playing: emitting, or still showing particles of its last emission.</summary>
    public bool IsPlaying => IsEmitting || AliveCount > 0;

    public int AliveCount { get; private set; }

    /// <summary>
    /// Restarts the cycle and rearms the burst, which goes out in a later Advance. Living particles
    /// stay, unless a changed MaxParticles forces new arrays.
    /// </summary>
    public void Play()
    {
        EnsureCapacity();
        IsEmitting = true;
        _elapsed = 0f;
        _burstDone = false;
    }

    public void Stop()
    {
        IsEmitting = false;
    }

    public void Clear()
    {
        AliveCount = 0;
    }

    /// <summary>
    /// An index holds only until the next Advance, because a death moves the last particle into the
    /// freed slot.
    /// </summary>
    public Vector3 ParticlePosition(int i) => _positions[i];

    /// <summary>0 when born, 1 when it dies.</summary>
    public float ParticleAge(int i) => _lifetimes[i] <= 0f ? 1f : _ages[i] / _lifetimes[i];

    internal void Advance(float dt, GameRandom random)
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        for (int i = 0; i < AliveCount; i++)
        {
            _ages[i] += dt;
            if (_ages[i] >= _lifetimes[i])
            {
                // The last live particle fills the hole, keeping the live slots packed: with 5
                // alive and slot 1 dying, slot 4 moves to slot 1. Stepping i back lets the moved
                // particle age in this step too.
                int last = --AliveCount;
                _positions[i] = _positions[last];
                _velocities[i] = _velocities[last];
                _ages[i] = _ages[last];
                _lifetimes[i] = _lifetimes[last];
                i--;
                continue;
            }

            _velocities[i] += Gravity * dt;
            _positions[i] += _velocities[i] * dt;
        }

        if (!IsEmitting)
        {
            return;
        }

        if (EmissionEnabled)
        {
            if (!_burstDone)
            {
                // Set only once emission is enabled, so a burst held back by EmissionEnabled waits
                // instead of being lost.
                _burstDone = true;
                for (int k = 0; k < Burst; k++)
                {
                    Emit(random);
                }
            }

            // At 20 per second and steps of 0.02 s the carry grows by 0.4: the third step reaches
            // 1.2, emits one particle and keeps 0.2.
            _emitCarry += RatePerSecond * dt;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Emit(random);
            }
        }

        // Time runs even with EmissionEnabled off, so a system that does not loop still ends.
        // Checking after emission lets a step longer than Duration emit once.
        _elapsed += dt;
        if (!Looping && _elapsed >= Duration)
        {
            IsEmitting = false;
        }
    }

    /// <summary>
    /// Births one particle in the first free slot; when the arrays are full the particle is
    /// dropped, not queued.
    /// </summary>
    private void Emit(GameRandom random)
    {
        EnsureCapacity();
        if (AliveCount >= _positions.Length)
        {
            return;
        }

        int i = AliveCount++;
        var dir = Transform.TransformDirection(Direction);
        var jitter = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * Spread;
        var v = dir + jitter;
        // A vector of almost no length is left as it is, since normalizing zero would give NaN.
        if (v.LengthSquared() > 1e-6f)
        {
            v = Vector3.Normalize(v);
        }

        _positions[i] = Transform.Position;
        _velocities[i] = v * StartSpeed * random.Range(0.6f, 1.2f);
        _ages[i] = 0f;
        _lifetimes[i] = StartLifetime * random.Range(0.7f, 1.1f);
    }

    /// <summary>
    /// Reallocates only when MaxParticles has changed, which drops the living particles. Emit calls
    /// it too, so a change made during play takes effect at the next birth.
    /// </summary>
    private void EnsureCapacity()
    {
        if (_positions.Length == MaxParticles)
        {
            return;
        }

        _positions = new Vector3[MaxParticles];
        _velocities = new Vector3[MaxParticles];
        _ages = new float[MaxParticles];
        _lifetimes = new float[MaxParticles];
        AliveCount = 0;
    }

    private protected override void OnAttached(GameHost host) => host.Render.Particles.Add(this);

    private protected override void OnDetached(GameHost host) => host.Render.Particles.Remove(this);

    private protected override void OnActiveChanged(bool active)
    {
        if (!active)
        {
            // IsEmitting is left alone, so an emitting system carries on once its object is active
            // again.
            AliveCount = 0;
        }
    }
}

/// <summary>A ribbon left behind a moving object (skid marks); points fade after <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    private const int Capacity = 128;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    /// <summary>
    /// Slot of the oldest point.
    /// </summary>
    private int _start;

    public bool Emitting { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float Width { get; set; } = 0.25f;

    public Color Color { get; set; } = new(0.05f, 0.05f, 0.05f, 0.8f);

    /// <summary>Distance the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.5f;

    public int PointCount { get; private set; }

    /// <summary>
    /// Index 0 is the oldest point. With _start at 126, point 3 is in slot 129 % 128 = 1.
    /// </summary>
    public Vector3 Point(int i) => _points[(_start + i) % Capacity];

    public double PointTime(int i) => _times[(_start + i) % Capacity];

    public void Clear()
    {
        PointCount = 0;
        _start = 0;
    }

    internal void Advance(double now)
    {
        // Points lie in time order, so the first young one ends the search. This runs before the
        // Emitting check so that a ribbon still fades after emission stops.
        while (PointCount > 0 && now - _times[_start] > Lifetime)
        {
            _start = (_start + 1) % Capacity;
            PointCount--;
        }

        if (!Emitting || !IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var p = Transform.Position;
        if (PointCount > 0 && Vector3.DistanceSquared(Point(PointCount - 1), p) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }

        // A full ring gives up its oldest point early to make room for the new one.
        if (PointCount == Capacity)
        {
            _start = (_start + 1) % Capacity;
            PointCount--;
        }

        int at = (_start + PointCount) % Capacity;
        _points[at] = p;
        _times[at] = now;
        PointCount++;
    }

    private protected override void OnAttached(GameHost host) => host.Render.Trails.Add(this);

    private protected override void OnDetached(GameHost host) => host.Render.Trails.Remove(this);
}
