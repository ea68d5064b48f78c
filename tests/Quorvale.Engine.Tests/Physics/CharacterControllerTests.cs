/*
 * Tests how the character controller moves: standing, stepping, climbing slopes, sliding along
 * walls, stopping at thin colliders and getting out of overlaps. A typical test builds a small
 * scene, settles the controller on the ground, sends it a run of Move calls through Walk and then
 * checks position, flags and grounding. No physics step is needed for that, as Move acts at once;
 * only the SimpleMove test runs frames. Expected positions are worked out from the box faces, the
 * capsule's radius and its skin width.
 */
using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

public class CharacterControllerTests
{
    public CharacterControllerTests() => EngineLoop.CreateHeadless();

    /// <summary>A ramp whose top surface leaves the ground at z = 3 and rises towards +Z.</summary>
    private static BoxCollider Ramp(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        // The box is 1 m thick, so along Z its tilted top lies 0.5 / sin(angle) before the centre
        // at height 0. For 30 degrees that is 1 m, which puts the centre at z 4 and the foot of
        // the ramp at z 3. The angle must not be 0, as the sine is a divisor.
        var center = new Vector3(0, 0, 3f + 0.5f / MathF.Sin(rad));
        return Box(center, new Vector3(10, 1, 40), MathX.Euler(-degrees, 0, 0), name: "ramp");
    }

