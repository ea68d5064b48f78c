using System.Numerics;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

/// <summary>A value in a view's stream is not of the type or range the reader expects.</summary>
public sealed class StreamFormatException(string message) : FormatException(message);

/// <summary>
/// A view's serialised state for one tick: the owner writes values in order, every other client reads
/// the same values in the same order. Typed reads check the type and that numbers are finite.
/// </summary>
public sealed class NetStream : Quorvale.Contracts.IStreamValues
{
    private readonly WireWriter? writer;
    private byte[] data;
    private int length;
    private int position;

    internal NetStream(WireWriter writer)
    {
        this.writer = writer;
        data = [];
    }

    /// <summary>A reading stream over a received payload.</summary>
    public NetStream(byte[] payload)
    {
        data = payload;
        length = payload.Length;
    }

    /// <summary>A writing stream (for tests and tools); <see cref="ToArray"/> gives its payload.</summary>
    public static NetStream ForWriting() => new(new WireWriter(64));

    public bool IsWriting => writer is not null;

    public bool IsReading => writer is null;

    /// <summary>Values written so far, or values left to read.</summary>
    public int Count { get; private set; }

    public byte[] ToArray() => writer?.ToArray() ?? (length == data.Length ? data : data.AsSpan(0, length).ToArray());

    /// <summary>Makes a reading stream read <paramref name="payload"/> (copied into a kept buffer) from its start.</summary>
    internal void ResetForReading(ReadOnlySpan<byte> payload)
    {
        if (writer is not null)
        {
            throw new InvalidOperationException("the stream is writing");
        }
        if (data.Length < payload.Length)
        {
            data = new byte[Math.Max(payload.Length, 256)];
        }
        payload.CopyTo(data);
        length = payload.Length;
        position = 0;
    }

    /// <summary>Starts a writing stream over again once its writer has been reset.</summary>
    internal void RestartWriting() => Count = 0;

    public void SendNext(object? value)
    {
        Writing().WriteValue(value);
        Count++;
    }

    // Typed sends write the very bytes SendNext(object) writes for the same value, without boxing it: streams go
    // out many times a second. Byte and short have their own, so that they never widen to an int on the wire.
    public void SendNext(bool value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(byte value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(short value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(int value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(long value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(float value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(Vector2 value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(Vector3 value)
    {
        Writing().Write(value);
        Count++;
    }

    public void SendNext(Quaternion value)
    {
        Writing().Write(value);
        Count++;
    }

    private WireWriter Writing() => writer ?? throw new InvalidOperationException("the stream is reading");

    public object? ReceiveNext()
    {
        if (writer is not null)
        {
            throw new InvalidOperationException("the stream is writing");
        }
        try
        {
            var reader = new WireReader(data.AsSpan(0, length), position);
            var value = reader.ReadValue();
            position = reader.Position;
            return value;
        }
        catch (WireFormatException ex)
        {
            throw new StreamFormatException(ex.Message);
        }
    }

    // The typed reads take the value straight from the buffer when its tag is the expected one, so reading a stream
    // boxes nothing; any other value goes the general way and fails there as before.
    public float ReceiveFloat()
    {
        if (NextIs(WireTag.Float32))
        {
            var f = Typed(static (ref WireReader r) => r.ReadFloat());
            return float.IsFinite(f) ? f : throw Mismatch("finite float");
        }
        return ReceiveNext() is float g && float.IsFinite(g) ? g : throw Mismatch("finite float");
    }

    /// <summary>A float as sent, finite or not, for readers that keep their last value on a bad one.</summary>
    public float ReceiveAnyFloat() =>
        NextIs(WireTag.Float32) ? Typed(static (ref WireReader r) => r.ReadFloat()) : ReceiveNext() is float f ? f : throw Mismatch("float");

    public long ReceiveLong() =>
        NextIs(WireTag.Int64) ? Typed(static (ref WireReader r) => r.ReadInt64()) : ReceiveNext() is long l ? l : throw Mismatch("long");

    public int ReceiveInt() =>
        NextIs(WireTag.Int32) ? Typed(static (ref WireReader r) => r.ReadInt32()) : ReceiveNext() is int j ? j : throw Mismatch("int");

    public bool ReceiveBool() =>
        NextIs(WireTag.Bool) ? Typed(static (ref WireReader r) => r.ReadBool()) : ReceiveNext() is bool c ? c : throw Mismatch("bool");

    public Vector2 ReceiveVector2()
    {
        var v = NextIs(WireTag.Vector2) ? Typed(static (ref WireReader r) => r.ReadVector2()) : ReceiveNext() is Vector2 w ? w : throw Mismatch("finite 2D vector");
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw Mismatch("finite 2D vector");
    }

    public Vector3 ReceiveVector3()
    {
        var v = NextIs(WireTag.Vector3) ? Typed(static (ref WireReader r) => r.ReadVector3()) : ReceiveNext() is Vector3 w ? w : throw Mismatch("finite vector");
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw Mismatch("finite vector");
    }

    public Quaternion ReceiveQuaternion()
    {
        var q = NextIs(WireTag.Quaternion) ? Typed(static (ref WireReader r) => r.ReadQuaternion()) : ReceiveNext() is Quaternion got ? got : throw Mismatch("finite non-zero quaternion");
        return float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f
            ? q
            : throw Mismatch("finite non-zero quaternion");
    }

    private bool NextIs(WireTag tag) => writer is null && position < length && data[position] == (byte)tag;

    private delegate T ReadValue<out T>(ref WireReader reader);

    // One value read straight from the buffer at its tag (static lambdas: nothing allocated); a cut value fails as
    // a format error of the stream.
    private T Typed<T>(ReadValue<T> read)
    {
        try
        {
            var reader = new WireReader(data.AsSpan(0, length), position);
            var value = read(ref reader);
            position = reader.Position;
            return value;
        }
        catch (WireFormatException ex)
        {
            throw new StreamFormatException(ex.Message);
        }
    }

    private static StreamFormatException Mismatch(string expected) => new(expected + " expected in the stream");
}
