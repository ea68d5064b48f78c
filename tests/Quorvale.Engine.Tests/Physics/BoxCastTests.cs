using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

/// <summary>The downward oriented box cast the race's start zones look with.</summary>
public class BoxCastTests
{
    public BoxCastTests() => EngineLoop.CreateHeadless();

    private static Collider Body(Vector3 at, Vector3 size, int layer = 0)
    {
        var box = Box(at, size, layer: layer, name: "car");
        box.gameObject.AddComponent<RigidBody>().isKinematic = true;
        return box;
    }

    [Fact]
    public void A_box_cast_down_finds_the_body_below_and_its_top()
    {
        Ground();
        var car = Body(new Vector3(0, 1, 0), new Vector3(2, 1, 4));
        // Half extents 0.5 × 0.25 × 0.5 from y 5: the box's bottom meets the car's top (y 1.5) after 3.25 m.
        Assert.True(Engine.Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(0.5f, 0.25f, 0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, 10f));
        Assert.Same(car, hit.collider);
        Assert.Same(car.GetComponent<RigidBody>(), hit.rigidbody);
        Assert.Equal(3.25f, hit.distance, 2);
        Assert.Equal(1.5f, hit.point.Y, 2);
    }

    [Theory]
    [InlineData(2f, false)] // too short to reach it
    [InlineData(4f, true)]
    public void The_cast_stops_at_its_distance(float distance, bool hits) =>
        Assert.Equal(hits, CastOnto(distance, Vector3.Zero, Quaternion.Identity, out _));

    [Fact]
    public void A_turned_box_beside_the_body_touches_it_only_by_its_corner_when_turned()
    {
        // The body's edge is at x 1; a box 0.5 wide centred at x 1.3 misses it upright and reaches it turned 45°.
        Assert.False(CastOnto(10f, new Vector3(1.3f, 0, 0), Quaternion.Identity, out _));
        Assert.True(CastOnto(10f, new Vector3(1.3f, 0, 0), MathX.Euler(0, 45, 0), out var hit));
        Assert.Equal("car", hit.collider.name);
    }

    [Fact]
    public void Start_overlaps_layers_and_the_ground_without_a_body_are_told_apart()
    {
        Ground();
        var car = Body(new Vector3(0, 1, 0), new Vector3(2, 1, 4), layer: 14);
        // Starting inside the car: only the ground below is found, which carries no body.
        Assert.True(Engine.Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), -Vector3.UnitY, out var hit, Quaternion.Identity, 10f));
        Assert.Equal("ground", hit.collider.name);
        Assert.Null(hit.rigidbody);
        // Masked to the car's layer from above.
        Assert.True(Engine.Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), -Vector3.UnitY, out hit, Quaternion.Identity, 10f, 1 << 14));
        Assert.Same(car, hit.collider);
        Assert.False(Engine.Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), -Vector3.UnitY, out _, Quaternion.Identity, 10f, 1 << 3));
        Assert.False(Engine.Physics.BoxCast(new Vector3(float.NaN, 5, 0), Vector3.One, -Vector3.UnitY, out _, Quaternion.Identity, 10f));
    }

    private static bool CastOnto(float distance, Vector3 offset, Quaternion rotation, out RaycastHit hit)
    {
        Body(new Vector3(0, 1, 0), new Vector3(2, 1, 4));
        return Engine.Physics.BoxCast(new Vector3(0, 5, 0) + offset, new Vector3(0.25f, 0.25f, 0.25f), -Vector3.UnitY, out hit, rotation, distance);
    }
}

/// <summary>The sky's day clock and its night and day events.</summary>
public class SkyTests
{
    [Fact]
    public void The_sky_follows_the_local_time_until_an_hour_is_set_and_tells_each_change_once()
    {
        EngineLoop.CreateHeadless();
        var sky = new GameObject("Sky").AddComponent<SkyManager>();
        var local = TimeSpan.FromHours(21.5);
        sky.LocalTimeOfDay = () => local;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.intensity = 1f;
        sky.Sun = sun;
        var changes = new List<string>();
        sky.OnNightTime += () => changes.Add("night");
        sky.OnDayTime += () => changes.Add("day");
        EngineLoop.Current.Step(0.02f);
        Assert.True(sky.IsNight);
        // The first look at the clock only sets the light; it is no change.
        Assert.Empty(changes);
        Assert.Equal(SkyManager.NightLight, sun.intensity, 3);

        local = TimeSpan.FromHours(4.1);
        EngineLoop.Current.Step(0.02f);
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(["day"], changes);
        Assert.Equal(1f, sun.intensity, 3);

        sky.SetHour(19.99);
        sky.TimeScale = 3600f;
        for (var i = 0; i < 5; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        Assert.Equal(["day", "night"], changes);
        Assert.InRange(sky.Hour, 20.0, 20.2);
        Assert.Same(sky, SkyManager.Instance);
    }
}
