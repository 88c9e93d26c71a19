namespace Lumetta.Infra.Firebase;

/// <summary>One analytics parameter as the Firebase layer takes it: a name, the value's text, and whether the value is a number.</summary>
public readonly record struct FirebaseParameter(string Name, string Value, bool IsNumber = false);
