/*
 * Exercises the message board from ShowMessageDialog to its closing. The call opens a board at
 * once and returns a future that finishes when that board closes; the tests then step the host,
 * send a tap or a key, step again, and look at the future and the open boards together. Further
 * tests cover a second message while one is open, a missing template, and the card's size and
 * position.
 */
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Downloads;

namespace Lumetta.Tests.Dialogs;

[Collection("Engine")]
public sealed class BoardMessagesModalGUITests : IDisposable
{
    private readonly CacheTestScene _scene = new(withDownloadController: false);
    /// <summary>
    /// Holds one value per change, true for an opening and false for a closing, in the order they
    /// happened.
    /// </summary>
    private readonly List<bool> _statusEvents = [];

    public BoardMessagesModalGUITests()
    {
        _scene.Host.AddSystem(new EventSystem(_scene.Host));
        ModalGUIController.onUpdateModalStatus += _statusEvents.Add;
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Takes the first Button below the board, so a template with another button ahead of the
    /// closing one would mislead these tests.
    /// </summary>
    private static Button ButtonOf(BoardMessagesModalGUI board) => board.GameObject.GetComponentInChildren<Button>()!;

    [Fact]
    public void The_board_shows_the_message_and_the_label_and_its_button_closes_it()
    {
        var future = BoardMessagesModalGUI.ShowMessageDialog("Something went wrong", "OK!");
        var board = Assert.Single(_scene.OpenBoards());
        Assert.Equal("Something went wrong", board.InfoBoarText!.Content);
        Assert.Equal("OK!", board.CloseButtonText!.Content);
        // Gives the new board a frame before input is sent to it.
        _scene.Host.Step();

        _scene.Host.Tap(EventSystem.ScreenPointOf(ButtonOf(board).GameObject));
        _scene.Host.Step();

        Assert.True(future.IsSuccessful);
        Assert.Empty(_scene.OpenBoards());
        // Exactly one opening and one closing: a repeated notification would fail here too.
        Assert.Equal([true, false], _statusEvents);
    }

    [Fact]
    public void The_overlay_takes_taps_so_nothing_behind_the_board_is_clicked()
    {
        // Created before the board, so the board is drawn over it; being stretched, it would
        // receive the tap if the overlay let it through.
        var behind = Ui.Stretched(_scene.Panels.GameObject, "Behind");
        Ui.Fill(behind, Color.White);
        var clicks = 0;
        behind.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var future = BoardMessagesModalGUI.ShowMessageDialog("Message", "OK");
        _scene.Host.Step();

        // The card is about 1100 by 620 around (960, 540), so it starts near (410, 230) and this
        // point meets only the overlay.
        _scene.Host.Tap(new System.Numerics.Vector2(40, 40)); // a corner, outside the card

        Assert.Equal(0, clicks);
        // A tap on the overlay is swallowed but does not dismiss the board.
        Assert.False(future.IsFinished);
    }

    [Fact]
    public void Escape_closes_the_board()
    {
        var future = BoardMessagesModalGUI.ShowMessageDialog("Message", "OK");
        _scene.Host.Step();

        _scene.Host.PressKey(Key.Escape);
        _scene.Host.Step();

        Assert.True(future.IsSuccessful);
        Assert.Empty(_scene.OpenBoards());
    }

    [Fact]
    public void A_second_message_replaces_the_texts_of_the_open_single_instance_board()
    {
        var first = BoardMessagesModalGUI.ShowMessageDialog("First", "A");
        var second = BoardMessagesModalGUI.ShowMessageDialog("Second", "B");

        var board = Assert.Single(_scene.OpenBoards());
        Assert.Equal(("Second", "B"), (board.InfoBoarText!.Content, board.CloseButtonText!.Content));
        // The board on screen still belongs to the first future, which waits for the closing. The
        // second call only changed the texts, so its future is finished already and cannot be used
        // to wait for the user.
        Assert.False(first.IsFinished);
        Assert.True(second.IsFinished);
    }

    [Fact]
    public void Multi_instance_boards_stack_and_each_closes_by_its_own_button()
    {
        _scene.Panels.AvailableModalGUI =
        [
            Template.Of<BoardMessagesModalGUI>("StackedBoard", () =>
            {
                var obj = BoardMessagesModalTemplate.Create().Build();
                // Set inside the factory so that each board built from this template carries it;
                // otherwise the second message would reuse the first board.
                obj.GetComponent<BoardMessagesModalGUI>()!.AllowMultipleAtTheSameTime = true;
                return obj;
            }),
        ];
        var first = BoardMessagesModalGUI.ShowMessageDialog("First", "A");
        var second = BoardMessagesModalGUI.ShowMessageDialog("Second", "B");
        var boards = _scene.OpenBoards();
        Assert.Equal(2, boards.Count);
        var top = boards.Single(b => b.InfoBoarText!.Content == "Second");
        // The newest board must be the last sibling to lie on top.
        Assert.True(top.GameObject.IsLastSibling);

        // Invoked directly, as this test is about which board closes, not about where a tap lands.
        ButtonOf(top).OnClick.Invoke();
        _scene.Host.Step();

        Assert.True(second.IsSuccessful);
        Assert.False(first.IsFinished);
        Assert.Equal("First", Assert.Single(_scene.OpenBoards()).InfoBoarText!.Content);
    }

    [Fact]
    public void Without_a_template_nothing_is_shown()
    {
        _scene.Panels.AvailableModalGUI = [];

        var future = BoardMessagesModalGUI.ShowMessageDialog("Message", "OK");

        // The failure is carried by the future and not thrown, so a caller that ignores the future
        // sees nothing.
        Assert.True(future.HasException);
        Assert.Empty(_scene.OpenBoards());
    }

    [Fact]
    public void The_card_is_centred_at_its_reference_size_with_a_large_button()
    {
        BoardMessagesModalGUI.ShowMessageDialog("Message", "OK");
        var board = Assert.Single(_scene.OpenBoards());
        var card = board.GameObject.Find("Card")!;

        var rect = card.WorldRect;
        // One unit either way allows for rounding around 1100 by 620; the centre is that of a 1920
        // by 1080 area.
        Assert.InRange(rect.Width, 1099f, 1101f);
        Assert.InRange(rect.Height, 619f, 621f);
        Assert.InRange(rect.Center.X, 959f, 961f);
        Assert.InRange(rect.Center.Y, 539f, 541f);
        Assert.True(ButtonOf(board).GameObject.WorldRect.Height >= 96);
        Assert.True(board.InfoBoarText!.Wrap);
    }
}
