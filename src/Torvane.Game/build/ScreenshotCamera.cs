using System.Numerics;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// The camera that photographs a track for its thumbnail. It picks one of fourteen viewpoints from the
/// placed pieces by itself, or is flown by hand; the pose it used is kept in the track so that saving the
/// track again gives the same picture.
/// </summary>
public sealed class ScreenshotCamera : Behaviour
{
    public const int WIDTH = 1920;
    public const int HEIGHT = 1080;
    public const int VIEWPOINT_COUNT = 14;

    private static readonly float[] s_fractions = [0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f];

    /// <summary>
    /// The automatic viewpoints by id: even ids look along a piece at a fraction of the track, odd ids look
    /// from that piece towards the finish.
    /// </summary>
    public static readonly IReadOnlyList<Action<Transform, IReadOnlyList<TrackPiece>>> PositionCameraForScreenshot =
        [.. Enumerable.Range(0, VIEWPOINT_COUNT).Select(Viewpoint)];

    /// <summary>Flying speed in world units per second.</summary>
    public float moveSpeed = 20f;

    /// <summary>The flying direction; each component is -1, 0 or 1.</summary>
    public Vector3 moveDir;

    /// <summary>The track whose viewpoint a hand-flown camera fixes as it flies (the editor's); none outside the editor.</summary>
    public Func<Track?>? recordInto;

    public void MoveForward(float dir) => moveDir.Z = dir;

    public void MoveSideways(float dir) => moveDir.X = dir;

    public void MoveVertical(float dir) => moveDir.Y = dir;

    public void SetRotationX(float value)
    {
        var e = transform.EulerAngles;
        transform.EulerAngles = new Vector3(value, e.Y, e.Z);
    }

    public void SetRotationY(float value)
    {
        var e = transform.EulerAngles;
        transform.EulerAngles = new Vector3(e.X, value, e.Z);
    }

    protected override void Update()
    {
        // Only while it is the camera on screen: the editor keeps it around, switched off, to take pictures.
        if (gameObject.GetComponent<Camera>() is not { enabled: true })
        {
            return;
        }

        if (moveDir != Vector3.Zero)
        {
            // Flying is relative to where the camera looks; vertical stays vertical so the horizon is easy to keep.
            var flat = new Vector3(moveDir.X, 0, moveDir.Z);
            var step = transform.TransformDirection(flat) + new Vector3(0, moveDir.Y, 0);
            transform.Position += step * (moveSpeed * Time.UnscaledDeltaTime);
        }

        transform.Position = ClampToFlyingArea(transform.Position);
        if (recordInto?.Invoke() is { } track)
        {
            // Flying by hand fixes the thumbnail to wherever the camera is, until an automatic viewpoint is picked.
            var pos = track.screenshotCamPos ??= new ScreenshotCameraPos();
            pos.position = transform.Position;
            pos.rotation = transform.Rotation;
            pos.isSetManually = true;
            pos.hasStoredPosition = true;
        }
    }

    /// <summary>Where the hand-flown camera may go: 500 units out from the origin, from 1 to 300 units up.</summary>
    public static Vector3 ClampToFlyingArea(Vector3 p) =>
        new(Math.Clamp(p.X, -500f, 500f), Math.Clamp(p.Y, 1f, 300f), Math.Clamp(p.Z, -500f, 500f));

    /// <summary>
    /// Renders the thumbnail of <paramref name="track"/>: from its stored pose when it has one, otherwise from
    /// the viewpoint its record names, which is then stored. Null when the object carries no camera.
    /// </summary>
    public Image? TakeScreenshot(IReadOnlyList<TrackPiece> trackPieces, Track track)
    {
        if (gameObject.GetComponent<Camera>() is not { } camera)
        {
            Log.Error("The screenshot camera has no camera to render with.");
            return null;
        }

        var stored = track.screenshotCamPos ??= new ScreenshotCameraPos();
        if (stored.hasStoredPosition)
        {
            Log.Info("Using previous screenshot camera pos " + stored);
            transform.SetPositionAndRotation(stored.position, stored.rotation);
        }
        else
        {
            Log.Info("Reposition camera for screenshot");
            int id = Math.Clamp(stored.positionId, 0, VIEWPOINT_COUNT - 1);
            PositionCameraForScreenshot[id](transform, trackPieces);
            track.screenshotCamPos = new ScreenshotCameraPos(transform.Position, transform.Rotation, stored.positionId);
        }

        return camera.Render(WIDTH, HEIGHT);
    }

    /// <summary>
    /// The piece a viewpoint starts from: near the given fraction of the track, preferring pieces that make
    /// a good picture and never one of the last two. Null for an empty track.
    /// </summary>
    public static TrackPiece? FindGoodScreenshotPiece(IReadOnlyList<TrackPiece> pieces, float fraction)
    {
        int n = pieces.Count;
        if (n == 0)
        {
            return null;
        }

        int start = (int)MathF.Floor(n * fraction);
        foreach (int i in (int[])[start, start + 1, start - 1, start + 2, start - 2])
        {
            if (i >= 0 && i <= n - 3 && pieces[i].goodForScreenshot)
            {
                return pieces[i];
            }
        }

        return pieces[Math.Clamp(start, 0, n - 1)];
    }

    private static Action<Transform, IReadOnlyList<TrackPiece>> Viewpoint(int id)
    {
        float fraction = s_fractions[id / 2];
        return id % 2 == 0
            ? (camera, pieces) => ForwardView(camera, pieces, fraction)
            : (camera, pieces) => ViewTowardsFinish(camera, pieces, fraction);
    }

    // A level view along the chosen piece towards its end, a little above the road.
    private static void ForwardView(Transform camera, IReadOnlyList<TrackPiece> pieces, float fraction)
    {
        if (FindGoodScreenshotPiece(pieces, fraction) is not { } piece)
        {
            return;
        }

        var from = piece.transform.Position;
        var end = piece.WorldEndPoint;
        float t = piece.id == TrackId.Start ? 0.75f : 0.5f;
        camera.Position = from + ((end - from) * t) + new Vector3(0, 2.5f, 0);
        camera.LookAt(new Vector3(end.X, camera.Position.Y, end.Z));
    }

    // From behind and above the chosen piece, looking at the finish (or the farthest piece when there is none).
    private static void ViewTowardsFinish(Transform camera, IReadOnlyList<TrackPiece> pieces, float fraction)
    {
        if (FindGoodScreenshotPiece(pieces, fraction) is not { } piece)
        {
            return;
        }

        var from = piece.transform.Position;
        var target = FinishOrFarthest(pieces, from);
        camera.Position = from;
        var flat = new Vector3(target.X - from.X, 0, target.Z - from.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            camera.Rotation = MathX.LookRotation(Vector3.Normalize(flat));
        }

        camera.Position -= camera.Forward * 30f;
        camera.Position += new Vector3(0, 5f, 0);
        camera.LookAt(target);
    }

    private static Vector3 FinishOrFarthest(IReadOnlyList<TrackPiece> pieces, Vector3 from)
    {
        foreach (var p in pieces)
        {
            if (p.id == TrackId.Finish)
            {
                return p.transform.Position;
            }
        }

        var best = from;
        float bestDistance = -1f;
        foreach (var p in pieces)
        {
            // Later pieces win ties, hence >=.
            float d = Vector3.Distance(p.transform.Position, from);
            if (d >= bestDistance)
            {
                bestDistance = d;
                best = p.transform.Position;
            }
        }

        return best;
    }
}
