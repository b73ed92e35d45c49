/*
 * Runs particle systems in a headless host, in fixed time steps, and checks how many particles
 * live, where they are and whether emission is on. A shared helper builds a system with known
 * defaults and lets each test change them before the object becomes active. The tests then begin
 * emission with Play, Emit or activation and advance the host, since time passes for particles
 * only through its steps. Expected counts follow from the step length, the rate and the lifetime,
 * so changing one of these shifts the numbers in the tests.
 */
using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Engine.Tests.Graphics;

public class ParticleSystemTests
{
    /// <summary>
    /// At the helper's 20 particles per second, one step of 0.05 s emits exactly one particle, so
    /// steps and emitted particles can be counted alike.
    /// </summary>
    private const float _Dt = 0.05f;

    private static (HeadlessHost Host, ParticleSystem Particles) Make(Action<ParticleSystem>? setUp = null)
    {
        var host = new HeadlessHost();
        // Set up while inactive, as content is, so the created phase sees the settings.
        var o = host.World.CreateObject("Clippings", null, null, active: false);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.EmissionRate = 20f;
        p.StartLifetime = 1f;
        // Runs after the defaults so that a test's own settings win, and before activation.
        setUp?.Invoke(p);
        o.SetActive(true);
        return (host, p);
    }

    [Fact]
    public void Play_emits_at_its_rate_and_particles_die_at_the_end_of_their_lifetime()
    {
        var (host, p) = Make();
        host.Steps(10, _Dt);
        Assert.Equal(0, p.ParticleCount); // not played on awake

        p.Play();
        host.Steps(10, _Dt); // 0.5 s at 20 per second
        Assert.Equal(10, p.ParticleCount);
        host.Steps(30, _Dt); // lifetime 1 s caps the live count at 20
        // The range allows for rounding at the moment when the oldest particle reaches its 1 s
        // lifetime.
        Assert.InRange(p.ParticleCount, 19, 20);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish()
    {
        var (host, p) = Make();
        p.Play();
        host.Steps(10, _Dt);
        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.Equal(10, p.ParticleCount);

        // A particle born in step n is gone by step n + 20. After 25 steps those from steps 6 to
        // 10 remain, and after 30 none do.
        host.Steps(15, _Dt); // the five oldest reach their 1 s lifetime
        Assert.Equal(5, p.ParticleCount);
        Assert.True(p.IsAlive);
        host.Steps(5, _Dt);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void Clear_removes_live_particles_and_emission_goes_on()
    {
        var (host, p) = Make();
        p.Play();
        host.Steps(10, _Dt);
        p.Clear();
        Assert.Equal(0, p.ParticleCount);
        Assert.True(p.IsPlaying);
        host.Steps(4, _Dt);
        Assert.Equal(4, p.ParticleCount);
    }

    [Fact]
    public void Play_on_a_playing_system_changes_nothing()
    {
        var (host, p) = Make(s =>
        {
            // With no steady rate, the burst is the only source, so a second firing would show as
            // 10 particles instead of 5.
            s.EmissionRate = 0f;
            s.Duration = 1f;
            s.Bursts = new List<ParticleBurst> { new(0f, 5) };
        });
        p.Play();
        host.Step(_Dt);
        Assert.Equal(5, p.ParticleCount);
        var time = p.Time;

        p.Play(); // no restart: the burst at the cycle's start does not fire again
        host.Step(_Dt);
        Assert.Equal(5, p.ParticleCount);
        // The clock moved on by one step from the saved time, which shows that the second Play did
        // not reset it.
        Assert.Equal(time + _Dt, p.Time, 4);
    }

    [Fact]
    public void Bursts_repeat_each_cycle_and_a_non_looping_system_stops_after_its_duration()
    {
        var (host, looping) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.Duration = 0.5f;
            // Longer than the 1.75 s the whole test runs, so no particle dies and the count only
            // grows by bursts.
            s.StartLifetime = 5f;
            // Listed out of time order on purpose of the check: the burst at 0 s must still fire
            // in the first step and the one at 0.2 s within the first five.
            s.Bursts = new List<ParticleBurst> { new(0.2f, 3), new(0f, 2) };
        });
        looping.Play();
        host.Step(_Dt);
        Assert.Equal(2, looping.ParticleCount);
        host.Steps(4, _Dt);
        Assert.Equal(5, looping.ParticleCount);
        host.Steps(6, _Dt); // 0.05 s into the second cycle
        Assert.Equal(7, looping.ParticleCount);
        host.Steps(4, _Dt);
        Assert.Equal(10, looping.ParticleCount);

        // Switched off 0.25 s into the second cycle, so the system finishes that cycle and then
        // stops, well within the ten steps.
        looping.Looping = false;
        host.Steps(10, _Dt);
        Assert.False(looping.IsPlaying);
        var count = looping.ParticleCount;
        host.Steps(10, _Dt);
        Assert.Equal(count, looping.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_their_speed_under_gravity_from_the_spawn_sphere()
    {
        var (host, p) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.StartSpeed = 2f;
            // Without spread, each particle starts straight up at speed 2, which is why x must not
            // change below.
            s.SpreadAngle = 0f;
            s.Gravity = new Vector3(0, -10, 0);
            s.ShapeRadius = 0.5f;
            s.StartLifetime = 10f;
        });
        p.Transform.Position = new Vector3(3, 1, 0);
        p.Emit(50);
        foreach (var particle in p.Particles)
            Assert.InRange(Vector3.Distance(particle.Position, new Vector3(3, 1, 0)), 0f, 0.5001f);
        // A copy of the starting state, needed because the steps move the live particles. Matching
        // by index works as none die within the 10 s lifetime.
        var start = p.Particles.ToArray();

        host.Steps(4, _Dt);
        var t = 4 * _Dt;
        for (var i = 0; i < start.Length; i++)
        {
            var moved = p.Particles[i].Position - start[i].Position;
            var expectedY = 0f;
            var v = 2f;
            // Speed is updated before position, and the expected value must use the same order.
            // The speeds 1.5, 1, 0.5 and 0 times 0.05 add up to 0.15, whereas the exact formula
            // would give 0.2.
            for (var k = 0; k < 4; k++) { v -= 10f * _Dt; expectedY += v * _Dt; }
            Assert.Equal(0f, moved.X, 4);
            Assert.Equal(expectedY, moved.Y, 3);
            Assert.Equal(t, p.Particles[i].Age, 4);
        }
    }

