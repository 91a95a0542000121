/*
 * Checks that Globals.Configure drops a trailing slash from the API and bucket addresses and
 * builds the three bucket folders on the trimmed one, so a bucket ending in "/b/" gives "/b/track"
 * and not "/b//track".
 */
using Torvane.Services;

namespace Torvane.Game.Tests.Tracks;

public class GlobalsTests
{
    [Theory]
    [InlineData("http://10.0.0.2:9000/api/", "http://cdn.example/b/", "http://10.0.0.2:9000/api", "http://cdn.example/b")]
    [InlineData("https://api.example", "https://cdn.example", "https://api.example", "https://cdn.example")]
    public void Configured_addresses_give_the_api_base_and_the_bucket_folders(string api, string bucket, string expectedApi, string expectedBucket)
    {
        // The settings are static, so they are put back even when an assert fails.
        var before = Globals.Online;
        try
        {
            Globals.Configure(new OnlineSettings { apiUrl = api, bucketUrl = bucket });

            Assert.Equal(expectedApi, Globals.serverUrl);
            Assert.Equal(expectedBucket + "/track", Globals.TRACK_BUCKET_URL);
            Assert.Equal(expectedBucket + "/ghost", Globals.GHOST_BUCKET_URL);
            Assert.Equal(expectedBucket + "/track-thumbnail", Globals.TRACK_IMAGE_BUCKET_URL);
        }
        finally
        {
            Globals.Configure(before);
        }
    }
}
