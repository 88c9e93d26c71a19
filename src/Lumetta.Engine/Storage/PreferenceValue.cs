namespace Lumetta.Engine.Storage;

/// <summary>One stored preference; <see cref="Kind"/> tells which of the fields holds it.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, string Text, int Integer, float Number)
{
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, value, 0, 0f);

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, "", value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, "", 0, value);
}
