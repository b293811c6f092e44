/*
 * Keeps a list of live particles that Simulate ages, moves and refills and Draw paints as fading
 * squares. Play resets the generator, clock and emission debt, and OnUpdate then feeds Simulate
 * the frame time while isPlaying holds. Emission ends first, by Stop or by duration; isPlaying
 * lasts until the list is empty and Stopped runs the stop action.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

public enum ParticleStopAction { None, Disable, Destroy, Callback }

/// <summary>
/// Emits square particles from its object's position. A non-looping system stops when its duration is over and
/// its last particle has died, or after <see cref="Stop"/> once the particles are gone; with
/// <see cref="ParticleStopAction.Callback"/> it then sends "OnParticleSystemStopped" to its scene object.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float duration = 1f;
    public bool loop = true;
    public bool playOnEnable = true;
    public float emissionRate = 20f;
    public float startLifetime = 1f;
    public float startSpeed = 50f;
    public float startSize = 6f;
    public Color startColor = Color.White;
    public int maxParticles = 500;
    public int seed = 1;
    public ParticleStopAction stopAction = ParticleStopAction.None;

    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    readonly List<Particle> _particles = new();
    Random _rng = new(1);
    float _elapsed, _emitDebt;
    bool _emitting;

    public bool isPlaying { get; private set; }
    public int particleCount => _particles.Count;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    public void Play()
    {
        // Reseeding makes runs with the same seed draw the same angles. Live particles stay in the
        // list, so a restart adds to them.
        _rng = new Random(seed);
        _elapsed = 0;
        _emitDebt = 0;
        _emitting = true;
        isPlaying = true;
    }

    /// <summary>Stops emitting; the system stops once the live particles have died.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _particles.Clear();

    protected internal override void OnUpdate()
    {
        if (!isPlaying) return;
        float dt = EngineTime.deltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            // Particle is a struct, so p is a copy and must be written back.
            _particles[i] = p;
        }
        if (_emitting)
        {
            _elapsed += dt;
            // The step that reaches duration still emits below, as the flag was read above.
            if (!loop && _elapsed >= duration) _emitting = false;
            // The fraction carries over: at 20 per second and a dt of 0.02 each step adds 0.4, so
            // the third reaches 1.2, emits one particle and keeps 0.2.
            _emitDebt += emissionRate * dt;
            var origin = new Vector2(Transform.position.X, Transform.position.Y);
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                // The debt is already paid here, so particles refused at the cap are dropped, not
                // saved up for a later burst.
                if (_particles.Count >= maxParticles) continue;
                float angle = (float)(_rng.NextDouble() * Math.PI * 2);
                _particles.Add(new Particle
                {
                    Position = origin,
                    Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed,
                    Life = startLifetime,
                });
            }
        }
        if (!_emitting && _particles.Count == 0 && isPlaying) Stopped();
    }

    void Stopped()
    {
        // Cleared before the action so that a Play call made during it stays in force.
        isPlaying = false;
        switch (stopAction)
        {
            case ParticleStopAction.Callback: SceneObject.SendMessage("OnParticleSystemStopped"); break;
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: EngineObject.Destroy(SceneObject); break;
        }
    }

    public override void Draw(DrawList list)
    {
        var (cam, zoom) = Camera2D.Current();
        foreach (var p in _particles)
        {
            var s = Camera2D.Map(cam, zoom, new Vector3(p.Position, 0));
            // Opacity falls linearly with age: 0.25 s into a 1 s life leaves 0.75 of the start
            // alpha.
            float a = 1f - p.Age / p.Life;
            float size = startSize * zoom;
            list.Rect(new RectF(s.X - size / 2, s.Y - size / 2, size, size), startColor.WithAlpha(startColor.a * a));
        }
    }
}
