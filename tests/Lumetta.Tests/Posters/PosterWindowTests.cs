/*
 * Plays the poster gallery as a user would, with taps, key presses and button handlers, on a host
 * whose frames and time the tests advance themselves. OpenGallery goes in through the home screen
 * and returns once the tiles are there; OpenPoster taps one tile and waits for its full-size
 * picture and the end of the fade. Results are read from the window, the recorded sounds and
 * addresses, the analytics events and the files written. The keyboard tests use Press to send keys
 * and FocusName to put the focused object into words.
 */
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra.Backend;
using Lumetta.Services.Clipboard;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Posters;

/// <summary>The poster gallery on the headless host: opening, the full-size view, the back key, sharing and saving.</summary>
[Collection("Engine")]
public sealed class PosterWindowTests
{
    /// <summary>
    /// The section is chosen before the button is clicked, because closing the gallery is expected
    /// to return to the section it was opened from. The window is looked up even when inactive, and
    /// is handed back only when its gallery is filled, so callers can read the tiles at once.
    /// </summary>
    private static PosterModalGUI OpenGallery(PosterApp app, HomeScreenState from = HomeScreenState.Video)
    {
        var home = HomeScreenGUI.Current!;
        if (from != HomeScreenState.Video) home.SelectSection(from);
        home.onButtonClick_OpenPosterWindow();
        var window = app.App.Host.FindFirst<PosterModalGUI>(includeInactive: true);
        Assert.NotNull(window);
        Assert.Same(home, window.ParentHomeScreenGUI);
        Assert.True(app.App.Host.RunUntilRealtime(() => window.IsGalleryFilled, 20), "the gallery did not fill");
        return window;
    }

    /// <summary>
    /// The tiles sit under the same parent as BasePosterGUIItem, the item they are modelled on, so
    /// that one is left out by identity. Inactive tiles are left out as well, which makes the count
    /// the number of tiles on show.
    /// </summary>
    private static List<PosterGUIItem> Tiles(PosterModalGUI window) =>
        window.BasePosterGUIItem!.GameObject.Parent!.GetComponentsInChildren<PosterGUIItem>()
            .Where(t => t != window.BasePosterGUIItem && t.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The tap waits until the tile is interactable and has its thumbnail. The poster becomes the
    /// active one within the tap itself, while its picture may arrive later, hence the second wait.
    /// </summary>
    private static Poster OpenPoster(PosterApp app, PosterModalGUI window, string name)
    {
        var tile = Tiles(window).Single(t => t.PosterObject!.FileName == name);
        Assert.True(app.App.Host.RunUntilRealtime(() => tile.Button!.Interactable && tile.Thumbnail!.Texture is not null, 20));
        app.App.Host.Tap(EventSystem.ScreenPointOf(tile.GameObject));
        var poster = tile.PosterObject!;
        Assert.Same(poster, window.ActiveMainPoster);
        // The null check matters: before the load both textures could be null and would compare as
        // equal, ending the wait too early.
        Assert.True(app.App.Host.RunUntilRealtime(() => window.PosterImage!.Texture == poster.HiResTexture && poster.HiResTexture is not null, 20));
        // Lets the fade-in run out, so that callers find the view fully opaque and its buttons
        // usable.
        app.App.Host.StepSeconds(1.1);
        return poster;
    }

    /// <summary>
    /// Names only, in the order of the event list. An event sent to more than one sink can show up
    /// more than once, so tests use this for presence and absence, not for counts.
    /// </summary>
    private static List<string> EventNames(PosterApp app) => app.App.Events().Select(e => e["name"]!.GetValue<string>()).ToList();

    [Fact]
    public void The_gallery_shows_every_poster_a_tap_shows_one_full_size_and_back_closes_the_view_then_the_window()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        Assert.Equal("Poster UI", window.GetScreenName());

        var tiles = Tiles(window);
        // Compares the names as sequences, so the tiles must also follow the order of the
        // controller's list.
        Assert.Equal(app.Controller.PosterList.Select(p => p.FileName), tiles.Select(t => t.PosterObject!.FileName));
        Assert.Equal(8, tiles.Count);
        Assert.True(app.App.Host.RunUntilRealtime(() => tiles.All(t => t.Thumbnail!.Texture is not null), 20));

        OpenPoster(app, window, "kiki.jpg");
        Assert.Equal(1f, window.MainPosterCanvasGroup!.Alpha, 3);
        Assert.True(window.ActivePosterButtonsCanvasGroup!.Interactable);
        Assert.All(window.PosterButtons, b => Assert.True(b.IsPulsing));

        // The first Escape belongs to the full-size view. The active poster is cleared at once,
        // but opacity, picture and raycast blocking are checked only after the fade has had 1.2
        // seconds to finish.
        app.App.Host.PressKey(Key.Escape);
        Assert.Null(window.ActiveMainPoster);
        app.App.Host.StepSeconds(1.2);
        Assert.Equal(0f, window.MainPosterCanvasGroup.Alpha, 3);
        Assert.Null(window.PosterImage!.Texture);
        Assert.False(window.MainPosterCanvasGroup.BlocksRaycasts);
        Assert.True(window.Exists);

        // With no full-size view open, the same key now closes the window: its future finishes and
        // its object is gone after the closing animation.
        app.App.Host.PressKey(Key.Escape);
        app.App.Host.StepSeconds(1.2);
        Assert.True(window.CurrentFuture!.IsFinished);
        Assert.False(window.Exists);
        Assert.Equal(HomeScreenState.Video, HomeScreenGUI.Current!.CurrentHomeScreenState);
    }

