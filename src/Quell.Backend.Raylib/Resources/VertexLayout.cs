using System.Numerics;
using System.Runtime.InteropServices;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// The interleaved vertex format every program reads. Attribute locations are fixed here and declared with
/// <c>layout(location = …)</c> in the GLSL, so one vertex array works with every program.
/// </summary>
internal static class VertexLayout
{
    public const uint Position = 0;
    public const uint TexCoord = 1;
    public const uint Normal = 2;
    public const uint Color = 3;
    public const uint BoneIds = 6;
    public const uint BoneWeights = 7;

    public static readonly int StaticStride = Marshal.SizeOf<StaticVertex>();
    public static readonly int SkinnedStride = Marshal.SizeOf<SkinnedVertex>();

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>Points the bound vertex array's attributes into the bound vertex buffer.</summary>
    public static void Describe(bool skinned)
    {
        int stride = skinned ? SkinnedStride : StaticStride;
        Attribute(Position, 3, GlFloat, false, stride, 0);
        Attribute(Normal, 3, GlFloat, false, stride, 12);
        Attribute(TexCoord, 2, GlFloat, false, stride, 24);
        Attribute(Color, 4, GlUnsignedByte, true, stride, 32);
        if (!skinned) return;
        Attribute(BoneIds, 4, GlFloat, false, stride, 36);
        Attribute(BoneWeights, 4, GlFloat, false, stride, 52);
    }

    private static void Attribute(uint location, int size, int type, bool normalised, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }
}

[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct StaticVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 TexCoord;
    public uint Color;
}

[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct SkinnedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 TexCoord;
    public uint Color;
    public Vector4 BoneIds;
    public Vector4 BoneWeights;
}
