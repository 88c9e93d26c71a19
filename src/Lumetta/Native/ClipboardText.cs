using System.Diagnostics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.Native;

/// <summary>Puts text on the desktop's clipboard through the session's clipboard tool (wl-copy, xclip or xsel), when one is installed.</summary>
public static class ClipboardText
{
    private static readonly (string Tool, string[] Arguments)[] Tools =
    [
        ("wl-copy", []),
        ("xclip", ["-selection", "clipboard"]),
        ("xsel", ["--clipboard", "--input"]),
    ];

    /// <summary>True when a tool took the text.</summary>
    public static bool TrySet(string text)
    {
        foreach (var (tool, arguments) in Tools)
        {
            if (tool == "wl-copy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) continue;
            if (tool != "wl-copy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) continue;
            try
            {
                var start = ChildProcess.StartInfo(tool, arguments);
                start.RedirectStandardInput = true;
                using var process = Process.Start(start);
                if (process is null) continue;
                process.StandardInput.Write(text);
                process.StandardInput.Close();
                // The X tools stay to serve the selection; only wait for a quick failure.
                if (process.WaitForExit(300) && process.ExitCode != 0) continue;
                return true;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not installed: try the next tool.
            }
        }
        Log.Warning("[ClipboardText] No clipboard tool answered; the link was not copied.");
        return false;
    }
}
