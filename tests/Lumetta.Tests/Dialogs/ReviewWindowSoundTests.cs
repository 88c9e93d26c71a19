/*
 * Checks that showing the review window plays its opening sound exactly once within 0.6 seconds,
 * and that the matching wav file lies in the Assets/Audio folder beside the test binaries.
 */
using Lumetta.GUI;
using Lumetta.Scenes;

namespace Lumetta.Tests.Dialogs;

[Collection("Engine")]
public sealed class ReviewWindowSoundTests
{
    [Fact]
    public void The_review_window_opens_with_its_sound()
    {
        using var app = new DialogTestApp(null);
        app.Start(withNoConnectionScreen: false);

        app.Panels.ShowModalWindow<RequestAppReviewGUI>(out _);
        app.App.Host.StepSeconds(0.6);

        Assert.Equal(1, app.SoundCount(RequestAppReviewTemplate.OpeningSound));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", RequestAppReviewTemplate.OpeningSound + ".wav")));
    }
}
