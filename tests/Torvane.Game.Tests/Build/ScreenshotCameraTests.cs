/*
 * Checks where the camera is put for a track's picture, on a headless engine host that the
 * constructor starts and Dispose shuts down. The tests lay out pieces with Row, then call the
 * piece picker, one positioning rule by its index, or TakeScreenshot as a whole. Rules move the
 * transform they are given, so most results are read back from that transform, while a full
 * screenshot also writes its pose into the track. The numbers expected follow from Row's spacing
 * of 10 along z.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

public sealed class ScreenshotCameraTests : IDisposable
{
    private readonly EngineHost _host;

    public ScreenshotCameraTests()
    {
        _host = EngineHost.Create(headless: true);
        // The scene's builder does nothing, so a test finds only the objects it makes itself.
        Engine.SceneManager.Register("T", _ => { });
        _host.LoadScene("T");
        _host.RunFrame(0.02f);
    }

    public void Dispose() => _host.Shutdown();

    // Pieces in a row along +z, 10 long each; the kinds and "good" flags come from the strings.
    private static List<TrackPiece> Row(string good, TrackId first = TrackId.StraightMedium, TrackId? last = null)
    {
        var pieces = new List<TrackPiece>();
        for (int i = 0; i < good.Length; i++)
        {
            var piece = new GameObject("P" + i).AddComponent<TrackPiece>();
            // The first index is tested before the last, so a row of one piece takes its kind from
            // first and ignores last.
            piece.id = i == 0 ? first : i == good.Length - 1 && last is { } l ? l : TrackId.StraightMedium;
            // The end point matches the spacing of the positions, so each piece ends where the
            // next begins: piece 3 covers z 30 to 40.
            piece.endPoint = new Vector3(0, 0, 10);
            piece.goodForScreenshot = good[i] == 'g';
            piece.transform.Position = new Vector3(0, 0, 10 * i);
            pieces.Add(piece);
        }

        return pieces;
    }

    /// <summary>
    /// The fraction times the count gives the starting index, rounded down. With ten pieces and 0.3
    /// that is 3, and pieces 3, 4, 2 and 1 are tried in that order before falling back to 3. With
    /// 0.9 the good piece 7 is reached as the second one before 9.
    /// </summary>
    [Theory]
    [InlineData("..........", 0.3f, 3)] // nothing good: the piece at the fraction
    [InlineData("...g......", 0.3f, 3)]
    [InlineData("....g.....", 0.3f, 4)] // one after is tried first
    [InlineData("..g.g.....", 0.3f, 4)]
    [InlineData("..g.......", 0.3f, 2)] // then one before
    [InlineData(".g........", 0.3f, 1)] // two before is the last try
    [InlineData("g.........", 0.3f, 3)] // three before is too far
    [InlineData("........gg", 0.9f, 9)] // the last two are never picked for being good
    [InlineData(".......g..", 0.9f, 7)]
    [InlineData("gg", 0.6f, 1)]
    [InlineData("g", 0f, 0)]
    public void The_piece_near_the_fraction_that_makes_a_good_picture_is_chosen(string good, float fraction, int expected)
    {
        var pieces = Row(good);
        Assert.Same(pieces[expected], ScreenshotCamera.FindGoodScreenshotPiece(pieces, fraction));
    }

    [Fact]
    public void No_pieces_leave_the_camera_where_it_is()
    {
        Assert.Null(ScreenshotCamera.FindGoodScreenshotPiece([], 0.5f));
        var camera = new GameObject("Cam").transform;
        camera.Position = new Vector3(1, 2, 3);
        // Each rule has to cope with an empty list by itself, so all of them run on the same
        // camera before its position is checked.
        foreach (var rule in ScreenshotCamera.PositionCameraForScreenshot)
        {
            rule(camera, []);
        }

        Assert.Equal(new Vector3(1, 2, 3), camera.Position);
    }

    [Fact]
    public void Forward_views_look_level_along_the_piece_three_quarters_along_a_start()
    {
        var pieces = Row("g.........", first: TrackId.Start);
        var camera = new GameObject("Cam").transform;
        ScreenshotCamera.PositionCameraForScreenshot[0](camera, pieces);
        // The start piece covers z 0 to 10, so three quarters along is 7.5, at a height of 2.5.
        AssertNear(new Vector3(0, 2.5f, 7.5f), camera.Position);
        AssertNear(Vector3.UnitZ, camera.Forward);

        ScreenshotCamera.PositionCameraForScreenshot[4](camera, pieces); // fraction 0.3: piece 3, half-way
        AssertNear(new Vector3(0, 2.5f, 35f), camera.Position);
    }

    [Fact]
    public void Views_towards_the_finish_stand_behind_and_above_and_look_at_it()
    {
        // The finish is the last piece; without one, the farthest piece is the target.
        var pieces = Row("..........", last: TrackId.Finish);
        var camera = new GameObject("Cam").transform;
        ScreenshotCamera.PositionCameraForScreenshot[1](camera, pieces);
        // The camera stands 30 behind piece 0 and 5 up. The finish lies at z 90, so the way to it
        // is 5 down and 120 forward.
        AssertNear(new Vector3(0, 5, -30), camera.Position);
        AssertNear(Vector3.Normalize(new Vector3(0, -5, 120)), camera.Forward);

        var noFinish = Row("..........");
        ScreenshotCamera.PositionCameraForScreenshot[13](camera, noFinish); // from piece 9 towards piece 0
        // Here the same offsets are mirrored: piece 9 is at z 90, and 30 beyond it is 120.
        AssertNear(new Vector3(0, 5, 120), camera.Position);
        AssertNear(Vector3.Normalize(new Vector3(0, -5, -120)), camera.Forward);
    }

    [Fact]
    public void A_screenshot_stores_the_pose_it_used_and_the_next_one_reuses_it()
    {
        var pieces = Row("..........", first: TrackId.Start);
        var track = new Track { screenshotCamPos = new ScreenshotCameraPos { positionId = 2 } };
        var go = new GameObject("Shot");
        go.AddComponent<Camera>().enabled = false;
        var shooter = go.AddComponent<ScreenshotCamera>();

        var image = shooter.TakeScreenshot(pieces, track);
        Assert.Equal((1920, 1080), (image!.Width, image.Height));
        var stored = track.screenshotCamPos;
        Assert.True(stored.hasStoredPosition);
        Assert.False(stored.isSetManually);
        Assert.Equal(2, stored.positionId);
        AssertNear(new Vector3(0, 2.5f, 15f), stored.position); // fraction 0.15 of ten pieces: piece 1

        // The pieces moved, but a track saved again keeps its picture.
        go.transform.Position = Vector3.Zero;
        // A freshly computed view would now stand at x 50, z 5, so ending at the old place shows
        // that the stored pose was used.
        pieces[1].transform.Position = new Vector3(50, 0, 0);
        shooter.TakeScreenshot(pieces, track);
        AssertNear(new Vector3(0, 2.5f, 15f), go.transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