    [Fact]
    public void Closing_the_gallery_opened_from_the_playlists_returns_to_the_playlists()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app, from: HomeScreenState.Playlist);
        // Closes the window directly, without the back key, so the return to the playlists is
        // shown not to depend on how the closing was started.
        window.ResolveModalWindow();
        app.App.Host.StepSeconds(1.2);
        Assert.Equal(HomeScreenState.Playlist, HomeScreenGUI.Current!.CurrentHomeScreenState);
    }

    [Fact]
    public void Offline_with_no_poster_list_the_gallery_says_so_plays_the_error_sound_and_closes()
    {
        using var app = new PosterApp(online: false);
        var home = HomeScreenGUI.Current!;
        home.onButtonClick_OpenPosterWindow();
        var window = app.App.Host.FindFirst<PosterModalGUI>(includeInactive: true)!;

        // Two checks enclose the moment the wait gives up. With a timeout of T seconds, this step
        // ends at T + 0.5, when no message may be up yet; the next adds 2.5 and ends at T + 3,
        // when the message must be there.
        app.App.Host.StepSeconds(1 + PosterModalGUI.GetPosterListTimeout - 0.5);
        Assert.Null(app.App.Host.FindFirst<BoardMessagesModalGUI>(includeInactive: true));
        app.App.Host.StepSeconds(2.5);

        var board = app.App.Host.FindFirst<BoardMessagesModalGUI>(includeInactive: true);
        Assert.NotNull(board);
        Assert.Equal("No internet connection. Connect and try again!", board.InfoBoarText!.Content);
        Assert.Contains("sound:" + PosterModalGUI.ErrorSound, app.App.Host.RecordedAudio.Calls);
        // The window must finish its future and the loading sign must go as well; otherwise the
        // user would read the message over a screen that is still busy.
        Assert.True(window.CurrentFuture!.IsFinished);
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public void A_poster_chosen_while_another_still_loads_is_the_one_shown_and_the_first_keeps_its_picture()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        var posters = app.Controller.PosterList;
        Assert.True(app.App.Host.RunUntilRealtime(() => posters.All(p => p.ThumbnailTexture is not null), 20));
        var first = posters.Single(p => p.FileName == "nico.jpg");
        var second = posters.Single(p => p.FileName == "ollie.jpg");

        // No frame is run between the two calls, so the second poster is chosen before the first
        // load can have been shown.
        window.SetMainPoster(first);
        window.SetMainPoster(second);
        Assert.True(app.App.Host.RunUntilRealtime(() => first.HiResTexture is not null && second.HiResTexture is not null, 20));
        // A few more frames give a late result of the first load the chance to overwrite the
        // picture, which is what the next checks rule out.
        app.App.Host.StepFrames(3);

        Assert.Same(second, window.ActiveMainPoster);
        Assert.Same(second.HiResTexture, window.PosterImage!.Texture);
        Assert.Equal("nico.jpg", first.HiResTexture!.Name);
    }

    [Fact]
    public void Share_and_save_do_nothing_without_an_active_poster()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        window.onButtonClick_SharePoster();
        window.onButtonClick_SharePoster_WhatsApp();
        window.onButtonClick_DownloadPoster();
        // Frames are run before looking, so that work a handler might have put off to a later
        // frame would be noticed. The missing pictures folder shows that not even an empty folder
        // was made.
        app.App.Host.StepFrames(3);

        Assert.DoesNotContain("SharePoster", EventNames(app));
        Assert.DoesNotContain("DownloadedPoster", EventNames(app));
        Assert.Null(app.App.Host.FindFirst<SharePanelModalGUI>(includeInactive: true));
        Assert.Empty(app.App.Host.RecordedUrls!.OpenedUrls);
        Assert.False(Directory.Exists(app.PicturesDir));
    }

    [Fact]
    public void Sharing_opens_the_panel_with_the_posters_link_and_its_QR_code_and_copy_puts_the_link_on_the_clipboard()
    {
        using var app = new PosterApp();
        // The in-memory clipboard is registered before the panel exists, so that the copied link
        // can be read back without touching the clipboard of the machine.
        var clipboard = new MemoryClipboard();
        app.App.Host.Services.Add<IClipboard>(clipboard);
        var window = OpenGallery(app);
        var poster = OpenPoster(app, window, "bo.jpg");

        window.onButtonClick_SharePoster();
        var panel = app.App.Host.FindFirst<SharePanelModalGUI>(includeInactive: true);
        Assert.NotNull(panel);
        Assert.StartsWith("Look at this Lumetta poster! https://", panel.Message);
        Assert.StartsWith("https://www.lumetta.app/?p=bo.jpg&utm_campaign=lumetta-share", panel.Link);
        Assert.Contains("utm_campaign=lumetta-share&utm_content=poster", panel.Link);
        Assert.NotNull(panel.QrCodeImage!.Texture);
        // The panel shows the very texture the poster holds, not a second decoded copy. The poster
        // therefore has to keep it alive while the panel is open.
        Assert.Same(poster.HiResTexture, panel.PictureImage!.Texture);
        Assert.True(File.Exists(panel.AttachmentPath));

        app.App.Host.Tap(EventSystem.ScreenPointOf(panel.CopyButton!.GameObject));
        Assert.Equal(panel.Link, clipboard.GetText());
        Assert.Equal("Link copied!", ToastController.Instance!.CurrentText);
        app.App.Host.Tap(EventSystem.ScreenPointOf(panel.OpenButton!.GameObject));
        Assert.Equal([panel.Link], app.App.Host.RecordedUrls!.OpenedUrls);

        // The sink is part of the condition because Single allows one match only, and the same
        // event may be recorded for another sink too.
        var share = app.App.Events().Single(e => e["name"]!.GetValue<string>() == "SharePoster" && e["sink"]!.GetValue<string>() == "firebase");
        Assert.Equal("bo.jpg", share["parameters"]!["PosterID"]!.GetValue<string>());
        Assert.Equal(1, app.Controller.UserData.SharedPosterCount);

        // The back key closes the panel only; the full-size view stays.
        app.App.Host.PressKey(Key.Escape);
        app.App.Host.StepFrames(2);
        Assert.False(panel.Exists);
        Assert.Same(poster, window.ActiveMainPoster);
    }

    [Fact]
    public void WhatsApp_gets_the_message_through_its_web_address_and_the_picture_waits_in_the_pictures_folder()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        OpenPoster(app, window, "pip.jpg");

        window.onButtonClick_SharePoster_WhatsApp();

        // Single both checks that one address was opened and returns it. The message is
        // percent-encoded as a query value: a space becomes %20, "!" %21, ":" %3A and "/" %2F, so
        // the poster's own link cannot break up the outer address.
        var url = Assert.Single(app.App.Host.RecordedUrls!.OpenedUrls);
        Assert.StartsWith("https://wa.me/?text=Look%20at%20this%20Lumetta%20poster%21%20https%3A%2F%2F", url);
        // A web address carries only text, so the picture is saved to a file and the toast names
        // the folder where the user can find it.
        Assert.True(File.Exists(Path.Combine(app.PicturesDir, "Lumetta", "Lumetta_Poster_pip.jpg")));
        Assert.Contains(Path.Combine(app.PicturesDir, "Lumetta"), ToastController.Instance!.CurrentText);
        Assert.Contains("SharePosterWhatsApp", EventNames(app));
    }

    [Fact]
    public void Saving_puts_a_JPEG_in_the_pictures_folder_says_where_and_counts_the_download()
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        OpenPoster(app, window, "luna.jpg");

        window.onButtonClick_DownloadPoster();
        var saved = Path.Combine(app.PicturesDir, "Lumetta", "Lumetta_Poster_luna.jpg");
        Assert.True(File.Exists(saved));
        var bytes = File.ReadAllBytes(saved);
        // FF D8 are the first two bytes of a JPEG stream, so this looks at the content and not
        // just at the file's extension.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        // Saving leaves two files: one in the application's own data folder and one in the user's
        // pictures folder. The toast names the second.
        Assert.True(File.Exists(Path.Combine(app.App.DataDir, "Lumetta - Pictures", "Lumetta_Poster_luna.jpg")));
        Assert.Equal("Poster saved to your pictures!\n" + Path.Combine(app.PicturesDir, "Lumetta"), ToastController.Instance!.CurrentText);
        Assert.Equal(1, app.Controller.UserData.DownloadedPosterCount);
        Assert.Contains("DownloadedPoster", EventNames(app));

        // Saving again hands the same file over again; nothing is overwritten or duplicated.
        window.onButtonClick_DownloadPoster();
        Assert.Single(Directory.GetFiles(Path.Combine(app.PicturesDir, "Lumetta")));
        Assert.Equal(2, app.Controller.UserData.DownloadedPosterCount);
    }

    /// <summary>
    /// Read afresh on each use, since every key press may move the selection. It is null while
    /// nothing is selected.
    /// </summary>
    private static SceneObject? Focused => EventSystem.Current!.CurrentSelected;

    /// <summary>
    /// The order of the arms counts: a poster tile is named after its file before the general arm
    /// can name it after its object. The suffix tells buttons of the full-size view from those of
    /// the gallery, as both have a "CloseButton".
    /// </summary>
    private static string FocusName(PosterModalGUI window) => Focused switch
    {
        null => "none",
        var f when f.GetComponent<PosterGUIItem>() is { PosterObject: { } poster } => "tile " + poster.FileName,
        var f => f.Name + (window.MainPosterCanvasGroup!.GameObject.GetComponentsInChildren<Button>().Any(b => b.GameObject == f) ? " (full size)" : ""),
    };

    /// <summary>
    /// Frames are run after each key, not just at the end, so that the focus has settled before the
    /// next key moves on from it.
    /// </summary>
    private static void Press(PosterApp app, params Key[] keys)
    {
        foreach (var key in keys)
        {
            app.App.Host.PressKey(key);
            app.App.Host.StepFrames(3);
        }
    }

    /// <summary>
    /// The rows follow from the list order. Eight posters at five a row make rows of five and
    /// three, starting with "bo.jpg" and "ollie.jpg". The first Down or Tab only brings the focus
    /// to "bo.jpg"; Right twice reaches the third tile, Tab three times the fourth, and a second
    /// Down the sixth. Further Downs stay on the last row. A change to the demo's posters, the tile
    /// width or the screen size changes these names.
    /// </summary>
    public static TheoryData<Key[], string> GalleryKeys => new()
    {
        // keys pressed in the gallery (8 posters, 5 a row at 1280x720), what has the focus
        { [Key.Down], "tile bo.jpg" },
        { [Key.Tab], "tile bo.jpg" },
        { [Key.Down, Key.Right, Key.Right], "tile luna.jpg" },
        { [Key.Down, Key.Down], "tile ollie.jpg" },
        { [Key.Down, Key.Tab, Key.Tab, Key.Tab], "tile mia.jpg" },
        { [Key.Down, Key.Up], "CloseButton" },
        { [Key.Down, Key.Down, Key.Down, Key.Down], "tile ollie.jpg" },
    };

    [Theory]
    [MemberData(nameof(GalleryKeys))]
    public void In_the_gallery_the_keys_move_between_the_posters_and_its_close_button_only(Key[] keys, string focused)
    {
        using var app = new PosterApp();
        var window = OpenGallery(app);
        // The expected names count on all the tiles being able to take the focus, so no key is
        // pressed before every one is interactable.
        Assert.True(app.App.Host.RunUntilRealtime(() => Tiles(window).All(t => t.Button!.Interactable), 20));

        Press(app, keys);

        Assert.Equal(focused, FocusName(window));
        // The name alone would not show that a "CloseButton" belongs to this window, so the scope
        // is asked whether the focused object lies inside it.
        Assert.True(window.GameObject.GetComponent<FocusScope>()!.Contains(Focused));
    }

    [Fact]
    public void By_keyboard_alone_a_poster_opens_full_size_its_buttons_are_reached_and_back_returns_to_the_tile_then_home()
    {
        using var app = new PosterApp();
        var home = HomeScreenGUI.Current!;
        // The first key shows the focus on the home screen's first tile, the posters; Enter opens the gallery.
        Press(app, Key.Down);
        // Kept as the starting point: the same button must have the focus again once the gallery
        // has closed.
        Assert.Same(home.BaseVideoGridGUIItem!.PosterButton!.GameObject, Focused);
        Press(app, Key.Enter);
        var window = app.App.Host.FindFirst<PosterModalGUI>(includeInactive: true)!;
        Assert.True(app.App.Host.RunUntilRealtime(() => window.IsGalleryFilled && Tiles(window).All(t => t.Button!.Interactable), 20));
        app.App.Host.StepFrames(3);
        // Opened from the keys, the gallery shows where they start.
        Assert.Equal("tile bo.jpg", FocusName(window));

        // From "bo.jpg", Right moves to the second tile, "kiki.jpg", and Enter opens it as a tap
        // would.
        Press(app, Key.Right, Key.Enter);
        var poster = app.Controller.PosterList.Single(p => p.FileName == "kiki.jpg");
        Assert.Same(poster, window.ActiveMainPoster);
        Assert.True(app.App.Host.RunUntilRealtime(() => window.PosterImage!.Texture == poster.HiResTexture && poster.HiResTexture is not null, 20));
        // The focus is read after the fade-in, when the share button is expected to hold it
        // without a further key.
        app.App.Host.StepSeconds(1.1);
        Assert.Equal("ShareButton (full size)", FocusName(window));
        Press(app, Key.Right);
        Assert.Equal("WhatsAppButton (full size)", FocusName(window));
        Press(app, Key.Right);
        Assert.Equal("SaveButton (full size)", FocusName(window));
        Press(app, Key.Enter);
        Assert.True(File.Exists(Path.Combine(app.PicturesDir, "Lumetta", "Lumetta_Poster_kiki.jpg")));
        // The three buttons lie in a row and the close button above them, so Up leaves the row
        // from its last button.
        Press(app, Key.Up);
        Assert.Equal("CloseButton (full size)", FocusName(window));

        Press(app, Key.Escape);
        // The focus must come back to the tile that was opened, not to the first one, so that a
        // keyboard user goes on from the same place.
        app.App.Host.StepSeconds(1.2);
        Assert.Null(window.ActiveMainPoster);
        Assert.Equal("tile kiki.jpg", FocusName(window));

        Press(app, Key.Escape);
        app.App.Host.StepSeconds(1.2);
        Assert.False(window.Exists);
        Assert.Same(home.BaseVideoGridGUIItem!.PosterButton!.GameObject, Focused);
    }
}
