/*
 * Holds a picture as one flat byte array, four bytes a pixel, whose length both constructors tie
 * to the width and height. Single-pixel reads and writes go through one bounds-checked offset
 * calculation, while the whole-image loops step through the array directly and rely on that
 * length. The array is handed out as it is, so a write through it changes the picture at once.
 */
namespace Torvane.Engine;

/// <summary>A picture in memory: RGBA, 8 bits per channel, rows from the top, (0, 0) the top-left pixel.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        // Widening to long keeps the product from wrapping: 65536 x 65536 would come out as 0 in
        // int. The limit of int.MaxValue / 4 pixels lets the byte count below fit in an int.
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}x{height} pixels cannot be made.");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps RGBA bytes (width × height × 4 of them, top row first) without copying.</summary>
    public Image(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image.", nameof(rgba));
        }

        // The caller's array becomes the storage, so later changes to it show up in this image.
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
    }

    public Image Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>How many different RGB colours the picture holds; a quick "is anything drawn" measure.</summary>
    public int CountDistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            // Packs the three channels into separate bytes of one int, so equal keys mean equal
            // colours; pixels that differ only in alpha count once.
            seen.Add(Pixels[i] | (Pixels[i + 1] << 8) | (Pixels[i + 2] << 16));
        }

        return seen.Count;
    }

    /// <summary>Averages each factor × factor block into one pixel (the last step of supersampling).</summary>
    public Image Downsample(int factor)
    {
        // Hands back this same instance, not a copy, so writing to the result also changes the
        // source.
        if (factor <= 1)
        {
            return this;
        }

        // Integer division drops leftover columns and rows at the right and bottom: 1003 wide by 4
        // gives 250, and the last 3 columns are not read.
        int w = Width / factor;
        int h = Height / factor;
        var result = new Image(Math.Max(1, w), Math.Max(1, h));
        var dst = result.Pixels;
        int n = factor * factor;
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                {
                    int row = (((y * factor) + sy) * Width) + (x * factor);
                    for (int sx = 0; sx < factor; sx++)
                    {
                        int i = (row + sx) * 4;
                        r += Pixels[i];
                        g += Pixels[i + 1];
                        b += Pixels[i + 2];
                        a += Pixels[i + 3];
                    }
                }

                int o = ((y * result.Width) + x) * 4;
                // Adding half of n first rounds to nearest instead of down: a sum of 11 over 4
                // samples gives 13 / 4 = 3, not 2.
                dst[o] = (byte)((r + (n / 2)) / n);
                dst[o + 1] = (byte)((g + (n / 2)) / n);
                dst[o + 2] = (byte)((b + (n / 2)) / n);
                dst[o + 3] = (byte)((a + (n / 2)) / n);
            }
        }

        return result;
    }

    private int Index(int x, int y)
    {
        // As uint a negative coordinate becomes huge, so one comparison covers both ends. Without
        // the check, x equal to Width would silently reach the next row's first pixel.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} image.");
        }

        return ((y * Width) + x) * 4;
    }
}
