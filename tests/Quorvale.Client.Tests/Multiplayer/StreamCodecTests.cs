/*
 * Checks what is sent each tick: the item formats of the car and animal codecs, and how the
 * transform views move a remote copy after reading a stream. StreamCodecTests needs only
 * NetStream, writing items to one and reading them from another. TransformViewTests installs a
 * client on a manual clock, builds an owner and a copy with Pair, carries ticks between them,
 * mostly through Send, and then steps the loop, which is what moves the copy. Lag is the clock's
 * time minus the sending time.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.ServerSide.Environment.Animals;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Multiplayer;

public sealed class StreamCodecTests
{
    /// <summary>
    /// No two float fields hold the same number and the two vectors differ, so a mix-up between
    /// writing and reading breaks the round trip. The rotation has length one, since 0.36 + 0.64 =
    /// 1.
    /// </summary>
    private static readonly CarStreamState Car = new(0.5f, 0f, -0.25f, 1f, -1, 0.1f, 3f, 2400f, new Vector3(1, 2, 3), Quaternion.Normalize(new Quaternion(0, 0.6f, 0, 0.8f)), new Vector3(0, 0, 12), true);

    /// <summary>
    /// Runs the writer on a fresh stream and reopens its items in a second one, which reads from
    /// the first item.
    /// </summary>
    private static NetStream Reading(Action<NetStream> write)
    {
        var stream = NetStream.ForWriting();
        write(stream);
        return new NetStream(stream.ToArray());
    }

    [Fact]
    public void A_car_tick_round_trips_in_its_twelve_items()
    {
        var stream = NetStream.ForWriting();
        CarStreamCodec.Write(stream, Car);
        Assert.Equal(CarStreamCodec.ItemCount, stream.Count);
        Assert.Equal(Car, CarStreamCodec.Read(new NetStream(stream.ToArray())));
    }

    /// <summary>
    /// Each row spoils one item and keeps the others valid, so only the check for that item can
    /// reject it. The fifth item, the gear, is the only int; a default quaternion has length zero
    /// and so describes no rotation.
    /// </summary>
    public static TheoryData<string, object?[]> BadCarStreams => new()
    {
        { "NaN throttle", [float.NaN, 0f, 0f, 0f, 1, 0f, 0f, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, true] },
        { "an int where a float goes", [1, 0f, 0f, 0f, 1, 0f, 0f, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, true] },
        { "a float where the gear goes", [0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, true] },
        { "an infinite position", [0f, 0f, 0f, 0f, 1, 0f, 0f, 0f, new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity, Vector3.Zero, true] },
        { "a zero rotation", [0f, 0f, 0f, 0f, 1, 0f, 0f, 0f, Vector3.Zero, default(Quaternion), Vector3.Zero, true] },
        { "a missing last item", [0f, 0f, 0f, 0f, 1, 0f, 0f, 0f, Vector3.Zero, Quaternion.Identity, Vector3.Zero] },
    };

    [Theory]
    [MemberData(nameof(BadCarStreams))]
    public void A_bad_car_tick_is_rejected(string what, object?[] items)
    {
        var stream = Reading(s => Array.ForEach(items, s.SendNext));
        Assert.Throws<StreamFormatException>(() => CarStreamCodec.Read(stream));
        // The text only labels the case; this line makes use of the parameter.
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// Keeps the caller's arrays without copying them, so what the codec stores shows up directly
    /// in Groups.
    /// </summary>
    private sealed class Animals(params int[][] groups) : IAnimalsControl
    {
        public int[][] Groups { get; } = groups;

        public void SetSyncDataToAllAnimalGroupControls(object?[] data) { }

        public int GroupCount => Groups.Length;

        public int EntryCount(int group) => Groups[group].Length;

        public int GetNextIndex(int group, int entry) => Groups[group][entry];

        public void SetNextIndex(int group, int entry, int value) => Groups[group][entry] = value;
    }

    [Fact]
    public void Animal_indexes_round_trip_group_by_group_and_a_short_stream_changes_nothing()
    {
        var stream = NetStream.ForWriting();
        // Groups of two, none and one entries; the empty one checks that reading moves on to the
        // next group without taking a value.
        AnimalsStreamCodec.Write(stream, new Animals([3, 1], [], [7]));
        var target = new Animals([0, 0], [], [0]);
        AnimalsStreamCodec.Read(new NetStream(stream.ToArray()), target);
        Assert.Equal([[3, 1], [], [7]], target.Groups);

        // A client whose animals differ reads too few values: it keeps what it had.
        var bigger = new Animals([5, 5], [5], [5]);
        // The stream holds three indexes and this target has four entries. The 3 and 1 would fit
        // the first group, yet it stays at 5 and 5, so Read has to gather every value before it
        // stores any.
        Assert.Throws<StreamFormatException>(() => AnimalsStreamCodec.Read(new NetStream(stream.ToArray()), bigger));
        Assert.Equal([[5, 5], [5], [5]], bigger.Groups);
    }
}

/// <summary>The character and fast transform views between an owner object and a remote copy in one loop.</summary>
public sealed class TransformViewTests : IDisposable
{
    /// <summary>
    /// The two advance separately: the clock only through Advance, for network time, and the loop
    /// only through Step, for movement.
    /// </summary>
    private readonly ManualClock time = new();
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    public TransformViewTests()
    {
        MultiplayerRuntime.Current.Install(new NetClient(new InMemoryNetwork().CreateClient(), time));
    }

    public void Dispose() => MultiplayerRuntime.Current.Client.Dispose();

    private static (T Owner, T Copy) Pair<T>(bool controllerEnabled = true) where T : Behaviour, INetObservable, new()
    {
        var owner = new GameObject("owner");
        var ownerView = owner.AddComponent<T>();
        var copy = new GameObject("copy");
        var controller = copy.AddComponent<CharacterController>();
        controller.enabled = controllerEnabled;
        // The controller and the network view are already on the copy when T is added, so T can
        // find them from the start.
        copy.AddComponent<NetworkView>().View = new NetView();
        return (ownerView, copy.AddComponent<T>());
    }

    /// <summary>
    /// Carries one tick from one view to the other. With sentAt at 0 and the clock not yet
    /// advanced, there is no lag to make up.
    /// </summary>
    private static void Send(INetObservable from, INetObservable to, int sentAt = 0)
    {
        var stream = NetStream.ForWriting();
        from.OnNetSerialize(stream, default);
        to.OnNetSerialize(new NetStream(stream.ToArray()), new NetMessageInfo(null, sentAt, null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_stream_snaps_and_later_ones_ease_a_tenth_of_a_second_behind(bool controllerEnabled)
    {
        var (owner, copy) = Pair<PhotonCharacterControllerView>(controllerEnabled);
        owner.transform.position = new Vector3(10, 0, 0);
        owner.transform.localRotation = MathX.Euler(0, 90, 0);
        Send(owner, copy);
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.position);
        Assert.True(MathX.Angle(copy.transform.localRotation, MathX.Euler(0, 90, 0)) < 0.01f);

        // Two metres on: at 10 sends a second each physics step closes 30 % of the gap, with or without the controller.
        owner.transform.position = new Vector3(12, 0, 0);
        Send(owner, copy);
        loop.Step(0.02f);
        // 10 + 0.3 × 2 = 10.6 after a single step of 0.02 s.
        Assert.Equal(10.6f, copy.transform.position.X, 3);
    }

    [Fact]
    public void A_copy_six_metres_behind_jumps_to_the_network_position()
    {
        var (owner, copy) = Pair<PhotonCharacterControllerView>();
        // Uses up the first-stream snap at the origin, so the jump below is due to the distance
        // alone. Easing would have reached only 0.3 × 6.5 = 1.95.
        Send(owner, copy);
        owner.transform.position = new Vector3(0, 0, 6.5f);
        Send(owner, copy);
        loop.Step(0.02f);
        Assert.Equal(new Vector3(0, 0, 6.5f), copy.transform.position);
    }

    [Theory]
    [InlineData(500, 10.5f)]
    [InlineData(5000, 11f)]
    public void The_network_position_runs_ahead_by_the_lag_at_most_a_second(int lagMs, float expectedX)
    {
        var (owner, copy) = Pair<PhotonFastTransformView>();
        // The first stream would snap; sending one from the origin makes the next one ease from
        // there.
        Send(owner, copy);
        time.Advance(lagMs);
        // At (10, 0, 0) moving one metre per tick, sent lagMs ago.
        var stream = NetStream.ForWriting();
        stream.SendNext(new Vector3(10, 0, 0));
        stream.SendNext(new Vector3(1, 0, 0));
        stream.SendNext(Quaternion.Identity);
        copy.OnNetSerialize(new NetStream(stream.ToArray()), new NetMessageInfo(null, 0, null));
        // The fast view eases every frame towards the extrapolated point; with k = 0.3 one frame moves 30 %.
        loop.Step(1f / 60f);
        // With 500 ms the target is 10 + 0.5 = 10.5 and one frame reaches 3.15. With 5000 ms the
        // lag counts as one second, so the target is 11 and the frame reaches 3.3.
        Assert.Equal(expectedX * 0.3f, copy.transform.position.X, 3);
        // Distance is still the whole gap from the origin after the frame, so it is taken on
        // receipt and not reduced by the easing.
        Assert.Equal(expectedX, copy.Distance, 3);
    }

    public static TheoryData<string, object?[]> BadCharacterStreams => new()
    {
        { "NaN position", [new Vector3(float.NaN, 0, 0), Vector3.Zero, Quaternion.Identity] },
        { "a text where the direction goes", [Vector3.One, "east", Quaternion.Identity] },
        { "no rotation", [Vector3.One, Vector3.Zero] },
    };

    [Theory]
    [MemberData(nameof(BadCharacterStreams))]
    public void A_bad_character_stream_is_rejected_and_the_copy_keeps_its_place(string what, object?[] items)
    {
        var (owner, copy) = Pair<PhotonCharacterControllerView>();
        owner.transform.position = new Vector3(4, 5, 6);
        Send(owner, copy);
        var stream = NetStream.ForWriting();
        Array.ForEach(items, stream.SendNext);
        Assert.Throws<StreamFormatException>(() => copy.OnNetSerialize(new NetStream(stream.ToArray()), default));
        // In two rows the position (1, 1, 1) is valid by itself. Had it been taken over before the
        // later item failed, this step would pull the copy towards it.
        loop.Step(0.02f);
        Assert.Equal(new Vector3(4, 5, 6), copy.transform.position);
        Assert.NotEmpty(what);
    }
}
