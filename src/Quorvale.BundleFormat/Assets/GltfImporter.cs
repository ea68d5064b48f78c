/*
 * Turns GLB bytes into plain node, mesh, material, texture and skin lists that refer to each other
 * by index, with -1 for no reference. Both Import overloads end in Convert, which fixes the node
 * order first, because skins and parents are stored as positions in that order, and then reads
 * materials, meshes, skins and nodes. Meshes, materials and skins keep their glTF order, so their
 * logical indices serve unchanged as list positions. The X mirror touches points, rotations,
 * matrices and triangle corners alike; changing it in one place only would tear model and skeleton
 * apart. DecodeTexture also serves standalone pictures.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// Reads a binary glTF (GLB) from memory into a <see cref="ModelData"/> on the calling (worker) thread.
/// External files are never opened: a model must embed its buffers and images. The caps of
/// <see cref="BundleReadOptions"/> bound vertices, joints, textures and morph targets.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Parses strictly and hands the result to Convert. A null options argument means the default
    /// caps.
    /// </summary>
    public static ModelData Import(byte[] glb, string name, BundleReadOptions? options = null)
    {
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever the parser throws becomes one exception type, so callers need to handle
            // only InvalidDataException for a broken model. Running out of memory says nothing
            // about the file and passes through unchanged.
            throw new InvalidDataException("Model [" + name + "] is no valid GLB: " + ex.Message, ex);
        }
        return Convert(root, name, options ?? BundleReadOptions.Default);
    }

    /// <summary>
    /// Copies the stream from its current position to its end into memory, since parsing works on a
    /// whole array. The caller keeps ownership of the stream, which stays open.
    /// </summary>
    public static ModelData Import(Stream stream, string name, BundleReadOptions? options = null)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return Import(memory.ToArray(), name, options);
    }

    private static ModelData Convert(ModelRoot root, string name, BundleReadOptions options)
    {
        // Output node numbers are positions in this parents-first list, not glTF logical indices.
        // If logical node 0 is the child of logical node 1, the order is [1, 0] and nodeIndex maps
        // 1 to 0 and 0 to 1.
        var nodeOrder = OrderNodes(root);
        var nodeIndex = new Dictionary<int, int>();
        for (var i = 0; i < nodeOrder.Count; i++)
        {
            nodeIndex[nodeOrder[i].LogicalIndex] = i;
        }

        // Maps a glTF image's logical index to its slot in textures. It is shared by all materials
        // of the model, so an image used by several of them is decoded and counted once.
        var images = new Dictionary<int, int>();
        var textures = new List<TextureData>();
        var materials = root.LogicalMaterials.Select(m => ReadMaterial(m, images, textures, options)).ToList();

        var totalVertices = 0;
        var meshes = new List<MeshData>();
        foreach (var mesh in root.LogicalMeshes)
        {
            var primitives = new List<MeshPrimitiveData>();
            foreach (var primitive in mesh.Primitives)
            {
                var read = ReadPrimitive(primitive, options);
                if (read is null)
                {
                    continue;
                }
                // The cap holds for the sum over all primitives. ReadPrimitive has already refused
                // a single one above it, before building its arrays.
                totalVertices += read.VertexCount;
                if (totalVertices > options.MaxModelVertices)
                {
                    throw new InvalidDataException("Model [" + name + "] has more than " + options.MaxModelVertices + " vertices.");
                }
                primitives.Add(read);
            }
            // A mesh is added even when all its primitives were skipped. Leaving it out would
            // shift the later meshes and break the mesh indices that nodes carry.
            meshes.Add(new MeshData(mesh.Name ?? string.Empty, primitives));
        }

        var skins = new List<SkinData>();
        foreach (var skin in root.LogicalSkins)
        {
            if (skin.JointsCount > options.MaxSkinJoints)
            {
                throw new InvalidDataException("Skin of [" + name + "] has " + skin.JointsCount + " joints, more than " + options.MaxSkinJoints + ".");
            }
            // The position in this array is the slot number that a vertex's joint values refer to,
            // so the skin's joint order must be kept; the value is the node's place in the
            // parents-first list.
            var joints = new int[skin.JointsCount];
            var inverse = new Matrix4x4[skin.JointsCount];
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var (node, ibm) = skin.GetJoint(j);
                joints[j] = nodeIndex[node.LogicalIndex];
                // Vertices and joint poses are both mirrored, so the matrix between them needs the
                // mirror on both sides. The two inner mirrors cancel, and a mirrored vertex lands
                // on the mirror image of its old place in joint space.
                inverse[j] = MirrorX(ibm);
            }
            var skeleton = skin.Skeleton is null ? -1 : nodeIndex[skin.Skeleton.LogicalIndex];
            skins.Add(new SkinData(skin.Name ?? string.Empty, joints, inverse, skeleton));
        }

        var nodes = new List<ModelNode>(nodeOrder.Count);
        var paths = new string[nodeOrder.Count];
        for (var i = 0; i < nodeOrder.Count; i++)
        {
            var node = nodeOrder[i];
            var parent = node.VisualParent is null ? -1 : nodeIndex[node.VisualParent.LogicalIndex];
            var nodeName = string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name;
            // The parent's path is already filled in because parents come first. A root "Armature"
            // with child "Hips" gives "Armature/Hips"; siblings with equal names get equal paths,
            // and FindNode then returns the first.
            paths[i] = parent < 0 ? nodeName : paths[parent] + "/" + nodeName;
            // The pose is mirrored part by part. Translation negates X, and the rotation keeps its
            // X part but turns the other way about Y and Z: a quarter turn about Y, roughly (0,
            // 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). Scale along the axes is the same in
            // a mirror and stays as it is.
            Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
            nodes.Add(new ModelNode(
                nodeName,
                paths[i],
                parent,
                new Vector3(-translation.X, translation.Y, translation.Z),
                new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
                scale,
                node.Mesh?.LogicalIndex ?? -1,
                node.Skin?.LogicalIndex ?? -1,
                node.MorphWeights?.ToArray() ?? []));
        }

        return new ModelData { Name = name, Nodes = nodes, Meshes = meshes, Materials = materials, Textures = textures, Skins = skins };
    }

    /// <summary>Every node once, parents before children: roots in logical order, each followed by its subtree.</summary>
    private static List<Node> OrderNodes(ModelRoot root)
    {
        // An explicit stack replaces recursion, so a deeply nested model cannot exhaust the call
        // stack. Pushing in reverse makes the first sibling pop first: roots A (children B, C) and
        // D come out as A, B, C, D.
        var order = new List<Node>(root.LogicalNodes.Count);
        var stack = new Stack<Node>();
        foreach (var r in root.LogicalNodes.Where(n => n.VisualParent is null).Reverse())
        {
            stack.Push(r);
        }
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            order.Add(node);
            foreach (var child in node.VisualChildren.Reverse())
            {
                stack.Push(child);
            }
        }
        return order;
    }

    /// <summary>
    /// Without a base colour channel the material is opaque white with texture -1. The cutoff is
    /// nonzero only in mask mode, so 0 tells the reader that no alpha test applies.
    /// </summary>
    private static MaterialData ReadMaterial(Material material, Dictionary<int, int> images, List<TextureData> textures, BundleReadOptions options)
    {
        var color = Vector4.One;
        var texture = -1;
        var channel = material.FindChannel("BaseColor");
        if (channel is { } baseColor)
        {
            color = baseColor.Color;
            var image = baseColor.Texture?.PrimaryImage;
            if (image is not null)
            {
                texture = UseImage(image, images, textures, options);
            }
        }
        return new MaterialData(
            material.Name ?? string.Empty,
            color,
            texture,
            material.DoubleSided,
            material.Alpha == AlphaMode.BLEND,
            material.Alpha == AlphaMode.MASK ? material.AlphaCutoff : 0f);
    }

    /// <summary>
    /// Returns the image's slot in textures, decoding it on first use. The cap is checked only for
    /// a new image, so materials may go on sharing known ones after the limit is reached.
    /// </summary>
    private static int UseImage(Image image, Dictionary<int, int> images, List<TextureData> textures, BundleReadOptions options)
    {
        if (images.TryGetValue(image.LogicalIndex, out var known))
        {
            return known;
        }
        if (textures.Count >= options.MaxModelTextures)
        {
            throw new InvalidDataException("Model has more than " + options.MaxModelTextures + " textures.");
        }
        var bytes = image.Content.Content.ToArray();
        textures.Add(DecodeTexture(bytes, image.Name ?? ("image" + image.LogicalIndex), options));
        images[image.LogicalIndex] = textures.Count - 1;
        return textures.Count - 1;
    }

    /// <summary>Decodes PNG or JPEG bytes to RGBA8, refusing pictures larger than the texture cap before decoding.</summary>
    public static TextureData DecodeTexture(byte[] encoded, string name, BundleReadOptions? options = null)
    {
        var info = ImageInfo.FromStream(new MemoryStream(encoded, false))
            ?? throw new InvalidDataException("Texture [" + name + "] is no readable image.");
        var max = (options ?? BundleReadOptions.Default).MaxTextureSize;
        // A side exactly as long as the cap passes. The size comes from the image header, so a
        // small file that declares a huge picture is refused before its pixels are allocated.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > max || info.Height > max)
        {
            throw new InvalidDataException("Texture [" + name + "] is " + info.Width + "x" + info.Height + ", larger than " + max + ".");
        }
        // Four channels are requested whatever the source has, so a JPEG without alpha also yields
        // Width × Height × 4 bytes.
        var decoded = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        return new TextureData(name, decoded.Width, decoded.Height, decoded.Data);
    }

    /// <summary>
    /// Returns null only when positions are missing, which the caller treats as a skip; broken
    /// indices and exceeded caps throw instead.
    /// </summary>
    private static MeshPrimitiveData? ReadPrimitive(MeshPrimitive primitive, BundleReadOptions options)
    {
        var positionAccessor = primitive.GetVertexAccessor("POSITION");
        if (positionAccessor is null)
        {
            options.Warn?.Invoke("Model primitive without positions skipped");
            return null;
        }
        var count = positionAccessor.Count;
        if (count > options.MaxModelVertices)
        {
            throw new InvalidDataException("Primitive has " + count + " vertices, more than " + options.MaxModelVertices + ".");
        }
        var positions = MirroredXyz(positionAccessor.AsVector3Array());
        // Normals and texture coordinates are optional. One whose count differs from the positions
        // is dropped to an empty array, so a non-empty array matches the vertex count.
        var normals = primitive.GetVertexAccessor("NORMAL") is { } n && n.Count == count ? MirroredXyz(n.AsVector3Array()) : [];
        var texCoords = primitive.GetVertexAccessor("TEXCOORD_0") is { } t && t.Count == count ? Flatten(t.AsVector2Array()) : [];

        ushort[] joints = [];
        float[] weights = [];
        // Joints and weights are useful only as a pair, so both stay empty unless both are present
        // with one entry per vertex. Each vertex takes four places: vertex 2 owns 8 to 11 in both
        // arrays.
        if (primitive.GetVertexAccessor("JOINTS_0") is { } j && primitive.GetVertexAccessor("WEIGHTS_0") is { } w && j.Count == count && w.Count == count)
        {
            joints = new ushort[count * 4];
            weights = new float[count * 4];
            var jointValues = j.AsVector4Array();
            var weightValues = w.AsVector4Array();
            for (var i = 0; i < count; i++)
            {
                var jv = jointValues[i];
                var wv = weightValues[i];
                joints[i * 4] = JointSlot(jv.X, options);
                joints[i * 4 + 1] = JointSlot(jv.Y, options);
                joints[i * 4 + 2] = JointSlot(jv.Z, options);
                joints[i * 4 + 3] = JointSlot(jv.W, options);
                weights[i * 4] = wv.X;
                weights[i * 4 + 1] = wv.Y;
                weights[i * 4 + 2] = wv.Z;
                weights[i * 4 + 3] = wv.W;
            }
        }

        var triangles = primitive.GetTriangleIndices().ToList();
        var indices = new int[triangles.Count * 3];
        for (var i = 0; i < triangles.Count; i++)
        {
            var (a, b, c) = triangles[i];
            // The unsigned casts catch negative values in the same test, as -1 becomes 4294967295.
            // After this check consumers can index the vertex arrays without testing again.
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            {
                throw new InvalidDataException("Primitive index out of range.");
            }
            // Mirroring X flips handedness; swapping two corners keeps the faces pointing outwards.
            indices[i * 3] = a;
            indices[i * 3 + 1] = c;
            indices[i * 3 + 2] = b;
        }

        if (primitive.MorphTargetsCount > options.MaxMorphTargets)
        {
            throw new InvalidDataException("Primitive has " + primitive.MorphTargetsCount + " morph targets, more than " + options.MaxMorphTargets + ".");
        }
        var morphs = new List<MorphTargetData>(primitive.MorphTargetsCount);
        for (var m = 0; m < primitive.MorphTargetsCount; m++)
        {
            var target = primitive.GetMorphTargetAccessors(m);
            // Missing position deltas become zeros of full length, so the target keeps its number
            // and moves nothing; missing normal deltas become an empty array. Deltas are
            // directions, and negating X mirrors them just as it does points.
            var deltas = target.TryGetValue("POSITION", out var dp) && dp.Count == count ? MirroredXyz(dp.AsVector3Array()) : new float[count * 3];
            var normalDeltas = target.TryGetValue("NORMAL", out var dn) && dn.Count == count ? MirroredXyz(dn.AsVector3Array()) : [];
            morphs.Add(new MorphTargetData("target" + m, deltas, normalDeltas));
        }

        return new MeshPrimitiveData
        {
            VertexCount = count,
            Positions = positions,
            Normals = normals,
            TexCoords = texCoords,
            Joints = joints,
            Weights = weights,
            Indices = indices,
            Material = primitive.Material?.LogicalIndex ?? -1,
            MorphTargets = morphs,
        };
    }

    private static ushort JointSlot(float value, BundleReadOptions options)
    {
        // Written as a negation so that NaN, for which every comparison is false, is refused too.
        // With a cap of 128, 127 passes and 128 throws.
        if (!(value >= 0) || value >= options.MaxSkinJoints)
        {
            throw new InvalidDataException("Joint index " + value + " out of range.");
        }
        return (ushort)value;
    }

    /// <summary>
    /// Packs vectors as x, y, z with X negated: (1, 2, 3) at position 1 fills places 3 to 5 with
    /// -1, 2, 3.
    /// </summary>
    private static float[] MirroredXyz(IReadOnlyList<Vector3> values)
    {
        var result = new float[values.Count * 3];
        for (var i = 0; i < values.Count; i++)
        {
            var v = values[i];
            result[i * 3] = -v.X;
            result[i * 3 + 1] = v.Y;
            result[i * 3 + 2] = v.Z;
        }
        return result;
    }

    /// <summary>
    /// Packs u, v pairs unchanged; the X mirror concerns space, not the picture, so neither
    /// coordinate is flipped.
    /// </summary>
    private static float[] Flatten(IReadOnlyList<Vector2> values)
    {
        var result = new float[values.Count * 2];
        for (var i = 0; i < values.Count; i++)
        {
            result[i * 2] = values[i].X;
            result[i * 2 + 1] = values[i].Y;
        }
        return result;
    }

    /// <summary>Conjugates by the X mirror: S·M·S with S = diag(-1, 1, 1, 1).</summary>
    public static Matrix4x4 MirrorX(Matrix4x4 m) => new(
        m.M11, -m.M12, -m.M13, -m.M14,
        -m.M21, m.M22, m.M23, m.M24,
        -m.M31, m.M32, m.M33, m.M34,
        -m.M41, m.M42, m.M43, m.M44);
}
