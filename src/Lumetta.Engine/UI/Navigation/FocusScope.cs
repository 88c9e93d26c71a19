using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// Marks a screen or window that takes the keyboard and game-pad while it is shown (active and blocking
/// input). Only the top-most shown scope in drawing order gets them, so nothing acts on a screen hidden
/// behind it. A scope remembers the focus it had when another one opened above it and gets it back.
/// </summary>
public sealed class FocusScope : Component
{
    private static readonly List<FocusScope> Scopes = [];

    /// <summary>What is focused when the scope is first used with the keys; else its first target in reading order.</summary>
    public SceneObject? DefaultFocus { get; set; }

    /// <summary>Asked before <see cref="DefaultFocus"/>, for a start that changes (the first tile of a grid).</summary>
    public Func<SceneObject?>? DefaultFocusProvider { get; set; }

    /// <summary>The focus the scope had when a scope above it took over.</summary>
    internal SceneObject? RememberedFocus { get; set; }

    public bool IsShown =>
        IsActiveAndEnabled && GameObject.ActiveInHierarchy && CanvasGroup.IsBlockingRaycasts(GameObject) && CanvasGroup.EffectiveAlpha(GameObject) > 0.01f;

    public bool Contains(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }

    protected override void OnEnable()
    {
        if (!Scopes.Contains(this)) Scopes.Add(this);
    }

    protected override void OnDisable() => Scopes.Remove(this);

    protected override void OnDestroy() => Scopes.Remove(this);

    /// <summary>The shown scope drawn last on <paramref name="host"/>, or null when none is shown.</summary>
    public static FocusScope? Topmost(Host host)
    {
        FocusScope? best = null;
        for (var i = Scopes.Count - 1; i >= 0; i--)
        {
            var scope = Scopes[i];
            if (scope.IsDestroyed || !scope.GameObject.Exists)
            {
                Scopes.RemoveAt(i);
                continue;
            }
            if (scope.Host != host || !scope.IsShown) continue;
            if (best is null || DrawOrder.IsDrawnAfter(host, scope.GameObject, best.GameObject)) best = scope;
        }
        return best;
    }
}
