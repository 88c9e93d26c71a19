/*
 * Works the parental gate with key presses through the headless host and checks the typed digits,
 * the focus and whether the guarded action ran. Two tests open the gate with ParentalGateScene,
 * which counts the runs of its action; the third calls ParentalGate.Run itself to watch the cancel
 * callback. The right digits are read from the open gate's Question, so no test depends on a fixed
 * question.
 */
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Parents;

/// <summary>The gate from the keyboard and the game pad: typed digits, Backspace, and every key within reach.</summary>
[Collection("Engine")]
public sealed class ParentalGateKeysTests
{
    [Fact]
    public void Digits_typed_on_the_keyboard_answer_and_backspace_takes_one_back_but_never_leaves()
    {
        using var gated = new ParentalGateScene();
        var (app, gate) = (gated.App, gated.Gate);
        var answer = gate.Question!.Answer;

        // Backspace on an empty answer does nothing: the gate stays.
        app.Host.PressKey(Key.Backspace);
        app.Host.StepFrames(2);
        Assert.NotNull(ParentalGateDriver.OpenGate());

        // The wrong digit goes in second place because the third digit submits the answer and
        // would cost a try. With the answer 472 and a wrong 5, Typed goes "4", "45" and, after
        // Backspace, "4".
        var wrong = ParentalGateDriver.WrongDigit(answer[1]);
        app.Host.PressKey(DigitKey(answer[0]));
        app.Host.PressKey(DigitKey(wrong));
        Assert.Equal($"{answer[0]}{wrong}", gate.Typed);
        app.Host.PressKey(Key.Backspace);
        Assert.Equal(answer[..1], gate.Typed);
        Assert.Equal(answer[0].ToString(), gate.SlotTexts[0].Content);
        Assert.Equal(string.Empty, gate.SlotTexts[1].Content);

        app.Host.PressKey(DigitKey(answer[1]));
        app.Host.PressKey(DigitKey(answer[2]));
        app.Host.StepFrames(2);

        Assert.Equal(1, gated.Runs);
        Assert.Null(ParentalGateDriver.OpenGate());
        // A digit taken back before the third one is not counted as a try.
        Assert.Equal(3, ParentalGate.Attempts.TriesLeft);
    }

    [Fact]
    public void The_focus_starts_on_the_pad_and_the_arrows_reach_every_key_and_enter_presses_it()
    {
        using var gated = new ParentalGateScene();
        var (app, gate) = (gated.App, gated.Gate);
        var events = EventSystem.Current!;

        // The first key (a d-pad press) only shows where the focus is: on the pad's 1.
        app.Host.PressKey(Key.Down);
        Assert.Equal("Key1", events.CurrentSelected?.Name);

        // Every key is reached with the four directions alone, from the first one.
        var wanted = Enumerable.Range(0, 10).Select(d => "Key" + d).Append("DeleteKey").Append("CloseButton").ToHashSet();
        var seen = new HashSet<string>();
        var open = new Queue<SceneObject>([events.CurrentSelected!]);
        // A breadth-first walk over the focus: each object reached for the first time is left in
        // all four directions.
        while (open.TryDequeue(out var from))
        {
            // An object can be queued twice before its turn; dropping repeats here is what ends
            // the walk.
            if (!seen.Add(from.Name)) continue;
            foreach (var direction in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The previous arrow may have moved the focus, so it is put back before each
                // direction.
                events.SetSelectedFromKeys(from);
                app.Host.PressKey(direction);
                if (events.CurrentSelected is { } reached && !seen.Contains(reached.Name)) open.Enqueue(reached);
            }
        }
        Assert.Superset(wanted, seen);

        // Enter on a focused key types its digit.
        foreach (var digit in gate.Question!.Answer)
        {
            events.SetSelectedFromKeys(gate.GameObject.Find("Key" + digit)!);
            app.Host.PressKey(Key.Enter);
        }
        app.Host.StepFrames(2);
        Assert.Equal(1, gated.Runs);
    }

    [Fact]
    public void Escape_leaves_the_gate_without_the_action()
    {
        using var app = new AppHarness();
        app.StartMainScene();
        var cancelled = false;
        // One digit is typed before Escape, so leaving is tried with a partly filled answer.
        ParentalGate.Run(() => Assert.Fail("ran without the answer"), () => cancelled = true);
        app.Host.Step();
        app.Host.PressKey(DigitKey(ParentalGateDriver.OpenGate()!.Question!.Answer[0]));

        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);

        Assert.True(cancelled);
        Assert.Null(ParentalGateDriver.OpenGate());
    }

    /// <summary>
    /// Counts on the digit keys being consecutive: '7' - '0' is 7, which gives Digit0 + 7.
    /// </summary>
    private static Key DigitKey(char digit) => Key.Digit0 + (digit - '0');
}
