using System.Numerics;
using Lumetta.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>Copies raylib's mouse, touch, keyboard and first game-pad into the engine's input state.</summary>
internal static class RaylibInput
{
    private const float StickDeadZone = 0.25f;

    private static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alternative)[] Keys = BuildKeys();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    // Presses taken from raylib's queue while the loop rested, for the next Poll (raylib's next poll clears its queue).
    private static readonly List<int> HeldPresses = [];

    /// <summary>
    /// After a poll between frames: whether someone used the window (a key, button, touch, wheel or pointer
    /// move). Keys pressed and released within that poll are kept for the next <see cref="Poll"/>. A game pad
    /// counts as in use, since its sticks are read each frame.
    /// </summary>
    public static bool SawActivity()
    {
        var seen = false;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            HeldPresses.Add(code);
            seen = true;
        }
        if (seen || RL.GetMouseDelta() != Vector2.Zero || RL.GetMouseWheelMove() != 0f || RL.GetTouchPointCount() > 0) return true;
        foreach (var button in Buttons)
            if (RL.IsMouseButtonPressed(button) || RL.IsMouseButtonReleased(button)) return true;
        foreach (var (_, raylib, alternative) in Keys)
        {
            if (RL.IsKeyPressed(raylib) || RL.IsKeyReleased(raylib)) return true;
            if (alternative != KeyboardKey.Null && (RL.IsKeyPressed(alternative) || RL.IsKeyReleased(alternative))) return true;
        }
        return RL.IsGamepadAvailable(0);
    }

    public static void Poll(InputState input, int screenHeight)
    {
        Vector2 position;
        bool down;
        if (RL.GetTouchPointCount() > 0)
        {
            position = RL.GetTouchPosition(0);
            down = true;
        }
        else
        {
            position = RL.GetMousePosition();
            down = RL.IsMouseButtonDown(MouseButton.Left);
        }
        input.SetPointer(new Vector2(position.X, screenHeight - position.Y), down);

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        var pad = RL.IsGamepadAvailable(0);
        foreach (var (key, raylib, alternative) in Keys)
        {
            var held = RL.IsKeyDown(raylib) || (alternative != KeyboardKey.Null && RL.IsKeyDown(alternative));
            if (pad && !held) held = GamepadHolds(key);
            input.SetKey(key, held);
        }
        // Keys pressed and released between two polls are only in raylib's queue of presses.
        foreach (var code in HeldPresses) Tap(input, code);
        HeldPresses.Clear();
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed()) Tap(input, code);

        if (pad)
        {
            var x = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            var y = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            input.SetGamepadAxes(new Vector2(MathF.Abs(x) < StickDeadZone ? 0f : x, MathF.Abs(y) < StickDeadZone ? 0f : -y));
        }
        else input.SetGamepadAxes(Vector2.Zero);
    }

    private static void Tap(InputState input, int code)
    {
        if (KeyOf((KeyboardKey)code) is { } tapped && !input.GetKey(tapped) && !RL.IsKeyDown((KeyboardKey)code)) input.TapKey(tapped);
    }

    private static Key? KeyOf(KeyboardKey code)
    {
        foreach (var (key, raylib, alternative) in Keys)
            if (raylib == code || (alternative != KeyboardKey.Null && alternative == code)) return key;
        return null;
    }

    private static bool GamepadHolds(Key key) => key switch
    {
        Key.Up => RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
        Key.Down => RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
        Key.Left => RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
        Key.Right => RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
        Key.Enter => RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
        Key.Escape => RL.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
        // Start plays and pauses; the shoulder buttons go to the previous and the next video.
        Key.Space => RL.IsGamepadButtonDown(0, GamepadButton.MiddleRight),
        Key.P => RL.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1),
        Key.N => RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger1),
        // Y turns the player's captions on and off.
        Key.C => RL.IsGamepadButtonDown(0, GamepadButton.RightFaceUp),
        _ => false,
    };

    private static (Key, KeyboardKey, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
            (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
            (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
            (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
            (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
            (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
            (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
            (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
            (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        };
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, KeyboardKey.F1 + i, KeyboardKey.Null));
        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, KeyboardKey.A + i, KeyboardKey.Null));
        for (var i = 0; i < 10; i++) keys.Add((Key.Digit0 + i, KeyboardKey.Zero + i, KeyboardKey.Kp0 + i));
        return [.. keys];
    }
}
