/*
 * Reads the current host's screen and answers with fixed defaults, such as 1280 by 720, while no
 * host is current.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine;

public static class Screen
{
    public static int Width => Host.Current?.Screen.Width ?? 1280;
    public static int Height => Host.Current?.Screen.Height ?? 720;
    public static float Dpi => Host.Current?.Screen.Dpi ?? 96f;
    public static bool IsPortrait => Height > Width;

    public static bool KeepAwake
    {
        get => Host.Current?.Screen.KeepAwake ?? false;
        set
        {
            // Without a current host the assignment is dropped, and the getter keeps returning
            // false.
            if (Host.Current is { } host) host.Screen.KeepAwake = value;
        }
    }
}