    private static void Walk(CharacterController cc, Vector3 step, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The small downward part presses the controller to the ground, so it stays grounded
            // and follows surfaces that drop away.
            cc.Move(step + new Vector3(0, -0.1f, 0));
        }
    }

    [Fact]
    public void GroundedOnFlatGroundKeepingTheSkinGap()
    {
        Ground();
        var cc = Controller(new Vector3(0, 1, 0));
        Assert.False(cc.isGrounded);
        // Asks for 3 m down from a height of 1 m, so the ground has to cut the move short.
        var flags = cc.Move(new Vector3(0, -3, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        Near(cc.skinWidth, cc.transform.position.Y, 2e-3f, "feet");
        // Walking on flat ground stays grounded and keeps the height.
        Walk(cc, new Vector3(0.1f, 0, 0), 20);
        Assert.True(cc.isGrounded);
        Near(2f, cc.transform.position.X, 1e-3f, "x");
        Near(cc.skinWidth, cc.transform.position.Y, 2e-3f, "feet");
        // Off the edge of nothing: a move up in open air is not grounded.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 1, 0)));
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void PlaceAt_PushesTheCapsuleOutOfAWallItWouldEndIn_AndLeavesFreeSpotsAlone()
    {
        Ground();
        var wall = Box(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 10), name: "wall");
        var cc = Controller(new Vector3(5, 0, 0));
        // Moves the controller off layer 0, so the capsule check below, masked to that layer, sees
        // the wall and the ground but not the controller itself.
        cc.gameObject.layer = 3;
        var free = cc.PlaceAt(new Vector3(3, 0.5f, 2));
        Assert.Equal(new Vector3(3, 0.5f, 2), free);
        Assert.Equal(free, cc.transform.position);

        // Half a metre into the wall's side: out again, clear of its face by the capsule's radius.
        var placed = cc.PlaceAt(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(placed, cc.transform.position);
        Assert.True(placed.X >= 0.2f + cc.radius - 1e-3f, $"ended at {placed}");
        // The probe is 1 cm thinner than the capsule and shorter at both ends, so mere touching
        // does not count as an overlap. Mask 1 is layer 0 alone.
        Assert.False(Engine.Physics.CheckCapsule(placed + new Vector3(0, 0.6f, 0), placed + new Vector3(0, 1.4f, 0), cc.radius - 0.01f, 1, QueryTriggerInteraction.Ignore));
        Assert.True(wall.enabled);
    }

    public static TheoryData<string, float, bool> StepCases => new()
    {
        { "low", 0.2f, true },
        { "at-offset", 0.28f, true },
        { "high", 0.6f, false },
        { "wall", 3f, false },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void ClimbsStepsUpToTheStepOffset(string name, float stepHeight, bool climbs)
    {
        Ground();
        // The step rises from the ground to its height and spans z 3 to 7.
        Box(new Vector3(0, stepHeight / 2f, 5f), new Vector3(10, stepHeight, 4), name: name);
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // Fifty moves of 0.1 m make 5 m, enough to get past the step's front at z 3 and stay on
        // top of it.
        Walk(cc, new Vector3(0, 0, 0.1f), 50);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 4.5f, $"stopped at {p}");
            Near(stepHeight + cc.skinWidth, p.Y, 0.01f, "feet on the step");
        }
        else
        {
            // A blocked capsule stops with its axis one radius and one skin width before the front
            // face.
            Near(3f - cc.radius - cc.skinWidth, p.Z, 0.01f, "stopped at the step");
            Near(cc.skinWidth, p.Y, 0.01f, "feet on the ground");
            Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(cc.isGrounded);
    }

    [Theory]
    [InlineData(0.03f)]
    [InlineData(0.06f)]
    public void ANarrowCapsuleClimbsAStairWithSmallMoves(float move)
    {
        // Each move lands the rounded bottom on a step's edge first; that still counts as standing on the step.
        Ground();
        for (var i = 0; i < 5; i++)
        {
            // Step i has its top at 0.2 × (i + 1) and spans half a metre from z 3 + 0.5 × i. The
            // last one is 1 m high and runs from z 5 to 5.5.
            Box(new Vector3(0, 0.2f * (i + 1) - 1f, 3f + 0.5f * i + 0.25f), new Vector3(3, 2, 0.5f), name: "step " + i);
        }
        var cc = Controller(Vector3.Zero, radius: 0.3f, height: 1.8f);
        Settle(cc);
        // The count is cut to a whole number: 173 moves of 0.03 m or 86 of 0.06 m. Both end near z
        // 5.2, on the top step and short of its far edge.
        Walk(cc, new Vector3(0, 0, move), (int)(5.2f / move));
        var p = cc.transform.position;
        Assert.True(p.Z > 5f, $"stopped at {p}");
        Near(1f + cc.skinWidth, p.Y, 0.02f, "feet on the top step");
    }

    /// <summary>
    /// Angle of the ramp and whether the controller, with its default slope limit, should get up
    /// it. The limit has to lie between 40 and 55 degrees.
    /// </summary>
    public static TheoryData<float, bool> SlopeCases => new()
    {
        { 20f, true },
        { 40f, true },
        { 55f, false },
        { 70f, false },
    };

    [Theory]
    [MemberData(nameof(SlopeCases))]
    public void WalksUpSlopesUnderTheLimitOnly(float degrees, bool climbs)
    {
        Ground();
        Ramp(degrees);
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // Eighty moves ask for 8 m, of which the first 3 are flat ground.
        Walk(cc, new Vector3(0, 0, 0.1f), 80);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 7f, $"stopped at {p}");
            // On the ramp's surface (its height at the contact below the capsule centre), give or take the skin.
            var surface = (p.Z - 3f) * MathF.Tan(degrees * MathF.PI / 180f);
            // The rounded bottom touches the slope uphill of the capsule's axis, so the feet hang
            // above the surface below the axis. At 40 degrees this is 0.5 × (1 / cos 40 - 1),
            // about 0.15 m, well within the radius allowed here.
            Assert.True(p.Y > surface - 0.1f && p.Y < surface + cc.radius, $"feet {p.Y} vs surface {surface}");
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Some height is allowed, as the step logic may lift the capsule onto the foot of the
            // slope; gaining more would mean climbing.
            Assert.True(p.Y < cc.stepOffset + 0.1f, $"climbed to {p}");
            Assert.True(p.Z < 3.5f, $"walked into the slope to {p}");
        }
    }

    [Fact]
    public void SlidesOffASteepSlopeItStandsOn()
    {
        Ramp(60f);
        // The slope's surface is 8.66 m up at z 8.
        var cc = Controller(new Vector3(0, 10, 8));
        for (var i = 0; i < 100; i++)
        {
            // Only downward motion is asked for, so any travel towards -Z comes from the
            // controller sliding on the slope. The 100 moves add up to 20 m.
            cc.Move(new Vector3(0, -0.2f, 0));
        }
        // It ends lower and further down the slope (towards -Z) than where it landed.
        var p = cc.transform.position;
        // The last condition keeps the feet at or above the ramp's surface line, so falling
        // through the ramp does not pass for sliding.
        Assert.True(p.Z < 6f && p.Y < 5f && p.Y > (p.Z - 3f) * MathF.Tan(MathF.PI / 3f) - 0.1f, $"did not slide: {p}");
    }

    [Fact]
    public void MovingDiagonallyIntoAWallSlidesAlongIt()
    {
        Ground();
        var wall = Box(new Vector3(0, 2, 3), new Vector3(40, 4, 0.2f), name: "wall");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // Added after settling, so the landing is not recorded. The ground is still hit during the
        // walk, which is why the normals are filtered by collider below.
        var hits = cc.gameObject.AddComponent<HitRecorder>();
        Walk(cc, new Vector3(0.1f, 0, 0.1f), 60);
        var p = cc.transform.position;
        // The wall is 0.2 m thick around z 3, so its near face is at z 2.9.
        Near(3f - 0.1f - cc.radius - cc.skinWidth, p.Z, 0.01f, "against the wall");
        // Keeps sliding along +X at the full x rate once in contact.
        Near(6f, p.X, 0.05f, "slid along");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.Contains(wall, hits.Colliders);
        // Relies on the recorder's two lists having matching indices. The normal has to point from
        // the wall back at the controller, even though the motion was diagonal.
        Assert.All(hits.Normals.Where((_, i) => hits.Colliders[i] == wall), n => Near(-Vector3.UnitZ, n, 1e-3f));
    }

    [Fact]
    public void JumpUnderALowCeilingStopsAndReportsAbove()
    {
        Ground();
        // The ceiling spans y 2.5 to 3.5, so a 2 m capsule has less than 0.5 m to rise.
        Box(new Vector3(0, 3, 0), new Vector3(10, 1, 10), name: "ceiling");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        var flags = cc.Move(new Vector3(0, 2, 0));
        Assert.True((flags & CollisionFlags.Above) != 0, $"{flags}");
        Assert.False(cc.isGrounded);
        // Head (feet + 2) stays the skin below the ceiling at 2.5.
        Near(2.5f - cc.skinWidth - 2f, cc.transform.position.Y, 0.01f, "feet");
        // Many upward moves never push it through.
        for (var i = 0; i < 50; i++)
        {
            cc.Move(new Vector3(0, 1, 0));
        }
        // Feet at 0.5 would put the head at the ceiling's underside, so staying lower shows it
        // never got through.
        Assert.True(cc.transform.position.Y < 0.5f);
    }

    public static TheoryData<string, Vector3> TunnelCases => new()
    {
        { "forward-100m", new Vector3(0, 0, 100) },
        { "down-1000m", new Vector3(0, -1000, 0) },
        { "diagonal-50m", new Vector3(0, -30, 40) },
    };

    [Theory]
    [MemberData(nameof(TunnelCases))]
    public void DoesNotTunnelThroughThinCollidersAtHighSpeed(string name, Vector3 motion)
    {
        Box(new Vector3(0, -0.025f, 0), new Vector3(200, 0.05f, 200), name: "thin-floor");
        // Tilted by -90 degrees the quad stands upright at z 5 with no thickness at all, so only a
        // test along the path can notice it.
        Build.Quad(new Vector3(0, 0, 5), 10f, -90f, name: "thin-wall");
        var cc = Controller(new Vector3(0, 0.1f, 0));
        // The whole distance is asked for in a single move, far longer than the capsule and the
        // colliders are thick.
        cc.Move(motion);
        var p = cc.transform.position;
        Assert.True(p.Y > 0f, $"{name}: fell through to {p}");
        Assert.True(p.Z < 5f - cc.radius, $"{name}: passed the wall to {p}");
    }

    [Fact]
    public void WalksAcrossAMeshFloorWithoutSnaggingOnInnerEdges()
    {
        // A 20 x 20 grid of 1 m cells, 800 triangles, gently undulating.
        const int n = 20;
        var vertices = new List<Vector3>();
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                vertices.Add(new Vector3(x - 10, 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z - 10));
            }
        }
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so i + n + 1 is the vertex one row further in Z. The
                // two triangles share the edge from i + 1 to i + n + 1 and are wound to face up.
                var i = z * (n + 1) + x;
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }
        new GameObject("floor").AddComponent<MeshCollider>().SetMesh(vertices, indices);
        var cc = Controller(new Vector3(-8, 0.5f, -8));
        Settle(cc);
        for (var i = 0; i < 150; i++)
        {
            var flags = cc.Move(new Vector3(0.1f, -0.05f, 0.1f));
            // The flags must be exactly Below: catching on an edge between triangles would add
            // Sides.
            Assert.Equal(CollisionFlags.Below, flags);
        }
        // 150 moves of 0.1 m lead from -8 to 7 on both axes. Height is left out, as the floor
        // undulates by up to 5 cm.
        Near(new Vector3(7f, 0, 7f), new Vector3(cc.transform.position.X, 0, cc.transform.position.Z), 1e-3f, "walked the full way");
        Assert.True(MathF.Abs(cc.transform.position.Y - cc.skinWidth) < 0.1f, $"{cc.transform.position}");
    }

    [Fact]
    public void SizeChangesApplyAtRunTime()
    {
        Ground();
        // An overhang 1.5 m up: too low for 2 m, fine for 1.2 m.
        Box(new Vector3(0, 2.5f, 5), new Vector3(10, 2, 4), name: "overhang");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        Walk(cc, new Vector3(0, 0, 0.1f), 40);
        // The overhang begins at z 3 and its underside is lower than the head, so 4 m of walking
        // ends before it.
        Assert.True(cc.transform.position.Z < 3f);
        cc.height = 1.2f;
        // The centre moves to half the new height so that the feet stay where the transform is.
        cc.center = new Vector3(0, 0.6f, 0);
        cc.radius = 0.3f;
        Walk(cc, new Vector3(0, 0, 0.1f), 40);
        Assert.True(cc.transform.position.Z > 5f, $"{cc.transform.position}");
        // Raycasts see the new size too.
        Assert.True(Engine.Physics.Raycast(cc.transform.position + new Vector3(0, 1.1f, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.collider);
        // The ray passes just over the new top at 1.2 m. The old shape, 2 m high and 0.5 m in
        // radius, would have been met after 4.5 m, within the ray's 4.9 m.
        Assert.False(Engine.Physics.Raycast(cc.transform.position + new Vector3(0, 1.3f, -5), Vector3.UnitZ, 4.9f));
    }

    [Fact]
    public void OverlapRecoveryPushesOutOfGeometry()
    {
        Ground();
        // Starts with its feet 0.4 m inside the ground; the sideways move below asks for no
        // height, so any rise comes from overlap recovery.
        var cc = Controller(new Vector3(0, -0.4f, 0));
        cc.Move(new Vector3(0.01f, 0, 0));
        Assert.True(cc.transform.position.Y >= -1e-3f, $"{cc.transform.position}");
        var stuck = Controller(new Vector3(10, -0.4f, 0));
        stuck.enableOverlapRecovery = false;
        // With recovery off and no step height, nothing lifts the capsule, so it stays near its
        // start at -0.4.
        stuck.stepOffset = 0f;
        stuck.Move(new Vector3(0.01f, 0, 0));
        Assert.True(stuck.transform.position.Y < -0.3f);
    }

    [Fact]
    public void VelocityMinMoveDistanceAndSimpleMove()
    {
        Ground();
        var loop = EngineLoop.Current;
        var cc = Controller(new Vector3(0, 2, 0));
        var runner = cc.gameObject.AddComponent<SimpleMover>();
        runner.Speed = new Vector3(3, 5, 0);
        // Runs two seconds of frames. The mover calls SimpleMove in each, and the fall comes from
        // SimpleMove itself, as the upward speed is ignored.
        loop.RunFrames(120, 1f / 60f);
        Assert.True(cc.isGrounded);
        Near(cc.skinWidth, cc.transform.position.Y, 0.01f, "fell and landed");
        // Y of the speed is ignored; x speed shows in the controller's velocity.
        Near(new Vector3(3, 0, 0), cc.velocity, 0.05f, "velocity");
        // Stops the mover so that the move below is the only one, and the position can be compared
        // exactly.
        runner.enabled = false;
        // The move of 0.4 m is shorter than this minimum, so it must be dropped whole and not be
        // shortened.
        cc.minMoveDistance = 0.5f;
        var before = cc.transform.position;
        cc.Move(new Vector3(0.4f, 0, 0));
        Assert.Equal(before, cc.transform.position);
    }

    [Fact]
    public void IgnoresItsOwnCollidersTriggersAndIgnoredLayers()
    {
        Ground();
        var cc = Controller(Vector3.Zero);
        var body = new GameObject("body");
        // Passing false keeps the local pose, so the child capsule sits around the controller's
        // feet and overlaps it throughout the walk.
        body.transform.SetParent(cc.transform, false);
        body.AddComponent<CapsuleCollider>();
        Box(new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f), trigger: true, name: "trigger-wall");
        var layered = Box(new Vector3(0, 1, 4), new Vector3(4, 2, 0.2f), layer: 7, name: "layer-wall");
        // The controller is on layer 0 and the second wall on layer 7; ignoring the pair lets it
        // pass that wall, while the first wall is passed as a trigger.
        Engine.Physics.IgnoreLayerCollision(0, 7);
        Settle(cc);
        Walk(cc, new Vector3(0, 0, 0.1f), 60);
        Assert.True(cc.transform.position.Z > 5.5f, $"{cc.transform.position}");
        // With the pair colliding again, the walk back must end at the wall at z 4, although it is
        // long enough to reach the start.
        Engine.Physics.IgnoreLayerCollision(0, 7, false);
        Walk(cc, new Vector3(0, 0, -0.1f), 60);
        Assert.True(cc.transform.position.Z > 4f, $"{cc.transform.position}");
        Assert.NotNull(layered);
    }

    [Fact]
    public void MoveOnADisabledControllerDoesNothing()
    {
        var cc = Controller(Vector3.Zero);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
        Assert.Equal(Vector3.Zero, cc.transform.position);
    }

    /// <summary>
    /// Keeps the collider and the normal of the controller's hits in two lists; one callback adds
    /// one entry to both, so equal indices belong to the same hit.
    /// </summary>
    private sealed class HitRecorder : Behaviour
    {
        public List<Collider> Colliders { get; } = [];

        public List<Vector3> Normals { get; } = [];

        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Colliders.Add(hit.collider);
            Normals.Add(hit.normal);
        }
    }

    private sealed class SimpleMover : Behaviour
    {
        public Vector3 Speed { get; set; }

        /// <summary>
        /// Needs a CharacterController on the same object, and moves it once per frame while this
        /// behaviour is enabled.
        /// </summary>
        protected override void Update() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }
}
