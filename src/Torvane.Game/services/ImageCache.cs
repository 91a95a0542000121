using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// Thumbnails downloaded during this run, by address, oldest first. At most <see cref="MAXCacheSize"/>
/// pictures are kept; the oldest goes first, and reading does not refresh an entry.
/// </summary>
public static class ImageCache
{
    public const int MAXCacheSize = 30;

    /// <summary>The session's pictures; a new engine host starts with none.</summary>
    public static List<CacheItem> CacheItems => Services.GameSession.Current.images;

    /// <summary>The picture of the oldest entry for exactly <paramref name="url"/>, or null.</summary>
    public static Texture2D? GetImage(string url)
    {
        foreach (var item in CacheItems)
        {
            if (string.Equals(item.url, url, StringComparison.Ordinal))
            {
                return item.texture2D;
            }
        }

        return null;
    }

    /// <summary>Appends an entry (an older one for the same address stays) and drops the oldest beyond the limit.</summary>
    public static void PutImage(string url, Texture2D texture2D)
    {
        CacheItems.Add(new CacheItem(url, texture2D));
        if (CacheItems.Count > MAXCacheSize)
        {
            CacheItems.RemoveAt(0);
        }
    }

    public sealed record CacheItem(string url, Texture2D texture2D);
}
