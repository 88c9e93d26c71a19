namespace Lumetta.Infra.Firebase;

/// <summary>One analytics parameter as the Firebase layer takes it: a name and the value's text.</summary>
public readonly record struct FirebaseParameter(string Name, string Value);
