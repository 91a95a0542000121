using Torvane.Engine;

namespace Torvane.Build;

/// <summary>A clickable arrow beside a selected piece; a click places a copy of the piece on <see cref="clonePosition"/>.</summary>
public sealed class CloneArrow : Component
{
    public GameObject? clonePosition;
}
