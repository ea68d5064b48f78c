/*
 * Exercises the client library in memory: typed reads from NetStream, the logged names of
 * disconnect causes, offline mode, and the plain factory's list of destroyed views. The stream
 * tests write with SendNext, turn the result into bytes with ToArray and read those through a
 * second NetStream, or hand it raw bytes. Values carry no names, so reads must follow the order of
 * the writes. The offline test walks one NetClient through connecting, joining and sending, and
 * calls Service before each look at the recorded callbacks.
 */
using System.Numerics;
using Quorvale.Net;

namespace Quorvale.Net.Tests;

public class StreamTests
{
    [Fact]
    public void A_stream_reads_back_what_was_written_in_order()
    {
        var writing = NetStream.ForWriting();
        writing.SendNext(new Vector3(1, 2, 3));
        writing.SendNext(Quaternion.Identity);
        writing.SendNext(0.5f);
        writing.SendNext(7);
        writing.SendNext(true);
        var reading = new NetStream(writing.ToArray());
        Assert.Equal(new Vector3(1, 2, 3), reading.ReceiveVector3());
        Assert.Equal(Quaternion.Identity, reading.ReceiveQuaternion());
        Assert.Equal(0.5f, reading.ReceiveFloat());
        Assert.Equal(7, reading.ReceiveInt());
        Assert.True(reading.ReceiveBool());
    }

