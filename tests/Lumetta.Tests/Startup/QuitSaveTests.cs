using System.Text.Json.Nodes;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>What the child did in the last seconds before a clean quit is on disk afterwards.</summary>
[Collection("Engine")]
public sealed class QuitSaveTests
{
    [Fact]
    public void A_change_made_within_the_save_interval_before_a_clean_quit_is_written_by_the_quit()
    {
        using var app = new AppHarness();
        var controller = app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => File.Exists(app.UserDataPath), 10), "the first save did not come");
        var before = (int?)JsonNode.Parse(File.ReadAllText(app.UserDataPath))!["WatchedVideosCount"];

        // Well inside the five seconds between two periodic saves.
        controller.UserData.WatchedVideosCount = 4242;
        UserData.SaveData(controller.UserData);
        app.Host.StepFrames(5);
        Assert.Equal(before, (int?)JsonNode.Parse(File.ReadAllText(app.UserDataPath))!["WatchedVideosCount"]);
        app.Host.Quit();
        app.Runtime.Run(exitAfterSeconds: 5);

        Assert.Equal(4242, (int?)JsonNode.Parse(File.ReadAllText(app.UserDataPath))!["WatchedVideosCount"]);
    }
}
