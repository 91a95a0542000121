/*
 * Drives popups, link sharing and a hover-darkened button through a headless engine host, checking
 * what a player would see, hear or find in the log. The constructor builds a small menu scene with
 * a tagged canvas and a sound object, and the scene callback fills the fields the tests read
 * later. Tests then call the static entry points, advance time by hand with RunFrame or RunFor,
 * and look at the active children of the canvas. Pointer input is scripted, so a tap takes effect
 * through the frames run around it.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Menu;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Menu;

public sealed class PopupTests : IDisposable
{
    private const float FRAME = 0.02f;

    private readonly EngineHost _host;
    private readonly ScriptedInput _input;
    /// <summary>
    /// Assigned inside the scene callback, so this and the sound field are null until LoadScene has
    /// run in the constructor.
    /// </summary>
    private GameObject _canvas = null!;
    private UI_Sfx _sfx = null!;

    public PopupTests()
    {
        _host = EngineHost.Create(headless: true);
        _input = ScriptedInput.Install(_host);
        UI.Install(_host);
        // Registration has to come before LoadScene, which runs this callback. The canvas carries
        // the "MainCanvas" tag because popups without it are logged instead of shown.
        Torvane.Engine.SceneManager.Register("Menu", _ =>
        {
            _canvas = new GameObject("MainCanvas") { Tag = "MainCanvas" };
            _canvas.AddComponent<RectTransform>();
            _canvas.AddComponent<Canvas>();
            var sounds = new GameObject("Sfx");
            _sfx = sounds.AddComponent<UI_Sfx>();
            _sfx.clickAudioSource = sounds.AddComponent<AudioSource>();
            _sfx.clickAudioSource.Clip = SoundSynth.Click();
            _sfx.closeAudioSource = sounds.AddComponent<AudioSource>();
            _sfx.closeAudioSource.Clip = SoundSynth.Click();
        });
        _host.LoadScene("Menu");
        _host.RunFrame(FRAME);
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Takes direct children of the canvas in child order, leaving out inactive ones. Tests that
    /// index or compare the list depend on popups being added in the order they were requested.
    /// </summary>
    private List<GameObject> Shown() =>
        [.. _canvas.transform.Children.Select(c => c.gameObject).Where(g => g != null && g.activeInHierarchy)];

    private static string TextOf(GameObject popup) => popup.transform.Find("Text")!.gameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Moves, presses and releases with a frame after each step, so the interface sees three
    /// separate pointer states. One tap therefore also moves time on by 3 × 0.02 = 0.06 s, and the
    /// target needs a RectTransform.
    /// </summary>
    private void Tap(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        _input.MoveMouse(rect.Center);
        _host.RunFrame(FRAME);
        _input.PressMouse();
        _host.RunFrame(FRAME);
        _input.ReleaseMouse();
        _host.RunFrame(FRAME);
    }

    [Fact]
    public void Error_popups_go_at_a_tap_or_three_seconds_after_their_own_creation()
    {
        Popup.ShowError("first");
        _host.RunFrame(FRAME);
        var first = Assert.Single(Shown());
        Assert.Equal("first", TextOf(first));

        // The popup is about 0.02 s old here, far from its three-second limit, so its
        // disappearance can be put down to the tap.
        Tap(first);
        Assert.Empty(Shown());

        // Popups wait in real time: a paused game still loses them.
        Time.TimeScale = 0f;
        Popup.ShowError("second");
        _host.RunFor(1f);
        Popup.ShowError("third");
        _host.RunFor(1.9f);
        // "second" is now 2.9 s old and "third" 1.9 s. The next 0.2 s takes "second" to 3.1 s
        // while "third" stays at 2.1 s, and one more second takes "third" to 3.1 s, which shows
        // that the timers are separate.
        Assert.Equal(["second", "third"], Shown().Select(TextOf));

        _host.RunFor(0.2f);
        Assert.Equal(["third"], Shown().Select(TextOf));

        _host.RunFor(1f);
        Assert.Empty(Shown());
    }

    [Fact]
    public void A_success_popup_shows_its_message_and_times_out_too()
    {
        Popup.ShowSuccess("Saved!");
        _host.RunFrame(FRAME);
        Assert.Equal("Saved!", TextOf(Assert.Single(Shown())));

        _host.RunFor(3.1f);

        Assert.Empty(Shown());
    }

    [Fact]
    public void A_confirmation_without_actions_shows_only_its_cancel_button_and_never_times_out()
    {
        // The label "Yes" is passed without an action, and the button must still stay hidden: the
        // action decides whether a button appears, not its text. Five seconds is well past the
        // three-second life of the other popups.
        Popup.ShowConfirmation("Sure?", null, "Yes", null, "No");
        _host.RunFor(5f);

        var popup = Assert.Single(Shown());
        Assert.Equal("Sure?", TextOf(popup));
        Assert.Equal(1f, popup.transform.Find("Panel")!.gameObject.GetComponent<Image>()!.Color.A);
        Assert.False(popup.transform.Find("Actions/Positive")!.gameObject.activeInHierarchy);
        Assert.False(popup.transform.Find("Actions/Negative")!.gameObject.activeInHierarchy);
        var cancel = popup.transform.Find("Cancel")!.gameObject;
        Assert.True(cancel.activeInHierarchy);

        Tap(cancel);
        Assert.Empty(Shown());
        // The pair is (click, close): cancelling plays the close sound once and leaves the click
        // source silent.
        Assert.Equal((0, 1), (_sfx.clickAudioSource!.OneShotCount, _sfx.closeAudioSource!.OneShotCount));
    }

    [Fact]
    public void Each_confirmation_runs_only_its_own_action_once_and_closes()
    {
        var ran = new List<string>();
        Popup.ShowConfirmation("Import?", () => ran.Add("import"), "Continue", null, null);
        Popup.ShowConfirmation("Sign out?", null, null, () => ran.Add("sign out"), "Sign out");
        _host.RunFrame(FRAME);
        // Both popups are open together, and the indexes rely on the import popup having been
        // requested first.
        var (import, signOut) = (Shown()[0], Shown()[1]);

        var negative = signOut.transform.Find("Actions/Negative")!.gameObject;
        Assert.False(signOut.transform.Find("Actions/Positive")!.gameObject.activeInHierarchy);
        Assert.Equal("Sign out", negative.GetComponentInChildren<Text>()!.Content);
        Tap(negative);

        Assert.Equal(["sign out"], ran);
        // The negative button plays one click. The same pair is expected again after the positive
        // button is tapped, so that tap adds nothing to either source.
        Assert.Equal((1, 0), (_sfx.clickAudioSource!.OneShotCount, _sfx.closeAudioSource!.OneShotCount));
        Assert.Equal([import], Shown());

        var positive = import.transform.Find("Actions/Positive")!.gameObject;
        Assert.Equal("Continue", positive.GetComponentInChildren<Text>()!.Content);
        Tap(positive);

        Assert.Equal(["sign out", "import"], ran);
        Assert.Empty(Shown());
        Assert.Equal((1, 0), (_sfx.clickAudioSource!.OneShotCount, _sfx.closeAudioSource!.OneShotCount));
    }

    [Fact]
    public void Without_an_interface_root_a_popup_is_only_logged()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // Changing the tag hides the canvas from the popup code, while Shown still reaches it
            // through the field and would notice a popup added anyway.
            _canvas.Tag = "Untagged";

            Popup.ShowError("lost");
            Popup.ShowConfirmation("lost too", () => { }, "Ok", null, null);
            _host.RunFrame(FRAME);

            Assert.Empty(Shown());
            // "lost" is contained in both messages, so two error lines mean one for each call.
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains("lost", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even when an assertion throws, so the sink does not stay attached to the static
            // log for later tests.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Sharing_a_link_copies_it_and_says_so()
    {
        Platform.Clipboard = new MemoryClipboard();

        Utils.ShareLink("http://127.0.0.1:5080/?t=abc");
        _host.RunFrame(FRAME);

        Assert.Equal("http://127.0.0.1:5080/?t=abc", Platform.Clipboard.GetText());
        Assert.Equal(Utils.LINK_COPIED_MESSAGE, TextOf(Assert.Single(Shown())));
    }

    [Fact]
    public void A_darken_button_turns_translucent_black_under_the_pointer_and_back()
    {
        var go = new GameObject("Play");
        go.transform.SetParent(_canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.Color = Theme.Accent;
        go.AddComponent<DarkenButton>().image = image;
        // A frame with the pointer off the button comes first, so the following move is a real
        // entry from outside. The accent colour set on the image beforehand is what must return
        // when the pointer leaves.
        _input.MoveMouse(0, 0);
        _host.RunFrame(FRAME);

        _input.MoveMouse(go.GetComponent<RectTransform>()!.ScreenRect.Center);
        _host.RunFrame(FRAME);
        Assert.Equal(DarkenButton.darkColor, image.Color);

        _input.MoveMouse(0, 0);
        _host.RunFrame(FRAME);
        Assert.Equal(Theme.Accent, image.Color);
    }
}
