using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Tracks;

// Sharing shows a popup, which the formatting helpers below the services must not know about.
public static partial class Utils
{
    /// <summary>What the player reads after a link was shared by copying it.</summary>
    public const string LINK_COPIED_MESSAGE = "Link copied to the clipboard";

    /// <summary>Shares a link; on the desktop it is copied to the clipboard and a success popup says so.</summary>
    public static void ShareLink(string link) =>
        Platform.Share.ShareText(link ?? "", shared =>
        {
            if (shared)
            {
                Popup.ShowSuccess(LINK_COPIED_MESSAGE);
            }
        });
}
