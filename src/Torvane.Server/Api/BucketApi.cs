/*
 * Serves files from the bucket over GET below the configured prefix: the key is checked before it
 * is looked up, and the answer carries a cache lifetime and a content type taken from the key's
 * ending.
 */
using Microsoft.Net.Http.Headers;
using Torvane.Server.Bucket;

namespace Torvane.Server.Api;

public static class BucketApi
{
    public static void MapBucketApi(this IEndpointRouteBuilder app, BucketOptions options) =>
        app.MapGet(options.RoutePrefix.TrimEnd('/') + "/{**key}", (HttpContext context, Backend b, string key) =>
        {
            if (!BucketKeys.IsValid(key)) throw Http.BadRequest("bad bucket name");
            var path = b.Bucket.Locate(key) ?? throw Http.NotFound("not found");
            context.Response.Headers[HeaderNames.CacheControl] = $"public, max-age={options.CacheSeconds}";
            // The ending is matched case-sensitively, so "a.JPG" goes out as
            // application/octet-stream.
            var type = key.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : key.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            return Results.File(path, type, lastModified: File.GetLastWriteTimeUtc(path));
        });
}
