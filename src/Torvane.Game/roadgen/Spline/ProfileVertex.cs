using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// One vertex of a 2-D profile: point (x to the right of the direction of travel, y up), the outward
/// normal and the texture coordinate u across the profile. A point listed twice with two normals makes a
/// hard edge. Profiles run clockwise seen from behind (left-top to right-top, then down), which is what
/// makes the swept faces wind outwards.
/// </summary>
public readonly record struct ProfileVertex(Vector2 Point, Vector2 Normal, float U)
{
    public ProfileVertex(float x, float y, float nx, float ny, float u)
        : this(new Vector2(x, y), new Vector2(nx, ny), u)
    {
    }

    public ProfileVertex Translated(float dx, float dy) => this with { Point = Point + new Vector2(dx, dy) };

    public ProfileVertex Scaled(float s) => this with { Point = Point * s };
}
