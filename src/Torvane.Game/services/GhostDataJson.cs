using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>The ghost record's text: the same JSON is uploaded with a finish and served as a ghost file.</summary>
public static class GhostDataJson
{
    extension(GhostData ghost)
    {
        /// <summary>Fills <see cref="GhostData.finishTimeString"/> from <see cref="GhostData.finishTime"/>.</summary>
        public void FillFinishTimeString() => ghost.finishTimeString = GhostData.FormatFinishTime(ghost.finishTime);

        public string ToJson() => Json.Serialize(ghost);
    }

    extension(GhostData)
    {
        /// <summary>Formats a finish time as it travels in "finishTimeString": invariant point, at most four decimals.</summary>
        public static string FormatFinishTime(float finishTime) => TrackService.FinishTimeText(finishTime);

        /// <summary>Parses a ghost; throws <see cref="System.Text.Json.JsonException"/> for text that is not one.</summary>
        public static GhostData FromJson(string json) =>
            Json.Deserialize<GhostData>(json) ?? throw new System.Text.Json.JsonException("A ghost cannot be the JSON literal null.");
    }
}
