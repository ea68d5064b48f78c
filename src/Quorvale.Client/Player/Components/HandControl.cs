using Quorvale.Avatars;
using Quorvale.Engine.Logging;
using Quorvale.InputVR.Controller;
using Quorvale.Net;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// The finger curls of both hands (0 open, 1 closed; the thumb may go to -1), written by the local hand gestures
/// and carried to remote copies in the player's stream.
/// </summary>
public class HandControl : ComponentBase
{
    public const int StreamValues = 10;

    public float LEFTIndexVelocity;
    public float LEFTMiddleVelocity;
    public float LEFTRingVelocity;
    public float LEFTLittleVelocity;
    public float LEFTThumbVelocity;
    public float RIGHTIndexVelocity;
    public float RIGHTMiddleVelocity;
    public float RIGHTRingVelocity;
    public float RIGHTLittleVelocity;
    public float RIGHTThumbVelocity;

    private readonly float[] _received = new float[StreamValues];

    public override void Initialize(List<object>? args)
    {
    }

    /// <summary>One finger's value; any other hand or finger reads 0 and takes nothing.</summary>
    public float this[InputHandSideType hand, FingerType finger]
    {
        get => Slot(hand, finger) is { } i ? Get(i) : 0f;
        set
        {
            if (Slot(hand, finger) is { } i)
            {
                Set(i, value);
            }
        }
    }

    public void ChangeVelocits(InputHandSideType hand, float index, float middle, float ring, float little, float thumb)
    {
        this[hand, FingerType.Index] = index;
        this[hand, FingerType.Middle] = middle;
        this[hand, FingerType.Ring] = ring;
        this[hand, FingerType.Little] = little;
        this[hand, FingerType.Thumb] = thumb;
    }

    /// <summary>
    /// Ten floats: the left hand's index, middle, ring, little and thumb, then the right hand's. A peer's value that
    /// is not finite or out of range keeps the last good one of that finger; an item that is not a float ends the
    /// packet before anything is taken.
    /// </summary>
    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            for (var i = 0; i < StreamValues; i++)
            {
                stream.SendNext(Get(i));
            }
            return;
        }
        for (var i = 0; i < StreamValues; i++)
        {
            try
            {
                _received[i] = stream.ReceiveAnyFloat();
            }
            catch (StreamFormatException)
            {
                throw new StreamFormatException("finger value " + i + " of " + name + " is not a float");
            }
        }
        var rejected = 0;
        for (var i = 0; i < StreamValues; i++)
        {
            if (InRange(i, _received[i]))
            {
                Set(i, _received[i]);
            }
            else
            {
                rejected++;
            }
        }
        if (rejected > 0)
        {
            Log.Warning($"{rejected} finger values of {name} are not finite or out of range; keeping the last ones");
        }
    }

    // Stream order: index, middle, ring, little, thumb per hand, left hand first.
    private static int? Slot(InputHandSideType hand, FingerType finger)
    {
        var side = hand switch
        {
            InputHandSideType.LEFT => 0,
            InputHandSideType.RIGHT => 5,
            _ => -1,
        };
        var offset = finger switch
        {
            FingerType.Index => 0,
            FingerType.Middle => 1,
            FingerType.Ring => 2,
            FingerType.Little => 3,
            FingerType.Thumb => 4,
            _ => -1,
        };
        return side < 0 || offset < 0 ? null : side + offset;
    }

    private static bool InRange(int slot, float value) =>
        float.IsFinite(value) && value <= 1f && value >= (slot % 5 == 4 ? -1f : 0f);

    private float Get(int slot) => slot switch
    {
        0 => LEFTIndexVelocity,
        1 => LEFTMiddleVelocity,
        2 => LEFTRingVelocity,
        3 => LEFTLittleVelocity,
        4 => LEFTThumbVelocity,
        5 => RIGHTIndexVelocity,
        6 => RIGHTMiddleVelocity,
        7 => RIGHTRingVelocity,
        8 => RIGHTLittleVelocity,
        _ => RIGHTThumbVelocity,
    };

    private void Set(int slot, float value)
    {
        switch (slot)
        {
            case 0: LEFTIndexVelocity = value; break;
            case 1: LEFTMiddleVelocity = value; break;
            case 2: LEFTRingVelocity = value; break;
            case 3: LEFTLittleVelocity = value; break;
            case 4: LEFTThumbVelocity = value; break;
            case 5: RIGHTIndexVelocity = value; break;
            case 6: RIGHTMiddleVelocity = value; break;
            case 7: RIGHTRingVelocity = value; break;
            case 8: RIGHTLittleVelocity = value; break;
            default: RIGHTThumbVelocity = value; break;
        }
    }
}
