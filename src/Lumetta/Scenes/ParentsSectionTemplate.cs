/*
 * Builds the grown-ups' dialog as a card with three stacked pages and a tab for each, and connects
 * its choices to ParentsSectionGUI. Build creates the controls first, gives them to the component
 * as arrays, and adds the click listeners last because the handlers live on that component.
 * Buttons, labels and the values behind them are matched by array index, so their orders must stay
 * in step. Grid, Line and Choice do the shared layout, measured down from the card's top edge.
 */
using System.Numerics;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Vimeo;

namespace Lumetta.Scenes;

/// <summary>
/// The parents' section: a padlock card over a dimmed screen with three tabs. "Viewing time": today's time, the
/// six daily limits and "+15 min today". "Videos": whether the next video plays by itself and which playlists
/// the child sees. "Sound and language": the loudest sound and the language.
/// </summary>
public static class ParentsSectionTemplate
{
    public const string Name = "ParentsSectionWindow";
    public static readonly Vector2 CardSize = new(980, 920);
    public static readonly Vector2 ChoiceSize = new(250, 100);
    public static readonly Vector2 WideChoiceSize = new(290, 100);
    public static readonly Vector2 LanguageChoiceSize = new(400, 100);
    public static readonly Vector2 TabSize = new(300, 92);
    public const float ChoiceGap = 24f;
    /// <summary>
    /// Row pitch for Grid: a choice height of 100 plus 24, the same space as ChoiceGap leaves
    /// between columns. Taller choices need a larger step.
    /// </summary>
    public const float RowStep = 124f;
    /// <summary>
    /// Where page content starts, as an offset from the card's top edge; negative is down. The
    /// lines and grids of the three pages are placed relative to it, while the extend button and
    /// the no-limit text hang from the bottom edge and would not move along.
    /// </summary>
    private const float PageTop = -290f;

