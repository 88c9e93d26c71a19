/*
 * Checks the extension methods on canvas groups, toggles, sliders, textures, scene objects,
 * strings and types. Fades are driven by stepping the test host by hand, so alpha is compared at
 * chosen moments of engine time. The silent setters are checked from two sides: nothing is heard
 * during the call, and a listener attached earlier still hears an ordinary change afterwards. The
 * sorting, digest and type name tests compare plain results with tables of expected values.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

[Collection("Engine")]
public sealed class VarkhausExtensionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly TestHostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private CanvasGroup NewGroup(float alpha)
    {
        var group = _scope.Host.CreateRoot("Group").AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    [Fact]
    public void A_second_call_stops_the_first_fade_where_it_stands_and_fades_from_there()
    {
        var group = NewGroup(1f);
        group.SetCanvasGroupState(false, true);
        // The step has to end inside the fade: with alpha already at 0 there would be nothing left
        // to interrupt.
        _scope.Host.StepSeconds(0.2);
        var midway = group.Alpha;
        Assert.InRange(midway, 0.05f, 0.95f);

        group.SetCanvasGroupState(true, true);
        // Exact equality, with no step in between, shows that the second call does not jump alpha
        // to either end.
        Assert.Equal(midway, group.Alpha);

        var previous = midway;
        // A surviving fade out would pull alpha down against the new fade, so the value is
        // compared after each of ten single steps and not just at the end.
        for (var i = 0; i < 10; i++)
        {
            _scope.Host.Step();
            Assert.True(group.Alpha >= previous, "the fade out kept running");
            previous = group.Alpha;
        }
        _scope.Host.StepSeconds(0.4);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, _scope.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Turning_a_group_off_keeps_its_object_active_and_blocks_nothing()
    {
        var group = NewGroup(1f);

        group.SetCanvasGroupState(false, false);
        _scope.Host.StepSeconds(0.6);

        // The object stays active at alpha 0, so it is the two flags below that stop it from
        // taking input.
        Assert.True(group.GameObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void Turning_a_group_on_activates_its_object_and_fades_in_while_time_is_paused()
    {
        var group = NewGroup(0f);
        group.Interactable = false;
        group.BlocksRaycasts = false;
        group.GameObject.SetActive(false);
        // With the time scale at 0, a fade that ran on scaled time would stay at alpha 0 and fail
        // the range check below.
        Lumetta.Engine.Time.TimeScale = 0f;

        group.SetCanvasGroupState(true, true);

        Assert.True(group.GameObject.ActiveSelf);
        Assert.True(group.Interactable);
        Assert.True(group.BlocksRaycasts);
        _scope.Host.StepSeconds(0.3);
        Assert.InRange(group.Alpha, 0.05f, 0.99f);
        _scope.Host.StepSeconds(0.3);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Setting_a_toggle_to_its_own_value_notifies_nobody()
    {
        var obj = _scope.Host.CreateRoot("Toggle");
        var toggle = obj.AddComponent<Toggle>();
        // Set before the listeners are attached, so this change is not counted.
        toggle.IsOn = true;
        var graphics = obj.AddComponent<RecordingToggleStateListener>();
        var heard = 0;
        toggle.OnValueChanged.AddListener(_ => heard++);

        toggle.SetValueNoEventTrigger(true);

        Assert.True(toggle.IsOn);
        Assert.Equal(0, heard);
        Assert.Empty(graphics.Calls);
    }

    [Fact]
    public void Setting_a_toggle_silently_tells_its_graphics_first_and_keeps_its_listeners()
    {
        var obj = _scope.Host.CreateRoot("Toggle");
        var toggle = obj.AddComponent<Toggle>();
        var graphics = obj.AddComponent<RecordingToggleStateListener>();
        var listeners = toggle.OnValueChanged;
        var heard = new List<bool>();
        listeners.AddListener(heard.Add);

        toggle.SetValueNoEventTrigger(true);

        Assert.True(toggle.IsOn);
        Assert.Empty(heard);
        Assert.Equal([(true, false)], graphics.Calls);
        // The event object must be the same one: replacing it would also silence the call, but
        // would lose the listeners. The ordinary change that follows proves that they are still
        // attached.
        Assert.Same(listeners, toggle.OnValueChanged);
        toggle.IsOn = false;
        Assert.Equal([false], heard);
    }

    /// <summary>
    /// The second row sets the value the slider already has, so the unchanged case is covered too.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    public void Setting_a_slider_silently_keeps_its_listeners(float start, float target)
    {
        var slider = _scope.Host.CreateRoot("Slider").AddComponent<Slider>();
        slider.Value = start;
        var listeners = slider.OnValueChanged;
        var heard = new List<float>();
        listeners.AddListener(heard.Add);

        slider.SetValueNoEventTrigger(target);

        Assert.Equal(target, slider.Value);
        Assert.Empty(heard);
        Assert.Same(listeners, slider.OnValueChanged);
        slider.Value = 0.1f;
        Assert.Equal([0.1f], heard);
    }

    [Fact]
    public void A_sprite_covers_the_whole_texture_around_its_centre()
    {
        // Width and height differ, so swapping them would show in the rectangle.
        var texture = new Texture2D(64, 32, "poster");

        var sprite = texture.ToSprite();

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new RectF(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    /// <summary>
    /// Names compare as text, not as numbers: item1 is a prefix of Item10 and goes first, and
    /// Item10 precedes item2 because 1 sorts before 2 at the fifth character.
    /// </summary>
    [Theory]
    [InlineData("b,A,c", "A,b,c")]
    [InlineData("item2,Item10,item1", "item1,Item10,item2")]
    [InlineData("zeta", "zeta")]
    [InlineData("A,b,c", "A,b,c")]
    [InlineData("a,b,e,c,d,f", "a,b,c,d,e,f")]
    [InlineData("f,a,b,c", "a,b,c,f")]
    public void Children_are_sorted_by_name_ignoring_case(string names, string expected)
    {
        var parent = _scope.Host.CreateRoot("List");
        foreach (var name in names.Split(',')) parent.AddChild(name);

        parent.SortChildrenAlphabetically();

        Assert.Equal(expected, string.Join(",", parent.Children.Select(c => c.Name)));
    }

    /// <summary>
    /// The accented letter takes two bytes in UTF-8, so a single-byte encoding would give a
    /// different digest.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("Lumetta é", "86090fc2325158c7eb6f495feb16b5bc10bfbb39")]
    public void SHA1_digests_are_forty_lower_case_hex_digits_of_the_UTF8_bytes(string text, string expected)
    {
        Assert.Equal(expected, text.EncryptToSHA1());
    }

    /// <summary>
    /// Arguments are spelled out at each nesting level with their runtime names, so int reads
    /// Int32. An open generic shows the name of its parameter, T.
    /// </summary>
    public static TheoryData<Type, string> FriendlyNames => new()
    {
        { typeof(List<string>), "List<String>" },
        { typeof(Dictionary<string, List<int>>), "Dictionary<String,List<Int32>>" },
        { typeof(int), "Int32" },
        { typeof(List<>), "List<T>" },
    };

    [Theory]
    [MemberData(nameof(FriendlyNames))]
    public void Friendly_names_spell_out_generic_arguments(Type type, string expected)
    {
        Assert.Equal(expected, type.GetFriendlyName());
    }
}