    [Fact]
    public void Live_particles_never_exceed_the_capacity()
    {
        // This rate asks for 50 particles per step, so the limit of 8 is reached in the first one.
        var (host, p) = Make(s => { s.MaxParticles = 8; s.EmissionRate = 1000f; });
        p.Play();
        host.Steps(5, _Dt);
        Assert.Equal(8, p.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.MaxParticles = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.StartLifetime = 0f);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_first_becomes_active_and_inactive_systems_hold()
    {
        var host = new HeadlessHost();
        var o = host.World.CreateObject("Dust");
        // The object must be inactive before the component is added, or play on awake would start
        // at once.
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        p.EmissionRate = 20f;
        host.Steps(5, _Dt);
        Assert.False(p.IsPlaying);

        o.SetActive(true);
        // Checked before any step: activation itself starts the system.
        Assert.True(p.IsPlaying);
        host.Steps(5, _Dt);
        Assert.Equal(5, p.ParticleCount);
        o.SetActive(false);
        host.Steps(40, _Dt);
        Assert.Equal(5, p.ParticleCount);
    }

    [Fact]
    public void Clippings_fall_about_a_second_and_leave_hair_on_the_floor_until_it_is_cleared()
    {
        var host = new HeadlessHost();
        var floorObject = host.World.CreateObject("FloorHair", null, null, active: false);
        var floorHair = floorObject.AddComponent<ParticleSystem>();
        floorHair.PlayOnAwake = false;
        floorHair.StartLifetime = 0.5f; // shorter than the wait below: kept only because it lies on the floor
        floorHair.CollideWithFloor = true;
        floorHair.KeepLanded = true;
        floorObject.SetActive(true);
        var head = host.World.CreateObject("Head", null, null, active: false);
        head.Transform.Position = new Vector3(2, 1.6f, 3);
        var clippings = head.AddComponent<ParticleSystem>();
        clippings.PlayOnAwake = false;
        clippings.EmissionRate = 0f;
        clippings.StartSpeed = 0.5f;
        clippings.StartLifetime = 3f;
        clippings.Gravity = new Vector3(0, -4f, 0);
        clippings.CollideWithFloor = true;
        // A clipping that lands leaves its own system and appears in this one, so the count moves
        // from one to the other.
        clippings.LandingEmitter = floorHair;
        head.SetActive(true);

        // From a height of 1.6 with speed 0.5 and gravity 4, the fall takes about 0.78 s if thrown
        // down and 1.03 s if thrown up, so 0.5 s is before and 1.2 s after the landings.
        clippings.Emit(12);
        host.Steps(10, _Dt); // 0.5 s: still in the air
        Assert.Equal(12, clippings.ParticleCount);
        Assert.Equal(0, floorHair.ParticleCount);
        host.Steps(14, _Dt); // 1.2 s: every clipping has come down
        Assert.Equal(0, clippings.ParticleCount);
        Assert.Equal(12, floorHair.ParticleCount);

        host.Steps(1200, _Dt); // a minute later the hair still lies there, on the floor, near the chair
        Assert.Equal(12, floorHair.ParticleCount);
        for (var i = 0; i < floorHair.ParticleCount; i++)
        {
            var at = floorHair.GetWorldPosition(i);
            // Exact equality holds because landing sets the height to the floor instead of leaving
            // it where the step ended.
            Assert.Equal(0f, at.Y);
            Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(2, 3)), 0f, 1.5f);
        }

        floorHair.Clear();
        Assert.Equal(0, floorHair.ParticleCount);
    }

    [Fact]
    public void A_particle_that_lands_without_being_kept_still_dies_at_its_lifetime()
    {
        var (host, p) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.StartSpeed = 0f;
            s.Gravity = new Vector3(0, -10f, 0);
            s.CollideWithFloor = true;
            s.FloorHeight = -1f;
        });
        p.Emit(1);
        // Step by step the fall covers 0.9 after eight steps and 1.125 after nine, so the ninth
        // passes the floor and the particle is held at -1.
        host.Steps(10, _Dt); // fell 1 unit in about 0.45 s and lies still
        Assert.Equal(-1f, p.GetWorldPosition(0).Y);
        Assert.True(p.Particles[0].Landed);
        // Twenty steps in total make up the 1 s lifetime set by the helper; landing does not
        // extend it.
        host.Steps(10, _Dt);
        Assert.Equal(0, p.ParticleCount);
    }
}
