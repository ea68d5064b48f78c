/*
 * Builds two kinds of GLB model in memory and returns their bytes: a skinned humanoid made of one
 * box per bone, and a single box without a skin. The humanoid comes from the Figure table, which
 * joins the Body rows with the generated finger rows; a row's index serves as its parent
 * reference, its joint number in the skin and its place in the bone array. HumanoidBox walks the
 * table once to place the nodes and again to emit geometry through AddBox into parallel lists,
 * which Vertex, Joints and Indices turn into glTF accessors. The row order is therefore a
 * contract: parents come before children, and the fixed indices for the head and hands must match
 * it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using Quorvale.BundleSystem.Assets;
using SharpGLTF.Schema2;

namespace Quorvale.BundleTool;

/// <summary>Builds small GLB models in code: a skinned box figure with a texture and one blend shape, or a plain box.</summary>
public static class SampleModels
{
    /// <summary>
    /// Bone name, parent index (-1 root), local offset from the parent, box half size, and which way the box reaches
    /// from its bone: a whole humanoid in the rest pose the built-in avatars share (standing, arms held out
    /// sideways), so the body solver and the animation clips treat it as they treat them. glTF is right-handed: a
    /// figure facing +Z holds its left side at +X.
    /// </summary>
    private static readonly (string Name, int Parent, Vector3 Offset, Vector3 Half, Vector3 Reach)[] Body =
    [
        ("Hips", -1, new Vector3(0, 0.95f, 0), new Vector3(0.16f, 0.08f, 0.1f), Vector3.Zero),
        ("Spine", 0, new Vector3(0, 0.1f, 0), new Vector3(0.15f, 0.09f, 0.09f), Vector3.UnitY),
        ("Chest", 1, new Vector3(0, 0.2f, 0), new Vector3(0.18f, 0.13f, 0.11f), Vector3.UnitY),
        ("Neck", 2, new Vector3(0, 0.28f, 0), new Vector3(0.045f, 0.05f, 0.045f), Vector3.UnitY),
        ("Head", 3, new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.12f, 0.11f), Vector3.UnitY),
        ("LeftUpperArm", 2, new Vector3(0.2f, 0.22f, 0), new Vector3(0.14f, 0.045f, 0.045f), Vector3.UnitX),
        ("LeftLowerArm", 5, new Vector3(0.28f, 0, 0), new Vector3(0.13f, 0.04f, 0.04f), Vector3.UnitX),
        ("LeftHand", 6, new Vector3(0.26f, 0, 0), new Vector3(0.05f, 0.02f, 0.05f), Vector3.UnitX),
        ("RightUpperArm", 2, new Vector3(-0.2f, 0.22f, 0), new Vector3(0.14f, 0.045f, 0.045f), -Vector3.UnitX),
        ("RightLowerArm", 8, new Vector3(-0.28f, 0, 0), new Vector3(0.13f, 0.04f, 0.04f), -Vector3.UnitX),
        ("RightHand", 9, new Vector3(-0.26f, 0, 0), new Vector3(0.05f, 0.02f, 0.05f), -Vector3.UnitX),
        ("LeftUpperLeg", 0, new Vector3(0.09f, -0.05f, 0), new Vector3(0.065f, 0.2f, 0.065f), -Vector3.UnitY),
        ("LeftLowerLeg", 11, new Vector3(0, -0.42f, 0), new Vector3(0.055f, 0.2f, 0.055f), -Vector3.UnitY),
        ("LeftFoot", 12, new Vector3(0, -0.42f, 0), new Vector3(0.05f, 0.03f, 0.11f), -Vector3.UnitY),
        ("RightUpperLeg", 0, new Vector3(-0.09f, -0.05f, 0), new Vector3(0.065f, 0.2f, 0.065f), -Vector3.UnitY),
        ("RightLowerLeg", 14, new Vector3(0, -0.42f, 0), new Vector3(0.055f, 0.2f, 0.055f), -Vector3.UnitY),
        ("RightFoot", 15, new Vector3(0, -0.42f, 0), new Vector3(0.05f, 0.03f, 0.11f), -Vector3.UnitY),
    ];

    /// <summary>
    /// Row of "Head" in Body, used to find the vertices the morph moves. It must change if rows are
    /// inserted above it, as must the parent indices and the hand indices in Fingers.
    /// </summary>
    private const int HeadBone = 4;

    /// <summary>The body and then three joints for each finger of both hands, named as the humanoid bones are.</summary>
    private static readonly (string Name, int Parent, Vector3 Offset, Vector3 Half, Vector3 Reach)[] Figure = [.. Body, .. Fingers()];

    /// <summary>Bones with the figure's detail level (the body); the fingers are too small to need it.</summary>
    private static int BodyBoneCount => Body.Length;

    /// <summary>
    /// 17 body bones and 2 × 15 finger bones make 47.
    /// </summary>
    public static int FigureBoneCount => Figure.Length;

    /// <summary>
    /// Four fingers from the palm's far edge, index in front (the figure faces +Z), and a thumb from its front edge
    /// pointing forward; the left hand's at +X, the right one's mirrored.
    /// </summary>
    private static IEnumerable<(string, int, Vector3, Vector3, Vector3)> Fingers()
    {
        // Runs while Figure is being initialised and reads Body.Length. Static fields are
        // initialised in the order they are written, so Body has to stay declared above Figure.
        var bones = new List<(string, int, Vector3, Vector3, Vector3)>();
        // Lengths of the three joints from the palm outward, shared by all fingers; the thumb
        // scales them by 0.85.
        float[] lengths = [0.035f, 0.025f, 0.02f];
        string[] joints = ["Proximal", "Intermediate", "Distal"];
        (string Name, float Z)[] fingers = [("Index", 0.035f), ("Middle", 0.012f), ("Ring", -0.012f), ("Little", -0.035f)];
        // 7 and 10 are the rows of LeftHand and RightHand in Body. The sign x mirrors offsets and
        // directions across the body's middle.
        foreach (var (side, hand, x) in new[] { ("Left", 7, 1f), ("Right", 10, -1f) })
        {
            foreach (var (finger, z) in fingers)
            {
                var parent = hand;
                // The hand's box starts at its bone and is 2 × 0.05 long, so 0.1 is the far edge
                // of the palm.
                var offset = new Vector3(x * 0.1f, 0f, z);
                for (var j = 0; j < 3; j++)
                {
                    // Half the length as the half size, with a reach along the same axis, makes
                    // the box run from its own joint to the next one.
                    bones.Add((side + finger + joints[j], parent, offset, new Vector3(lengths[j] / 2f, 0.011f, 0.009f), new Vector3(x, 0f, 0f)));
                    // Index this bone will have in Figure, where the fingers follow the body:
                    // after the first Add it is 17 + 1 - 1 = 17. The next joint hangs from it.
                    parent = Body.Length + bones.Count - 1;
                    // Later joints are placed relative to the one before, at its tip.
                    offset = new Vector3(x * lengths[j], 0f, 0f);
                }
            }
            var thumbParent = hand;
            // 0.05 is the hand's half depth, so the thumb starts at the front edge of the palm.
            var thumbOffset = new Vector3(x * 0.02f, -0.005f, 0.05f);
            for (var j = 0; j < 3; j++)
            {
                // The thumb points along Z on both hands, so the length sits in the Z component
                // and only the offset from the hand is mirrored.
                bones.Add((side + "Thumb" + joints[j], thumbParent, thumbOffset, new Vector3(0.011f, 0.011f, lengths[j] * 0.85f / 2f), Vector3.UnitZ));
                thumbParent = Body.Length + bones.Count - 1;
                thumbOffset = new Vector3(0f, 0f, lengths[j] * 0.85f);
            }
        }
        return bones;
    }

    /// <summary>Node paths of the figure's bones inside the model (root node "Armature").</summary>
    public static IReadOnlyDictionary<string, string> FigureBonePaths()
    {
        var paths = new Dictionary<string, string>();
        for (var i = 0; i < Figure.Length; i++)
        {
            var path = Figure[i].Name;
            // Walks up to the root and puts each parent in front. LeftHand ends as
            // "Armature/Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand".
            for (var p = Figure[i].Parent; p >= 0; p = Figure[p].Parent)
            {
                path = Figure[p].Name + "/" + path;
            }
            paths[Figure[i].Name] = "Armature/" + path;
        }
        return paths;
    }

    /// <summary>
    /// Holds for detail 1, where each of the six faces has four corners of its own: 47 × 24 = 1128.
    /// A higher detail adds vertices to the body boxes.
    /// </summary>
    public static int FigureVertexCount => Figure.Length * 24;

    /// <summary>Triangles of the figure at a detail level (each box face split into detail × detail quads).</summary>
    public static int FigureTriangleCount(int detail) => (BodyBoneCount * detail * detail + (Figure.Length - BodyBoneCount)) * 6 * 2;

    /// <summary>
    /// A humanoid box figure: one skinned mesh, a textured material and a "Smile" morph on the head. A higher
    /// <paramref name="detail"/> splits every face into more quads (same shape, more triangles).
    /// </summary>
    public static byte[] HumanoidBox(int detail = 1)
    {
        // AddBox divides by the detail, so it must be at least 1; the upper limit bounds the size,
        // as vertices and triangles grow with its square.
        detail = Math.Clamp(detail, 1, 64);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var bones = new Node[Figure.Length];
        var world = new Vector3[Figure.Length];
        // Each parent stands before its children in the table, so its node and world position are
        // ready when a child needs them.
        for (var i = 0; i < Figure.Length; i++)
        {
            var (name, parent, offset, _, _) = Figure[i];
            bones[i] = (parent < 0 ? armature : bones[parent]).CreateNode(name);
            bones[i].LocalMatrix = Matrix4x4.CreateTranslation(offset);
            // Adding offsets is enough because the bones carry no rotation or scale. The head ends
            // at a height of 0.95 + 0.1 + 0.2 + 0.28 + 0.1 = 1.63.
            world[i] = (parent < 0 ? Vector3.Zero : world[parent]) + offset;
        }

        // The five vertex lists run in parallel: AddBox adds one item to each per vertex, so all
        // the accessors have the same count.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        var indices = new List<int>();
        var headStart = 0;
        var headEnd = 0;
        for (var i = 0; i < Figure.Length; i++)
        {
            // Moves the box by its half size along the reach, so it starts at the bone instead of
            // being centred on it. The head's box runs from 1.63 to 1.87; the hips, with a zero
            // reach, stay centred.
            var centre = world[i] + Figure[i].Reach * Figure[i].Half;
            if (i == HeadBone)
            {
                headStart = positions.Count;
            }
            // The loop index is also the joint the box follows. Only body boxes are split further:
            // detail 2 gives (17 × 4 + 30) × 12 = 1176 triangles.
            AddBox(centre, Figure[i].Half, i, positions, normals, uvs, joints, weights, indices, i < BodyBoneCount ? detail : 1);
            if (i == HeadBone)
            {
                headEnd = positions.Count;
            }
        }
        // A morph target needs one offset per vertex of the mesh, so vertices outside the head
        // keep zero and do not move.
        var smile = new Vector3[positions.Count];
        for (var v = headStart; v < headEnd; v++)
        {
            smile[v] = new Vector3(0, 0.02f, 0.01f);
        }

        var png = PngWriter.Encode(2, 2, [200, 80, 60, 255, 60, 200, 80, 255, 60, 80, 200, 255, 240, 240, 240, 255]);
        var image = model.CreateImage("Skin");
        image.Content = new MemoryImage(png);
        var material = model.CreateMaterial("Body");
        // Has to come before the BaseColor lookup, since that channel belongs to the
        // metallic-roughness model set up here.
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1f, 0.9f, 0.8f, 1f);
        // The leading 0 selects the texture coordinates stored below as TEXCOORD_0.
        baseColor.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);

        var mesh = model.CreateMesh("Body");
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.SetVertexAccessor("POSITION", Vertex(model, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, uvs, DimensionType.VEC2));
        // Joint numbers go through their own method because glTF wants them as unsigned integers,
        // not floats.
        primitive.SetVertexAccessor("JOINTS_0", Joints(model, joints));
        primitive.SetVertexAccessor("WEIGHTS_0", Vertex(model, weights, DimensionType.VEC4));
        primitive.SetIndexAccessor(Indices(model, indices));
        // The positions of a morph target are offsets added to the base positions, not positions
        // themselves.
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vertex(model, smile.ToList(), DimensionType.VEC3, BufferMode.ARRAY_BUFFER) });
        primitive.Material = material;

        var skin = model.CreateSkin("Skin");
        // The vertices already stand in model space in the rest pose, hence the identity. The
        // inverse bind matrices are worked out from the bones' present transforms, so every bone
        // must be placed before this call.
        skin.BindJoints(Matrix4x4.Identity, bones);
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A unit box with a plain colour material named "Default-Material".</summary>
    public static byte[] Box(string name, Vector3 half, Vector4 color)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        // Raised by its half height, so the box stands on the ground and spans 0 to 2 × half.Y.
        // Passing null for joints and weights leaves out the skinning data.
        AddBox(new Vector3(0, half.Y, 0), half, 0, positions, normals, uvs, null, null, indices);
        var material = model.CreateMaterial("Default-Material");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.SetVertexAccessor("POSITION", Vertex(model, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, uvs, DimensionType.VEC2));
        primitive.SetIndexAccessor(Indices(model, indices));
        primitive.Material = material;
        scene.CreateNode(name).Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Appends one box to the lists, each face with its own vertices so that edges keep hard
    /// normals. It adds 6 × (detail + 1)² vertices and 12 × detail² triangles.
    /// </summary>
    private static void AddBox(Vector3 centre, Vector3 half, int joint, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs,
        List<Vector4>? joints, List<Vector4>? weights, List<int> indices, int detail = 1)
    {
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Picks an axis at right angles to the normal; for the two Y faces that cannot be Y
            // itself. The components are 0 or ±1, so 0.5 separates them.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With v = n × u, the product u × v points along n again, for each of the six faces.
            // The winding below relies on that to face outward.
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            // Indices count from the start of the shared lists, so the face remembers where its
            // vertices begin.
            var start = positions.Count;
            for (var row = 0; row <= detail; row++)
            {
                for (var column = 0; column <= detail; column++)
                {
                    // Runs from -1 to 1 across the face: detail 2 gives -1, 0 and 1. Multiplying
                    // by the half size per component then stretches the cube to the box.
                    var a = -1f + 2f * column / detail;
                    var b = -1f + 2f * row / detail;
                    positions.Add(centre + (n + a * u + b * v) * half);
                    normals.Add(n);
                    // glTF puts the texture's origin at the top left, so the vertical coordinate
                    // is turned over to put row 0 at the bottom.
                    uvs.Add(new Vector2((float)column / detail, 1f - (float)row / detail));
                    // Full weight on a single joint makes the whole box move rigidly with its
                    // bone.
                    joints?.Add(new Vector4(joint, 0, 0, 0));
                    weights?.Add(new Vector4(1, 0, 0, 0));
                }
            }
            for (var row = 0; row < detail; row++)
            {
                for (var column = 0; column < detail; column++)
                {
                    // A row holds detail + 1 vertices, so "above" is one row further. For detail 1
                    // and start 0 the triangles are 0, 1, 3 and 0, 3, 2.
                    var i = start + row * (detail + 1) + column;
                    var above = i + detail + 1;
                    // Counter-clockwise seen from outside, as glTF wants.
                    indices.AddRange([i, i + 1, above + 1, i, above + 1, above]);
                }
            }
        }
    }

    /// <summary>
    /// Copies the values as raw floats, so T must have as many float components as the dimension
    /// says: Vector2 for VEC2, Vector3 for VEC3, Vector4 for VEC4.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, List<T> values, DimensionType dimension, BufferMode mode = BufferMode.ARRAY_BUFFER) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, mode);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Joints(ModelRoot model, List<Vector4> values)
    {
        // Four unsigned 16-bit numbers per vertex, eight bytes, matching the UNSIGNED_SHORT format
        // below.
        var bytes = new byte[values.Count * 8];
        for (var i = 0; i < values.Count; i++)
        {
            var v = values[i];
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), (ushort)v.X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 2), (ushort)v.Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), (ushort)v.Z);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 6), (ushort)v.W);
        }
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Uses 32-bit indices because a detailed figure outgrows 16 bits: at detail 64 the body alone
    /// has 17 × 6 × 65² = 430950 vertices. The values are not negative, so the int bytes can be
    /// read as unsigned.
    /// </summary>
    private static Accessor Indices(ModelRoot model, List<int> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
