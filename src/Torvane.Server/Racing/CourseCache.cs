using System.Collections.Concurrent;
using Torvane.Server.Bucket;
using Torvane.Server.Data;

namespace Torvane.Server.Racing;

/// <summary>The course of each track version, read once from its track file: finishes come far more often than saves.</summary>
public sealed class CourseCache(IContentBucket bucket)
{
    private const int MAX_TRACKS = 20_000;

    private readonly ConcurrentDictionary<string, (long Version, Course? Course)> _courses = new(StringComparer.Ordinal);

    public async Task<Course?> GetAsync(TrackRow track)
    {
        if (_courses.TryGetValue(track.Id, out var known) && known.Version == track.Version) return known.Course;
        var file = await bucket.ReadAsync(BucketKeys.TrackFile(track.Id));
        var course = file is null ? null : Course.FromTrackFile(file);
        // A rough bound is enough: the entries are small and a miss only costs one file read.
        if (_courses.Count >= MAX_TRACKS) _courses.Clear();
        _courses[track.Id] = (track.Version, course);
        return course;
    }
}
