using Torvane.Engine;

namespace Torvane.Tracks;

/// <summary>One folder of the pieces menu: a title, an icon and its piece templates in menu order.</summary>
public sealed class TrackFolder
{
    public string name = "";
    public Texture2D? folderIcon;

    /// <summary>Piece templates, each carrying a <see cref="TrackPiece"/>.</summary>
    public GameObject[] tracks = [];
}
