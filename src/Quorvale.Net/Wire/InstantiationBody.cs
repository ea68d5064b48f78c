using System.Numerics;

namespace Quorvale.Net.Wire;

/// <summary>
/// What an instantiation carries: the owner's request to the server, and the server's relay (after the owner,
/// before the send time). One layout for both sides, so the two cannot drift apart.
/// </summary>
public readonly record struct InstantiationBody(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data)
{
    public static InstantiationBody Read(ref WireReader r)
    {
        var viewId = r.ReadInt32();
        var template = r.ReadText();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var group = r.ReadByte();
        var data = r.ReadOptionalObjectArray();
        return new InstantiationBody(viewId, template, position, rotation, group, data);
    }

    public void Write(WireWriter w)
    {
        w.Write(ViewId);
        w.Write(Template);
        w.Write(Position);
        w.Write(Rotation);
        w.Write(Group);
        w.WriteValue(Data);
    }
}
