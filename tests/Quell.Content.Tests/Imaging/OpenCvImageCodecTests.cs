/*
 * Checks the image codec together with the texture, header and registration code around it.
 * Decoded pictures are four bytes a pixel in RGBA order with the top row first, while Texture2D
 * counts rows from the bottom. Decode takes a limit on the picture's sides and gives null, not an
 * exception, for a picture over it or for bytes it cannot read. Most inputs are made in the tests
 * themselves, through the codec's own encoders, OpenCV matrices or hand-written bytes.
 */
using System.Buffers.Binary;
using Quell.Engine;
using Quell.Imaging;

namespace Quell.Content.Tests;

public sealed class OpenCvImageCodecTests : ContentTest
{
    private readonly OpenCvImageCodec codec = new();

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha_top_row_first()
    {
        var png = TestGltf.Picture();
        var decoded = codec.Decode(png, 64)!;
        Assert.Equal((4, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.Rgba[..4]);          // top-left red
        Assert.Equal(new byte[] { 0, 255, 255, 128 }, decoded.Rgba[^4..]);      // bottom-right cyan, half transparent
        // PNG is lossless, so encoding and decoding again must give identical bytes. The two
        // corner checks above are still needed, because a channel swap made in both directions
        // would cancel out here.
        Assert.Equal(decoded.Rgba, codec.Decode(codec.EncodePng(4, 2, decoded.Rgba), 64)!.Rgba);
    }

    [Fact]
    public void Texture_pixels_count_y_from_the_bottom_row()
    {
        var texture = Texture2D.Decode(TestGltf.Picture(), "picture")!;
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel(0, 0));       // bottom-left is black
        // The picture is two rows high, so row 0 of the decoded bytes is y = 1 here.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));     // top-left is red
        Assert.Equal("picture", texture.Name);
    }

    [Fact]
    public void Jpeg_quality_trades_size_for_fidelity()
    {
        var rgba = new byte[64 * 64 * 4];
        // The fixed seed gives the same noise on each run. Noise compresses badly, which makes the
        // difference between the two qualities large.
        var random = new Random(7);
        random.NextBytes(rgba);
        // JPEG has no alpha, so the source is made opaque; otherwise random alpha bytes would add
        // to both errors measured below.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var low = codec.EncodeJpeg(64, 64, rgba, 10);
        var high = codec.EncodeJpeg(64, 64, rgba, 95);
        Assert.True(high.Length > low.Length * 2, $"quality 95 gave {high.Length} bytes, quality 10 gave {low.Length}");
        Assert.Equal(ImageFormat.Jpeg, ImageHeader.Identify(high));
        Assert.True(MeanError(rgba, codec.Decode(high, 64)!.Rgba) < MeanError(rgba, codec.Decode(low, 64)!.Rgba));
    }

    [Fact]
    public void Gray_colour_and_16_bit_pictures_come_out_as_rgba8()
    {
        // OpenCV takes rows before columns, so this is 5 wide and 3 high.
        using var colour = new OpenCvSharp.Mat(3, 5, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(10, 20, 30));
        var decodedColour = codec.Decode(colour.ImEncode(".png"), 64)!;
        Assert.Equal(new byte[] { 30, 20, 10, 255 }, decodedColour.Rgba[^4..]);  // BGR scalar → RGB bytes, opaque
        using var gray = new OpenCvSharp.Mat(3, 5, OpenCvSharp.MatType.CV_8UC1, new OpenCvSharp.Scalar(77));
        var decodedGray = codec.Decode(gray.ImEncode(".png"), 64)!;
        Assert.Equal(new byte[] { 77, 77, 77, 255 }, decodedGray.Rgba[..4]);
        // Scaling 16 bits to 8 divides by 257: 65535 becomes 255 and 32896 becomes 128.
        using var deep = new OpenCvSharp.Mat(2, 2, OpenCvSharp.MatType.CV_16UC3, new OpenCvSharp.Scalar(65535, 0, 32896));
        var decodedDeep = codec.Decode(deep.ImEncode(".png"), 64)!;
        Assert.Equal(new byte[] { 128, 0, 255, 255 }, decodedDeep.Rgba[..4]);   // BGR scalar → RGB bytes
    }

    /// <summary>
    /// The first two cases break the limit of 4096 on one side only, with just 100,000 pixels in
    /// all, so the limit applies to each side and not to the area.
    /// </summary>
    [Theory]
    [InlineData(100_000, 1)]
    [InlineData(1, 100_000)]
    [InlineData(5000, 5000)]
    public void A_header_declaring_too_large_a_picture_is_refused_before_decoding(int width, int height)
    {
        // Only a signature and a header: a decoder that allocated from it first would need gigabytes.
        var bytes = new byte[33];
        // Eight signature bytes, a chunk length of 13 and the chunk name fill the first 16 bytes,
        // which puts the width at offset 16 and the height at 20, both big-endian.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        Assert.True(ImageHeader.TryRead(bytes, out _, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        Assert.Null(codec.Decode(bytes, 4096));
    }

    [Fact]
    public void A_real_picture_over_the_bound_is_refused_and_under_it_decodes()
    {
        var rgba = new byte[40 * 30 * 4];
        var jpeg = codec.EncodeJpeg(40, 30, rgba, 80);
        Assert.True(ImageHeader.TryRead(jpeg, out var format, out int w, out int h));
        Assert.Equal((ImageFormat.Jpeg, 40, 30), (format, w, h));
        // The limit is inclusive and applies to the longer side: 40 by 30 is refused at 39 and
        // accepted at 40.
        Assert.Null(codec.Decode(jpeg, 39));
        Assert.NotNull(codec.Decode(jpeg, 40));
    }

    /// <summary>
    /// The last case opens like a JPEG and then stops, so a matching start alone must not count as
    /// a picture.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 })]
    public void Bytes_that_are_no_picture_give_null(byte[] bytes) => Assert.Null(codec.Decode(bytes, 4096));

    /// <summary>
    /// A picture cut off halfway must give null, not a partly filled result.
    /// </summary>
    [Fact]
    public void A_truncated_png_gives_null()
    {
        var png = TestGltf.Picture();
        Assert.Null(codec.Decode(png.AsSpan(0, png.Length / 2), 64));
    }

    [Fact]
    public void Registering_twice_keeps_one_codec()
    {
        ImagingModule.Register();
        var first = ImageCodecs.Current;
        ImagingModule.Register();
        // Compares references: the second call must leave the very instance that the first one
        // installed.
        Assert.Same(first, ImageCodecs.Current);
        Assert.IsType<OpenCvImageCodec>(first);
    }

    /// <summary>
    /// Mean absolute difference per byte, alpha included. The length of the first array sets the
    /// range, so the second must be at least as long; two empty arrays would give NaN.
    /// </summary>
    private static double MeanError(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }
}
