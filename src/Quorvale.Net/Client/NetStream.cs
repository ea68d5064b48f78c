using System.Numerics;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

/// <summary>A value in a view's stream is not of the type or range the reader expects.</summary>
public sealed class StreamFormatException(string message) : Exception(message);

/// <summary>
/// A view's serialised state for one tick: the owner writes values in order, every other client reads
/// the same values in the same order. Typed reads check the type and that numbers are finite.
/// </summary>
public sealed class NetStream
{
    private readonly WireWriter? writer;
    private readonly byte[] data;
    private readonly int length;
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

    public byte[] ToArray() => writer?.ToArray() ?? data;

    public void SendNext(object? value)
    {
        if (writer is null)
        {
            throw new InvalidOperationException("the stream is reading");
        }
        writer.WriteValue(value);
        Count++;
    }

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

    public float ReceiveFloat() => ReceiveNext() is float f && float.IsFinite(f) ? f : throw Mismatch("finite float");

    public int ReceiveInt() => ReceiveNext() is int i ? i : throw Mismatch("int");

    public bool ReceiveBool() => ReceiveNext() is bool b ? b : throw Mismatch("bool");

    public Vector2 ReceiveVector2() =>
        ReceiveNext() is Vector2 v && float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw Mismatch("finite 2D vector");

    public Vector3 ReceiveVector3() =>
        ReceiveNext() is Vector3 v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw Mismatch("finite vector");

    public Quaternion ReceiveQuaternion() =>
        ReceiveNext() is Quaternion q && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && q.LengthSquared() > 1e-6f
            ? q
            : throw Mismatch("finite non-zero quaternion");

    private static StreamFormatException Mismatch(string expected) => new(expected + " expected in the stream");
}
