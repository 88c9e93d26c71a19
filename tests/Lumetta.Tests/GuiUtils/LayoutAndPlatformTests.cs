/*
 * Checks GUI helpers that adapt to the device: a cross-fade between landscape and portrait
 * layouts, a drag threshold based on screen density, and objects and icons chosen by platform.
 * Each test creates its own SmallScene with the needed size, density or platform, attaches the
 * helper and compares the resulting state. The platform tests also use static members of the
 * helpers, which reach beyond a single scene.
 */
using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;

namespace Lumetta.Tests.GuiUtils;

[Collection("Engine")]
public sealed class LayoutAndPlatformTests
{
    [Fact]
    public void Rotating_to_portrait_cross_fades_to_the_portrait_layout_in_half_a_second_and_back()
    {
        using var scene = new SmallScene(1280, 720);
        var landscape = scene.Child("Landscape").AddComponent<CanvasGroup>();
        var portrait = scene.Child("Portrait").AddComponent<CanvasGroup>();
        scene.Child("Selector").AddComponent(new SelectLayoutObjectPerOrientation { LandscapeLayoutCanvasGroup = landscape, PortraitLayoutCanvasGroup = portrait });
        // Longer than the half-second fade, so the landscape layout has settled before the first
        // rotation.
        scene.Host.StepSeconds(0.6);
        Assert.Equal(1f, landscape.Alpha);
        Assert.Equal(0f, portrait.Alpha);
        Assert.False(portrait.Interactable);

        scene.Host.Resize(720, 1280);
        scene.Host.StepSeconds(0.26);
        // After 0.26 s of 0.5 s the fade is about halfway; the wide range does not depend on its
        // exact curve. Input has already moved to the portrait layout by now and does not wait for
        // the fade to end.
        Assert.InRange(portrait.Alpha, 0.2f, 0.95f);
        Assert.True(portrait.Interactable && portrait.BlocksRaycasts);
        Assert.False(landscape.Interactable);
        // 0.26 + 0.26 = 0.52 s, just past the length of the fade.
        scene.Host.StepSeconds(0.26);
        Assert.Equal(1f, portrait.Alpha);
        Assert.Equal(0f, landscape.Alpha);

        scene.Host.Resize(1280, 720);
        scene.Host.StepSeconds(0.52);
        Assert.Equal(1f, landscape.Alpha);
        Assert.Equal(0f, portrait.Alpha);
    }

    /// <summary>
    /// The expected values fit the density divided by 35 and rounded, with a minimum of 1: 420 / 35
    /// = 12, 160 / 35 = 4.57 gives 5, and 10 / 35 = 0.29 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(420f, 12)]
    [InlineData(105f, 3)]
    [InlineData(160f, 5)]
    [InlineData(210f, 6)]
    [InlineData(17.5f, 1)]
    [InlineData(10f, 1)]
    public void The_drag_threshold_follows_the_screen_density(float dpi, int expected)
    {
        using var scene = new SmallScene(dpi: dpi);
        var corrector = scene.Child("Events").AddComponent<DragSensitivityCorrectorByDPI>();
        scene.Host.Step();
        Assert.Equal(expected, corrector.DragThreshold);
        // The event system applies the density itself: the screen-pixel distance ends up as computed.
        Assert.Equal(expected, scene.Events.EffectiveDragThreshold, 3);
    }

    /// <summary>
    /// The Linux player shows the Android objects, and only the iPhone case shows the iOS ones. The
    /// last column equals the availability flag in each row, whatever the platform.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true, false, false)]
    [InlineData(RuntimePlatform.Android, true, true, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false, true, false)]
    public void Platform_objects_follow_the_build_and_whatsapp_objects_follow_the_sharing_facility(
        RuntimePlatform platform, bool whatsAppAvailable, bool androidShown, bool iosShown, bool whatsAppShown)
    {
        using var scene = new SmallScene(platform: platform);
        var android = scene.Child("Android");
        var ios = scene.Child("iOS");
        var whatsApp = scene.Child("WhatsApp");
        // Must be set before the component is added, because the objects are expected to be
        // switched by the time AddComponent returns. The delegate is static, so the finally block
        // puts back one that answers false, even when an assertion fails.
        ToggleObjectsPerPlatform.IsWhatsAppShareAvailable = () => whatsAppAvailable;
        try
        {
            scene.Child("Switch").AddComponent(new ToggleObjectsPerPlatform { AndroidObjects = [android], iOSObjects = [ios], WhatsAppObjects = [whatsApp] });
            Assert.Equal(androidShown, android.ActiveSelf);
            Assert.Equal(iosShown, ios.ActiveSelf);
            Assert.Equal(whatsAppShown, whatsApp.ActiveSelf);
        }
        finally
        {
            ToggleObjectsPerPlatform.IsWhatsAppShareAvailable = static () => false;
        }
    }

    [Fact]
    public void The_platform_icon_shows_the_running_platform_until_another_is_forced()
    {
        using var scene = new SmallScene(platform: RuntimePlatform.LinuxPlayer);
        var buttonObject = scene.Child("Store");
        var button = buttonObject.AddComponent<Button>();
        var androidGraphic = buttonObject.AddChild("Android").AddComponent<VectorIcon>();
        var iosGraphic = buttonObject.AddChild("iOS").AddComponent<VectorIcon>();
        var icon = buttonObject.AddComponent(new SelectPlatformIcon { Button = button, AndroidGraphic = androidGraphic, iOSGraphic = iosGraphic });

        Assert.True(androidGraphic.GameObject.ActiveSelf);
        Assert.False(iosGraphic.GameObject.ActiveSelf);
        Assert.Same(androidGraphic, button.TargetGraphic);

        // A static call that reaches the live icon and overrides the platform the host reports.
        SelectPlatformIcon.ForcePlatformChange(RuntimePlatform.IPhonePlayer);
        Assert.False(androidGraphic.GameObject.ActiveSelf);
        Assert.True(iosGraphic.GameObject.ActiveSelf);

        // A disabled icon no longer reacts to a forced platform, so the iOS graphic stays visible.
        icon.Enabled = false;
        SelectPlatformIcon.ForcePlatformChange(RuntimePlatform.Android);
        Assert.True(iosGraphic.GameObject.ActiveSelf);
    }
}
