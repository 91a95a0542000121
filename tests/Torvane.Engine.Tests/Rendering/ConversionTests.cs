/*
 * Checks the border between engine types and raylib types, and the parsing of hex colours.
 * Matrices are compared by what they do to points on each side, so a converter that swapped rows
 * and columns would be caught, and both kinds of value are also converted back. No engine host is
 * needed, as the tests call only static conversions and math.
 */
using System.Numerics;
using Raylib_cs;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class ConversionTests
{
    /// <summary>
    /// The second row moves (1, 0, 0) to (11, -2, 5), which works only if the translation lands
    /// where raylib reads it. The last row mirrors y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        // position, euler degrees, scale, local point
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(1, 2, 3) },
        { new Vector3(10, -2, 5), Vector3.Zero, Vector3.One, new Vector3(1, 0, 0) },
        { Vector3.Zero, new Vector3(0, 90, 0), Vector3.One, Vector3.UnitZ },
        { new Vector3(3, 4, 5), new Vector3(30, 45, 10), new Vector3(2, 1, 0.5f), new Vector3(-1, 2, 7) },
        { new Vector3(-8, 0, 2), new Vector3(0, 0, 90), new Vector3(1, -1, 1), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_converted_matrix_moves_points_in_raylib_as_it_does_in_the_engine(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        // Vectors multiply from the left, so the leftmost factor acts first: scale, then rotation,
        // then translation.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);

        var inRaylib = Raymath.Vector3Transform(point, RaylibConvert.ToRaylib(m));

        var expected = Vector3.Transform(point, m);
        Assert.True(Vector3.Distance(expected, inRaylib) < 1e-4f, $"{expected} != {inRaylib}");
        // Equality is exact here, so the round trip may move numbers but not recompute them.
        Assert.Equal(m, RaylibConvert.FromRaylib(RaylibConvert.ToRaylib(m)));
    }

    [Fact]
    public void Raylib_composes_converted_matrices_in_the_engine_order()
    {
        // The order shows in the result: turning first sends +Z to +X and then to (6, 0, 0), while
        // moving first would give (1, 0, -5).
        var a = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 90, 0));
        var b = Matrix4x4.CreateTranslation(5, 0, 0);

        // raylib's MatrixMultiply(left, right) applies left first, like the engine's a * b.
        var product = Raymath.MatrixMultiply(RaylibConvert.ToRaylib(a), RaylibConvert.ToRaylib(b));

        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, a * b), Raymath.Vector3Transform(Vector3.UnitZ, product)) < 1e-5f);
    }

    /// <summary>
    /// Halves round up: 0.5 is 127.5 of 255 and becomes 128, while 0.75 is 191.25 and becomes 191.
    /// Values outside 0 to 1 are clamped before they could wrap around a byte.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 1f, 1f, 1f, 255, 255, 255, 255)]
    [InlineData(0.5f, 0.25f, 0.75f, 1f, 128, 64, 191, 255)]
    [InlineData(2f, -1f, 1f, 0.5f, 255, 0, 255, 128)]
    public void Colours_become_raylib_bytes_rounded_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var c = RaylibConvert.ToRaylib(new Torvane.Engine.Color(r, g, b, a));

        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, (byte)ea), RaylibConvert.FromRaylib(c));
    }

    /// <summary>
    /// The hash is optional, and six digits mean full alpha. The parsed colour must return to the
    /// very same bytes when cast to Color32.
    /// </summary>
    [Theory]
    [InlineData("#2F7FD6", 0x2F, 0x7F, 0xD6, 0xFF)]
    [InlineData("9ED6F5", 0x9E, 0xD6, 0xF5, 0xFF)]
    [InlineData("#14182199", 0x14, 0x18, 0x21, 0x99)]
    public void Hex_colours_parse(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)Torvane.Engine.Color.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        // The two entry points must agree: what TryParseHex refuses, FromHex throws on.
        Assert.False(Torvane.Engine.Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Torvane.Engine.Color.FromHex(hex));
    }
}
