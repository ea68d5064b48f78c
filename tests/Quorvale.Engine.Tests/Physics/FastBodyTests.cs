using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

/// <summary>Small fast bodies (bullets): contacts along the way, the contact's point and normal, and capped lifetimes.</summary>
public class FastBodyTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    private sealed class Hits : Behaviour
    {
        public List<Collision> Entered { get; } = [];

        protected internal override void OnCollisionEnter(Collision collision) => Entered.Add(collision);
    }

    /// <summary>A 5 cm ball at 30 m/s towards +X, without gravity: it moves 60 cm a step.</summary>
    private static (RigidBody Body, Hits Hits) Bullet(CollisionDetectionMode mode)
    {
        var sphere = Sphere(new Vector3(-2f, 1f, 0f), 0.025f, name: "bullet");
        var body = sphere.gameObject.AddComponent<RigidBody>();
        body.useGravity = false;
        body.collisionDetectionMode = mode;
        body.velocity = new Vector3(30f, 0f, 0f);
        return (body, sphere.gameObject.AddComponent<Hits>());
    }

    /// <summary>A thin upright capsule (6 cm radius) across the bullet's line at x = 0, as a limb's hit volume is.</summary>
    private static CapsuleCollider Limb()
    {
        var go = new GameObject("limb");
        go.transform.position = new Vector3(0f, 1f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.06f;
        capsule.height = 0.4f;
        return capsule;
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)] // the step jumps from x = -0.2 to x = 0.4, over the limb
    public void A_fast_small_body_meets_a_thin_collider_only_when_it_checks_along_the_way(CollisionDetectionMode mode, bool meets)
    {
        var limb = Limb();
        var limbHits = limb.gameObject.AddComponent<Hits>();
        var (body, hits) = Bullet(mode);
        for (var i = 0; i < 10; i++)
        {
            loop.Step(0.02f);
        }
        Assert.Equal(meets, hits.Entered.Count > 0);
        Assert.Equal(meets, limbHits.Entered.Count > 0);
        if (!meets)
        {
            return;
        }
        var contact = hits.Entered[0].GetContact(0);
        Assert.Same(limb, hits.Entered[0].collider);
        Assert.Equal(1, hits.Entered[0].contactCount);
        // Struck on the limb's -X face: the point lies on its surface, the normal points back at the bullet.
        Assert.Equal(-0.06f, contact.point.X, 2);
        Assert.Equal(-1f, contact.normal.X, 2);
        Assert.Same(body.GetComponent<SphereCollider>(), contact.thisCollider);
        Assert.Same(limb, contact.otherCollider);
        var seenByLimb = limbHits.Entered[0].GetContact(0);
        Assert.Equal(1f, seenByLimb.normal.X, 2);
        Assert.True(body.transform.position.X < 0f, "the bullet stops at the limb instead of passing it");
    }

    [Fact]
    public void A_continuous_body_stops_at_a_wall_and_reports_the_wall_once()
    {
        var wall = Box(new Vector3(1f, 1f, 0f), new Vector3(0.1f, 3f, 3f), name: "wall");
        var (body, hits) = Bullet(CollisionDetectionMode.Continuous);
        for (var i = 0; i < 20; i++)
        {
            loop.Step(0.02f);
        }
        Assert.Same(wall, Assert.Single(hits.Entered).collider);
        Assert.True(body.transform.position.X <= 0.95f - 0.025f + 1e-3f, "at " + body.transform.position.X);
    }

    [Fact]
    public void A_lifetime_destroys_its_object_after_its_seconds_of_game_time()
    {
        var go = new GameObject("mark");
        Lifetime.Cap(go, 1f);
        loop.Step(0.25f);
        loop.Step(0.25f);
        loop.Step(0.25f);
        Assert.True(go);
        loop.Step(0.25f);
        loop.Step(0.25f);
        Assert.False(go);
    }

    [Fact]
    public void A_capped_group_lets_the_oldest_go_when_a_newer_one_comes()
    {
        var made = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            var go = new GameObject("mark " + i);
            Lifetime.Cap(go, 0f, "marks", maxAlive: 3);
            made.Add(go);
            loop.Step(0.02f);
        }
        loop.Step(0.02f);
        Assert.Equal([false, false, true, true, true], made.Select(g => (bool)g).ToArray());
        Assert.Equal(3, loop.Service<LifetimeGroups>().Count("marks"));

        // One going by itself makes room without taking another.
        EngineObject.Destroy(made[3]);
        loop.Step(0.02f);
        Assert.Equal(2, loop.Service<LifetimeGroups>().Count("marks"));
        Assert.True(made[4]);
    }
}
