/*
 * Plays two engine loops one after the other. DriveOff runs the owner's whole drive in the first
 * and returns one byte array per frame; the test then builds a second loop and feeds a replica
 * those arrays in order, one before each step. Senders and receivers are paired only by the order
 * in which the component search finds them, so the two car templates must keep that order the
 * same. Three pictures along the way show whether the paint moves across the view.
 */
using System.Numerics;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles;
using Quorvale.Vehicles.Physics;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// Another user's window shows a car someone else drives: the owner's car drives off on its own client, and the
/// replica in this window reads the stream the owner's car writes, frame by frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CarWatchWindowTests(WindowFixture fixture)
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The limits for green and blue scale with red, so shaded paint still counts: at red 0.6 both
    /// must stay below 0.21. The grey ground fails on red already.
    /// </summary>
    private static bool IsPaint(Color c) => c.r > 0.45f && c.g < 0.35f * c.r && c.b < 0.35f * c.r;

    private static GameObject Ground()
    {
        var ground = Primitives.Create(PrimitiveType.Cube, new Color(0.35f, 0.35f, 0.35f), "Ground");
        ground.transform.localScale = new Vector3(120f, 1f, 120f);
        // The slab is 1 thick and centred at -0.5, so its top lies at height 0, just under the
        // cars' starting height of 0.1.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>();
        return ground;
    }

    /// <summary>The owner drives off to the right and turns a little; answers what the car streamed each frame.</summary>
    private static List<byte[]> DriveOff()
    {
        EngineLoop.CreateHeadless();
        CarTemplates.Register();
        Ground();
        var owner = Templates.Get(CarTemplates.Tarnquill).Instantiate(new Vector3(-9f, 0.1f, 6f), MathX.Euler(0f, 90f, 0f));
        var car = owner.GetComponent<CarController>()!;
        car.canControl = true;
        car.externalController = true;
        car.StartEngine();
        var frames = new List<byte[]>();
        // About 210 steps. The car stands for half a second, then gets throttle, and steers only
        // from 2 seconds on.
        for (var t = 0f; t < 3.5f; t += Dt)
        {
            car.throttleInput = t > 0.5f ? 0.6f : 0f;
            car.steerInput = t > 2f ? -0.3f : 0f;
            EngineLoop.Current.Step(Dt);
            // Each frame has its own stream, filled after the step so it holds that frame's
            // result. The senders share it and write one after another.
            var stream = NetStream.ForWriting();
            foreach (var sender in owner.GetComponentsInChildren<IPUNSender>(true))
            {
                sender.GetParamsForSend(stream, default);
            }
            frames.Add(stream.ToArray());
        }
        // Checks the recording itself: a car that hardly left its start at x -9 would otherwise
        // look like a fault in the replica.
        Assert.True(owner.transform.position.X > -2f, $"the owner's car only got to {owner.transform.position}");
        return frames;
    }

    [Fact]
    public void TheReplicaDrivesAcrossTheViewWithTurningWheels()
    {
        var frames = DriveOff();

        // The templates and the ground made in DriveOff went with the owner's loop, so both are
        // set up again for this one.
        var loop = EngineLoop.CreateHeadless();
        CarTemplates.Register();
        RenderSettings.skyColor = new Color(0.2f, 0.2f, 0.25f);
        RenderSettings.horizonColor = new Color(0.3f, 0.3f, 0.32f);
        Ground();
        new GameObject("Sun").AddComponent<Light>().transform.rotation = MathX.Euler(50f, -30f, 0f);
        var camera = new GameObject("Watcher's Eyes") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(new Vector3(0f, 2.5f, -9f), MathX.Euler(8f, 0f, 0f));
        // The replica starts at z 60, far from the owner's start at z 6, so only the stream can
        // bring it to where the owner drove.
        var replica = Templates.Get(CarTemplates.TarnquillForOthers).Instantiate(new Vector3(0f, 0.1f, 60f), Quaternion.Identity);
        var wheel = replica.GetComponent<RealisticCarSimulator>()!.FrontLeftWheelTransform!;
        fixture.Window.Attach(loop);

        var seen = new List<(float X, int Count, Quaternion Wheel)>();
        // With 210 frames these are 70, 140 and 209: before the steering starts, shortly after it,
        // and at the end.
        var shotAt = new[] { frames.Count / 3, frames.Count * 2 / 3, frames.Count - 1 };
        for (var i = 0; i < frames.Count; i++)
        {
            var stream = new NetStream(frames[i]);
            foreach (var receiver in replica.GetComponentsInChildren<IPUNReceiver>(true))
            {
                receiver.SetParams(stream, default);
            }
            loop.Step(Dt);
            // IndexOf gives -1 for a frame without a picture, so the pattern both skips it and
            // names the picture's number, 0 to 2.
            if (Array.IndexOf(shotAt, i) is var shot and >= 0)
            {
                var image = fixture.Capture(loop, frames: 2);
                TwoPlayerRoom.KeepShot(image, $"car-watched-{shot}.png");
                var paint = Pixels.Centroid(image, IsPaint);
                seen.Add((paint.X, paint.Count, wheel.localRotation));
            }
        }

        Assert.All(seen, s => Assert.True(s.Count > 200, $"{s.Count} pixels of the car's paint"));
        // The camera looks along +Z, so a drive towards +X goes right in the picture. Each shot
        // must lie more than 40 pixels beyond the one before.
        Assert.True(seen[0].X + 40f < seen[1].X && seen[1].X + 40f < seen[2].X, "the car did not cross the view: " + string.Join(", ", seen.Select(s => $"x {s.X:F0}")));
        Assert.True(MathX.Angle(seen[0].Wheel, seen[1].Wheel) > 1f, "the replica's wheels did not turn");
    }
}
