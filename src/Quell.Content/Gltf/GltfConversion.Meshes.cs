/*
 * Converts glTF skins and meshes into engine ones, each made once and then found again by index.
 * UseSkin and UseMesh are the cached entries; UseSkin needs nodeOrder filled, and its result is
 * part of UseMesh's key. ConvertMesh joins all triangle primitives into one set of vertex lists
 * with a sub-mesh for each, using AppendOrFill and AppendWeights to keep those lists equally long.
 * Primitives that cannot be drawn are left out with a warning, while broken numbers or indices
 * refuse the whole model.
 */
using System.Numerics;
using Quell.Engine;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Quell.Engine.Mesh;

namespace Quell.Content;

/// <summary>Skins and meshes: one sub-mesh per triangle primitive, corners swapped for the mirrored space.</summary>
internal sealed partial class GltfConversion
{
    /// <summary>
    /// Returns the skin's position in skins. Its joints are stored as positions in the converted
    /// node list, in the glTF joint order, because vertex weights and bind poses refer to bones by
    /// that order. A bone outside the scene cannot be dropped without shifting the ones after it,
    /// so it refuses the model.
    /// </summary>
    private int UseSkin(Skin skin)
    {
        if (skinOrder.TryGetValue(skin.LogicalIndex, out int index)) return index;
        var joints = new int[skin.JointsCount];
        for (int j = 0; j < joints.Length; j++)
        {
            var joint = skin.GetJoint(j).Joint;
            if (!nodeOrder.TryGetValue(joint.LogicalIndex, out joints[j]))
                throw Refuse($"skin {skin.LogicalIndex}: bone node {joint.LogicalIndex} is not part of the scene");
        }
        skins.Add(new ModelSkin(string.IsNullOrEmpty(skin.Name) ? $"Skin{skin.LogicalIndex}" : skin.Name, joints));
        index = skins.Count - 1;
        skinOrder[skin.LogicalIndex] = index;
        return index;
    }

    private int UseMesh(GltfMesh source, Skin? skin, int skinIndex)
    {
        // The skin is part of the key because weights and bind poses are stored in the mesh
        // itself: one glTF mesh used with two skins becomes two engine meshes.
        var key = (source.LogicalIndex, skinIndex);
        if (meshOrder.TryGetValue(key, out int index)) return index;
        var converted = ConvertMesh(source, skin);
        if (converted is null)
        {
            // Remembering -1 for a mesh with nothing to draw spares later uses a second conversion
            // and repeated warnings.
            meshOrder[key] = -1;
            return -1;
        }
        meshes.Add(converted);
        index = meshes.Count - 1;
        meshOrder[key] = index;
        return index;
    }

