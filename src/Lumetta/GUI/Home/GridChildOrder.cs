using Lumetta.Engine;
using Lumetta.Infra;

namespace Lumetta.GUI.Home;

/// <summary>
/// Keeps the grid's children in name order, as <see cref="VarkhausExtensions.SortChildrenAlphabetically"/> does, but
/// compares only the children that moved or were renamed since its last sort: the grid adds a few items to
/// thousands in every frame that builds some, and a whole pass of culture-aware comparisons grew with the grid.
/// </summary>
public sealed class GridChildOrder
{
    private SceneObject?[] _objects = [];
    private string?[] _names = [];
    private int _count;
    private readonly List<SceneObject> _tail = [];
    private readonly List<SceneObject> _merged = [];
    private readonly Comparison<SceneObject> _compare;

    public GridChildOrder() => _compare = Compare;

    /// <summary>Children compared by name in the last <see cref="Sort"/>.</summary>
    public int LastCompared { get; private set; }

    public void Sort(SceneObject parent)
    {
        var children = parent.Children;
        var count = children.Count;
        // The first children still in the place and under the very name they had after the last sort are in order.
        var kept = 0;
        var limit = Math.Min(count, _count);
        while (kept < limit && ReferenceEquals(children[kept], _objects[kept]) && ReferenceEquals(children[kept].Name, _names[kept])) kept++;
        LastCompared = 0;
        var inOrder = true;
        for (var i = Math.Max(1, kept); i < count && inOrder; i++) inOrder = Compare(children[i - 1], children[i]) <= 0;
        if (!inOrder) Merge(children, kept);
        Remember(children);
    }

    private int Compare(SceneObject a, SceneObject b)
    {
        LastCompared++;
        return VarkhausExtensions.CompareByName(a, b);
    }

    // Sorts the children after the kept ones and merges them into the kept ones, finding each one's place by halving.
    private void Merge(IReadOnlyList<SceneObject> children, int kept)
    {
        _tail.Clear();
        for (var i = kept; i < children.Count; i++) _tail.Add(children[i]);
        _tail.Sort(_compare);
        _merged.Clear();
        var from = 0;
        foreach (var child in _tail)
        {
            var lo = from;
            var hi = kept;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (Compare(children[mid], child) <= 0) lo = mid + 1;
                else hi = mid;
            }
            for (var i = from; i < lo; i++) _merged.Add(children[i]);
            _merged.Add(child);
            from = lo;
        }
        for (var i = from; i < kept; i++) _merged.Add(children[i]);
        var first = 0;
        while (first < _merged.Count && ReferenceEquals(_merged[first], children[first])) first++;
        for (var i = first; i < _merged.Count; i++) _merged[i].SetAsLastSibling();
        _tail.Clear();
        _merged.Clear();
    }

    private void Remember(IReadOnlyList<SceneObject> children)
    {
        var count = children.Count;
        if (_objects.Length < count)
        {
            Array.Resize(ref _objects, Math.Max(count, _objects.Length * 2));
            Array.Resize(ref _names, _objects.Length);
        }
        for (var i = 0; i < count; i++)
        {
            _objects[i] = children[i];
            _names[i] = children[i].Name;
        }
        for (var i = count; i < _count; i++)
        {
            _objects[i] = null;
            _names[i] = null;
        }
        _count = count;
    }
}
