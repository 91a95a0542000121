using StbImageSharp;
using StbImageWriteSharp;

namespace Torvane.Server.Bucket;

/// <summary>Checks an uploaded JPEG and makes the small thumbnail from it.</summary>
public static class Thumbnails
{
    public const int SMALL_WIDTH = 192;

    /// <summary>True when the bytes are a JPEG that decodes and whose edges are at most <paramref name="maxEdge"/> pixels.</summary>
    public static bool TryDecode(byte[] jpeg, int maxEdge, out ImageResult? image)
    {
        image = null;
        // A JPEG starts with its SOI marker and ends with EOI; the decoder would fill a cut-off upload with grey and keep it.
        if (jpeg.Length < 20 || jpeg[0] != 0xFF || jpeg[1] != 0xD8 || jpeg[2] != 0xFF || jpeg[^2] != 0xFF || jpeg[^1] != 0xD9) return false;
        try
        {
            // The header is read first so that a huge declared size is refused before any pixel memory is taken.
            var info = ImageInfo.FromStream(new MemoryStream(jpeg));
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxEdge || info.Value.Height > maxEdge) return false;
            image = ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlue);
            return image is not null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>A JPEG at most <see cref="SMALL_WIDTH"/> pixels wide, averaged from the source pixels it covers.</summary>
    public static byte[] MakeSmall(ImageResult source, int quality = 80)
    {
        var width = Math.Min(SMALL_WIDTH, source.Width);
        var height = Math.Max(1, (int)Math.Round(source.Height * (double)width / source.Width));
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var sy0 = y * source.Height / height;
            var sy1 = Math.Max(sy0 + 1, (y + 1) * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx0 = x * source.Width / width;
                var sx1 = Math.Max(sx0 + 1, (x + 1) * source.Width / width);
                int r = 0, g = 0, b = 0, n = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var i = ((sy * source.Width) + sx) * 3;
                        r += source.Data[i];
                        g += source.Data[i + 1];
                        b += source.Data[i + 2];
                        n++;
                    }
                }
                var o = ((y * width) + x) * 3;
                pixels[o] = (byte)(r / n);
                pixels[o + 1] = (byte)(g / n);
                pixels[o + 2] = (byte)(b / n);
            }
        }
        return Encode(pixels, width, height, quality);
    }

    public static byte[] Encode(byte[] rgb, int width, int height, int quality = 85)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }

    /// <summary>A plain sky-and-grass picture for tracks that come without a thumbnail (the samples).</summary>
    public static byte[] Placeholder(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var sky = y < height / 2;
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 3;
                (rgb[o], rgb[o + 1], rgb[o + 2]) = sky ? ((byte)0x5F, (byte)0xAE, (byte)0xE6) : ((byte)0x6C, (byte)0xBF, (byte)0x4A);
            }
        }
        return Encode(rgb, width, height);
    }
}
