using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Infra;

namespace Lumetta.Native;

/// <summary>
/// Reads values of the mobile platform's classes. On the desktop only the Android build's
/// "android.os.Build$VERSION.SDK_INT" is known, from the "Host:AndroidApiLevel" setting.
/// </summary>
public static class NativeBridge
{
    public static int GetStaticIntField(string className, string fieldName)
    {
        if (Application.Platform != RuntimePlatform.Android)
            throw new PlatformNotSupportedException($"{className}.{fieldName} is only available on Android.");
        if (className == "android.os.Build$VERSION" && fieldName == "SDK_INT")
            return AppConfig.Section<HostSettings>().AndroidApiLevel;
        throw new MissingFieldException(className, fieldName);
    }
}
