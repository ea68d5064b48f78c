namespace Quorvale.Contracts;

/// <summary>
/// The typed values of a networked object's stream, for the layouts written once in this library and read by the
/// client and the authority alike. Typed, so that a layout sent and read many times a second boxes nothing. A value
/// of another type than the one asked for, or one past the end, fails as a <see cref="FormatException"/> (the
/// stream's own format error is one).
/// </summary>
public interface IStreamValues
{
    void SendNext(bool value);

    void SendNext(int value);

    void SendNext(long value);

    void SendNext(float value);

    bool ReceiveBool();

    int ReceiveInt();

    long ReceiveLong();

    /// <summary>A float as sent, finite or not.</summary>
    float ReceiveAnyFloat();
}
