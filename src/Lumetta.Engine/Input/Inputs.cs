/*
 * Forwards queries to the current host's InputState, looked up on each call so a new host takes
 * over at once.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.Input;

/// <summary>The current host's input for this frame.</summary>
public static class Inputs
{
    /// <summary>
    /// Stands in while no host is current, sparing callers a null check.
    /// </summary>
    private static readonly InputState Empty = new();

    public static InputState State => Host.Current?.Input ?? Empty;
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static float GetAxis(string axis) => State.GetAxis(axis);
    public static bool BackReleased => State.BackReleased;
}
