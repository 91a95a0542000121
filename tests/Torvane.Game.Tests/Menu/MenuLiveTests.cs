/*
 * Plays the menu as a player would, with accounts, tracks and challenges stored on a running
 * backend. A test prepares its data through the services, opens the menu scene with MenuHarness,
 * then presses buttons or calls window methods. Answers land on later frames, so Pump.Until runs
 * the engine until a phase, indicator or popup shows that one has arrived, and the results are
 * read after that. The signed-in account, game data, stored token and menu window state are static
 * and outlive a scene, so tests clear or set them before opening the menu. A scene change makes a
 * new menu, and windows and rows must then be fetched again.
 */
using System.Net;
using System.Net.Sockets;
using Torvane.Race;
using Torvane.Engine;
using Torvane.Game.Tests.Services;
using Torvane.Menu;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Menu;

/// <summary>The menu's start-up, browser, my tracks, profiles and e-mail flows against the real backend on loopback.</summary>
[Collection(LiveBackendCollection.NAME)]
public sealed class MenuLiveTests(LiveBackend backend) : LiveTest(backend)
{
    [Theory]
    [InlineData("no token", MenuStartupPhase.Ready, MenuStartupFailure.None)]
    [InlineData("stored token", MenuStartupPhase.Ready, MenuStartupFailure.None)]
    [InlineData("refused token", MenuStartupPhase.Failed, MenuStartupFailure.AccountRefused)]
    [InlineData("unreachable", MenuStartupPhase.Failed, MenuStartupFailure.Unreachable)]
    public void The_start_up_makes_or_loads_the_account_after_the_game_data_and_each_failure_offers_its_way_on(
        string start, MenuStartupPhase phase, MenuStartupFailure failure)
    {
        string? storedId = null;
        if (start == "stored token")
        {
            // The token of this account stays in the store, while the account and game data in
            // memory are dropped. The start-up has to load both again, and the id kept here tells
            // whether it found the same account.
            storedId = NewAccount()._id;
            AuthService.userAccount = null;
            GameData.data = null;
        }
        else if (start == "refused token")
        {
            KeyValueStore.Default.SetString(AuthService.TokenKey, "a-token-from-another-server");
        }
        else if (start == "unreachable")
        {
            // Nothing listens on a port that was just closed, so the connection is refused.
            Globals.Configure(new OnlineSettings { apiUrl = "http://127.0.0.1:" + ClosedPort(), bucketUrl = "http://127.0.0.1:1/bucket" });
        }

        var menu = MenuHarness.Open(Engine);
        // Open runs a single frame, so the start-up is still under way and its loading panel
        // covers the main buttons.
        Assert.True(menu.loadingAccount!.activeSelf);
        Assert.False(menu.mainButtons!.activeSelf);
        // Either end phase stops the wait, so a wrong outcome fails on the comparison below with
        // both values shown, not on a timeout.
        Pump.Until(Engine, () => menu.Phase is MenuStartupPhase.Ready or MenuStartupPhase.Failed, "the start-up");

        Assert.Equal((phase, failure), (menu.Phase, menu.Failure));
        Assert.Equal(phase == MenuStartupPhase.Ready, menu.mainButtons.activeSelf);
        Assert.Equal(phase == MenuStartupPhase.Failed, menu.loadingAccount.activeSelf);
        Assert.Equal(phase == MenuStartupPhase.Failed, menu.retryButton!.gameObject.activeSelf);
        // Signing in or making a new account helps when the server refused this one. An
        // unreachable server says nothing about the account, so that case offers just Retry and
        // the offline buttons.
        Assert.Equal(failure == MenuStartupFailure.AccountRefused, menu.signInButton!.gameObject.activeSelf);
        Assert.Equal(failure == MenuStartupFailure.AccountRefused, menu.newAccountButton!.gameObject.activeSelf);
        Assert.Equal(phase == MenuStartupPhase.Failed, menu.offlineButtons!.activeSelf);
        if (phase == MenuStartupPhase.Ready)
        {
            // Game data first: the level figures need its leveling rule.
            Assert.NotNull(GameData.data);
            Assert.Equal(AuthService.userAccount!.username, menu.usernameText!.Content);
            Assert.Equal("1", menu.levelBar!.currentLevelText!.Content);
            // The stored-token case is the one with an id from before the start. There this proves
            // that the account was loaded and not replaced by a new one.
            Assert.Equal(storedId ?? AuthService.userAccount._id, AuthService.userAccount._id);
            return;
        }

        if (failure == MenuStartupFailure.Unreachable)
        {
            // The text speaks of creating an account because this case starts without a stored
            // token.
            Assert.Equal("Failed to create an account. The server cannot be reached.", menu.ShownError);
        }
        else
        {
            Assert.StartsWith("Failed to load account. The server does not know this account", menu.ShownError, StringComparison.Ordinal);
        }

        if (failure == MenuStartupFailure.Unreachable)
        {
            // Retry once the backend answers.
            Globals.Configure(new OnlineSettings { apiUrl = Backend.Host.Url, bucketUrl = Backend.Host.BucketUrl, websiteUrl = Backend.Host.Url + "/" });
            menu.retryButton.OnClick.Invoke();
            // The old error goes at the press itself, before any answer has come.
            Assert.Null(menu.ShownError);
            Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready, "the start-up after Retry");
            return;
        }