    /// <summary>The mesh with one sub-mesh per triangle primitive; null when it has none to draw.</summary>
    private ModelMesh? ConvertMesh(GltfMesh source, Skin? skin)
    {
        // These lists run in parallel: entry i of each describes vertex i, so every primitive must
        // add the same count to each. Weights are filled only when there is a skin.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        var subMeshes = new List<int[]>();
        var subMaterials = new List<int>();
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                warnings.Add($"mesh {source.LogicalIndex}: a primitive of {primitive.DrawPrimitiveType} is left out (only triangles are drawn)");
                continue;
            }
            var positionAccessor = primitive.GetVertexAccessor("POSITION");
            if (positionAccessor is null)
            {
                warnings.Add($"mesh {source.LogicalIndex}: a primitive without positions is left out");
                continue;
            }
            // Indices in a primitive count from its own first vertex. If earlier primitives added
            // 100 vertices, start is 100 and local index 5 becomes 105.
            int start = positions.Count;
            int count = positionAccessor.Count;
            foreach (var p in positionAccessor.AsVector3Array())
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    throw Refuse($"mesh {source.LogicalIndex}: a vertex position is not a finite number");
                positions.Add(Handedness.Point(p));
            }
            // The |= operator on bools evaluates its right side even when the flag is already
            // true. A short-circuiting || would skip the append for later primitives and leave the
            // list too short.
            anyNormals |= AppendOrFill(primitive.GetVertexAccessor("NORMAL"), count, normals, a => a.AsVector3Array().Select(Handedness.Point), Vector3.Zero);
            // V is flipped because glTF measures it from the top of the picture: 0.25 becomes
            // 0.75.
            anyUv |= AppendOrFill(primitive.GetVertexAccessor("TEXCOORD_0"), count, uvs, a => a.AsVector2Array().Select(uv => new Vector2(uv.X, 1f - uv.Y)), Vector2.Zero);
            anyColors |= AppendOrFill(primitive.GetVertexAccessor("COLOR_0"), count, colors, a => a.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)), Color.White);
            if (skin is not null) AppendWeights(primitive, count, skin.JointsCount, weights, source.LogicalIndex);
            var indices = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // The unsigned cast lets one comparison catch negative indices as well, since -1
                // turns into the largest uint.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw Refuse($"mesh {source.LogicalIndex}: a triangle index is out of range ({count} vertices)");
                // Mirroring z turns counter-clockwise fronts into counter-clockwise backs: swap two corners.
                indices.Add(start + a);
                indices.Add(start + c);
                indices.Add(start + b);
            }
            subMeshes.Add(indices.ToArray());
            // Entry i names the material of sub-mesh i, so both lists grow together, and only for
            // primitives that were kept.
            subMaterials.Add(primitive.Material is { } m ? m.LogicalIndex : DefaultMaterial());
        }
        if (subMeshes.Count == 0) return null;
        var mesh = new Mesh { Name = string.IsNullOrEmpty(source.Name) ? $"{modelName}_mesh{source.LogicalIndex}" : source.Name };
        mesh.Vertices = positions.ToArray();
        if (anyUv) mesh.UV = uvs.ToArray();
        if (anyColors) mesh.Colors = colors.ToArray();
        // Triangles reordered for the vertex cache (fewer vertices shaded per draw); done here, off the main thread at prefetch.
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetIndices(i, VertexCacheOrder.Optimize(subMeshes[i], positions.Count));
        // Computing normals needs the triangles, so this follows SetIndices. It happens only when
        // no primitive brought normals; if just some did, the others keep the zero vectors they
        // were filled with.
        if (anyNormals) mesh.Normals = normals.ToArray();
        else mesh.RecalculateNormals();
        if (skin is not null)
        {
            mesh.BoneWeights = weights.ToArray();
            var inverse = skin.InverseBindMatrices;
            var binds = new Matrix4x4[skin.JointsCount];
            // Bones beyond the supplied inverse bind matrices get the identity, so BindPoses has
            // one entry for each joint.
            for (int j = 0; j < binds.Length; j++) binds[j] = j < inverse.Count ? Handedness.Matrix(inverse[j]) : Matrix4x4.Identity;
            mesh.BindPoses = binds;
        }
        mesh.RecalculateBounds();
        return new ModelMesh(mesh, subMaterials.ToArray());
    }

    /// <summary>
    /// Appends exactly count entries either way. An attribute that is missing, or whose length
    /// differs from the positions, is replaced by the fill value, and false tells the caller that
    /// nothing real was read.
    /// </summary>
    private static bool AppendOrFill<T>(Accessor? accessor, int count, List<T> target, Func<Accessor, IEnumerable<T>> read, T fill)
    {
        if (accessor is not null && accessor.Count == count)
        {
            target.AddRange(read(accessor));
            return true;
        }
        for (int i = 0; i < count; i++) target.Add(fill);
        return false;
    }

    private void AppendWeights(MeshPrimitive primitive, int count, int jointCount, List<BoneWeight> target, int meshIndex)
    {
        var joints = primitive.GetVertexAccessor("JOINTS_0");
        var weights = primitive.GetVertexAccessor("WEIGHTS_0");
        if (joints is null || weights is null || joints.Count != count || weights.Count != count)
        {
            warnings.Add($"mesh {meshIndex}: a skinned primitive has no bone weights; its vertices follow the first bone");
            // Full weight on bone 0 keeps the list as long as the positions and the vertices
            // attached to the skeleton.
            for (int i = 0; i < count; i++) target.Add(new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0));
            return;
        }
        var j = joints.AsVector4Array();
        var w = weights.AsVector4Array();
        for (int i = 0; i < count; i++)
        {
            var bones = j[i];
            var weight = w[i];
            float sum = weight.X + weight.Y + weight.Z + weight.W;
            // Weights are scaled to add up to 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). A sum
            // of zero, or one that is not finite, cannot be divided by, so the vertex follows its
            // first listed bone alone.
            if (sum > 0 && float.IsFinite(sum)) weight /= sum;
            else weight = new Vector4(1, 0, 0, 0);
            int b0 = (int)bones.X, b1 = (int)bones.Y, b2 = (int)bones.Z, b3 = (int)bones.W;
            // All four bones are checked, even those with zero weight, so no index stored in the
            // mesh points past the skin's joints.
            if ((uint)b0 >= (uint)jointCount || (uint)b1 >= (uint)jointCount || (uint)b2 >= (uint)jointCount || (uint)b3 >= (uint)jointCount)
                throw Refuse($"mesh {meshIndex}: a vertex names a bone beyond the skin's {jointCount}");
            target.Add(new BoneWeight(b0, b1, b2, b3, weight.X, weight.Y, weight.Z, weight.W));
        }
    }
}
