/*
 * Starts the scene once for each reachability value and checks that the offline image is enabled
 * only for NotReachable. Mobile data counts as a connection just like a local network.
 */
using Lumetta.Engine.Platform;

namespace Lumetta.Tests.Dialogs;

[Collection("Engine")]
public sealed class InternetConnectionVerificationGUITests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void The_image_shows_exactly_when_the_platform_reports_no_network(NetworkReachability reachability, bool shown)
    {
        using var app = new DialogTestApp(reachability: reachability);
        app.Start(withNoConnectionScreen: false);
        app.App.Host.Step();

        var image = app.Indicator!.No_internet_conection_Image!;
        Assert.Equal(shown, image.Enabled);
        // The image must not be a raycast target, or it would catch taps meant for what lies
        // beneath it.
        Assert.False(image.RaycastTarget);
    }
}
