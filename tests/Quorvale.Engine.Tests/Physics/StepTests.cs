/*
 * Checks trigger events, falling, forces, contacts and friction by building small scenes and
 * advancing a headless loop. The constructor creates the loop before a test adds objects, which
 * are never handed to it explicitly. Tests then call Step for one frame of a given length, or
 * RunFrames for many, and the loop divides that time into fixed steps of 0.02 s. Results are read
 * from transforms, velocities and the text log that a nested recorder component keeps of its
 * callbacks.
 */
using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

/// <summary>What the fixed step does: triggers, rigid bodies, contacts.</summary>
public class StepTests
{
    private readonly EngineLoop loop;

    public StepTests() => loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// Logs each callback as a word and the other collider's name, in call order, so one list
    /// comparison checks kind, partner, order and count together.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Events { get; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.name}");

        protected internal override void OnTriggerStay(Collider other) => Events.Add($"stay {other.name}");

        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.name}");

        protected internal override void OnCollisionEnter(Collision collision) => Events.Add($"hit {collision.collider.name}");

        protected internal override void OnCollisionExit(Collision collision) => Events.Add($"left {collision.collider.name}");
    }

    /// <summary>A kinematic body with a sphere, placed by hand.</summary>
    private static (SphereCollider Sphere, Recorder Recorder) Mover(Vector3 at)
    {
        var s = Sphere(at, 0.5f, name: "mover");
        var body = s.gameObject.AddComponent<RigidBody>();
        // Kinematic, so gravity leaves it where the test puts it, while its body still lets it
        // take part in trigger pairs.
        body.isKinematic = true;
        return (s, s.gameObject.AddComponent<Recorder>());
    }

    [Fact]
    public void TriggerEnterStayExitOncePerFixedStep()
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneEvents = zone.gameObject.AddComponent<Recorder>();
        var (mover, moverEvents) = Mover(new Vector3(5, 0, 0));
        loop.Step(0.02f);
        Assert.Empty(zoneEvents.Events);

        // The zone reaches x = 1 and the sphere's radius is 0.5, so they overlap while the centre
        // is below 1.5: 1.2 is inside, and 1.6 further down is outside.
        mover.transform.position = new Vector3(1.2f, 0, 0);
        loop.Step(0.02f);
        Assert.Equal(["enter mover"], zoneEvents.Events);
        Assert.Equal(["enter zone"], moverEvents.Events);

        // One frame of three fixed steps: three stays.
        loop.Step(0.06f);
        // The step that reports the enter reports no stay; stays begin with the next step.
        Assert.Equal(["enter mover", "stay mover", "stay mover", "stay mover"], zoneEvents.Events);

        mover.transform.position = new Vector3(1.6f, 0, 0);
        loop.Step(0.02f);
        Assert.Equal("exit mover", zoneEvents.Events[^1]);
        Assert.Equal("exit zone", moverEvents.Events[^1]);
        loop.Step(0.02f);
        // One enter, three stays and one exit make five; the extra step outside the zone must add
        // nothing.
        Assert.Equal(5, zoneEvents.Events.Count);
    }

    /// <summary>
    /// The first three cases remove the mover's collider in different ways; the last changes the
    /// zone instead and is handled by the default branch of the switch.
    /// </summary>
    public static TheoryData<string> EndingCases => new() { "disable-collider", "deactivate-object", "destroy-object", "turn-off-trigger" };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void TriggerExitsWhenAColliderGoesAway(string how)
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneEvents = zone.gameObject.AddComponent<Recorder>();
        var (mover, _) = Mover(Vector3.Zero);
        loop.Step(0.02f);
        Assert.Equal(["enter mover"], zoneEvents.Events);
        switch (how)
        {
            case "disable-collider":
                mover.enabled = false;
                break;
            case "deactivate-object":
                mover.gameObject.SetActive(false);
                break;
            case "destroy-object":
                // The exit text must still read "mover", so the collider's name has to be readable
                // in the callback after its object was destroyed.
                EngineObject.Destroy(mover.gameObject);
                break;
            default:
                zone.isTrigger = false;
                break;
        }
        // The second step shows that the exit is not repeated.
        loop.Step(0.02f);
        loop.Step(0.02f);
        // Stays are filtered out, leaving one enter and one exit in that order. A "hit" would also
        // show up here, so a zone turned solid must not report a collision with the kinematic
        // mover.
        Assert.Equal(["enter mover", "exit mover"], zoneEvents.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)));
    }

    [Fact]
    public void TriggersNeedABodyOnOneSideAndReachTheBodysObject()
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneEvents = zone.gameObject.AddComponent<Recorder>();
        // Overlaps the zone but has no body on either side of the pair, so its name must be
        // missing from the zone's events below.
        Sphere(Vector3.Zero, 0.5f, name: "static");
        // A body whose collider is on a child: the child and the body's object both hear.
        var root = new GameObject("rig");
        root.AddComponent<RigidBody>().isKinematic = true;
        var rootEvents = root.AddComponent<Recorder>();
        var child = Sphere(new Vector3(0.5f, 0, 0), 0.3f, name: "hand");
        // The collider joins the body's hierarchy after the body was added, and must still be
        // counted as part of it.
        child.transform.SetParent(root.transform);
        var childEvents = child.gameObject.AddComponent<Recorder>();
        // A character controller counts as a body.
        var cc = Controller(new Vector3(0, -0.9f, 0));
        loop.Step(0.02f);
        // Sorted first, because the order in which pairs are reported within a step is not part of
        // what is tested.
        Assert.Equal(["enter hand", "enter player"], zoneEvents.Events.Order());
        Assert.Equal(["enter zone"], rootEvents.Events);
        Assert.Equal(["enter zone"], childEvents.Events);
        Assert.NotNull(cc);

        // Layers that ignore each other do not trigger.
        Engine.Physics.IgnoreLayerCollision(0, 0);
        // Nothing has moved, so the exit comes from the ignored layer pair alone: a pair that
        // stops being allowed ends like one that separates.
        loop.Step(0.02f);
        Assert.Contains("exit hand", zoneEvents.Events);
    }

    [Theory]
    [InlineData("box-on-box")]
    [InlineData("sphere-on-box")]
    [InlineData("sphere-on-mesh")]
    [InlineData("capsule-on-mesh")]
    public void BodyFallsOntoTheGroundAndRests(string setup)
    {
        // Kept in a variable because the expected event below contains the ground's name, which
        // differs between the box and the mesh.
        Collider ground = setup.EndsWith("mesh", StringComparison.Ordinal) ? Quad(Vector3.Zero, 50f) : Ground();
        var go = new GameObject("faller");
        go.transform.position = new Vector3(0, 5, 0);
        // Height of the object's centre at rest, half the default collider's height: 0.5 for the
        // box and the sphere, 1 for the capsule.
        float rest;
        switch (setup)
        {
            case "box-on-box":
                go.AddComponent<BoxCollider>();
                rest = 0.5f;
                break;
            case "capsule-on-mesh":
                go.AddComponent<CapsuleCollider>();
                rest = 1f;
                break;
            default:
                go.AddComponent<SphereCollider>();
                rest = 0.5f;
                break;
        }
        var body = go.AddComponent<RigidBody>();
        // Without this the capsule could tip over and rest on its side, lower than the expected 1.
        body.freezeRotation = true;
        var events = go.AddComponent<Recorder>();
        // Three seconds, while the longest drop of 4.5 m takes about 0.96 s, which leaves two
        // seconds to settle.
        loop.RunFrames(180, 1f / 60f);
        Near(rest, go.transform.position.Y, 0.01f, "resting height");
        Assert.True(body.velocity.Length() < 0.25f, $"still moving {body.velocity}");
        // A single hit and no "left" means that the contact never broke after landing, by a bounce
        // or by jitter.
        Assert.Equal([$"hit {ground.name}"], events.Events);
        // Resting stays put.
        loop.RunFrames(60, 1f / 60f);
        Near(rest, go.transform.position.Y, 0.01f, "still resting");
        Assert.Single(events.Events);
    }

    [Fact]
    public void FallingUsesGravityDragAndKinematicBodiesStayPut()
    {
        var free = new GameObject("free").AddComponent<RigidBody>();
        var dragged = new GameObject("dragged").AddComponent<RigidBody>();
        dragged.drag = 5f;
        var still = new GameObject("still").AddComponent<RigidBody>();
        still.isKinematic = true;
        var floating = new GameObject("floating").AddComponent<RigidBody>();
        floating.useGravity = false;
        // One second holds 50 fixed steps. Each adds 9.81 * 0.02 = 0.196 to the falling speed,
        // more than the 0.05 tolerance below, so one step too many or too few fails the test.
        loop.RunFrames(60, 1f / 60f);
        // One second of fall at 9.81: v ≈ 9.81, y ≈ -4.9 (semi-implicit steps land a little lower).
        Near(-9.81f, free.velocity.Y, 0.05f, "velocity");
        // Fifty steps that update velocity before position give 9.81 * 0.02 * 0.02 * (1 + 2 + ...
        // + 50) = 5.0 m, against 4.9 for the exact curve; the tolerance covers the gap.
        Near(-4.9f, free.transform.position.Y, 0.15f, "fall");
        // Drag of 5 balances gravity near 9.81 / 5 = 1.96 m/s, and after a second the body is
        // close to that speed.
        Assert.True(dragged.velocity.Y > -2.5f && dragged.velocity.Y < -1.5f, $"{dragged.velocity}");
        Assert.Equal(Vector3.Zero, still.transform.position);
        Assert.Equal(Vector3.Zero, floating.transform.position);
        Engine.Physics.gravity = new Vector3(0, -1, 0);
        // The change is measured from the current speed: with gravity at 1, one step adds 0.02,
        // which shows that the new value is used by bodies that already exist.
        var before = free.velocity.Y;
        loop.Step(0.02f);
        Near(before - 0.02f, free.velocity.Y, 1e-4f);
    }

    /// <summary>
    /// Expected speeds are 0.1, 0.2, 5 and 10. Mass divides only Force and Impulse, and the step
    /// length scales only Force and Acceleration.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceCases => new()
    {
        // A push of 10 on a 2 kg body over one 0.02 s step.
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void AddForceModes(ForceMode mode, float expectedSpeed)
    {
        var body = new GameObject("b").AddComponent<RigidBody>();
        body.useGravity = false;
        body.mass = 2f;
        body.AddForce(new Vector3(10, 0, 0), mode);
        loop.Step(0.02f);
        Near(expectedSpeed, body.velocity.X, 1e-4f);
        // The new speed already moves the body in the same step, so an impulse giving 5 m/s shifts
        // it by 0.1 m.
        Near(expectedSpeed * 0.02f, body.transform.position.X, 1e-4f);
        // Forces last one step only.
        loop.Step(0.02f);
        // A force kept for a second step would double the speed, for example from 0.1 to 0.2.
        Near(expectedSpeed, body.velocity.X, 1e-4f);
    }

    [Fact]
    public void MovePositionAndConstraints()
    {
        var body = new GameObject("k").AddComponent<RigidBody>();
        body.isKinematic = true;
        body.MovePosition(new Vector3(1, 2, 3));
        // MovePosition only records a target; the transform follows at the next fixed step.
        Assert.Equal(Vector3.Zero, body.transform.position);
        loop.Step(0.02f);
        Assert.Equal(new Vector3(1, 2, 3), body.transform.position);
        // The velocity of a kinematic body is its displacement over the step: 1 / 0.02 = 50, and
        // likewise 100 and 150.
        Near(new Vector3(50, 100, 150), body.velocity, 1e-2f);

        var spun = new GameObject("spun").AddComponent<RigidBody>();
        spun.useGravity = false;
        // With drag the spin would slow down and fall short of the quarter turn.
        spun.angularDrag = 0f;
        spun.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ | RigidbodyConstraints.FreezePositionY;
        spun.angularVelocity = new Vector3(1, MathF.PI, 1);
        spun.velocity = new Vector3(0, 5, 0);
        loop.RunFrames(30, 1f / 60f);
        // Half a second at π rad/s about Y only: a quarter turn, no climb.
        Near(90f, MathX.ToEuler(spun.transform.rotation).Y, 0.5f, "yaw");
        // Unfrozen, a speed of 5 would have lifted it 2.5 m in this half second.
        Near(0f, spun.transform.position.Y, 1e-5f, "frozen y");
    }

    [Fact]
    public void BodiesStopAtWallsAndPushEachOther()
    {
        Ground();
        Box(new Vector3(5, 1, 0), new Vector3(0.2f, 2, 4), name: "wall");
        var ball = Sphere(new Vector3(0, 0.5f, 0), 0.5f, name: "ball");
        var body = ball.gameObject.AddComponent<RigidBody>();
        // Covers 0.4 m per fixed step, twice the wall's thickness, and would travel 20 m in the
        // second if nothing stopped it.
        body.velocity = new Vector3(20, 0, 0);
        ball.sharedMaterial = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 0f };
        loop.RunFrames(60, 1f / 60f);
        // The wall's near face is at 5 - 0.1 = 4.9, so the centre must stop 0.5 before it; 0.02 is
        // allowed for penetration.
        Assert.True(ball.transform.position.X < 4.9f - 0.5f + 0.02f, $"{ball.transform.position}");

        // Two dynamic spheres placed overlapping are pushed apart.
        var a = Sphere(new Vector3(-10, 0.5f, 0), 0.5f, name: "a");
        a.gameObject.AddComponent<RigidBody>();
        var b = Sphere(new Vector3(-9.6f, 0.5f, 0), 0.5f, name: "b");
        b.gameObject.AddComponent<RigidBody>();
        loop.Step(0.02f);
        // The centres start 0.4 apart and the radii add up to 1, so a single step has to resolve
        // nearly the whole overlap of 0.6.
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) > 0.99f);
        // Both have moved outwards, so the correction is shared between the two bodies.
        Assert.True(a.transform.position.X < -10f && b.transform.position.X > -9.6f);
    }

    [Fact]
    public void FrictionOneHoldsABodyAndZeroLetsItSlide()
    {
        // The ramp keeps its default material. Maximum and Minimum combining let the boxes' own
        // values of 1 and 0 decide the result regardless of it.
        PhysicMaterial grip = new() { staticFriction = 1f, dynamicFriction = 1f, frictionCombine = PhysicMaterialCombine.Maximum };
        PhysicMaterial ice = new() { staticFriction = 0f, dynamicFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        // Holding on a 20 degree slope takes a friction of tan 20 = 0.36, well between the two
        // values. The tilt makes -Z the downhill direction.
        var ramp = Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), MathX.Euler(-20, 0, 0), name: "ramp");
        var held = Box(new Vector3(-3, 2, 0), Vector3.One, MathX.Euler(-20, 0, 0), name: "held");
        held.sharedMaterial = grip;
        // Frozen rotation keeps the box flat on the slope, so it can slide but not tumble.
        held.gameObject.AddComponent<RigidBody>().freezeRotation = true;
        var slid = Box(new Vector3(3, 2, 0), Vector3.One, MathX.Euler(-20, 0, 0), name: "slid");
        slid.sharedMaterial = ice;
        slid.gameObject.AddComponent<RigidBody>().freezeRotation = true;
        loop.RunFrames(30, 1f / 60f);
        var heldZ = held.transform.position.Z;
        var slidZ = slid.transform.position.Z;
        loop.RunFrames(60, 1f / 60f);
        Assert.True(MathF.Abs(held.transform.position.Z - heldZ) < 0.05f, $"held moved {held.transform.position.Z - heldZ}");
        Assert.True(slid.transform.position.Z < slidZ - 1f, $"slid only {slid.transform.position.Z - slidZ}");
        Assert.NotNull(ramp);
    }
}
