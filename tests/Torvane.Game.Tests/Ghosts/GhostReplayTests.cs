/*
 * Replays recorded runs and checks where the ghost is, how visible it and its name are, and when
 * it disappears. Spawn builds a single ghost from a small template and starts it with Init, while
 * the later tests go through GhostReplayer, which creates a car for each entry of its static ghost
 * list. Time moves only when a test runs a frame: frames of 0 s update fading and labels without
 * moving the ghost, longer ones drive it along its samples. Settings and the ghost list are
 * static, so they are reset around each test.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Race;

namespace Torvane.Game.Tests.Ghosts;

/// <summary>
/// The player waits 1000 units to the side and the camera looks along +z from behind the origin, so
/// a ghost is fully visible unless a test moves the player close to it.
/// </summary>
public sealed class GhostReplayTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();
    private readonly GameObject _template;
    private readonly GameObject _player;
    private readonly Camera _camera;
    private readonly RectTransform _canvasRect;

    public GhostReplayTests()
    {
        _host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        // Drops settings changed by an earlier test, such as the one that turns names and ghosts
        // off.
        Settings.ResetInstance();
        Engine.SceneManager.Register("T", _ => { });
        _host.LoadScene("T");
        _host.RunFrame(0.02f);
        Log.AddSink(_log);

        // A car model as small as the ghost needs: a body mesh and one wheel model.
        _template = GameObject.CreateTemplate("Car");
        var body = GameObject.CreateTemplate("Body");
        body.transform.SetParent(_template.transform, false);
        var wheel = GameObject.CreateTemplate("Wheel");
        wheel.transform.SetParent(_template.transform, false);
        var ghost = _template.AddComponent<Ghost>();
        ghost.meshRenderers = [body.AddComponent<MeshRenderer>()];
        ghost.wheels = [wheel];

        _player = new GameObject("Player");
        _player.transform.Position = new Vector3(1000, 0, 0);
        var cam = new GameObject("Camera");
        cam.transform.Position = new Vector3(0, 2, -10);
        _camera = cam.AddComponent<Camera>();
        var canvas = new GameObject("Canvas");
        _canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // The list is static and would otherwise carry this test's runs into the next one.
        GhostReplayer.ghosts = [];
        _host.Shutdown();
    }

    /// <summary>A straight run along +z: one sample per 0.1 s, 1 unit apart.</summary>
    private static GhostData StraightRun(int samples, string name = "Bo", float finish = 0f)
    {
        var g = new GhostData { username = name, finishTime = finish, frequency = 10 };
        for (int i = 0; i < samples; i++)
        {
            g.snapshots.Add(GhostSnapshot.From(new Vector3(0, 0, i), Quaternion.Identity, i * 0.1f));
        }

        return g;
    }

    /// <summary>
    /// Does for one ghost what the replayer does for its list. The car and label are instances, so
    /// the template can be used again.
    /// </summary>
    private Ghost Spawn(GhostData data, float startFrom = 0f, bool withLabel = true)
    {
        var car = EngineObject.Instantiate(_template);
        GameObject? label = withLabel ? EngineObject.Instantiate(GhostReplayer.CreateNameLabelTemplate(), _canvasRect.transform) : null;
        var ghost = car.GetComponent<Ghost>()!;
        // Init places the ghost straight away; tests can read its position and index before any
        // frame has run.
        ghost.Init(data, label, _camera, _player.transform, startFrom);
        return ghost;
    }

    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(2.0f, 20, 20)]
    [InlineData(2.05f, 21, 21)]
    [InlineData(99f, 99, 99)]
    public void A_ghost_starts_at_the_first_sample_at_or_after_the_restart_time(float startFrom, float expectedZ, int expectedIndex)
    {
        // For 2.05 s the samples around it are at 2.0 and 2.1, and the later one is taken, so z is
        // 21 and not 20.5. At 0 s the ghost stands on sample 0, but the index is already 1. For 99
        // s no sample is late enough and the index ends on the last one, 99.
        var ghost = Spawn(StraightRun(100), startFrom);

        Assert.Equal(expectedIndex, ghost.SnapshotIndex);
        // 97 is the sample count minus three, the last index from which there is still something
        // to replay.
        if (expectedIndex <= 97)
        {
            Assert.Equal(expectedZ, ghost.transform.Position.Z);
            Assert.Equal(startFrom, ghost.ReplayTime);
        }
        else
        {
            // Two samples before the end there is nothing left to replay.
            _host.RunFrame(0.02f);
            Assert.True(ghost.gameObject == null);
        }
    }

    // Beside the player the name keeps off the player's car on screen: hidden while it covers it, shown once clear of its side.
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0f)]
    [InlineData(1.125f, 0.5f, 0f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(2.48f, 1f, 0.5f)]
    [InlineData(2.7f, 1f, 1f)]
    [InlineData(30f, 1f, 1f)]
    public void The_ghost_fades_near_the_player_and_its_name_keeps_off_the_players_car(float distance, float expected, float label)
    {
        var ghost = Spawn(StraightRun(100));
        // Offset sideways from where the ghost stands, so the distance is exactly the given one.
        _player.transform.Position = ghost.transform.Position + new Vector3(distance, 0, 0);

        // A step of 0 s refreshes the fade while the ghost stays put; a longer one would change
        // the distance under test.
        _host.RunFrame(0f);

        // The fade rises in a straight line from 0 at 0.25 units to 1 at 2 units: at 1.125, (1.125
        // - 0.25) / 1.75 = 0.5. Nearer or farther values are held at 0 and 1.
        Assert.Equal(expected, ghost.Opacity, 4);
        Assert.InRange(ghost.FullOpacityAlpha, 0.2f, 0.6f);
        // Opacity is a factor on the ghost's own full alpha, so even a fully shown ghost stays
        // translucent.
        Assert.Equal(expected * ghost.FullOpacityAlpha, ghost.GhostMaterial!.GetColor(Material.BASE_COLOR).A, 4);
        // The label does not follow the body's fade: at 2 units the body is fully shown while the
        // name is still hidden.
        Assert.Equal(label, ghost.NameLabel!.GetComponent<CanvasGroup>()!.Alpha, 1);
    }

    [Fact]
    public void The_players_own_ghost_starting_on_the_same_spot_shows_its_name_only_once_it_pulls_away()
    {
        var ghost = Spawn(StraightRun(100));
        _player.transform.Position = Vector3.Zero;
        var alpha = ghost.NameLabel!.GetComponent<CanvasGroup>()!;
        _host.RunFrame(0f);
        Assert.Equal(0f, alpha.Alpha);

        // A few metres ahead of the player, seen from behind, the name would sit on the car's roof; far ahead it is clear.
        _player.transform.Position = new Vector3(0, 0, -3f);
        _host.RunFrame(0f);
        // Three units is beyond the fade range, so the body is at full opacity. The name stays
        // hidden because of its overlap on screen, not because of the distance.
        Assert.Equal(1f, ghost.Opacity);
        Assert.Equal(0f, alpha.Alpha);

        _player.transform.Position = new Vector3(0, 0, -8f);
        _host.RunFrame(0f);
        Assert.Equal(1f, alpha.Alpha);
    }

    [Fact]
    public void The_ghost_drives_its_recorded_path_in_game_time_and_ends_two_samples_early()
    {
        var ghost = Spawn(StraightRun(20));
        Assert.Equal("Ghost", ghost.gameObject.Name);
        var wheel = ghost.wheels[0]!;

        _host.RunFrames(50, 0.02f);
        // After 50 frames, 1 s of game time, the ghost should be near z = 10; the range allows it
        // to trail by up to one sample.
        Assert.InRange(ghost.transform.Position.Z, 9f, 10.5f);
        Assert.NotEqual(Quaternion.Identity, wheel.transform.LocalRotation);

        // Another second takes the time to 2.0, past the last sample at 1.9, so the ghost has
        // destroyed itself. A destroyed engine object compares equal to null.
        _host.RunFrames(50, 0.02f);
        Assert.True(ghost == null);
    }

    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, -15f, false)]
    public void Labels_behind_the_camera_are_parked_off_screen(float x, float z, bool inFront)
    {
        Renderer.SetHeadlessScreenSize(1920, 1080);
        var data = StraightRun(100);
        // With the same position in all samples the ghost stands still, so the frame below cannot
        // carry it past the camera. The camera is at z = -10: z = 5 lies 15 units ahead of it and
        // z = -15 lies 5 units behind.
        foreach (var s in data.snapshots)
        {
            s.p = [x, 0, z];
        }

        var ghost = Spawn(data);
        _host.RunFrame(0.02f);

        var position = ghost.NameLabel!.GetComponent<RectTransform>()!.AnchoredPosition;
        if (inFront)
        {
            Assert.InRange(position.X, 0, 1920);
            Assert.InRange(position.Y, 0, 1080);
            // At 15 units the label is already scaled down, but by less than half.
            Assert.True(ghost.NameLabel.transform.LocalScale.X is < 1f and > 0.5f);
        }
        else
        {
            Assert.Equal(new Vector2(99999, 99999), position);
        }
    }

    [Fact]
    public void A_run_with_fewer_than_three_samples_is_not_shown()
    {
        // Replay ends two samples early, so with two samples nothing is left and the ghost goes in
        // its first frame.
        var ghost = Spawn(StraightRun(2));
        _host.RunFrame(0.02f);
        Assert.True(ghost == null);
    }

    [Fact]
    public void Names_off_removes_the_label_and_ghosts_off_spawns_nothing()
    {
        Settings.instance.showGhostName = false;
        var ghost = Spawn(StraightRun(50));
        _host.RunFrame(0.02f);
        // Spawn did pass a label, so the ghost itself dropped it because of the setting.
        Assert.Null(ghost.NameLabel);

        Settings.instance.showGhosts = false;
        var replayer = new GameObject("Replayer").AddComponent<GhostReplayer>();
        GhostReplayer.ghosts = [StraightRun(50)];
        replayer.SpawnGhosts(_player.transform, null);
        Assert.Empty(replayer.ghostCars);
    }

    [Fact]
    public void Offline_ghost_keeps_the_best_run_of_the_visit()
    {
        TestAccount.SignIn(username: "Racer");
        // A faster run by another player is already listed; it must neither block the player's run
        // nor be replaced by it.
        GhostReplayer.ghosts = [StraightRun(5, "someone", 30f)];

        GhostReplayer.UpdateOfflineGhost(StraightRun(5, "Racer", 40f));
        var first = GhostReplayer.ghosts[1];
        // At 45 s this run is slower than the stored 40 s, so the stored one stays. The names
        // differ in case, and finding the match anyway is what keeps the list from growing.
        GhostReplayer.UpdateOfflineGhost(StraightRun(5, "racer", 45f));
        Assert.Same(first, GhostReplayer.ghosts[1]);
        // An equal time does replace the stored ghost, so the latest of equally fast runs is kept.
        var again = StraightRun(5, "RACER", 40f);
        GhostReplayer.UpdateOfflineGhost(again);

        Assert.Equal(2, GhostReplayer.ghosts.Length);
        Assert.Same(again, GhostReplayer.ghosts[1]);
        Assert.Equal(
            ["Adding ghost to list because it doesn't exist", "Offline player ghost not updated because it has a better score", "Updated the existing offline ghost with the new one"],
            _log.Lines.Select(l => l.Line).Where(l => l.Contains("ghost", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void Replayer_spawns_one_car_per_ghost_with_the_first_car_for_unknown_ids()
    {
        var catalogue = new Torvane.Car.CarDataCatalogue { cars = [new Torvane.Car.CarData { carTemplate = _template }] };
        var replayer = new GameObject("Replayer").AddComponent<GhostReplayer>();
        replayer.carsData = catalogue;
        replayer.nameLabelTemplate = GhostReplayer.CreateNameLabelTemplate();
        replayer.canvasRect = _canvasRect;
        replayer.mainCamera = _camera;
        GhostReplayer.ghosts = [StraightRun(50, "A"), StraightRun(50, "B")];
        // The catalogue has one car and no id 77, which forces the fallback to the first model.
        GhostReplayer.ghosts[1].carId = 77;

        replayer.SpawnGhosts(_player.transform, new CheckpointData { time = 2f });

        Assert.Equal(2, replayer.ghostCars.Count);
        // The checkpoint's 2 s is handed on to both ghosts, so each starts at sample 20.
        Assert.All(replayer.LiveGhosts, g => Assert.Equal(20, g.SnapshotIndex));
        Assert.Contains((LogLevel.Debug, "Missing car id 77 for ghost, using first car model"), _log.Lines);
        // The label of the later ghost comes first among the children, so the labels stand in
        // reverse order of the list.
        Assert.Equal(["B", "A"], _canvasRect.transform.Children.Take(2).Select(c => c.Find("Text")!.gameObject.GetComponent<Text>()!.Content));

        replayer.DestroyGhosts();
        // The frame lets the destruction take effect before the canvas is checked for leftover
        // labels.
        _host.RunFrame(0.02f);
        Assert.Empty(replayer.ghostCars);
        Assert.Empty(_canvasRect.transform.Children);
    }

    [Fact]
    public void A_real_car_becomes_a_ghost_only_when_the_replayer_makes_it_one_and_garage_mode_strips_the_ghost()
    {
        // Uses the first car of the real catalogue, because the small template of the other tests
        // has no physics or controls to strip.
        var template = CarTemplateBuilder.BuildTemplate(CarTemplateBuilder.LoadDefinition(CarTemplateBuilder.FindCatalogueFile()!).cars[0]);
        Assert.Null(template.GetComponent<IGhostComponent>());
        var replayer = new GameObject("Replayer").AddComponent<GhostReplayer>();
        replayer.carsData = new CarDataCatalogue { cars = [new CarData { carTemplate = template }] };
        replayer.mainCamera = _camera;
        GhostReplayer.ghosts = [StraightRun(50)];
        replayer.SpawnGhosts(_player.transform, null);
        var display = EngineObject.Instantiate(template);
        // This copy gets a Ghost but never an Init, then goes into garage mode, which must remove
        // the Ghost along with the driving parts.
        display.AddComponent<Ghost>();
        display.GetComponent<PlayerCarControl>()!.EnableGarageMode();
        _host.RunFrame(0.02f);

        var ghostCar = replayer.ghostCars.Single()!;
        Assert.NotNull(ghostCar.GetComponent<Ghost>()!.Data);
        // Both ways must end without control, body or wheel colliders, or the copy would still
        // take part in the physics. Inactive children are searched too, so a collider that was
        // merely switched off would be found.
        foreach (var car in new[] { ghostCar, display })
        {
            Assert.Null(car.GetComponent<PlayerCarControl>());
            Assert.Null(car.GetComponent<RigidBody>());
            Assert.Empty(car.GetComponentsInChildren<WheelCollider>(includeInactive: true));
        }

        Assert.Null(display.GetComponent<Ghost>());
    }
}
