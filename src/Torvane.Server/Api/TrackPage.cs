using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using Torvane.Server.Data;

namespace Torvane.Server.Api;

/// <summary>
/// A list of track records written once as nobody's (no vote, no place, no time), with the spots where a caller's own
/// fields go, so a signed-in caller's copy costs a copy of the bytes and a few numbers instead of a serialisation.
/// </summary>
public sealed class TrackPage
{
    private static readonly byte[] _vote = Encoding.UTF8.GetBytes("\"myVote\":0");
    private static readonly byte[] _place = Encoding.UTF8.GetBytes("\"myBestPlace\":-1");
    private static readonly byte[] _time = Encoding.UTF8.GetBytes(",\"myBestTime\":");

    // Per record, where its "0" of myVote and its "-1" of myBestPlace start; null when the records are not written in
    // the shape looked for, and then each caller's copy is serialised in full.
    private readonly int[]? _voteAt;
    private readonly int[]? _placeAt;
    private readonly JsonSerializerOptions _json;

    public IReadOnlyList<TrackRow> Rows { get; }

    /// <summary>The page as a caller without a token, or without votes and times on it, gets it.</summary>
    public byte[] Anonymous { get; }

    public TrackPage(IReadOnlyList<TrackRow> rows, JsonSerializerOptions json)
    {
        Rows = rows;
        _json = json;
        Anonymous = JsonSerializer.SerializeToUtf8Bytes(rows.Select(TrackStore.ToRecord).ToList(), json);
        var voteAt = new int[rows.Count];
        var placeAt = new int[rows.Count];
        var from = 0;
        // A quote inside a JSON string is always escaped, so these texts are found only as the members themselves.
        for (var i = 0; i < rows.Count; i++)
        {
            var vote = Anonymous.AsSpan(from).IndexOf(_vote);
            if (vote < 0) return;
            voteAt[i] = from + vote + _vote.Length - 1;
            var place = Anonymous.AsSpan(voteAt[i]).IndexOf(_place);
            if (place < 0) return;
            placeAt[i] = voteAt[i] + place + _place.Length - 2;
            from = placeAt[i];
        }
        (_voteAt, _placeAt) = (voteAt, placeAt);
    }

    /// <summary>The page with the caller's <paramref name="fields"/>, one per row in order; exactly what serialising those records gives.</summary>
    public ReadOnlyMemory<byte> For(IReadOnlyList<CallerFields> fields)
    {
        if (fields.All(f => f == CallerFields.None)) return Anonymous;
        if (_voteAt is null || _placeAt is null)
        {
            return JsonSerializer.SerializeToUtf8Bytes(Rows.Select((r, i) => TrackStore.ToRecord(r, fields[i])).ToList(), _json);
        }
        // A vote takes at most 2 bytes, a place 11 and a time 15 plus its name: 64 per record is ample.
        var output = new byte[Anonymous.Length + (64 * Rows.Count)];
        var written = 0;
        var read = 0;
        for (var i = 0; i < Rows.Count; i++)
        {
            Copy(_voteAt[i]);
            written += Format(fields[i].Vote, output.AsSpan(written));
            read = _voteAt[i] + 1;
            Copy(_placeAt[i]);
            written += Format(fields[i].Place, output.AsSpan(written));
            read = _placeAt[i] + 2;
            if (fields[i].Time is { } time)
            {
                _time.CopyTo(output.AsSpan(written));
                written += _time.Length;
                if (!Utf8Formatter.TryFormat(time, output.AsSpan(written), out var n)) throw new InvalidOperationException("time does not fit");
                written += n;
            }
        }
        Copy(Anonymous.Length);
        return output.AsMemory(0, written);

        void Copy(int until)
        {
            Anonymous.AsSpan(read, until - read).CopyTo(output.AsSpan(written));
            written += until - read;
            read = until;
        }
    }

    private static int Format(int value, Span<byte> into) =>
        Utf8Formatter.TryFormat(value, into, out var n) ? n : throw new InvalidOperationException("number does not fit");
}
