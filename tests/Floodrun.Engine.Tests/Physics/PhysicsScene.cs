using System.Numerics;
using Floodrun.Engine.Physics;

namespace Floodrun.Engine.Tests.Physics;

/// <summary>A runtime with helpers that build small physics scenes; dispose it at the end of the test.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(PhysicsSettings? settings = null)
    {
        Runtime = new EngineRuntime(seed: 1);
        World = Runtime.AddSystem(new PhysicsWorld(settings ?? PhysicsSettings.CreateDefault()));
    }

    public EngineRuntime Runtime { get; }
    public PhysicsWorld World { get; }

    public void Dispose() => Runtime.Dispose();

    /// <summary>Steps 60 Hz frames (so the 50 Hz fixed steps fall unevenly, as in the game).</summary>
    public void Frames(int count) => Runtime.StepFrames(count);

    public void Seconds(float seconds) => Runtime.StepSeconds(seconds);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A 40 × 1 × 40 floor whose top is at y = 0.</summary>
    public BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public Rigidbody Crate(string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var box = Box(name, position, new Vector3(size));
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A character as the game builds one: upright capsule 1.8 m tall, radius 0.4, on a dynamic body.</summary>
    public Rigidbody Character(string name, Vector3 feet)
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        var rb = o.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        rb.mass = 60f;
        return rb;
    }
}
