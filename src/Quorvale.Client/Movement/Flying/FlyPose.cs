using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>The arm angles of the glide pose, measured from the neck in world space, in degrees.</summary>
public readonly record struct FlyPoseAngles(float LeftAngle, float RightAngle, float BetweenHandsAngle)
{
    public const float FLYING_HORIZONTAL_HANDS_PERMISSIBLE_ANGLE = 140.0f;
    public const float FLYING_HANDS_ANGLE = 50.0f;

    /// <summary>Each arm's angle below the horizontal (0 level with the neck, 90 straight down) and the angle between the arms.</summary>
    public static FlyPoseAngles Measure(Vector3 neck, Vector3 leftHand, Vector3 rightHand)
    {
        var left = leftHand - neck;
        var right = rightHand - neck;
        return new FlyPoseAngles(
            MathX.Angle(MathX.Up, left) - 90f,
            MathX.Angle(MathX.Up, right) - 90f,
            MathX.Angle(left, right));
    }

    /// <summary>Arms spread wide and neither hanging low.</summary>
    public bool IsFlyPose =>
        BetweenHandsAngle > FLYING_HORIZONTAL_HANDS_PERMISSIBLE_ANGLE && LeftAngle < FLYING_HANDS_ANGLE && RightAngle < FLYING_HANDS_ANGLE;
}
