using StbImageSharp;
using StbImageWriteSharp;

namespace Torvane.Engine;

/// <summary>PNG and JPEG encoding and decoding of <see cref="Image"/>s.</summary>
public static class ImageCodec
{
    /// <summary>Lossless PNG of the image with its alpha channel.</summary>
    public static byte[] EncodePng(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG of the image's colour (alpha dropped); quality 1..100.</summary>
    public static byte[] EncodeJpeg(Image image, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        quality = Math.Clamp(quality, 1, 100);
        var rgb = new byte[image.Width * image.Height * 3];
        var src = image.Pixels;
        for (int i = 0, o = 0; i < src.Length; i += 4, o += 3)
        {
            rgb[o] = src[i];
            rgb[o + 1] = src[i + 1];
            rgb[o + 2] = src[i + 2];
        }

        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="FormatException"/> when they are neither or are damaged.</summary>
    public static Image Decode(byte[] data)
    {
        if (!TryDecode(data, out var image, out var error))
        {
            throw new FormatException(error);
        }

        return image;
    }

    /// <summary>Decodes PNG or JPEG bytes, or says in one line why they could not be read.</summary>
    public static bool TryDecode(byte[]? data, out Image image, out string error)
    {
        image = null!;
        if (data is null || data.Length < 8)
        {
            error = "The picture is empty or too short to be a PNG or JPEG file.";
            return false;
        }

        bool png = data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47;
        bool jpeg = data[0] == 0xFF && data[1] == 0xD8;
        if (!png && !jpeg)
        {
            error = "The picture is neither a PNG nor a JPEG file.";
            return false;
        }

        // The decoder reports damaged files with plain exceptions of several kinds; each is one bad picture.
        try
        {
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "The picture decoded to an image of no size.";
                return false;
            }

            image = new Image(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"The picture could not be decoded: {e.Message}";
            return false;
        }
    }
}
