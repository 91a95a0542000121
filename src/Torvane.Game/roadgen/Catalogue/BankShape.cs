namespace Torvane.RoadGen;

/// <summary>
/// The measures of a road cross-section that decide where it sits when banked, in world units.
/// </summary>
/// <param name="Edge">From the centre line to the outer edge of the road with its border.</param>
/// <param name="Depth">From the centre line up to the road's top; a flat piece on the ground has its centre line at ground level.</param>
/// <param name="AxisHeight">Height above the centre line of the axis the section rolls about.</param>
public readonly record struct BankShape(float Edge, float Depth, float AxisHeight);
