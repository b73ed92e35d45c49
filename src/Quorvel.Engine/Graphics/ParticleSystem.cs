using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// Emits and moves particles in the engine, so gameplay and tests can see them: a rate per second,
/// bursts, a lifetime, a start speed along the emitter's up (+Y) within a spread cone, gravity, a
/// start colour and size and a spawn sphere. <see cref="Stop"/> ends emission and lets live
/// particles finish; <see cref="Clear"/> removes them; <see cref="Play"/> on a playing system
/// changes nothing. Particles live in a fixed array of <see cref="MaxParticles"/>; nothing is
/// allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component, IListMember
{
    private const float _Deg2Rad = MathF.PI / 180f;
    // Summed frame deltas fall a hair short of round lifetimes; count that as arrived.
    private const float _TimeEpsilon = 1e-5f;

    private bool _playOnAwake = true;
    private bool _looping = true;
    private float _duration = 5f;
    private float _emissionRate = 10f;
    private List<ParticleBurst> _bursts = new();
    private float _startLifetime = 1f;
    private float _startSpeed = 1f;
    private Vector3 _gravity;
    private Vector4 _startColor = Vector4.One;
    private float _startSize = 0.1f;
    private float _shapeRadius;
    private float _spreadAngle = 25f;
    private int _maxParticles = 256;
    private bool _simulateInWorldSpace = true;
    private Material? _material;
    private bool _collideWithFloor;
    private float _floorHeight;
    private bool _keepLanded;
    private ParticleSystem? _landingEmitter;

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;
    [NonSerialized] private float _emitAccumulator;
    [NonSerialized] private int _nextBurst;
    [NonSerialized] internal int _systemIndex = -1;

    int IListMember.MemberIndex { get => _systemIndex; set => _systemIndex = value; }

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>True repeats the emission cycle; false stops emitting after <see cref="Duration"/>.</summary>
    public bool Looping { get => _looping; set => _looping = value; }

    /// <summary>Length of one emission cycle in seconds (bursts repeat each cycle).</summary>
    public float Duration { get => _duration; set => _duration = Positive(value, nameof(Duration)); }

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = NonNegative(value, nameof(EmissionRate)); }

    public float StartLifetime { get => _startLifetime; set => _startLifetime = Positive(value, nameof(StartLifetime)); }

    public float StartSpeed { get => _startSpeed; set => _startSpeed = Finite(value, nameof(StartSpeed)); }

    /// <summary>Acceleration applied to every particle (world units per second squared).</summary>
    public Vector3 Gravity { get => _gravity; set => _gravity = value; }

    public Vector4 StartColor { get => _startColor; set => _startColor = value; }

    public float StartSize { get => _startSize; set => _startSize = NonNegative(value, nameof(StartSize)); }

    /// <summary>Particles start inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = NonNegative(value, nameof(ShapeRadius)); }

    /// <summary>Half-angle in degrees of the cone around the emitter's up that particles leave in.</summary>
    public float SpreadAngle { get => _spreadAngle; set => _spreadAngle = Math.Clamp(Finite(value, nameof(SpreadAngle)), 0f, 180f); }

    /// <summary>False keeps particles in the emitter's local space, so they move with it.</summary>
    public bool SimulateInWorldSpace { get => _simulateInWorldSpace; set => _simulateInWorldSpace = value; }

    /// <summary>Particles falling to <see cref="FloorHeight"/> stop there and lie still.</summary>
    public bool CollideWithFloor { get => _collideWithFloor; set => _collideWithFloor = value; }

    /// <summary>World height of the floor particles land on.</summary>
    public float FloorHeight { get => _floorHeight; set => _floorHeight = Finite(value, nameof(FloorHeight)); }

    /// <summary>Landed particles stop ageing and stay until <see cref="Clear"/> (hair on the floor until it is swept).</summary>
    public bool KeepLanded { get => _keepLanded; set => _keepLanded = value; }

    /// <summary>
    /// Another system that receives one particle where each particle of this one lands; the
    /// landed particle then ends here (falling clippings become hair lying on the floor).
    /// </summary>
    public ParticleSystem? LandingEmitter { get => _landingEmitter; set => _landingEmitter = ReferenceEquals(value, this) ? throw new ArgumentException($"{this} cannot be its own landing emitter.", nameof(value)) : value; }

    /// <summary>Material the renderer draws particles with.</summary>
    public Material? Material { get => _material; set => _material = value; }

    /// <summary>Most particles alive at once; more emitted are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: MaxParticles must be at least 1.");
            _maxParticles = value;
            if (_particles.Length != 0 && _particles.Length != value)
            {
                var keep = Math.Min(_count, value);
                var resized = new Particle[value];
                Array.Copy(_particles, resized, keep);
                _particles = resized;
                _count = keep;
            }
        }
    }

    public List<ParticleBurst> Bursts
    {
        get => _bursts;
        set => _bursts = value ?? new List<ParticleBurst>();
    }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of a non-looping cycle).</summary>
    public bool IsPlaying => _emitting;

    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_count} live particle(s).");
        var p = _particles[index].Position;
        return _simulateInWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Starts emitting from the start of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _time = 0f;
        _emitAccumulator = 0f;
        _nextBurst = 0;
        _bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        EnsureBuffer();
    }

    /// <summary>Ends emission; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Cannot emit a negative number of particles.");
        EnsureBuffer();
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds (the simulation does this every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        var g = _gravity * deltaTime;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            if (p.Landed && _keepLanded) continue;
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime - _TimeEpsilon)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            if (p.Landed) continue;
            p.Velocity += g;
            p.Position += p.Velocity * deltaTime;
            if (_collideWithFloor && LandIfDown(ref p))
            {
                if (_landingEmitter != null)
                {
                    _landingEmitter.EmitAt(_simulateInWorldSpace ? p.Position : Transform.TransformPoint(p.Position));
                    _particles[i] = _particles[--_count];
                    i--;
                }
            }
        }
        if (!_emitting) return;

        _time += deltaTime;
        _emitAccumulator += _emissionRate * deltaTime;
        if (_emitAccumulator >= 1f)
        {
            var n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Emit(n);
        }
        while (true)
        {
            FireBursts();
            if (_time < _duration) break;
            if (!_looping) { _emitting = false; break; }
            _time -= _duration;
            _nextBurst = 0;
        }
    }

    // The floor is a world height; a locally simulated particle is measured in the world.
    private bool LandIfDown(ref Particle p)
    {
        var world = _simulateInWorldSpace ? p.Position : Transform.TransformPoint(p.Position);
        if (world.Y > _floorHeight) return false;
        world.Y = _floorHeight;
        p.Position = _simulateInWorldSpace ? world : Transform.InverseTransformPoint(world);
        p.Velocity = Vector3.Zero;
        p.Landed = true;
        return true;
    }

    /// <summary>
    /// Emits one particle at a world point, at rest (a mark left where something landed). On a
    /// system that collides with its floor, a point at or below the floor lands at once.
    /// </summary>
    public void EmitAt(Vector3 worldPosition)
    {
        EnsureBuffer();
        if (_count >= _particles.Length) return;
        var p = new Particle
        {
            Position = _simulateInWorldSpace ? worldPosition : Transform.InverseTransformPoint(worldPosition),
            Color = _startColor,
            Size = _startSize,
            Lifetime = _startLifetime,
        };
        if (_collideWithFloor) LandIfDown(ref p);
        _particles[_count++] = p;
    }

    private void FireBursts()
    {
        for (; _nextBurst < _bursts.Count; _nextBurst++)
        {
            var b = _bursts[_nextBurst];
            if (b.Time > _time) break;
            Emit(Math.Max(0, b.Count));
        }
    }

    private void EmitOne()
    {
        if (_count >= _particles.Length) return;
        var random = World.Random;
        var cosMax = MathF.Cos(_spreadAngle * _Deg2Rad);
        var cos = cosMax + (1f - cosMax) * random.Value();
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Value() * 2f * MathF.PI;
        var direction = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        var offset = Vector3.Zero;
        if (_shapeRadius > 0f)
        {
            // A uniform point in the ball: a uniform direction and a cube-root radius.
            var z = random.Range(-1f, 1f);
            var a = random.Value() * 2f * MathF.PI;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            offset = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a)) * (_shapeRadius * MathF.Cbrt(random.Value()));
        }
        Vector3 position;
        if (_simulateInWorldSpace)
        {
            var rotation = Transform.Rotation;
            position = Transform.Position + Vector3.Transform(offset, rotation);
            direction = Vector3.Transform(direction, rotation);
        }
        else
        {
            position = offset;
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * _startSpeed,
            Color = _startColor,
            Size = _startSize,
            Age = 0f,
            Lifetime = _startLifetime,
        };
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
    }

    private float Positive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{this}: {name} must be above 0.");
        return value;
    }

    private float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{this}: {name} must be 0 or more.");
        return value;
    }

    private float Finite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{this}: {name} must be a finite number.");
        return value;
    }

    protected override void Awake()
    {
        // The particle buffer is made with the system, not at its first emission in play.
        EnsureBuffer();
        if (_playOnAwake) Play();
    }

    protected override void OnEnable() => World.Services.Get<ParticleSimulation>().Add(this);

    protected override void OnDisable() => World.Services.Get<ParticleSimulation>().Remove(this);
}
