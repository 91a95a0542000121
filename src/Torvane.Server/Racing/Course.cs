using System.Numerics;
using System.Text.Json;

namespace Torvane.Server.Racing;

/// <summary>
/// What a finished run must have driven past on one track: where the car is placed, the finish volume or the lap line,
/// and the checkpoints. Read from the track file's pieces; the game builds its race from the same pieces.
/// </summary>
public sealed record Course(Vector3 Spawn, Vector3 LapLine, Vector3 LapForward, int Laps, IReadOnlyList<Vector3> Finishes, IReadOnlyList<Vector3> Checkpoints)
{
    public const int START_KIND = 1;
    public const int FINISH_KIND = 2;
    public const int CHECKPOINT_ADDITION = 2;
    public const int CHECKPOINT_LINE_ADDITION = 4;

    // The car is placed this far ahead of the start piece's origin and this high; the lap line and the finish volume
    // stand across the road halfway along their 10-metre pieces.
    private const float SPAWN_DISTANCE = 5.5f;
    private const float SPAWN_HEIGHT = 0.35f;
    private const float LINE_DISTANCE = 5f;
    private const float LINE_HEIGHT = 2.5f;

    /// <summary>A lap track ends at its lap line; any other needs a finish piece.</summary>
    public bool CanBeFinished => Laps > 0 || Finishes.Count > 0;

    /// <summary>The course of a track file; null when the file has no start piece.</summary>
    public static Course? FromTrackFile(ReadOnlySpan<byte> trackFile)
    {
        using var doc = JsonDocument.Parse(trackFile.ToArray());
        var root = doc.RootElement;
        var laps = root.TryGetProperty("lapsCount", out var l) && l.TryGetInt32(out var n) ? n : 0;
        return root.TryGetProperty("trackPieces", out var pieces) && pieces.ValueKind == JsonValueKind.Array ? FromPieces(pieces, laps) : null;
    }

    /// <summary>The course of pieces that passed the save checks (integer kinds, positions and headings).</summary>
    public static Course? FromPieces(JsonElement pieces, int laps)
    {
        (Vector3 At, Vector3 Forward)? start = null;
        var finishes = new List<Vector3>();
        var checkpoints = new List<Vector3>();
        foreach (var piece in pieces.EnumerateArray())
        {
            var kind = piece.GetProperty("id").GetInt32();
            var p = piece.GetProperty("p");
            var at = new Vector3(p[0].GetInt32(), p[1].GetInt32(), p[2].GetInt32());
            var heading = piece.TryGetProperty("r", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : 0;
            var forward = Forward(heading);
            // The race starts at the last start piece of the list.
            if (kind == START_KIND) start = (at, forward);
            if (kind == FINISH_KIND) finishes.Add(at + (forward * LINE_DISTANCE) + new Vector3(0, LINE_HEIGHT, 0));
            if (piece.TryGetProperty("additions", out var additions) && additions.ValueKind == JsonValueKind.Array &&
                additions.EnumerateArray().Any(a => a.GetInt32() is CHECKPOINT_ADDITION or CHECKPOINT_LINE_ADDITION))
            {
                checkpoints.Add(at);
            }
        }
        if (start is not var (origin, ahead)) return null;
        var lapLine = origin + (ahead * LINE_DISTANCE) + new Vector3(0, LINE_HEIGHT, 0);
        var spawn = origin + (ahead * SPAWN_DISTANCE) + new Vector3(0, SPAWN_HEIGHT, 0);
        return new Course(spawn, lapLine, ahead, laps, finishes, checkpoints);
    }

    /// <summary>The heading as the editor stores it: degrees about the vertical, 0 along +z, 90 along +x.</summary>
    public static Vector3 Forward(int headingDegrees)
    {
        var radians = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(radians), 0, MathF.Cos(radians));
    }
}
