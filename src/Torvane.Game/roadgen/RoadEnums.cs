namespace Torvane.RoadGen;

/// <summary>Which edges of a road get a border; stored as an integer.</summary>
public enum BorderSide
{
    BothSides = 0,
    NoBorder = 1,
    LeftBorder = 2,
    RightBorder = 3,
}

/// <summary>Shape of a road's collision part; stored as an integer.</summary>
public enum RoadColliderType
{
    NoCollider = 0,
    OnTopCollider = 1,
    FullCollider = 2,
}
