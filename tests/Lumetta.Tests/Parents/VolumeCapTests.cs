/*
 * Checks the parents' cap on the volume, set by a setting at the start or by
 * ParentalChoices.SetMaxVolume while a video plays. Each test starts a video in a PlayerApp first,
 * then compares the player's volume with the cap; some also look at the fake player's volume or
 * the stored preference.
 */
using Lumetta.Engine.Input;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Tests.Player;

namespace Lumetta.Tests.Parents;

/// <summary>The parents' loudest sound: the keys and the game pad stop there, and the kept volume never passes it.</summary>
[Collection("Engine")]
public sealed class VolumeCapTests
{
    [Fact]
    public void With_the_setting_at_half_twelve_presses_of_up_leave_the_volume_at_half_and_keep_it_there()
    {
        using var app = new PlayerApp(settings: new() { [ParentalChoices.MaxVolumeSetting] = "0.5" });
        app.PlayUntilPlaying(app.FirstVideo);
        // The volume kept from before (1 by default) comes down to the cap at once.
        Assert.Equal(0.5f, app.Player.Volume);

        // A press is a step of 0.1, so without the cap twelve of them would go far past 0.5.
        for (var i = 0; i < 12; i++) app.App.Host.PressKey(Key.Up);

        Assert.Equal(0.5f, app.Player.Volume);
        Assert.Equal(0.5f, app.Fake.Volume, 3);
        // The fallback of 1 makes a volume that was not stored fail here.
        Assert.Equal(0.5f, app.App.Host.Prefs.GetFloat(VideoPlayerController.VolumePreference, 1f));
        app.App.Host.PressKey(Key.Down);
        Assert.Equal(0.4f, app.Player.Volume, 3);
        // Nothing else sets it higher either.
        app.Player.SetVolume(1f);
        Assert.Equal(0.5f, app.Player.Volume);
    }

    [Theory]
    [InlineData("0.05")]
    [InlineData("1.5")]
    [InlineData("loud")]
    public void A_setting_out_of_range_is_reported_and_leaves_the_cap_as_it_was(string value)
    {
        using var app = new PlayerApp(settings: new() { [ParentalChoices.MaxVolumeSetting] = value });
        app.PlayUntilPlaying(app.FirstVideo);

        // All three values fall back to 1: 0.05 is below the range from 0.1 to 1, 1.5 is above it
        // and "loud" is no number.
        Assert.Equal(1f, ParentalChoices.MaxVolume);
        Assert.Equal(1f, app.Player.Volume);
        app.App.AssertLogged($"[Settings] \"{ParentalChoices.MaxVolumeSetting}\" is \"{value}\", which is not a number from 0.1 to 1; using 1.");
    }

    [Fact]
    public void Lowering_the_loudest_sound_brings_a_louder_volume_down_and_raising_it_leaves_the_volume_alone()
    {
        using var app = new PlayerApp();
        app.PlayUntilPlaying(app.FirstVideo);
        Assert.Equal(1f, app.Player.Volume);

        ParentalChoices.SetMaxVolume(0.75f);
        Assert.Equal(0.75f, app.Player.Volume);
        Assert.Equal(0.75f, app.Fake.Volume, 3);
        ParentalChoices.SetMaxVolume(1f);
        // The cap only limits: raising it to 1 keeps 0.75, and the next press goes up from there
        // to 0.85.
        Assert.Equal(0.75f, app.Player.Volume);
        app.App.Host.PressKey(Key.Up);
        Assert.Equal(0.85f, app.Player.Volume, 3);
    }
}
