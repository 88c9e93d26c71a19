/*
 * Platform the host reports; HostOptions falls back to LinuxPlayer when neither Windows nor macOS
 * is detected.
 */
namespace Lumetta.Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
