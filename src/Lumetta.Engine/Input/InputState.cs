using System.Numerics;

namespace Lumetta.Engine.Input;

/// <summary>
/// Keyboard and pointer state for the current frame. A host writes the raw state (<see cref="SetKey"/>,
/// <see cref="SetPointer"/>) and <see cref="BeginFrame"/> turns it into this frame's presses and releases.
/// Pointer positions are in screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _raw = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _tapQueued = new bool[(int)Key.Count];
    private bool _rawPointerDown;
    private Vector2 _rawPointer;
    private float _rawWheel;
    private Vector2 _rawGamepadAxes;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Whether the host has a pointer at all (false until the first pointer event).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Someone is using the program this frame: a key or button held or changed, the pointer moved, the wheel or a stick turned.</summary>
    public bool HadActivity { get; private set; }

    public void SetKey(Key key, bool down) => _raw[(int)key] = down;

    /// <summary>Presses and releases a key: pressed on the next frame, released on the one after.</summary>
    public void TapKey(Key key)
    {
        _raw[(int)key] = true;
        _tapQueued[(int)key] = true;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        _rawPointer = position;
        _rawPointerDown = down;
        HasPointer = true;
    }

    public void AddWheel(float delta) => _rawWheel += delta;

    public void SetGamepadAxes(Vector2 axes) => _rawGamepadAxes = axes;

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>The back key (Escape, also Backspace) was released this frame.</summary>
    public bool BackReleased => _up[(int)Key.Escape] || _up[(int)Key.Backspace];

    /// <summary>"Horizontal" or "Vertical" in -1..1 from the arrow keys and the game-pad.</summary>
    public float GetAxis(string axis)
    {
        if (axis == "Horizontal")
            return Math.Clamp((_held[(int)Key.Right] ? 1 : 0) - (_held[(int)Key.Left] ? 1 : 0) + _rawGamepadAxes.X, -1, 1);
        if (axis == "Vertical")
            return Math.Clamp((_held[(int)Key.Up] ? 1 : 0) - (_held[(int)Key.Down] ? 1 : 0) + _rawGamepadAxes.Y, -1, 1);
        return 0;
    }

    public void BeginFrame()
    {
        var activity = false;
        for (var i = 0; i < _raw.Length; i++)
        {
            var now = _raw[i];
            activity |= now || _held[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
            if (_tapQueued[i])
            {
                _tapQueued[i] = false;
                _raw[i] = false;
            }
        }
        activity |= _rawPointerDown || PointerHeld || _rawPointer != PointerPosition || _rawWheel != 0 || _rawGamepadAxes != Vector2.Zero;
        HadActivity = activity;
        PointerPressed = _rawPointerDown && !PointerHeld;
        PointerReleased = !_rawPointerDown && PointerHeld;
        PointerHeld = _rawPointerDown;
        PointerPosition = _rawPointer;
        WheelDelta = _rawWheel;
        _rawWheel = 0;
    }
}
