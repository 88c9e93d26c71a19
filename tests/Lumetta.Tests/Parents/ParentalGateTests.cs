/*
 * Checks that guarded actions wait behind the parental gate, and how the gate treats right
 * answers, wrong answers and being turned off. The theory gets a trigger and a done check from
 * Arrange, fires the trigger, ends the gate in one of four ways and compares the outcome with the
 * check. The other tests mostly use ParentalGateScene, answering through ParentalGateDriver. The
 * count of tries and the rest after too many of them outlive a single gate window, so one test
 * closes and reopens the gate to prove it.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Tests.Items;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Parents;

/// <summary>Each action that leaves the program or loses a download waits for the grown-ups' answer.</summary>
[Collection("Engine")]
public sealed class ParentalGateTests
{
    /// <summary>
    /// Passed is the one ending after which the action must have happened. The others leave the
    /// gate by its close button, by Escape, or by Escape after one failed try.
    /// </summary>
    public enum Ending { Passed, Closed, BackKey, WrongAnswer }

    [Theory]
    [InlineData("banner", Ending.Passed)]
    [InlineData("banner", Ending.Closed)]
    [InlineData("store", Ending.Passed)]
    [InlineData("store", Ending.BackKey)]
    [InlineData("share", Ending.Passed)]
    [InlineData("share", Ending.WrongAnswer)]
    [InlineData("delete", Ending.Passed)]
    [InlineData("delete", Ending.Closed)]
    public void A_gated_action_waits_for_the_answer_and_happens_only_with_it(string action, Ending ending)
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var (trigger, done) = Arrange(app, scene, action);

        trigger();
        app.Host.StepFrames(2);

        var gate = ParentalGateDriver.OpenGate();
        Assert.NotNull(gate);
        // Checked while the gate is open, so an action that runs first and asks afterwards fails
        // here, even in the Passed cases.
        Assert.False(done(), "the action ran before the gate was answered");

        switch (ending)
        {
            case Ending.Passed:
                ParentalGateDriver.Pass(app.Host);
                break;
            case Ending.Closed:
                app.Host.Tap(EventSystem.ScreenPointOf(gate.GameObject.Find("CloseButton")!));
                break;
            case Ending.BackKey:
                app.Host.PressKey(Key.Escape);
                break;
            case Ending.WrongAnswer:
                ParentalGateDriver.Fail(app.Host);
                // One wrong answer keeps the gate open with a new question, so Escape is still
                // needed to leave it.
                Assert.NotNull(ParentalGateDriver.OpenGate());
                app.Host.PressKey(Key.Escape);
                break;
        }
        app.Host.StepFrames(3);

        Assert.Null(ParentalGateDriver.OpenGate());
        // One comparison covers both directions: done after Passed, not done after the other
        // endings.
        Assert.Equal(ending == Ending.Passed, done());
    }

    /// <summary>
    /// Brings the scene to the point just before the guarded action. Trigger starts that action;
    /// Done only looks for its traces, because the test calls it both before and after the gate is
    /// answered.
    /// </summary>
    private static (Action Trigger, Func<bool> Done) Arrange(AppHarness app, DemoItemScene scene, string action)
    {
        // The checks below read this list long after it is fetched here, so it has to go on
        // showing addresses opened later.
        var urls = app.Host.RecordedUrls!.OpenedUrls;
        switch (action)
        {
            case "banner":
                {
                    var banner = app.Host.CreateRoot("Banner");
                    // In a corner, clear of the gate's number pad (this root is drawn above the panel root).
                    banner.Rect.At(new Vector2(0f, 1f), new Vector2(400, 160), new Vector2(20, -20));
                    banner.AddComponent(new Image { Color = Color.FromHex("#FFB703") });
                    banner.AddComponent<Button>();
                    banner.AddComponent(new StaticBannerItem { TargetUrl = "https://lumetta.example/shop" });
                    app.Host.Step();
                    // Just the start of the address is compared, which leaves room for further
                    // query parameters; the count of one also catches a second opening.
                    return (() => app.Host.Tap(EventSystem.ScreenPointOf(banner)), () => urls.Count == 1 && urls[0].StartsWith("https://lumetta.example/shop?utm_source=lumetta-app", StringComparison.Ordinal));
                }
            case "store":
                {
                    PanelController.Instance!.ShowModalWindow<RequestAppReviewGUI>(out var review);
                    app.Host.StepSeconds(0.6);
                    // The review window takes two Next steps. This one belongs to the setup; the
                    // second is returned as the trigger and meets the gate.
                    review!.onButtonClick_Next();
                    // Done needs both the single opened address and the review flag in the user
                    // data.
                    return (review.onButtonClick_Next, () => urls.SequenceEqual(["https://www.lumetta.app"]) && GameController.Instance!.UserData.UserHasReviewedApp);
                }
            case "share":
                {
                    var item = scene.Place(scene.Videos[2], Vector2.Zero);
                    app.Host.Step();
                    // Sharing is recognised by its log line together with a "ShareVideo" event,
                    // not by an opened address.
                    return (item.onButtonClick_ShareVideo, () => app.IndexOfLog("[VideoGUIItem] Share requested: " + scene.Videos[2].VideoId) >= 0
                        && app.Events().Any(e => (string?)e["name"] == "ShareVideo"));
                }
            case "delete":
                {
                    var video = scene.Videos[4];
                    Directory.CreateDirectory(Path.GetDirectoryName(video.GetVideoLocalPath())!);
                    // Three bytes are enough to stand for a download. The file is written before
                    // the tile is placed, so that the tile finds it and shows its delete button,
                    // which is asserted below.
                    File.WriteAllBytes(video.GetVideoLocalPath(), [1, 2, 3]);
                    var item = scene.Place(video, Vector2.Zero);
                    app.Host.Step();
                    Assert.True(item.DeleteVideoCacheButton!.GameObject.ActiveSelf);
                    return (() => scene.Tap(item.DeleteVideoCacheButton), () => !File.Exists(video.GetVideoLocalPath()));
                }
            default:
                // A misspelt action name in the test data stops the test here instead of passing
                // with nothing triggered.
                throw new ArgumentOutOfRangeException(nameof(action));
        }
    }

    [Fact]
    public void The_gate_asks_in_words_and_a_wrong_answer_brings_a_new_question_until_the_pad_rests()
    {
        using var gated = new ParentalGateScene();
        var (app, gate) = (gated.App, gated.Gate);
        // Each digit is an index into the words, so the digits 4, 7, 2 give "four, seven, two".
        var words = string.Join(", ", gate.Question!.Digits.Select(d => new[] { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" }[d]));
        Assert.Equal("To go on, type the digits of: " + words, gate.QuestionText!.Content);
        Assert.Equal("Ask a grown-up to help.", gate.MessageText!.Content);

        var first = gate.Question.Answer;
        ParentalGateDriver.Fail(app.Host);
        Assert.NotEqual(first, gate.Question.Answer);
        Assert.Equal("Not quite. A new question: tries left 2.", gate.MessageText.Content);
        Assert.Equal(["", "", ""], gate.SlotTexts.Select(t => t.Content));
        // The first failure left two tries; these two use them up and start the rest.
        ParentalGateDriver.Fail(app.Host);
        ParentalGateDriver.Fail(app.Host);
        // The text goes on with the time left, which changes, so only its beginning is compared.
        Assert.StartsWith("Too many tries. Try again in ", gate.MessageText.Content, StringComparison.Ordinal);
        Assert.All(gate.PadButtons, b => Assert.False(b.Interactable));

        // Closing and opening again does not skip the rest.
        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);
        // Leaving finishes the pending answer with false, so a caller waiting for it is not left
        // hanging.
        Assert.True(gated.Answer.IsFinished && !gated.Answer.Value);
        gate = gated.Open();
        Assert.All(gate.PadButtons, b => Assert.False(b.Interactable));
        // Even the right digits do nothing while the pad rests.
        ParentalGateDriver.Type(app.Host, gate, gate.Question!.Answer);
        Assert.Equal(0, gated.Runs);

        // Part of the rest has already gone by, so a full pause from here surely outlasts it. The
        // same window wakes up without being reopened.
        app.Host.StepSeconds(ParentalGateAttempts.PauseSeconds);
        Assert.All(gate.PadButtons, b => Assert.True(b.Interactable));
        Assert.Equal("Ask a grown-up to help.", gate.MessageText!.Content);
        ParentalGateDriver.Pass(app.Host);
        Assert.Equal(1, gated.Runs);
        app.AssertLogged("[ParentalGate] Passed.");
    }

    [Fact]
    public void The_delete_key_takes_back_the_last_digit()
    {
        using var gated = new ParentalGateScene();
        var (app, gate) = (gated.App, gated.Gate);
        var answer = gate.Question!.Answer;
        var wrongSecond = ParentalGateDriver.WrongDigit(answer[1]);

        // Two digits stay below the three that submit. With the answer 472 and a wrong 5, the
        // slots go "45", then "4" after the delete key, and the remaining "72" completes it.
        ParentalGateDriver.Type(app.Host, gate, $"{answer[0]}{wrongSecond}");
        app.Host.Tap(EventSystem.ScreenPointOf(gate.GameObject.Find("DeleteKey")!));
        Assert.Equal(answer[..1], gate.Typed);
        ParentalGateDriver.Type(app.Host, gate, answer[1..]);
        app.Host.StepFrames(2);

        Assert.Equal(1, gated.Runs);
        Assert.Equal(3, ParentalGate.Attempts.TriesLeft);
    }

    [Fact]
    public void With_the_gate_turned_off_the_action_runs_at_once()
    {
        // The setting is handed over when the harness is built, so it is in force before the scene
        // starts.
        using var app = new AppHarness(new Dictionary<string, string?> { [ParentalGate.EnabledSetting] = "false" });
        app.StartMainScene();
        var passed = false;

        // No frame is stepped before the asserts: with the gate off, Run has to call the action
        // itself and return an answer that is already finished and true.
        var answer = ParentalGate.Run(() => passed = true);

        Assert.True(passed);
        Assert.True(answer.IsFinished && answer.Value);
        Assert.Null(ParentalGateDriver.OpenGate());
    }
}