    public static Template Create() => Template.Of<ParentsSectionGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize, cardDrop: -25);
        ParentsBadges.Lock(window.Card, Palette.InkSoft);
        window.Title("Parents_Title", top: -95, height: 80, fontSize: 56);

        // The index ties a tab to its page, so this order must match the page names in the loop. A
        // fourth key would also need a fourth page name there, or the lookup would run out of
        // range.
        string[] tabKeys = ["Parents_Tab_Time", "Parents_Tab_Videos", "Parents_Tab_Sound"];
        var tabs = new Button[tabKeys.Length];
        var tabLabels = new Text[tabKeys.Length];
        var pages = new SceneObject[tabKeys.Length];
        for (var i = 0; i < tabKeys.Length; i++)
        {
            // The (i - 1) centres exactly three tabs: with a width of 300 and a gap of 16 they
            // land at x = -316, 0 and 316.
            tabs[i] = Choice(window.Card, "Tab" + i, TabSize, new Vector2((i - 1) * (TabSize.X + 16), -175), tabKeys[i], out tabLabels[i], fontSize: 36);
            pages[i] = Ui.Stretched(window.Card, new[] { "TimePage", "VideosPage", "SoundPage" }[i]);
        }

        // Viewing time.
        var time = pages[0];
        var watched = Line(time, "Watched", string.Empty, PageTop, 42, Palette.Ink);
        Line(time, "LimitLabel", "Parents_Limit", PageTop - 70, 38, Palette.InkSoft);
        var limitButtons = new List<Button>();
        var limitLabels = new List<Text>();
        for (var i = 0; i < ScreenTimeController.LimitChoices.Length; i++)
        {
            var minutes = ScreenTimeController.LimitChoices[i];
            limitButtons.Add(Choice(time, "Limit" + minutes, ChoiceSize, Grid(i, 3, ChoiceSize, PageTop - 140), string.Empty, out var label));
            limitLabels.Add(label);
        }
        var extend = DialogParts.PillButton(time, "ExtendButton", new Vector2(0.5f, 0f), new Vector2(460, DialogParts.ButtonHeight), new Vector2(0, 50),
            Palette.Mint, Palette.Ink, IconKind.Play, "Parents_Extend", out _);
        // Takes the same place at the bottom of the page as the extend button, so the two would
        // overlap if both were visible. The component receives both.
        var noLimit = DialogParts.Label(Ui.Child(time, "NoLimit", new Vector2(0.5f, 0f), new Vector2(820, 110), new Vector2(0, 50)),
            "Parents_NoLimit", 38, Palette.InkSoft);

        // Videos.
        var videos = pages[1];
        Line(videos, "AutoPlayLabel", "Parents_AutoPlay", PageTop, 38, Palette.InkSoft);
        // Must follow the numeric order of AutoPlayChoice: the index is cast to that enum for the
        // object name here and for the click handler below, so a reordered key would label a
        // button with another choice's text.
        string[] autoPlayKeys = ["Parents_AutoPlay_Child", "Parents_AutoPlay_On", "Parents_AutoPlay_Off"];
        var autoPlay = new Button[autoPlayKeys.Length];
        var autoPlayLabels = new Text[autoPlayKeys.Length];
        for (var i = 0; i < autoPlayKeys.Length; i++)
            autoPlay[i] = Choice(videos, "AutoPlay" + (AutoPlayChoice)i, WideChoiceSize, Grid(i, 3, WideChoiceSize, PageTop - 70), autoPlayKeys[i], out autoPlayLabels[i]);
        Line(videos, "PlaylistsLabel", "Parents_Playlists", PageTop - 210, 38, Palette.InkSoft);
        // Read once, when the window is built; later changes to the playlists do not reach these
        // buttons. Each I18Name serves as the label's text key, as part of the object name and as
        // the key given to the click handler.
        var playlistKeys = ChoosablePlaylists().Select(p => p.I18Name).ToArray();
        var playlistButtons = new Button[playlistKeys.Length];
        var playlistLabels = new Text[playlistKeys.Length];
        var playlistChecks = new SceneObject[playlistKeys.Length];
        for (var i = 0; i < playlistKeys.Length; i++)
        {
            playlistButtons[i] = Choice(videos, "Playlist_" + playlistKeys[i], WideChoiceSize, Grid(i, 3, WideChoiceSize, PageTop - 280), playlistKeys[i], out playlistLabels[i], fontSize: 40);
            // The check on the left, the name in the rest of the pill.
            playlistLabels[i].GameObject.Rect.Stretch(left: 76, right: 22);
            var check = Ui.Child(playlistButtons[i].GameObject, "Check", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(34, 0));
            check.AddComponent(new VectorIcon { Kind = IconKind.Check, Color = Color.White, RaycastTarget = false, Thickness = 9 });
            playlistChecks[i] = check;
        }

        // Sound and language.
        var sound = pages[2];
        Line(sound, "MaxVolumeLabel", "Parents_MaxVolume", PageTop, 38, Palette.InkSoft);
        var volume = new Button[ParentalChoices.VolumeCapChoices.Length];
        var volumeLabels = new Text[volume.Length];
        for (var i = 0; i < volume.Length; i++)
        {
            // Rounded before the cast, which alone would cut a product such as 59.99999 down to
            // 59. The percentage only names the object; the handler gets the unrounded cap.
            var percent = (int)MathF.Round(ParentalChoices.VolumeCapChoices[i] * 100f);
            volume[i] = Choice(sound, "Volume" + percent, ChoiceSize, Grid(i, 3, ChoiceSize, PageTop - 70), string.Empty, out volumeLabels[i]);
        }
        Line(sound, "LanguageLabel", "Parents_Language", PageTop - 210, 38, Palette.InkSoft);
        var languages = new Button[ParentalChoices.LanguageChoices.Length];
        var languageLabels = new Text[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            // A null entry is the system choice: it takes the System key and name here, and null
            // itself is passed to the handler below.
            var code = ParentalChoices.LanguageChoices[i];
            var key = code is { } c ? "Parents_Language_" + c : "Parents_Language_System";
            languages[i] = Choice(sound, "Language" + (code?.ToString() ?? "System"), LanguageChoiceSize, Grid(i, 2, LanguageChoiceSize, PageTop - 280), key, out languageLabels[i]);
        }

        var close = Ui.Child(window.Card, "CloseButton", new Vector2(1f, 1f), new Vector2(104, 104), new Vector2(-32, -32));
        // The radius is half of the 104 side, which makes the button a circle; change both
        // together.
        var closeFill = Ui.Fill(close, Palette.Accent, cornerRadius: 52);
        var closeButton = close.AddComponent(new Button { TargetGraphic = closeFill });
        var closeIcon = Ui.Child(close, "Icon", new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 10 });

        // The unselected colours equal the fill and ink that Choice paints, so a button looks
        // unselected until the component recolours it.
        var gui = window.Root.AddComponent(new ParentsSectionGUI
        {
            WatchedText = watched,
            LimitButtons = [.. limitButtons],
            LimitLabels = [.. limitLabels],
            ExtendButton = extend,
            NoLimitText = noLimit,
            CloseButton = closeButton,
            TabButtons = tabs,
            TabLabels = tabLabels,
            Pages = pages,
            AutoPlayButtons = autoPlay,
            AutoPlayLabels = autoPlayLabels,
            PlaylistKeys = playlistKeys,
            PlaylistButtons = playlistButtons,
            PlaylistLabels = playlistLabels,
            PlaylistChecks = playlistChecks,
            VolumeButtons = volume,
            VolumeLabels = volumeLabels,
            LanguageButtons = languages,
            LanguageLabels = languageLabels,
            SelectedColor = Palette.Accent,
            UnselectedColor = Palette.Card,
            SelectedInk = Color.White,
            UnselectedInk = Palette.Ink,
        });
        // Looks the minutes up by the same index that created the button, so both loops must walk
        // LimitChoices in the same order.
        for (var i = 0; i < limitButtons.Count; i++)
        {
            var minutes = ScreenTimeController.LimitChoices[i];
            limitButtons[i].OnClick.AddListener(() => gui.onButtonClick_Limit(minutes));
        }
        extend.OnClick.AddListener(gui.onButtonClick_Extend);
        for (var i = 0; i < tabs.Length; i++)
        {
            // The lambdas of a for loop share one i, which is 3 once the loop ends. Without this
            // copy every tab would ask for page 3, which does not exist.
            var page = i;
            tabs[i].OnClick.AddListener(() => gui.onButtonClick_Tab(page));
        }
        for (var i = 0; i < autoPlay.Length; i++)
        {
            var choice = (AutoPlayChoice)i;
            autoPlay[i].OnClick.AddListener(() => gui.onButtonClick_AutoPlay(choice));
        }
        // No copy is needed here, since foreach gives each pass its own button and key.
        foreach (var (button, key) in playlistButtons.Zip(playlistKeys)) button.OnClick.AddListener(() => gui.onButtonClick_Playlist(key));
        for (var i = 0; i < volume.Length; i++)
        {
            var cap = ParentalChoices.VolumeCapChoices[i];
            volume[i].OnClick.AddListener(() => gui.onButtonClick_MaxVolume(cap));
        }
        for (var i = 0; i < languages.Length; i++)
        {
            var code = ParentalChoices.LanguageChoices[i];
            languages[i].OnClick.AddListener(() => gui.onButtonClick_Language(code));
        }
        return window.Root;
    }

    /// <summary>The playlists a grown-up may turn off: all but the default one and the downloads.</summary>
    public static IEnumerable<PlaylistObject> ChoosablePlaylists()
    {
        // Without a controller or its configuration the result is empty, so a window built that
        // early has the playlists heading but no buttons under it.
        if (VarkVimeoController.Instance?.ConfigurationPlaylists is not { } configuration) return [];
        // The default playlist is recognised by reference, not by name. One entry with the
        // downloads album id excludes the whole playlist, while a playlist with no entries passes,
        // as All is true for an empty list. The filter runs when the result is enumerated.
        return configuration.PlaylistObjects.Where(p => !ReferenceEquals(p, configuration.DefaultPlaylistObject)
            && p.PlaylistDataList.All(d => d.ID != VarkVimeoController.DownloadedVideosAlbumId));
    }

    // Rows of choices centred on the card, the first row's top at top.
    private static Vector2 Grid(int index, int perRow, Vector2 size, float top)
    {
        // With three per row and a width of 250, index 4 gives column 1 and x = 0, while index 3
        // gives column 0 and x = -274. A short last row fills from the left and is not centred
        // again.
        var column = index % perRow;
        var x = (column - (perRow - 1) / 2f) * (size.X + ChoiceGap);
        // The integer division comes first and gives the row: index 4 of three per row is row 1,
        // one RowStep of 124 below top.
        return new Vector2(x, top - index / perRow * RowStep);
    }

    private static Text Line(SceneObject page, string name, string key, float top, float fontSize, Color color)
    {
        // The width of 820 leaves 80 free on each side of the card.
        var obj = Ui.Child(page, name, new Vector2(0.5f, 1f), new Vector2(CardSize.X - 160, 56), new Vector2(0, top));
        return DialogParts.Label(obj, key, fontSize, color);
    }

    /// <summary>
    /// Anchors to the top centre as Line does, so offsets from PageTop mean the same for both. The
    /// label comes back through out because callers store it beside the button for the component to
    /// recolour.
    /// </summary>
    private static Button Choice(SceneObject parent, string name, Vector2 size, Vector2 position, string key, out Text label, float fontSize = DialogParts.ButtonFontSize)
    {
        var choice = Ui.Child(parent, name, new Vector2(0.5f, 1f), size, position);
        var fill = Ui.Fill(choice, Palette.Card, cornerRadius: size.Y / 2);
        fill.OutlineWidth = 5f;
        fill.OutlineColor = Palette.InkSoft;
        var button = choice.AddComponent(new Button { TargetGraphic = fill });
        var labelObject = Ui.Stretched(choice, "Label");
        labelObject.Rect.Stretch(left: 18, right: 18);
        label = DialogParts.Label(labelObject, key, fontSize, Palette.Ink);
        return button;
    }
}
