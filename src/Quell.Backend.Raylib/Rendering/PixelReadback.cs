/*
 * Copies the framebuffer to CPU memory: Read flushes queued draws, fetches the pixels in one call,
 * then has FlipRows reverse the row order in place.
 */
using Quell.Backend.Raylib.Native;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>Reads the bound framebuffer into RGBA8 pixels, top row first (OpenGL reads bottom row first).</summary>
internal static class PixelReadback
{
    public static unsafe byte[] Read(int width, int height, byte[]? reuse = null)
    {
        int stride = width * 4;
        // A reuse buffer is taken only when its length matches exactly; otherwise a new array is
        // returned, so callers must use the result.
        var pixels = reuse is not null && reuse.Length == stride * height ? reuse : new byte[stride * height];
        Rlgl.DrawRenderBatchActive();
        Gl.PixelStore(Gl.PackAlignment, 1);
        fixed (byte* p = pixels) Gl.ReadPixels(0, 0, width, height, Gl.Rgba, Gl.UnsignedByte, p);
        FlipRows(pixels, stride, height);
        return pixels;
    }

    public static void FlipRows(Span<byte> pixels, int stride, int height)
    {
        byte[] row = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            var scratch = row.AsSpan(0, stride);
            // Swaps rows from both ends inward; with height 3, rows 0 and 2 trade places and row 1
            // stays.
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = pixels.Slice(top * stride, stride);
                var b = pixels.Slice(bottom * stride, stride);
                a.CopyTo(scratch);
                b.CopyTo(a);
                scratch.CopyTo(b);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(row);
        }
    }
}
