/*
 * Checks the image container and its PNG and JPEG codec, in memory and without an engine host.
 * Pictures are built pixel by pixel, encoded, decoded and compared: exactly for PNG, within a mean
 * error for JPEG. The remaining tests pin how bad input is refused and how blocks are averaged.
 */
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_alpha()
    {
        var image = new Image(37, 23);
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new Random(7);
        rng.NextBytes(image.Pixels);
        // A fully transparent pixel must keep its colour, so the codec may not multiply colour by
        // alpha or clear it.
        image.SetPixel(0, 0, new Color32(1, 2, 3, 0));
        image.SetPixel(36, 22, new Color32(255, 255, 255, 255));

        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(image));

        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);
        Assert.Equal(new Color32(1, 2, 3, 0), decoded.GetPixel(0, 0));
    }

    [Fact]
    public void A_jpeg_keeps_size_and_colours_closely_and_drops_alpha()
    {
        var image = new Image(64, 48);
        for (int y = 0; y < 48; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // The largest products are 63 * 4 = 252 and 47 * 5 = 235, so neither cast wraps.
                // Alpha is 10 here so that the 255 after decoding shows it was dropped.
                image.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 5), 120, 10));
            }
        }

        var bytes = ImageCodec.EncodeJpeg(image, 90);
        var decoded = ImageCodec.Decode(bytes);

        // A JPEG stream begins with these two marker bytes.
        Assert.Equal((0xFF, 0xD8), (bytes[0], bytes[1]));
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        double error = 0;
        // Pixels holds four bytes per pixel with alpha last. Only the three colour bytes enter the
        // error, which is averaged over 64 * 48 * 3 = 9,216 values.
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            error += System.Math.Abs(image.Pixels[i] - decoded.Pixels[i]) + System.Math.Abs(image.Pixels[i + 1] - decoded.Pixels[i + 1]) + System.Math.Abs(image.Pixels[i + 2] - decoded.Pixels[i + 2]);
            Assert.Equal(255, decoded.Pixels[i + 3]);
        }

        Assert.True(error / (64 * 48 * 3) < 3, $"mean error {error / (64 * 48 * 3)}");
        Assert.True(ImageCodec.EncodeJpeg(image, 20).Length < bytes.Length);
    }

    /// <summary>
    /// The last two begin like a PNG and a JPEG but hold no picture, so recognising the start of
    /// the data is not enough to accept it.
    /// </summary>
    public static TheoryData<byte[]?> BadPictures => new()
    {
        null,
        Array.Empty<byte>(),
        "GIF89a-not-ours"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2 },
        new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Damaged_or_foreign_bytes_are_refused_with_a_reason(byte[]? data)
    {
        Assert.False(ImageCodec.TryDecode(data, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Throws demands this exact type, so null too must give a FormatException and not an
        // ArgumentNullException.
        Assert.Throws<FormatException>(() => ImageCodec.Decode(data!));
    }

    [Fact]
    public void Pixels_outside_the_image_are_refused()
    {
        var image = new Image(4, 4);

        // Valid coordinates run from 0 to 3, so 4 is the first one outside. A 4 by 4 image needs
        // 64 bytes, which makes the array of 10 below too short.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SetPixel(0, -1, default));
        Assert.Throws<ArgumentException>(() => new Image(4, 4, new byte[10]));
    }

    [Fact]
    public void Downsampling_averages_blocks()
    {
        var image = new Image(4, 2);
        image.SetPixel(0, 0, new Color32(200, 0, 0));
        image.SetPixel(1, 0, new Color32(0, 0, 0));
        image.SetPixel(0, 1, new Color32(100, 0, 0));
        image.SetPixel(1, 1, new Color32(100, 40, 0));

        var small = image.Downsample(2);

        Assert.Equal((2, 1), (small.Width, small.Height));
        // The left block averages to red (200 + 0 + 100 + 100) / 4 = 100 and green 40 / 4 = 10.
        Assert.Equal(new Color32(100, 10, 0, 255), small.GetPixel(0, 0));
    }
}