    /// <summary>
    /// Each row pairs a written value with the typed read that must refuse it. An int is not
    /// widened to a float, a float is not narrowed to an int, and null does not pass for false.
    /// NaN, infinity and the all-zero quaternion have the right type and are refused for their
    /// value.
    /// </summary>
    public static TheoryData<object?, string> BadReads => new()
    {
        { 1, "float" },
        { float.NaN, "float" },
        { new Vector3(float.PositiveInfinity, 0, 0), "vector" },
        { new Quaternion(0, 0, 0, 0), "quaternion" },
        { 1f, "int" },
        { null, "bool" },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void A_typed_read_of_the_wrong_or_a_non_finite_value_throws(object? written, string read)
    {
        var writing = NetStream.ForWriting();
        writing.SendNext(written);
        var reading = new NetStream(writing.ToArray());
        // The lambdas put the read off until Assert.Throws runs it. The last arm takes each name
        // not listed, so a misspelt row would test ReceiveBool.
        Action act = read switch
        {
            "float" => () => reading.ReceiveFloat(),
            "vector" => () => reading.ReceiveVector3(),
            "quaternion" => () => reading.ReceiveQuaternion(),
            "int" => () => reading.ReceiveInt(),
            _ => () => reading.ReceiveBool(),
        };
        Assert.Throws<StreamFormatException>(act);
    }

    // Tag bytes: 1 bool, 4 int, 6 float, 9 vector, 10 quaternion, 17 2D vector.
    [Theory]
    [InlineData(new byte[] { 6, 0, 0 }, "float")]
    [InlineData(new byte[] { 4, 1 }, "int")]
    [InlineData(new byte[] { 1, 2 }, "bool")]
    [InlineData(new byte[] { 9, 0, 0, 128, 63 }, "vector")]
    [InlineData(new byte[] { 10, 0, 0, 128, 63, 0, 0, 128, 63 }, "quaternion")]
    [InlineData(new byte[] { 17, 0, 0, 192, 127, 0, 0, 128, 63 }, "vector2")]
    public void A_typed_read_of_a_cut_or_broken_value_throws(byte[] payload, string read)
    {
        // Most rows end early: a float needs four bytes, so the vector row holds one of its three
        // numbers and the quaternion row two of its four. The bool row and the 2D vector row have
        // their full length and are refused for their content.
        var reading = new NetStream(payload);
        Action act = read switch
        {
            "float" => () => reading.ReceiveFloat(),
            "int" => () => reading.ReceiveInt(),
            "bool" => () => reading.ReceiveBool(),
            "vector" => () => reading.ReceiveVector3(),
            "vector2" => () => reading.ReceiveVector2(),
            _ => () => reading.ReceiveQuaternion(),
        };
        Assert.Throws<StreamFormatException>(act);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_passed_over_and_the_next_one_still_reads()
    {
        var writing = NetStream.ForWriting();
        writing.SendNext("not a float");
        writing.SendNext(new Vector2(3, 4));
        var reading = new NetStream(writing.ToArray());
        // The failed read must still step over the whole text. If it stayed where it was, the next
        // read would meet the text again instead of the vector.
        Assert.Throws<StreamFormatException>(() => reading.ReceiveFloat());
        Assert.Equal(new Vector2(3, 4), reading.ReceiveVector2());
    }

    [Fact]
    public void Reading_past_the_end_throws()
    {
        // Null is a value that can be written, so an empty stream has to throw; a null result
        // could not be told from a sent null.
        Assert.Throws<StreamFormatException>(() => new NetStream([]).ReceiveNext());
    }
}

public class DisconnectCauseTests
{
    /// <summary>
    /// An underscore goes before each capital after the first, so a short form must be cased as one
    /// word: MaxCcuReached gives MAX_CCU_REACHED.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.ClientTimeout, "CLIENT_TIMEOUT")]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "DISCONNECT_BY_SERVER_LOGIC")]
    [InlineData(DisconnectCause.MaxCcuReached, "MAX_CCU_REACHED")]
    [InlineData(DisconnectCause.None, "NONE")]
    public void Causes_are_logged_as_upper_case_words(DisconnectCause cause, string name) => Assert.Equal(name, cause.UpperName());
}

public class OfflineModeTests
{
    private sealed class Emotes
    {
        /// <summary>
        /// Holds the ids of the calls that got through, in order. The method below is called by its
        /// name as text, so renaming it means changing the Rpc calls too.
        /// </summary>
        public List<int> Played { get; } = [];

        [NetRpc]
        public void PlayEmote(int id) => Played.Add(id);
    }

    /// <summary>
    /// Writes callbacks down as short words in the order they come, so a test can compare the whole
    /// sequence. Events go to a list of their own and leave that sequence alone.
    /// </summary>
    private sealed class Calls : INetCallbacks
    {
        public List<string> Seen { get; } = [];

        public List<NetEvent> Events { get; } = [];

        public void OnConnectedToMaster() => Seen.Add("master");

        public void OnCreatedRoom() => Seen.Add("created");

        public void OnJoinedRoom() => Seen.Add("joined");

        public void OnRoomPropertiesUpdate(PropertyTable changed) => Seen.Add("room:" + string.Join(",", changed.Keys));

        public void OnEvent(NetEvent netEvent) => Events.Add(netEvent);
    }

    [Fact]
    public void Offline_the_client_runs_a_private_room_with_itself_as_master()
    {
        // No server is made on this in-memory network, so what the callbacks report comes from the
        // client itself.
        using var client = new NetClient(new Transport.InMemoryNetwork().CreateClient());
        var calls = new Calls();
        client.AddCallbackTarget(calls);
        var emotes = new Emotes();
        var factory = new PlainNetObjectFactory();
        // Each view made under this name gets the same Emotes object, which lets the test see
        // which remote calls ran. The name must be registered before Instantiate asks for it.
        factory.Register("player", view => view.Components.Add(emotes));
        client.ObjectFactory = factory;

        client.OfflineMode = true;
        client.Service();
        Assert.Equal(["master"], calls.Seen);
        // The room does not exist yet, so one call brings both callbacks, created before joined.
        Assert.True(client.JoinOrCreateRoom("solo", new RoomOptions { MaxPlayers = 10 }));
        client.Service();
        Assert.Equal(["master", "created", "joined"], calls.Seen);
        Assert.True(client.IsMasterClient);

        // The client is alone in the room. Event 9 goes to all, the sender included, and comes
        // back; event 8 goes to the others, of whom there are none, so only 9 is seen.
        client.RaiseEvent(9, new object?[] { 1 }, new EventOptions { Receivers = ReceiverGroup.All });
        client.RaiseEvent(8, null, new EventOptions { Receivers = ReceiverGroup.Others });
        client.SetRoomProperties(new PropertyTable { ["1_1_0"] = "{}" });
        client.Service();
        Assert.Equal([9], calls.Events.Select(e => (int)e.Code));
        Assert.Contains("room:1_1_0", calls.Seen);

        var view = client.Instantiate("player", Vector3.Zero, Quaternion.Identity)!;
        // These calls run at once, with no Service before the check. Text does not fit the int
        // parameter, so the second call is dropped without an exception and only 5 is recorded.
        view.Rpc("PlayEmote", RpcTarget.All, 5);
        view.Rpc("PlayEmote", RpcTarget.All, "not an int");
        Assert.Equal([5], emotes.Played);
    }
}

public class PlainFactoryTests
{
    [Fact]
    public void A_long_lived_client_remembers_only_its_latest_destroyed_views()
    {
        var factory = new PlainNetObjectFactory();
        // ToList fixes the set of views. Without it each pass over the query would make new ones,
        // and the comparison at the end would look at views that were never destroyed.
        var views = Enumerable.Range(0, PlainNetObjectFactory.DestroyedKept * 3).Select(_ => new NetView()).ToList();
        foreach (var view in views)
        {
            factory.Destroy(view);
        }

        Assert.Equal(PlainNetObjectFactory.DestroyedKept, factory.Destroyed.Count);
        // The oldest entries go first and the rest stay in the order of destruction. With a limit
        // of 4, views 0 to 11 would leave 8 to 11.
        Assert.Equal(views[^PlainNetObjectFactory.DestroyedKept..], factory.Destroyed);
    }
}
