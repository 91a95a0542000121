/*
 * Pins the JSON text that Track, Entity and the camera records write and accept. FullTrack
 * supplies a track with its optional records filled in, and MemberNames turns written JSON into an
 * ordered name list, so tests can check both presence and order. Reading is checked for tolerance
 * of absent, null and unknown members and for a JsonException on the wrong shape.
 * WireJson.Serialize is a second way to write a track, checked here with null lists, which it
 * leaves out.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Tracks;

public class TrackJsonTests
{
    /// <summary>
    /// user, cameraPos and screenshotCamPos are filled in because a track omits them while they are
    /// null; fractions such as 31.337f test that floats survive the text.
    /// </summary>
    private static Track FullTrack() => new()
    {
        _id = "65a1b2c3d4e5f60718293a4b",
        name = "Sunny loop",
        plays = 12,
        wins = 3,
        myVote = -1,
        upvotesCount = 7,
        downvotesCount = 2,
        isPublic = true,
        verified = true,
        autoVerify = false,
        version = 4,
        editorVersion = 1,
        myBestPlace = 2,
        lapsCount = 3,
        user = new User { _id = "author1", username = "Ana", xp = 1500 },
        cameraPos = new BuildCameraPos { position = new Vector3(10, 5.5f, -20.25f), rotationY = 270, zoom = 0.35f },
        leaderboard =
        [
            new LeaderboardEntry { _id = "e1", user = new User { _id = "u1", username = "Bo", xp = 10 }, time = 31.337f, version = 2 },
            new LeaderboardEntry { _id = "e2", user = new User { _id = "u2", username = "Cy", xp = 0 }, time = 40.1f, version = 0 },
        ],
        leaderboardTotalCount = 57,
        trackPieces =
        [
            new Entity(TrackId.Start, new Vector3(0, 0, 0), 0, []),
            new Entity(TrackId.StraightShort, new Vector3(10, 0, -5), 90, [TrackAddition.Booster, TrackAddition.Checkpoint]),
            new Entity(TrackId.TurnClimbLeft, new Vector3(15, 5, -5), 180, [TrackAddition.Pilons]),
        ],
        bucketJson = true,
        screenshotCamPos = new ScreenshotCameraPos(new Vector3(1, 20, 3), Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)), 7),
    };

    /// <summary>
    /// Lists top-level names only, in the order of the text, and copies them out before the
    /// document is disposed.
    /// </summary>
    private static List<string> MemberNames(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return [.. doc.RootElement.EnumerateObject().Select(p => p.Name)];
    }

    [Fact]
    public void A_track_written_and_read_back_is_equal()
    {
        var original = FullTrack();
        string json = original.ToJson();
        var read = Track.FromJson(json);

        // Equal text covers the written members at once, but a member that is never written would
        // go unnoticed, hence the single values below.
        Assert.Equal(json, read.ToJson());
        Assert.Equal("Sunny loop", read.name);
        Assert.Equal(2, read.myBestPlace);
        Assert.Equal("Ana", read.user!.username);
        Assert.Equal(new Vector3(10, 5.5f, -20.25f), read.cameraPos!.position);
        Assert.Equal(0.35f, read.cameraPos.zoom);
        Assert.Equal(31.337f, read.leaderboard[0].time);
        Assert.Equal([TrackAddition.Booster, TrackAddition.Checkpoint], read.trackPieces[1].additions);
        Assert.Equal(TrackId.TurnClimbLeft, read.trackPieces[2].id);
        // Compared without tolerance, so the four floats must be written with enough digits to
        // read back exactly.
        Assert.Equal(original.screenshotCamPos!.rotation, read.screenshotCamPos!.rotation);
        Assert.Equal(7, read.screenshotCamPos.positionId);
        Assert.True(read.screenshotCamPos.hasStoredPosition);
    }

    [Fact]
    public void The_example_piece_reads_and_writes_as_given()
    {
        // The stored numbers carry the meaning: 3 is StraightShort, additions 0 and 2 are Booster
        // and Checkpoint, so renumbering either enum would change saved tracks.
        const string json = """{"id":3,"p":[10,0,-5],"r":90,"additions":[0,2]}""";

        var piece = Torvane.Engine.Json.Deserialize<Entity>(json)!;

        Assert.Equal(TrackId.StraightShort, piece.id);
        Assert.Equal(new Vector3(10, 0, -5), piece.Position);
        Assert.Equal(90, piece.r);
        Assert.Equal([TrackAddition.Booster, TrackAddition.Checkpoint], piece.additions);
        Assert.Equal(json, Torvane.Engine.Json.Serialize(piece));
    }

    [Theory]
    [InlineData("""{"_id":"a","name":"n"}""")]
    [InlineData("""{"trackPieces":null,"leaderboard":null,"name":null}""")]
    [InlineData("""{}""")]
    public void Absent_or_null_members_read_as_the_defaults(string json)
    {
        var track = Track.FromJson(json);

        Assert.Equal(-1, track.myBestPlace);
        Assert.Empty(track.trackPieces);
        Assert.Empty(track.leaderboard);
        // A null in the text counts as absent: name and both lists stay non-null, while user may
        // be null.
        Assert.NotNull(track.name);
        Assert.Null(track.user);
    }

    [Fact]
    public void Unknown_members_are_ignored_at_every_level()
    {
        // Strays sit in the track, its user, a piece, the camera and the position; skipping
        // "level" must not lose the "username" after it.
        const string json = """
            {"zzz":1,"name":"x","extra":{"deep":[1,2]},"user":{"_id":"u","level":9,"username":"Al"},
             "trackPieces":[{"id":5,"p":[0,5,10],"r":0,"additions":[],"colour":"red"}],
             "cameraPos":{"position":{"x":1,"y":2,"z":3,"q":4},"rotationY":90,"zoom":1,"fov":60}}
            """;

        var track = Track.FromJson(json);

        Assert.Equal("x", track.name);
        Assert.Equal("Al", track.user!.username);
        Assert.Equal(TrackId.StraightLong, Assert.Single(track.trackPieces).id);
        Assert.Equal(new Vector3(1, 2, 3), track.cameraPos!.position);
    }

    [Fact]
    public void A_default_track_writes_its_members_in_declaration_order()
    {
        string[] expected =
        [
            "_id", "name", "plays", "wins", "myVote", "upvotesCount", "downvotesCount", "isPublic", "verified",
            "autoVerify", "version", "editorVersion", "myBestPlace", "lapsCount", "leaderboard",
            "leaderboardTotalCount", "trackPieces", "bucketJson",
        ];

        // user, cameraPos and screenshotCamPos are missing because they are null, whereas the
        // empty lists are still written.
        Assert.Equal(expected, MemberNames(new Track().ToJson()));
        Assert.StartsWith("""{"_id":"","name":"","plays":0,""", new Track().ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Nested_records_take_their_places_in_declaration_order()
    {
        var names = MemberNames(FullTrack().ToJson());

        // Thirteen names, "_id" to "myBestPlace", come first, so Skip(13) starts at "lapsCount"
        // and shows user and cameraPos slotted in before the leaderboard.
        Assert.Equal(["lapsCount", "user", "cameraPos", "leaderboard"], names.Skip(13).Take(4));
        Assert.Equal(["bucketJson", "screenshotCamPos"], names.TakeLast(2));
    }

    [Fact]
    public void A_backend_list_record_leaves_out_its_leaderboard_with_the_count_and_its_pieces_yet_reads_back_with_empty_lists()
    {
        var record = new Track { _id = "t1", leaderboard = null!, leaderboardTotalCount = 7, trackPieces = null!, bucketJson = true };

        string json = WireJson.Serialize(record);
        var names = MemberNames(json);
        Assert.DoesNotContain("leaderboard", names);
        // The count goes with the list: 7 is dropped because leaderboard is null, and so reads
        // back as 0 below.
        Assert.DoesNotContain("leaderboardTotalCount", names);
        Assert.DoesNotContain("trackPieces", names);
        Assert.Equal("bucketJson", names.Last());

        var read = Track.FromJson(json);
        Assert.Empty(read.leaderboard);
        Assert.Empty(read.trackPieces);
        Assert.Equal(0, read.leaderboardTotalCount);
    }

    [Fact]
    public void In_memory_members_are_never_written_or_read()
    {
        var track = FullTrack();
        track.hasUnsavedChanges = true;
        track.canBeCompleted = true;
        track.withContest = new Contest { _id = "c1" };
        track.withChallenge = new Challenge { _id = "ch1" };
        track.lowResThumbnail = new Torvane.Engine.Texture2D(4, 4);

        string json = track.ToJson();
        var names = MemberNames(json);
        foreach (var hidden in new[] { "hasUnsavedChanges", "canBeCompleted", "withContest", "withChallenge", "lowResThumbnail", "IsMine" })
        {
            Assert.DoesNotContain(hidden, names);
        }

        // The names are also ignored on reading, so all three members keep their defaults although
        // the text supplies values.
        var read = Track.FromJson("""{"canBeCompleted":true,"hasUnsavedChanges":true,"withContest":{"_id":"c"}}""");
        Assert.False(read.canBeCompleted);
        Assert.False(read.hasUnsavedChanges);
        Assert.Null(read.withContest);
    }

    [Fact]
    public void Camera_records_have_their_file_forms()
    {
        Assert.Equal(
            """{"position":{"x":0,"y":10,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1},"positionId":0,"isSetManually":false,"hasStoredPosition":false}""",
            Torvane.Engine.Json.Serialize(new ScreenshotCameraPos()));
        Assert.Equal(
            """{"position":{"x":1.5,"y":0,"z":-2},"rotationY":90,"zoom":0.5}""",
            Torvane.Engine.Json.Serialize(new BuildCameraPos { position = new Vector3(1.5f, 0, -2), rotationY = 90, zoom = 0.5f }));

        var partial = Torvane.Engine.Json.Deserialize<ScreenshotCameraPos>("""{"rotation":{"y":1}}""")!;
        Assert.Equal(new Vector3(0, 10, 0), partial.position);
        // The two defaults differ: an absent position keeps (0, 10, 0), but in a rotation that is
        // present, missing components become 0, so w is 0 and not the 1 of the default.
        Assert.Equal(new Quaternion(0, 1, 0, 0), partial.rotation);
    }

    /// <summary>
    /// The text "null" is valid JSON yet must fail as well; ThrowsAny is needed because the parser
    /// may throw a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"trackPieces":{"id":1}}""")]
    [InlineData("""{"cameraPos":{"position":[1,2,3]}}""")]
    [InlineData("null")]
    public void Malformed_track_text_fails_with_a_json_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => Track.FromJson(json));
}
