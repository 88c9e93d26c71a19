namespace Lumetta.Infra;

/// <summary>Observer of a future's finish or time-out.</summary>
public delegate void FutureFinishedDelegate();
