/*
 * Turns animator parameters and a clip time into whole-body humanoid poses, with no state kept
 * between calls. The internal entry points at the end are the clip callbacks: they read walk, turn
 * or emote values through Param and hand them to Walk or Emote, while the other poses need at most
 * a time. Each pose is built from Arms, Legs and Torso, which write bone rotations to the
 * PoseWriter, and some also shift the hips. Time counts in cycles, so 1 is one full pass, and
 * looping poses use whole numbers of waves per cycle to join up without a jump.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Avatars.Animation;

/// <summary>
/// The avatars' procedural poses. Angles are degrees relative to the T-pose in the model's axes: arms hang by
/// turning about Z, limbs swing about X (negative swings a leg or arm forward), forearms bend about Y.
/// </summary>
public static class AvatarClips
{
    private const float Tau = MathF.PI * 2f;
    private const float ArmsDown = 72f;

    private static Quaternion X(float degrees) => MathX.AngleAxis(degrees, Vector3.UnitX);

    private static Quaternion Y(float degrees) => MathX.AngleAxis(degrees, Vector3.UnitY);

    private static Quaternion Z(float degrees) => MathX.AngleAxis(degrees, Vector3.UnitZ);

    private static float Param(Animator a, string name)
    {
        // NaN would pass straight through Math.Clamp and spoil every rotation computed from it, so
        // a non-finite value counts as 0.
        var v = a.GetFloat(name);
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Arms by the side: lowered by <paramref name="down"/>, swung forward by the swings, elbows bent.</summary>
    public static void Arms(PoseWriter w, float down, float swingLeft, float swingRight, float elbowLeft, float elbowRight)
    {
        // The right-hand factor applies first: the arm is lowered, then swung. Along X, as in the
        // T-pose, a turn about X would only twist it. The right side mirrors the signs of Z and Y.
        w.Set(HumanBodyBones.LeftUpperArm, X(-swingLeft) * Z(down));
        w.Set(HumanBodyBones.RightUpperArm, X(-swingRight) * Z(-down));
        w.Set(HumanBodyBones.LeftLowerArm, Y(elbowLeft));
        w.Set(HumanBodyBones.RightLowerArm, Y(-elbowRight));
    }

    /// <summary>Legs: forward swing of each thigh, knee bends, sideways spread (positive moves a foot outward).</summary>
    public static void Legs(PoseWriter w, float swingLeft, float swingRight, float kneeLeft, float kneeRight, float spreadLeft = 0f, float spreadRight = 0f)
    {
        w.Set(HumanBodyBones.LeftUpperLeg, Z(-spreadLeft) * X(-swingLeft));
        w.Set(HumanBodyBones.RightUpperLeg, Z(spreadRight) * X(-swingRight));
        w.Set(HumanBodyBones.LeftLowerLeg, X(kneeLeft));
        w.Set(HumanBodyBones.RightLowerLeg, X(kneeRight));
        // The foot turns back by 30% of the knee bend, so a 90 degree knee gives -27 at the ankle.
        w.Set(HumanBodyBones.LeftFoot, X(-kneeLeft * 0.3f));
        w.Set(HumanBodyBones.RightFoot, X(-kneeRight * 0.3f));
    }

    private static void Torso(PoseWriter w, float lean, float twist = 0f, float nod = 0f)
    {
        // Bends add up along the chain, so each set of shares sums to 1: a lean of 10 becomes 4 +
        // 3 + 3 degrees and the upper chest ends at 10.
        w.Set(HumanBodyBones.Spine, X(lean * 0.4f) * Y(twist * 0.5f));
        w.Set(HumanBodyBones.Chest, X(lean * 0.3f) * Y(twist * 0.5f));
        w.Set(HumanBodyBones.UpperChest, X(lean * 0.3f));
        w.Set(HumanBodyBones.Neck, X(nod * 0.4f));
        w.Set(HumanBodyBones.Head, X(nod * 0.6f));
    }

    /// <summary>A walk cycle: <paramref name="forward"/> and <paramref name="sideways"/> in −1..1; 0 and 0 is standing idle.</summary>
    public static void Walk(PoseWriter w, float time, float forward, float sideways, bool legsOnly = false)
    {
        forward = Math.Clamp(forward, -1f, 1f);
        sideways = Math.Clamp(sideways, -1f, 1f);
        // The larger axis rather than the sum, so a full diagonal still gives 1, not 2.
        var amount = MathF.Max(MathF.Abs(forward), MathF.Abs(sideways));
        var phase = time * Tau;
        var s = MathF.Sin(phase);
        var stride = 28f * forward * s;
        // Going forward, each knee bends most while its thigh swings forward past the middle, half
        // a cycle apart. At phase 0 and full amount the left knee is at 45 degrees and the right
        // at 5.
        var kneeLeft = 5f + 40f * amount * MathF.Max(0f, MathF.Sin(phase + MathF.PI * 0.5f));
        var kneeRight = 5f + 40f * amount * MathF.Max(0f, MathF.Sin(phase - MathF.PI * 0.5f));
        var spread = 12f * sideways * s;
        // The opposite spread signs tilt both legs to the same side together, since a positive
        // spread means outward for each leg.
        Legs(w, stride, -stride, kneeLeft, kneeRight, -spread, spread);
        if (legsOnly)
        {
            // Arms, torso and hips stay unwritten, so the legs-only layer leaves them to the layer
            // below.
            return;
        }
        // Breathing fades out as walking sets in: one degree of lean either way when standing,
        // none at full amount.
        var breath = MathF.Sin(phase) * (1f - amount);
        Arms(w, ArmsDown, -stride * 0.7f, stride * 0.7f, 12f + 10f * amount, 12f + 10f * amount);
        Torso(w, 2f * amount + breath, -3f * forward * s);
        w.Hips(new Vector3(0, -0.025f * amount * MathF.Abs(MathF.Cos(phase)), 0));
    }

    public static void Sit(PoseWriter w)
    {
        // Thigh and knee nearly cancel (-88 + 90), which leaves the shins about upright. The hips
        // then drop and move slightly back.
        Legs(w, 88f, 88f, 90f, 90f, 4f, 4f);
        Arms(w, 65f, 35f, 35f, 45f, 45f);
        Torso(w, -4f);
        w.Hips(new Vector3(0, -0.36f, -0.05f));
    }

    public static void Fly(PoseWriter w, float time)
    {
        var flutter = MathF.Sin(time * Tau) * 4f;
        Arms(w, 8f + flutter, 0f, 0f, 5f, 5f);
        Legs(w, -18f, -12f, 25f, 30f, 3f, 3f);
        // The head nods back 20 against a lean of 22, so it keeps looking almost level.
        Torso(w, 22f, 0f, -20f);
    }

    public static void Jump(PoseWriter w, float time)
    {
        // Rises from 0 to 1 at half time and returns to 0; capping time at 1 holds the landing
        // pose. At the peak the arms stand 10 degrees above horizontal.
        var lift = MathF.Sin(MathF.Min(1f, time) * MathF.PI);
        Arms(w, 20f - 30f * lift, -20f, -20f, 20f, 20f);
        Legs(w, 35f * lift, 20f * lift, 60f * lift, 50f * lift);
        Torso(w, 8f);
    }

    public static void Fall(PoseWriter w, float time)
    {
        // Two waves per cycle; the arms swing between 10 and 40 degrees above horizontal.
        var wave = MathF.Sin(time * Tau * 2f) * 15f;
        Arms(w, -25f + wave, 10f, -10f, 30f, 30f);
        Legs(w, 15f + wave * 0.5f, -10f - wave * 0.5f, 30f, 20f, 8f, 8f);
        Torso(w, -6f, 0f, -10f);
    }

    public static void Tumble(PoseWriter w, float time)
    {
        // Everything scaled by 1 - recover unrolls linearly and then stays at zero. Halfway,
        // thighs are at 35, knees at 55 and the hips 0.2 down.
        var recover = MathF.Min(1f, time);
        Arms(w, 60f, 50f * (1f - recover), 50f * (1f - recover), 60f, 60f);
        Legs(w, 70f * (1f - recover), 70f * (1f - recover), 110f * (1f - recover), 110f * (1f - recover));
        Torso(w, 45f * (1f - recover), 0f, 20f * (1f - recover));
        w.Hips(new Vector3(0, -0.4f * (1f - recover), 0));
    }

    /// <summary>Emote 1 waves, 2 claps, 3 cheers, others point; a dance number above 0 dances instead.</summary>
    public static void Emote(PoseWriter w, float time, int emote, int dance)
    {
        var phase = time * Tau;
        if (dance > 0)
        {
            // Dances 1, 2 and 3 beat 2, 3 and 1 times per cycle, and higher numbers repeat that
            // pattern.
            var beat = MathF.Sin(phase * (1 + dance % 3));
            Arms(w, 30f + 30f * beat, 40f * beat, -40f * beat, 60f, 60f);
            Legs(w, 10f * beat, -10f * beat, 20f + 15f * MathF.Abs(beat), 20f + 15f * MathF.Abs(beat), 6f, 6f);
            Torso(w, 5f, 20f * beat, 5f * beat);
            w.Hips(new Vector3(0.05f * beat, -0.04f * MathF.Abs(beat), 0));
            return;
        }
        Legs(w, 0f, 0f, 5f, 5f);
        switch (emote)
        {
            case 1:
                w.Set(HumanBodyBones.LeftUpperArm, Z(ArmsDown));
                w.Set(HumanBodyBones.LeftLowerArm, Y(12f));
                // A positive Z lifts the right arm, which hangs at negative Z. Arms is bypassed
                // because this forearm waves about Z, between 20 and 60 degrees.
                w.Set(HumanBodyBones.RightUpperArm, Z(78f));
                w.Set(HumanBodyBones.RightLowerArm, Z(40f + 20f * MathF.Sin(phase * 2f)));
                Torso(w, 0f);
                break;
            case 2:
                var clap = 0.5f + 0.5f * MathF.Sin(phase * 3f);
                Arms(w, 55f, 50f, 50f, 70f + 20f * clap, 70f + 20f * clap);
                Torso(w, 3f);
                break;
            case 3:
                Arms(w, -60f, 0f, 0f, 10f, 10f);
                Torso(w, -8f, 0f, -15f);
                break;
            default:
                Arms(w, ArmsDown, 0f, 80f, 12f, 0f);
                Torso(w, 0f);
                break;
        }
    }

    /// <summary>
    /// Walk takes forward first, so WalkY is passed before WalkX.
    /// </summary>
    internal static void VrLocomotion(Animator a, float t, PoseWriter w) => Walk(w, t, Param(a, "WalkY"), Param(a, "WalkX"));

    internal static void VrWalkLegs(Animator a, float t, PoseWriter w) => Walk(w, t, Param(a, "WalkY"), Param(a, "WalkX"), legsOnly: true);

    internal static void DesktopMoving(Animator a, float t, PoseWriter w)
    {
        // Forward velocity in metres per second; a brisk walk is about 3.
        var forward = Param(a, "ForwardVelocity") / 3f;
        var turn = Math.Clamp(Param(a, "Rotate"), -1f, 1f);
        // Turning on the spot, below 0.15 metres per second, takes small steps whatever the
        // direction: a full turn rate gives a thigh swing of 8.4 degrees.
        if (MathF.Abs(forward) < 0.05f && MathF.Abs(turn) > 0.01f)
        {
            Walk(w, t, 0.3f * MathF.Abs(turn), 0f);
            return;
        }
        Walk(w, t, forward, 0f);
    }

    /// <summary>
    /// The numbers arrive as floats, so they are rounded first; a bare cast would make 2.99 into 2.
    /// </summary>
    internal static void DesktopEmote(Animator a, float t, PoseWriter w) =>
        Emote(w, t, (int)MathF.Round(Param(a, "EmoteNumber")), (int)MathF.Round(Param(a, "DanceNumber")));
}
