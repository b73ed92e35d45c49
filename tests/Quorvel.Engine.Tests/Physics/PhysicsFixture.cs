/*
 * Provides the headless world, the collider builders and the shared journal that the physics tests
 * use. Objects made through the builders carry a ContactLog that writes trigger callbacks into one
 * list in the order they arrive; Step advances the world and Take hands over the lines written
 * since the last Take. Walker adds a Rigidbody and a Driver, and the Driver sets the body's
 * velocity anew in every fixed update.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

/// <summary>Sets the body's velocity every physics step, as a character's movement does.</summary>
public sealed class Driver : Component
{
    /// <summary>
    /// Starts at zero and is written to the body every step, so a walker stands still unless a test
    /// sets this field. A velocity set directly on the body is overwritten.
    /// </summary>
    public Vector3 Velocity;
    private Rigidbody? _body;

    protected override void FixedUpdate()
    {
        // Looked up on first use and then kept. The object must have a Rigidbody by then, or the
        // next line throws.
        _body ??= GetComponent<Rigidbody>();
        _body!.Velocity = Velocity;
    }
}

/// <summary>Writes "Object+Other" for enters and "Object-Other" for exits into a shared journal.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// A new log has a list of its own. It joins the shared record only when this is replaced with
    /// the fixture's list, as Object does.
    /// </summary>
    public List<string> Journal = new();
    public Action<ContactLog, Collider>? OnEnter;
    public Action<ContactLog, Collider>? OnExit;

    protected override void OnTriggerEnter(Collider other)
    {
        // The line is written before the hook runs, so it stays in the journal even if the hook
        // throws or destroys objects.
        Journal.Add($"{Name}+{other.Name}");
        OnEnter?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Journal.Add($"{Name}-{other.Name}");
        OnExit?.Invoke(this, other);
    }
}

/// <summary>A headless world stepped one physics step (0.02 s) per frame.</summary>
public sealed class PhysicsFixture
{
    public const float Dt = 0.02f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the constructor can already reach the
    /// world through Host.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly List<string> Journal = new();

    public PhysicsFixture()
    {
        Physics = World.Services.Get<PhysicsWorld>();
    }

    public World World => Host.World;
    public PhysicsWorld Physics { get; }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Step(Dt);
    }

    public SceneObject Object(string name, Vector3 position, bool log = true)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        // Turn logging off for helpers such as parents, whose lines would otherwise mix with the
        // expected ones.
        if (log) o.AddComponent<ContactLog>().Journal = Journal;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var o = Object(name, position);
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = Object(name, position);
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, bool trigger = false)
    {
        var o = Object(name, position);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A walking character: a body with a driver and a capsule (or the given shape kind).</summary>
    public (Rigidbody Body, Driver Driver, Collider Collider) Walker(string name, Vector3 position, string shape = "capsule", float radius = 0.5f)
    {
        var o = Object(name, position);
        var body = o.AddComponent<Rigidbody>();
        var driver = o.AddComponent<Driver>();
        // An unknown shape name gives a capsule without any error.
        Collider c = shape switch
        {
            "sphere" => o.AddComponent<SphereCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        switch (c)
        {
            case SphereCollider s: s.Radius = radius; break;
            // The box is as wide as the round shapes, so radius 0.5 gives 1 × 2 × 1.
            case BoxCollider b: b.Size = new Vector3(radius * 2f, 2f, radius * 2f); break;
            case CapsuleCollider cap: cap.Radius = radius; cap.Height = 2f; break;
        }
        return (body, driver, c);
    }

    public string[] Take()
    {
        // Copy first, then clear: the returned array stays valid while the journal starts afresh.
        var a = Journal.ToArray();
        Journal.Clear();
        return a;
    }
}