        // A new account, after the warning; the refused token is what it replaces.
        menu.newAccountButton.OnClick.Invoke();
        Assert.Equal(MainMenuManager.NEW_ACCOUNT_WARNING, MenuHarness.Question());
        // The press on the button led to a question, and the account is replaced after its
        // positive action is pressed.
        MenuHarness.Confirm();
        Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready, "the new account");
        Assert.NotEqual("a-token-from-another-server", AuthService.token);
        Assert.True(menu.mainButtons.activeSelf);
    }

    [Fact]
    public void A_refused_account_is_left_by_signing_in_with_an_e_mail_code_from_the_outbox()
    {
        var original = NewAccount();
        // Twelve random hex digits keep the address apart from those that other runs have linked
        // on the same backend.
        string email = "m" + Guid.NewGuid().ToString("N")[..12] + "@example.org";
        Assert.Null(Call((ok, fail) => AuthService.SendEmailCode(EmailCodeIntent.LinkEmail, email, ok, fail)));
        // The address must be linked before the token is spoiled, since it is then the one way
        // back to this account.
        Assert.Null(Call((ok, fail) => AuthService.LinkEmail(Backend.ReadCode(email), ok, fail)));
        AuthService.userAccount = null;
        // With no account in memory and a token the server does not know, the start-up must end in
        // a refusal.
        KeyValueStore.Default.SetString(AuthService.TokenKey, "reset-server-token");

        var menu = MenuHarness.Open(Engine);
        Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Failed, "the refusal");
        menu.signInButton!.OnClick.Invoke();
        var codes = menu.emailCodeVerifier!;
        Assert.True(codes.IsOpen);
        Assert.Equal(EmailCodeIntent.SignIn, codes.Intent);
        Assert.False(menu.loadingAccount!.activeSelf);

        // The spaces have to be trimmed before sending: the code is read further down from the
        // outbox under the bare address.
        codes.emailField!.Text = "  " + email + " ";
        codes.SendCode();
        // A second press while the first request is still out must not disturb the flow.
        codes.SendCode();
        Pump.Until(Engine, () => codes.verifyCodeButton!.gameObject.activeSelf, "the code to be sent");
        // The address is locked once a code has gone to it, so the code typed next belongs to the
        // address shown.
        Assert.True(codes.emailField.ReadOnly);
        string code = Backend.ReadCode(email);
        // Picks a code that is certain to be wrong: 000000, or 111111 in the rare case that 000000
        // was really sent.
        codes.codeField!.Text = code == "000000" ? "111111" : "000000";
        codes.VerifyCode();
        Pump.Until(Engine, () => MenuHarness.PopupTexts().Contains("Wrong code"), "the wrong-code message");

        // A wrong try does not use up the code, and a space typed in front of the right one is
        // ignored.
        codes.codeField.Text = " " + code;
        codes.VerifyCode();
        // Signing in reloads the menu scene. Find may give null between the two scenes, and the
        // old menu object must not be taken for the new one.
        Pump.Until(Engine, () => MenuHarness.Find() is { } next && next != menu, "the menu to reload");
        var reloaded = MenuHarness.Current;
        Pump.Until(Engine, () => reloaded.Phase == MenuStartupPhase.Ready, "the signed-in account");
        // The id of the account made at the start shows that the code led back to it and not to a
        // fresh account.
        Assert.Equal(original._id, AuthService.userAccount!._id);
    }

    [Fact]
    public void The_browser_pages_by_twelve_a_sort_resets_the_page_a_tab_keeps_it_and_late_answers_are_dropped()
    {
        NewAccount();
        // SaveTrack is an instance method of a component, so it needs a game object to live on.
        // The reading calls used below are static.
        var service = new GameObject("Services").AddComponent<TrackService>();
        // Thirteen tracks are one more than a page of twelve, so a second page exists whatever
        // else the backend holds.
        for (int i = 0; i < 13; i++)
        {
            Assert.NotNull(Get<string>((ok, fail) => service.SaveTrack(TrackLiveTests.NewTrack("Browse " + i), ok, fail)));
        }

        var menu = MenuHarness.Open(Engine);
        Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready);
        var browser = menu.raceWindow!;
        browser.ShowRaceWindow();
        browser.OnTabClick((int)TrackTabEnum.Global);
        Assert.True(browser.sortButton!.gameObject.activeSelf);
        Pump.Until(Engine, () => !browser.loadingIndicator!.activeSelf, "the first page");
        Assert.Equal(12, browser.Items.Count);
        Assert.True(browser.nextPage!.gameObject.activeSelf);
        Assert.False(browser.prevPage!.gameObject.activeSelf);
        Assert.Equal("Page 1", browser.pageText!.Content);

        // A step back from the first page is refused, and the page number stays 0.
        browser.ChangePage(-1);
        Assert.Equal(0, RaceWindow._page);
        browser.ChangePage(1);
        // The caption follows the press at once, while the tracks of page 2 are still on their
        // way.
        Assert.Equal("Page 2", browser.pageText.Content);
        Assert.True(browser.prevPage.gameObject.activeSelf);

        // Left before its answer came: the second page's answer must not land in the hot list.
        browser.SelectSort(TrackSortOptions.Hot);
        // No frame has run since the sort was chosen, so the page number goes from 1 back to 0 in
        // the call itself.
        Assert.Equal((0, "SORT: HOT"), (RaceWindow._page, MenuWidgets.Caption(browser.sortButton)!.Content));
        Pump.Until(Engine, () => !browser.loadingIndicator!.activeSelf && !browser.pageLoadingIndicator!.activeSelf, "the hot list");
        // Gives the abandoned answer for page 2 time to arrive after the hot list is shown.
        // Without this wait the test could pass before the late answer had a chance to do harm.
        Pump.For(Engine, TimeSpan.FromMilliseconds(300));
        // Asks the backend directly for the same page, sort and size, and compares the ids in
        // order. A row left over from page 2 would break the match.
        var hot = Get<Track[]>((ok, fail) => TrackService.GetGlobalTracks(0, (int)TrackSortOptions.Hot, 12, ok, fail));
        Assert.Equal(hot.Select(t => t._id), browser.Items.Select(i => i.track!._id));

        // The verified tab keeps the page number and has no sort.
        browser.ChangePage(1);
        Pump.Until(Engine, () => !browser.pageLoadingIndicator!.activeSelf);
        browser.OnTabClick((int)TrackTabEnum.Verified);
        // The page number was 1 in the hot list and is still 1 after the change of tab.
        Assert.Equal(1, RaceWindow._page);
        Assert.False(browser.sortButton.gameObject.activeSelf);
        Pump.Until(Engine, () => !browser.loadingIndicator!.activeSelf, "the verified page");
        Assert.False(browser.nextPage.gameObject.activeSelf);
        // The backend may or may not have verified tracks this far on, so the check ties the
        // message to the list: it shows exactly when there are no rows.
        Assert.Equal(browser.Items.Count == 0, browser.nothingToDisplay!.activeSelf);
    }

    [Fact]
    public void New_track_and_edit_open_the_editor_scene_on_a_new_track_and_on_the_stored_one()
    {
        NewAccount();
        var service = new GameObject("Services").AddComponent<TrackService>();
        var hidden = TrackLiveTests.NewTrack("Mine");
        // A private track opens in the editor without the question that a public one brings up.
        hidden.isPublic = false;
        string id = Get<string>((ok, fail) => service.SaveTrack(hidden, ok, fail));
        Resources.Register(TracksCatalogue.RESOURCE_PATH, Race.RaceHarness.Catalogue);
        // The editor keeps drafts in the data folder: never the player's own.
        string previous = UserPaths.DataFolder;
        // A folder name of its own per run keeps drafts of earlier runs out of the editor.
        string data = Path.Combine(Path.GetTempPath(), "torvane-menu-editor-" + Guid.NewGuid().ToString("N"));
        UserPaths.SetOverride(data);
        try
        {
            var menu = MenuHarness.Open(Engine);
            Torvane.Engine.SceneManager.Register(SceneNames.BUILD, Torvane.Build.BuildScene.Build);
            Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready);
            menu.myTracksWindow!.ShowMyTracksWindow();
            menu.myTracksWindow.BuildNewTrack();
            Pump.Until(Engine, () => Torvane.Engine.SceneManager.ActiveScene?.Name == SceneNames.BUILD, "the editor");
            // Gives the editor some frames after it opens, so that an error popup raised during
            // its start would be on screen for the next check.
            Engine.RunFor(0.1f);
            Assert.Empty(MenuHarness.PopupTexts());
            // A track that was not saved yet has no id. The stored track further down must arrive
            // with its own.
            Assert.True(string.IsNullOrEmpty(Torvane.Build.TrackManager.track._id));

            menu = MenuHarness.Open(Engine);
            Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready);
            var window = menu.myTracksWindow!;
            window.ShowMyTracksWindow();
            Pump.Until(Engine, () => window.TracksLoaded, "my tracks");
            // The backend may return several rows, so the row is found by id and not by position.
            window.Items.Single(r => r.track!._id == id).editButton!.OnClick.Invoke();
            Pump.Until(Engine, () => Torvane.Engine.SceneManager.ActiveScene?.Name == SceneNames.BUILD, "the editor on the stored track");
            Engine.RunFor(0.1f);
            Assert.Equal((id, "Mine"), (Torvane.Build.TrackManager.track._id, Torvane.Build.TrackManager.track.name));
            // The pieces must come along too, not just the id and name that the row shows.
            Assert.Equal(hidden.trackPieces.Count, Torvane.Build.TrackManager.track.trackPieces.Count);
        }
        finally
        {
            // Runs after a failed assertion as well, so later tests get the former data folder
            // back before this one is deleted.
            UserPaths.SetOverride(previous);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void My_tracks_share_public_ones_ask_before_editing_them_and_delete_after_a_question_while_others_refuse()
    {
        var me = NewAccount();
        var service = new GameObject("Services").AddComponent<TrackService>();
        // One track is public with markup in its name, the other private with an empty name.
        // Sharing, editing and the shown name differ between the two.
        string open = Get<string>((ok, fail) => service.SaveTrack(TrackLiveTests.NewTrack("<color=\"#FF0000\">Mine</color>"), ok, fail));
        var hidden = TrackLiveTests.NewTrack("");
        hidden.isPublic = false;
        string closed = Get<string>((ok, fail) => service.SaveTrack(hidden, ok, fail));

        var menu = MenuHarness.Open(Engine);
        Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready);
        var window = menu.myTracksWindow!;
        window.ShowMyTracksWindow();
        Assert.True(window.loadingIndicator!.activeSelf);
        Pump.Until(Engine, () => window.TracksLoaded, "my tracks");
        window.CloseRaceWindow();
        window.ShowMyTracksWindow();
        // The list was loaded by the first opening and is kept, so the second shows it without
        // loading again.
        Assert.False(window.loadingIndicator.activeSelf);
        var rows = window.Items.ToDictionary(r => r.track!._id);
        Assert.Contains(open, rows.Keys);
        Assert.Contains(closed, rows.Keys);

        // Typed text is shown as typed, markup and all; an empty name is "(untitled)".
        Assert.False(rows[open].nameText!.RichText);
        Assert.Equal("<color=\"#FF0000\">Mine</color>", rows[open].nameText!.Content);
        Assert.Equal("(untitled)", rows[closed].nameText!.Content);

        rows[open].shareButton!.OnClick.Invoke();
        // The link ends in the track's id. The part before it depends on the website address in
        // the settings.
        Assert.EndsWith("?t=" + open, Platform.Clipboard.GetText(), StringComparison.Ordinal);
        Assert.False(rows[closed].shareButton!.Interactable);

        rows[open].editButton!.OnClick.Invoke();
        Assert.Equal(MyTracksWindow.EDIT_PUBLIC_QUESTION, MenuHarness.Question());
        BuildSetup? edited = null;
        // Puts a recorder in place of the editor scene: it keeps the setup it was opened with and
        // builds nothing. It must be registered before the confirmation, which starts the scene
        // change.
        Torvane.Engine.SceneManager.Register(SceneNames.BUILD, scene => edited = Assert.IsType<BuildSetup>(scene.Arguments));
        MenuHarness.Confirm();
        Pump.Until(Engine, () => edited is not null, "the editor");
        Assert.Equal(open, edited!.Track!._id);
        // The setup must carry the track's pieces, or the editor would open an empty track under
        // this id.
        Assert.NotEmpty(edited.Track.trackPieces);

        // The editor's way back is the menu with my tracks open again.
        edited = null;
        Navigation.Current.Back();
        Pump.Until(Engine, () => MenuHarness.Find() is { myTracksWindow.TracksLoaded: true }, "my tracks again");
        // The menu was built anew on the way back, so the window and rows held until now belong to
        // the old scene.
        window = MenuHarness.Current.myTracksWindow!;
        rows = window.Items.ToDictionary(r => r.track!._id);
        rows[closed].editButton!.OnClick.Invoke();
        // The recorded setup was cleared before going back, so this wait can be met by a new
        // opening alone. Nobody confirms anything here, so a question would leave the test waiting
        // until it fails.
        Pump.Until(Engine, () => edited is not null, "the editor for a private track, without a question");
        Assert.Equal(closed, edited!.Track!._id);
        Navigation.Current.Back();
        Pump.Until(Engine, () => MenuHarness.Find() is { myTracksWindow.TracksLoaded: true }, "my tracks once more");
        window = MenuHarness.Current.myTracksWindow!;
        rows = window.Items.ToDictionary(r => r.track!._id);

        rows[closed].deleteButton!.OnClick.Invoke();
        Assert.Equal("Delete \"(untitled)\" track?", MenuHarness.Question());
        MenuHarness.Confirm();
        Pump.Until(Engine, () => !window.Items.Any(r => r.track!._id == closed), "the row to go");
        // Call gives the error text, or null on success. An error here shows that the track is
        // gone from the backend and not just from the list.
        Assert.NotNull(Call((ok, fail) => TrackService.GetTrack(closed, null, null, true, _ => ok(), fail)));

        // Someone else's track: the backend refuses, and the player reads why.
        AuthService.SignOut();
        NewAccount();
        var theirs = new Track { _id = open, name = "theirs" };
        // The row just serves to reach DeleteTrack, which works on the track passed in. The
        // callback for a finished deletion fails the test if it runs.
        rows[open].DeleteTrack(theirs, () => Assert.Fail("deleted"));
        MenuHarness.Confirm();
        Pump.Until(Engine, () => MenuHarness.PopupTexts().Count > 0, "the refusal");
        // The public track can still be read and still belongs to the first account, so the
        // refusal changed nothing.
        Assert.Equal(me._id, Get<Track>((ok, fail) => TrackService.GetTrack(open, null, null, true, ok, fail)).user!._id);
    }

    [Fact]
    public void A_profile_shows_its_figures_and_tracks_keeps_the_latest_opened_and_closing_returns_to_the_browser()
    {
        var author = NewAccount();
        var service = new GameObject("Services").AddComponent<TrackService>();
        Get<string>((ok, fail) => service.SaveTrack(TrackLiveTests.NewTrack("Author's"), ok, fail));
        // The author leaves and a second account looks on. The author has one track and the viewer
        // none, so mixed-up answers would show in the figures.
        AuthService.SignOut();
        NewAccount();

        var menu = MenuHarness.Open(Engine);
        Pump.Until(Engine, () => menu.Phase == MenuStartupPhase.Ready);
        menu.raceWindow!.ShowRaceWindow();
        var profile = menu.userWindow!;

        // Opened twice quickly: only the second profile's answers count.
        profile.OpenWindow(author._id, MainMenuWindow.RaceWindow);
        profile.OpenWindow("self", MainMenuWindow.RaceWindow);
        Assert.Equal(UserWindow.LOADING, profile.usernameText!.Content);
        // Emptied first, so that text left from earlier cannot hide that Share copied nothing
        // while the profile is loading.
        Platform.Clipboard.SetText("");
        profile.Share();
        Assert.Equal("", Platform.Clipboard.GetText());
        Pump.Until(Engine, () => profile.Profile is not null && !profile.tracksLoadingIndicator!.activeSelf, "the profile");
        // Time for the answers about the author, asked for first, to come in late and be dropped.
        Pump.For(Engine, TimeSpan.FromMilliseconds(300));
        Assert.Equal(AuthService.userAccount!.username, profile.usernameText.Content);
        Assert.Equal("0", profile.tracksText!.Content);
        Assert.True(profile.nothingToDisplay!.activeSelf);
        // The state remembers both windows, the profile on top of the browser it was opened from.
        Assert.Equal(MainMenuWindow.RaceWindowAndUserWindow, MainMenuManager.State.window);

        profile.OpenWindow(author._id, MainMenuWindow.RaceWindow);
        Pump.Until(Engine, () => profile.Profile is not null && !profile.tracksLoadingIndicator!.activeSelf, "the author's profile");
        Assert.Equal((author.username, "1", "lvl. 1"), (profile.usernameText.Content, profile.tracksText.Content, profile.levelText!.Content));
        // A user name is typed by its owner, so markup in it is shown as text.
        Assert.False(profile.usernameText.RichText);
        profile.Share();
        Assert.EndsWith("?u=" + author._id, Platform.Clipboard.GetText(), StringComparison.Ordinal);

        profile.CloseWindow();
        Assert.Equal(MainMenuWindow.RaceWindow, MainMenuManager.State.window);
        // The remembered user goes together with the window, so that a later menu start does not
        // reopen the profile.
        Assert.Null(MainMenuManager.State.userWindowUserId);
        Assert.True(menu.raceWindow.raceGUI!.activeSelf);
        // The browser covers the whole menu, so the header stays hidden after the profile closes.
        Assert.False(menu.header!.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void The_challenge_popup_makes_a_link_that_opens_the_challenge_and_a_refused_one_closes_with_the_reason()
    {
        NewAccount();
        var service = new GameObject("Services").AddComponent<TrackService>();
        var track = TrackLiveTests.NewTrack("Challenged");
        track._id = Get<string>((ok, fail) => service.SaveTrack(track, ok, fail));
        ChallengePopup? popup = null;
        Torvane.Engine.SceneManager.Register("Challenge", _ =>
        {
            // A bare canvas replaces the menu here. It needs this tag because MenuHarness looks
            // for popups under the object that carries it.
            var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
            canvas.AddComponent<Engine.Gui.RectTransform>();
            canvas.AddComponent<Engine.Gui.Canvas>();
            popup = ChallengePopup.Build(canvas);
        });
        Engine.LoadScene("Challenge");
        // The popup takes the track to challenge on from this static field, so it is set before
        // the popup opens.
        Torvane.Race.RaceManager.track = track;

        popup!.ShowPopup();
        Assert.True(popup.loadingIndicator!.activeSelf);
        // There is nothing to copy until the backend has made the challenge, so the button waits
        // for the answer.
        Assert.False(popup.copyButton!.gameObject.activeSelf);
        Pump.Until(Engine, () => popup.copyButton.gameObject.activeSelf, "the challenge");
        popup.copyButton.OnClick.Invoke();
        // Copying the link also closes the popup.
        Assert.False(popup.IsOpen);
        // Reads the link back with the parser for shared links, so that the writing and reading
        // sides are checked against one another.
        Assert.True(CheckSharedLink.TryParse(Platform.Clipboard.GetText(), out var kind, out var id));
        Assert.Equal(SharedLinkKind.Challenge, kind);
        var challenge = Get<Challenge>((ok, fail) => ChallengeService.GetChallenge(id, ok, fail));
        Assert.Equal(track._id, challenge.track!._id);

        // No stored track has this id, so the backend refuses the challenge.
        Torvane.Race.RaceManager.track = new Track { _id = "ffffffffffffffffffffffff" };
        popup.ShowPopup();
        Pump.Until(Engine, () => !popup.IsOpen, "the refusal");
        // The popup closes by itself, and the reason must outlast it as an error popup on the
        // canvas.
        Assert.Equal("track not found", MenuHarness.PopupTexts().Last());
    }

    private static string ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nobody answers there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
