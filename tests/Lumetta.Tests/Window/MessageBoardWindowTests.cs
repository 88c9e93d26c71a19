/*
 * Shows a message dialog over the home scene and checks two pixels of a screenshot. The test
 * queues ShowAndCapture before the host runs; the coroutine waits for the controller, opens the
 * dialog, saves the picture and quits the host. The picture is decoded only after the runtime is
 * disposed.
 */
using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Window;

/// <summary>The message board drawn in a real window over the home screen.</summary>
[Collection("Engine")]
public sealed class MessageBoardWindowTests
{
    [WindowFact]
    public void The_message_board_is_a_card_over_a_dimmed_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "board.png");
        using (var runtime = WindowRuntime.Start(dir, demoCatalog: false, WindowRuntime.Offline(), shippedSettings: false))
        {
            var host = (RaylibHost)runtime.Host;
            MainScene.Build(host);
            host.Tasks.Start(ShowAndCapture(host, shot), null);
            host.Run(20);
        }

        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        // Offset of a pixel's first byte, at four bytes a pixel, row by row: in a 1280x720 picture
        // the card sample (640, 300) starts at (300 * 1280 + 640) * 4 = 1,538,560.
        int Index(int x, int y) => (y * image.Width + x) * 4;
        var centre = Index(image.Width / 2, image.Height / 2 - 60);
        Assert.True(image.Pixels[centre] > 240 && image.Pixels[centre + 1] > 240 && image.Pixels[centre + 2] > 240, "no white card in the middle");
        var corner = Index(20, image.Height - 20);
        // The red byte alone decides here; an undimmed white corner would give 255 and fail.
        Assert.True(image.Pixels[corner] < 200, "the screen behind the card is not dimmed");
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator ShowAndCapture(RaylibHost host, string shot)
    {
        while (GameController.Instance is not { Initialized: true }) yield return null;
        BoardMessagesModalGUI.ShowMessageDialog("This video can't be downloaded right now. [404] Not Found", "OK");
        yield return new WaitForSecondsRealtime(1.5f);
        host.RequestScreenshot(shot);
        while (!host.ScreenshotTaken) yield return null;
        host.Quit();
    }
}
