using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Lumetta.Infra.States;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Infra;

/// <summary>What the application controller records about its own start: early use of the user data, the first state.</summary>
[Collection("Engine")]
public sealed class GameControllerGuardTests
{
    [Fact]
    public void The_user_data_read_before_it_is_loaded_is_an_error_naming_the_caller_and_gives_a_new_record()
    {
        using var app = new AppHarness();
        var controller = app.Host.CreateRoot("Controller").AddComponent<GameController>();
        Assert.False(controller.HasUserData);

        var early = controller.UserData;

        Assert.NotNull(early);
        Assert.Equal(0, early.WatchedVideosCount);
        var error = Assert.Single(app.Log_.Entries, e => e.Message.StartsWith("Trying to access user data before it is initialized! Stacktrace: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(nameof(The_user_data_read_before_it_is_loaded_is_an_error_naming_the_caller_and_gives_a_new_record), error.Message);
        // Once made, the record is the same one on later reads, without another error.
        Assert.Same(early, controller.UserData);
        Assert.Single(app.Log_.Entries, e => e.Message.StartsWith("Trying to access user data", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_state_change_records_INIT_as_the_state_left()
    {
        using var app = new AppHarness();
        app.StartMainScene();

        var exits = app.Events().Where(e => (string?)e["name"] == "GameStateExit" && (string?)e["sink"] == "host")
            .Select(e => (string?)e["parameters"]!["PreviousGameState"]).ToList();

        // The start enters the home state from none.
        Assert.Equal(["INIT"], exits);
        Assert.IsType<HomeGameState>(GameStateMachine.Instance!.CurrentState);
    }
}
