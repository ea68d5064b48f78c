/*
 * Demands that the physics step allocates no managed memory once a scene has settled. One test
 * builds a mixed scene with the Build helpers, warms it up for 40 steps, then reads the thread's
 * allocation counter around 100 more. Positions and callback counts noted after the warm-up are
 * compared with those at the end, so a step that saves memory by skipping its work fails too.
 */
using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

/// <summary>A settled scene steps without garbage: the fixed step runs every frame, so its collections are reused.</summary>
public class SteadyStepTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// Counts into plain integers, because a list or a formatted string would itself allocate
    /// inside the measured loop.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Stays;
        public int Changes;

        protected internal override void OnTriggerEnter(Collider other) => Changes++;

        protected internal override void OnTriggerStay(Collider other) => Stays++;

        protected internal override void OnTriggerExit(Collider other) => Changes++;

        protected internal override void OnCollisionEnter(Collision collision) => Changes++;

        protected internal override void OnCollisionExit(Collision collision) => Changes++;
    }

    private static RigidBody Body(Collider c, Vector3 velocity, CollisionDetectionMode mode = CollisionDetectionMode.Discrete)
    {
        var body = c.gameObject.AddComponent<RigidBody>();
        body.velocity = velocity;
        body.collisionDetectionMode = mode;
        return body;
    }

    [Fact]
    public void Resting_and_sliding_bodies_with_a_trigger_step_without_allocating()
    {
        // Minimum combining makes the friction zero whatever the other surface has, so the sphere
        // keeps its 2 m/s.
        var ice = new PhysicMaterial("ice") { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        Ground().sharedMaterial = ice;
        Quad(new Vector3(0f, 0.001f, 40f), 5f);

        var resting = Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "resting");
        Body(resting, Vector3.Zero);
        var restingCounter = resting.gameObject.AddComponent<Counter>();

        var slider = Sphere(new Vector3(-20f, 0.5f, 5f), 0.5f, name: "slider");
        slider.sharedMaterial = ice;
        var sliderBody = Body(slider, new Vector3(2f, 0f, 0f));

        // A round body sliding with the sweep along the way, and a second collider on a child of the resting box.
        var bulletGo = new GameObject("bullet");
        bulletGo.transform.position = new Vector3(-20f, 0.5f, -5f);
        var bullet = bulletGo.AddComponent<SphereCollider>();
        bullet.radius = 0.5f;
        bullet.sharedMaterial = ice;
        // At 30 m/s it covers 0.6 m per 0.02 s step, more than its radius of 0.5, so the sweep has
        // real distance to cover.
        var bulletBody = Body(bullet, new Vector3(30f, 0f, 0f), CollisionDetectionMode.Continuous);
        bulletBody.useGravity = false;
        var lid = Box(new Vector3(0f, 1.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "lid");
        // The lid has no body of its own; as a child it belongs to the resting box's body, and the
        // zone hears it as a second collider.
        lid.transform.SetParent(resting.transform, true);

        var onQuad = Box(new Vector3(0f, 0.6f, 40f), Vector3.One, name: "on-quad");
        Body(onQuad, Vector3.Zero);

        var zone = Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true, name: "zone");
        var zoneCounter = zone.gameObject.AddComponent<Counter>();

        var world = loop.Service<PhysicsWorld>();
        const float dt = 0.02f;
        // Warm-up of 0.8 s: bodies land, enter events fire, and buffers grow to their working size
        // before anything is measured.
        for (var i = 0; i < 40; i++)
        {
            world.Step(dt);
        }
        var restingY = resting.transform.position.Y;
        var sliderX = slider.transform.position.X;
        var (stays, changes) = (zoneCounter.Stays, zoneCounter.Changes + restingCounter.Changes);

        const int steps = 100;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            world.Step(dt);
        }
        // Read before the first assertion, since the assertions may allocate on this thread too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The scene really is steady and really does the work: the box rests in the zone, the sphere slides on.
        Assert.Equal(restingY, resting.transform.position.Y, 3);
        // 100 steps of 0.02 s at 2 m/s make 4 m.
        Assert.Equal(sliderX + steps * dt * 2f, slider.transform.position.X, 1);
        Assert.Equal(2f, sliderBody.velocity.X, 2);
        Assert.Equal(stays + 2 * steps, zoneCounter.Stays); // the box and its lid
        // An unchanged count means no contact or overlap flickered off and on during the measured
        // steps.
        Assert.Equal(changes, zoneCounter.Changes + restingCounter.Changes);
        Assert.True(onQuad.transform.position.Y > 0.4f, "the body rests on the mesh");
    }
}
