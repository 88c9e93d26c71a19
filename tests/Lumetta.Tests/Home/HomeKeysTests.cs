/*
 * Walks the home screen, the player and the exit window with keys and a game pad stick, and checks
 * where the focus lands. The constructor loads the demo album, so the grid is filled before the
 * first key. Press sends keys through the host, Focused reads the event system's selection, and
 * Describe turns that object into words a test can compare. The first key or push merely reveals
 * the focus on tile 0, so tests that need tile 1 press Right twice.
 */
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Home;

/// <summary>The home screen and its windows from the keyboard alone, on the headless host.</summary>
[Collection("Engine")]
public sealed class HomeKeysTests : IDisposable
{
    /// <summary>
    /// Scripted playback reports a 60-second video that is ready after 0.3 s, so no real decoding
    /// takes part.
    /// </summary>
    private readonly AppHarness _app = new(demoCatalog: true, playback: () => new Engine.Video.ScriptedVideoPlayback { ScriptedDurationMs = 60_000, ReadyDelaySeconds = 0.3 });
    private readonly HomeScreenGUI _home;

    public HomeKeysTests()
    {
        _app.StartMainScene();
        Assert.True(_app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20), "the album did not load");
        _app.Host.StepFrames(5);
        _home = HomeScreenGUI.Current!;
    }

    public void Dispose() => _app.Dispose();

    private SceneObject? Focused => EventSystem.Current!.CurrentSelected;

    /// <summary>
    /// Child order is kept, so index 0 is the poster tile and index 1 the first video. Children
    /// without a Selectable are left out, as they cannot take the focus.
    /// </summary>
    private List<SceneObject> Tiles => _home.BaseVideoGridGUIItem!.GameObject.Children.Where(c => c.ActiveSelf && c.GetComponent<Selectable>() is not null).ToList();

    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            // Shift acts as a modifier held during another key, which a press and release cannot
            // express; the Shift+Tab test sets it by hand.
            if (key == Key.Shift) continue;
            _app.Host.PressKey(key);
        }
    }

    /// <summary>What the focus is on, in words: "tile 0" (the poster tile), "tile 1", "ShareButton of tile 1", or the object's name.</summary>
    private string Describe(SceneObject? obj)
    {
        if (obj is null) return "nothing";
        var tiles = Tiles;
        var index = tiles.IndexOf(obj);
        if (index >= 0) return $"tile {index}";
        // Small buttons share their names across tiles, so the object found by name in a tile must
        // also be the very one asked about.
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i].Find(obj.Name) == obj) return $"{obj.Name} of tile {i}";
        return obj.Name;
    }

    /// <summary>
    /// Four columns make Down add 4 to the index: tile 0 leads to tile 4. From tile 1 the first
    /// Down stops at its ShareButton, and the second reaches tile 5.
    /// </summary>
    public static TheoryData<Key[], string> Moves() => new()
    {
        // keys → where the focus is (the grid has four columns at 1920x1080: the poster tile, then videos)
        { [Key.Right], "tile 0" },               // the first key shows where the focus starts
        { [Key.Enter], "tile 0" },               // ... and does not press it
        { [Key.Right, Key.Right], "tile 1" },
        { [Key.Right, Key.Right, Key.Right], "tile 2" },
        { [Key.Right, Key.Down], "tile 4" },     // from the poster tile down a row
        { [Key.Right, Key.Right, Key.Down], "ShareButton of tile 1" },   // the small circles: from their tile only
        { [Key.Right, Key.Right, Key.Down, Key.Up], "tile 1" },
        { [Key.Right, Key.Right, Key.Down, Key.Down], "tile 5" },
        { [Key.Right, Key.Right, Key.Right, Key.Left], "tile 1" },      // Left and Right pass the circles by
        { [Key.Tab], "tile 0" },
        { [Key.Tab, Key.Tab], "tile 1" },
        { [Key.Right, Key.Up], "PlayAllButton" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Home_grid_moves(Key[] keys, string expected)
    {
        Press(keys);
        Assert.Equal(expected, Describe(Focused));
        // Guards the rows with Enter: a first Enter that pressed the tile would have opened the
        // player.
        Assert.True(VideoPlayerController.Instance!.IsScreenClosed, "nothing was pressed");
    }

    [Fact]
    public void Enter_on_a_tile_plays_its_video_and_the_player_starts_on_the_play_button()
    {
        Press(Key.Right, Key.Right);
        // Read before Enter, so the player's video can be compared with the tile's own record by
        // reference.
        var record = Tiles[1].GetComponent<VideoGUIItem>()!.VideoDataHolder;

        Press(Key.Enter);
        var player = VideoPlayerController.Instance!;
        Assert.True(_app.Host.RunUntil(() => player.IsVideoPlaying, 10), "the video did not start");
        Assert.Same(record, player.CurrentVideoData);
        Press(Key.Space);

        Assert.False(player.IsVideoPlaying);
        Assert.Equal("PlayPauseButton", Focused?.Name);
        Assert.Same(player.GameObject, EventSystem.Current!.ActiveFocusScope?.GameObject);
    }

    [Fact]
    public void The_game_pad_stick_moves_the_focus_and_repeats_while_held()
    {
        _app.Host.Input.SetGamepadAxes(new System.Numerics.Vector2(1f, 0f));
        _app.Host.Step();
        Assert.Equal("tile 0", Describe(Focused)); // the first push shows where the focus starts
        // The stick is still held. One repeat must come within 0.45 s, and the next by about 0.57
        // s, which moves tile 0 to 1 to 2; centring the stick then ends the repeats.
        _app.Host.StepSeconds(0.45);
        Assert.Equal("tile 1", Describe(Focused)); // held past the repeat delay
        _app.Host.StepSeconds(0.12);
        _app.Host.Input.SetGamepadAxes(System.Numerics.Vector2.Zero);
        _app.Host.Step();
        Assert.Equal("tile 2", Describe(Focused));
    }

    [Fact]
    public void Shift_tab_goes_back_in_reading_order()
    {
        Press(Key.Right, Key.Right);
        _app.Host.Input.SetKey(Key.Shift, true);
        _app.Host.PressKey(Key.Tab);
        _app.Host.Input.SetKey(Key.Shift, false);
        _app.Host.Step();
        Assert.Equal("tile 0", Describe(Focused));
    }

    [Fact]
    public void The_exit_window_takes_the_keys_and_gives_the_focus_back_when_it_closes()
    {
        Press(Key.Right, Key.Right, Key.Right);
        Press(Key.Escape);
        _app.Host.StepSeconds(0.6);
        var window = PanelController.Instance!.GameObject.GetComponentsInChildren<ExitAppModalGUI>().Single();

        Press(Key.Tab);
        Assert.NotNull(Focused);
        // Finding the focused name inside the window shows that the focus did not stay on a tile
        // behind it. The arrow keys below must not lead out either.
        Assert.NotNull(window.GameObject.Find(Focused!.Name));
        Press(Key.Right, Key.Left, Key.Down);
        Assert.NotNull(window.GameObject.Find(Focused!.Name));

        Press(Key.Escape);
        // One second lets the window finish closing before the focus is expected back on tile 2,
        // where it was when Escape opened the window.
        _app.Host.StepSeconds(1);
        Assert.Equal("tile 2", Describe(Focused));
    }
}
