/*
 * Hangs primitive meshes on a humanoid's bones to give a built-in avatar its visible body. Dress
 * makes one set of materials from the spec, then works through torso, head, mouth and both sides;
 * its local functions find the bones and measure between them, and Shape creates every piece.
 * Sizes come from where the bones stand at the time of the call, so the skeleton must be built and
 * in its rest pose first. A missing bone drops the pieces that need it, except the mouth, which
 * falls back to another parent.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Avatars.BuiltIn;

/// <summary>
/// Dresses a built-in skeleton with primitive shapes, each a child of the bone it moves with: capsules for the
/// limbs and torso, a sphere head with hair and eyes, three boxes per finger, and a mouth.
/// </summary>
public static class BuiltInAvatarLook
{
    /// <summary>
    /// Keeps a shape's name apart from its bone's: the shape on the LeftHand bone is called
    /// "LeftHand Look".
    /// </summary>
    public const string ShapeSuffix = " Look";
    public const string MouthName = "Mouth";

    /// <summary>Adds the shapes and answers the mouth's renderer.</summary>
    public static MeshRenderer Dress(Humanoid humanoid, BuiltInAvatarSpec spec)
    {
        // Pieces of one kind share a material, so changing it recolours them together; each Dress
        // call makes its own set, which keeps avatars independent.
        var skin = new Material(spec.Skin) { name = "Skin" };
        var shirt = new Material(spec.Shirt) { name = "Shirt" };
        var trousers = new Material(spec.Trousers) { name = "Trousers" };
        var hair = new Material(spec.HairColor) { name = "Hair" };
        var shoes = new Material(Color.FromBytes(35, 30, 30)) { name = "Shoes" };
        var eyes = new Material(Color.FromBytes(20, 20, 25)) { name = "Eyes" };
        var lips = new Material(Color.FromBytes(150, 50, 60)) { name = "Mouth" };
        // Girth scales widths and depths only; lengths follow the bones.
        var g = spec.Girth;

        Transform? B(HumanBodyBones bone) => humanoid.GetBoneTransform(bone);

        void Segment(HumanBodyBones from, HumanBodyBones to, float thickness, Material material, PrimitiveType type = PrimitiveType.Capsule)
        {
            if (B(from) is not { } a || B(to) is not { } b)
            {
                return;
            }
            // Measuring in the first bone's local space makes the shape a child that follows this
            // bone's rotation. For bones 0.26 apart, a capsule is centred 0.13 along the line and
            // gets a Y scale of 0.13.
            var offset = a.InverseTransformPoint(b.position);
            var length = offset.Length();
            // Capsules and cylinders are two units long along Y; boxes one.
            var along = type == PrimitiveType.Cube ? length : length * 0.5f;
            Shape(a, from.ToString(), type, offset * 0.5f, MathX.FromToRotation(Vector3.UnitY, offset), new Vector3(thickness, along, thickness), material);
        }

        // Torso pieces are overlapping ellipsoids, so the body stays smooth where the spine bends.
        void Trunk(HumanBodyBones from, HumanBodyBones to, float width, float depth, Material material)
        {
            if (B(from) is not { } a || B(to) is not { } b)
            {
                return;
            }
            var offset = a.InverseTransformPoint(b.position);
            // The factor 2.2 carries the ellipsoid past both bones: a gap of 0.1 gives a Y scale
            // of 0.22 around a centre at 0.05.
            Shape(a, from.ToString(), PrimitiveType.Sphere, offset * 0.5f, MathX.FromToRotation(Vector3.UnitY, offset), new Vector3(width, offset.Length() * 2.2f, depth), material);
        }

        if (B(HumanBodyBones.Hips) is { } hips)
        {
            Shape(hips, "Pelvis", PrimitiveType.Sphere, new Vector3(0, -0.01f, 0), Quaternion.Identity, new Vector3(spec.HipWidth + 0.14f * g, 0.22f, 0.2f * g), trousers);
        }
        // Each piece starts at the bone where the last one ended, so a skeleton without UpperChest
        // loses the next two pieces and the shoulders.
        Trunk(HumanBodyBones.Spine, HumanBodyBones.Chest, 0.27f * g, 0.18f * g, shirt);
        Trunk(HumanBodyBones.Chest, HumanBodyBones.UpperChest, 0.29f * g, 0.19f * g, shirt);
        Trunk(HumanBodyBones.UpperChest, HumanBodyBones.Neck, 0.31f * g, 0.19f * g, shirt);
        if (B(HumanBodyBones.UpperChest) is { } upperChest && B(HumanBodyBones.Neck) is { } neckBone)
        {
            var top = upperChest.InverseTransformPoint(neckBone.position);
            // The quarter turn about Z lays the capsule across the body, and half the shoulder
            // width is enough because a capsule is two units long: 0.4 gives 0.2.
            Shape(upperChest, "Shoulders", PrimitiveType.Capsule, top * 0.7f, MathX.AngleAxis(90f, Vector3.UnitZ), new Vector3(0.16f * g, spec.ShoulderWidth * 0.5f, 0.16f * g), shirt);
        }
        Segment(HumanBodyBones.Neck, HumanBodyBones.Head, 0.09f, skin, PrimitiveType.Cylinder);

        if (B(HumanBodyBones.Head) is { } head)
        {
            // Head size multiplies offsets and scales alike, so the hair keeps its fit: at 1.1 the
            // head's centre rises from 0.08 to 0.088 and its height from 0.23 to 0.253.
            var s = spec.HeadSize;
            Shape(head, "Head", PrimitiveType.Sphere, new Vector3(0, 0.08f, 0.01f) * s, Quaternion.Identity, new Vector3(0.19f, 0.23f, 0.21f) * s, skin);
            // Hair is centred behind the head's own centre (z from -0.005 to -0.025 against 0.01),
            // which keeps the face clear. A style without a case here adds no hair.
            switch (spec.Hair)
            {
                case HairStyle.Short:
                    Shape(head, "Hair", PrimitiveType.Sphere, new Vector3(0, 0.12f, -0.005f) * s, Quaternion.Identity, new Vector3(0.2f, 0.17f, 0.21f) * s, hair);
                    break;
                case HairStyle.Long:
                    Shape(head, "Hair", PrimitiveType.Sphere, new Vector3(0, 0.09f, -0.025f) * s, Quaternion.Identity, new Vector3(0.21f, 0.27f, 0.2f) * s, hair);
                    break;
                case HairStyle.Bun:
                    Shape(head, "Hair", PrimitiveType.Sphere, new Vector3(0, 0.12f, -0.01f) * s, Quaternion.Identity, new Vector3(0.2f, 0.17f, 0.21f) * s, hair);
                    Shape(head, "Bun", PrimitiveType.Sphere, new Vector3(0, 0.16f, -0.1f) * s, Quaternion.Identity, new Vector3(0.08f, 0.08f, 0.08f) * s, hair);
                    break;
            }
        }
        foreach (var eye in new[] { HumanBodyBones.LeftEye, HumanBodyBones.RightEye })
        {
            if (B(eye) is { } e)
            {
                Shape(e, eye.ToString(), PrimitiveType.Sphere, new Vector3(0, 0, 0.02f), Quaternion.Identity, new Vector3(0.025f), eyes);
            }
        }
        // Falling back to the root guarantees a parent, so a renderer is returned whatever bones
        // exist.
        var mouthParent = B(HumanBodyBones.Jaw) ?? B(HumanBodyBones.Head) ?? humanoid.transform;
        var mouth = Shape(mouthParent, MouthName, PrimitiveType.Cube, new Vector3(0, 0.02f, 0.07f) * spec.HeadSize, Quaternion.Identity, new Vector3(0.05f, 0.012f, 0.01f), lips);
        // Shape has added the suffix; the bare name is restored because AvatarScene finds the
        // mouth renderer by exactly MouthName.
        mouth.gameObject.name = MouthName;

        foreach (var left in new[] { true, false })
        {
            // Builds the bone's enum name from the side, "Hand" giving LeftHand or RightHand;
            // Enum.Parse throws on a name the enum lacks.
            HumanBodyBones S(string name) => Enum.Parse<HumanBodyBones>((left ? "Left" : "Right") + name);
            Segment(S("UpperArm"), S("LowerArm"), 0.1f * g, shirt);
            Segment(S("LowerArm"), S("Hand"), 0.075f * g, skin);
            if (B(S("Hand")) is { } hand)
            {
                // The left hand points along -X and the right along +X. The offset of 0.045 is
                // half the box's 0.09 width, so the box begins at the wrist.
                Shape(hand, S("Hand").ToString(), PrimitiveType.Cube, new Vector3(left ? -0.045f : 0.045f, 0, 0), Quaternion.Identity, new Vector3(0.09f, 0.03f, 0.08f), skin);
            }
            for (var f = HumanFinger.Thumb; f <= HumanFinger.Little; f++)
            {
                for (var joint = 0; joint < 3; joint++)
                {
                    var bone = HumanBones.FingerBone(left, f, joint);
                    if (B(bone) is not { } t)
                    {
                        continue;
                    }
                    // The last joint has no child bone: its box runs on in the same direction.
                    var next = joint < 2 ? B(HumanBones.FingerBone(left, f, joint + 1)) : null;
                    // A joint without a next bone reuses 0.8 of its own offset from its parent:
                    // (-0.025, 0, 0) gives a box 0.02 long, centred at -0.01.
                    var offset = next is not null ? t.InverseTransformPoint(next.position) : t.localPosition * 0.8f;
                    // The box is not rotated, so its X and Z sizes are the offset's extents, made
                    // positive and held to at least 0.016 to keep it from going flat: (-0.03, 0,
                    // 0.02) gives 0.03 by 0.016 by 0.02.
                    Shape(t, bone.ToString(), PrimitiveType.Cube, offset * 0.5f, Quaternion.Identity,
                        new Vector3(MathF.Max(MathF.Abs(offset.X), 0.016f), 0.016f, MathF.Max(MathF.Abs(offset.Z), 0.016f)), skin);
                }
            }
            Segment(S("UpperLeg"), S("LowerLeg"), 0.15f * g, trousers);
            Segment(S("LowerLeg"), S("Foot"), 0.11f * g, trousers);
            if (B(S("Foot")) is { } foot)
            {
                // The shoe reaches from 0.05 behind the ankle to 0.15 in front, and from 0.01 to
                // 0.08 below it.
                Shape(foot, S("Foot").ToString(), PrimitiveType.Cube, new Vector3(0, -0.045f, 0.05f), Quaternion.Identity, new Vector3(0.1f, 0.07f, 0.2f), shoes);
            }
        }
        return mouth;
    }

    /// <summary>
    /// Position, rotation and scale are all in the bone's space, so they are set after parenting.
    /// The object gets only a mesh and a renderer, and the material is shared with the other
    /// pieces, not copied.
    /// </summary>
    private static MeshRenderer Shape(Transform bone, string name, PrimitiveType type, Vector3 localPosition, Quaternion localRotation, Vector3 scale, Material material)
    {
        var go = new GameObject(name + ShapeSuffix);
        go.transform.SetParent(bone, false);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }
}
