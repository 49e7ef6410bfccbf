using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The rows made from one row template, handed to tree nodes from layout pass to pass: a node that stays
/// visible keeps its row; rows no visible node used go back to the free stack.
/// </summary>
public sealed class DisplayElementPool<T> : IDisposable where T : DisplayBase
{
    // Serial number of this pool's last row, for the logs.
    private long _globalDisplayCounter = -1;

    private readonly Stack<T> _unused = new();
    private readonly Dictionary<object, T> _used = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _markedForReuse = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _freeing = new();
    private readonly Transform _poolParent;
    private readonly string _rowName;

    public T Template { get; }

    public DisplayElementPool(T template, Transform poolParent)
    {
        Template = template;
        _poolParent = poolParent;
        _rowName = "[" + template.SceneObject.Name + "]";
    }

    /// <summary>The user's row; true when it was newly assigned to the user.</summary>
    public bool UseInstance(object user, out T row, Transform contentArea)
    {
        if (_used.TryGetValue(user, out var held))
        {
            if (!held.IsDestroyed)
            {
                _markedForReuse.Remove(user);
                row = held;
                return false;
            }
            // Destroyed behind the pool's back: report it and give the user a fresh row.
            Log.Error("[Inspector] Returning destroyed DisplayBase " + held.Counter);
            _used.Remove(user);
            _markedForReuse.Remove(user);
        }
        while (_unused.Count > 0 && _unused.Peek().IsDestroyed) _unused.Pop();
        if (_unused.Count > 0)
        {
            row = _unused.Pop();
            row.Transform.SetParent(contentArea, false);
            row.SceneObject.SetActive(true);
        }
        else
        {
            row = EngineObject.Instantiate(Template, contentArea);
            row.Counter = Interlocked.Increment(ref _globalDisplayCounter);
        }
        _used[user] = row;
        row.SceneObject.Name = _rowName;
        return true;
    }

    public void KeepUsing(object user)
    {
        if (!_used.ContainsKey(user))
        {
            Log.Error("[Inspector] UI for " + user + " already recycled");
            return;
        }
        _markedForReuse.Remove(user);
    }

    public void MarkUsedForReuse()
    {
        _markedForReuse.Clear();
        foreach (var user in _used.Keys) _markedForReuse.Add(user);
    }

    public void MoveMarkedToUnused()
    {
        if (_markedForReuse.Count == 0) return;
        _freeing.Clear();
        _freeing.AddRange(_markedForReuse);
        foreach (var user in _freeing)
        {
            if (!_used.Remove(user, out var row)) continue;
            if (row.IsDestroyed) continue;
            row.PreSetUnused();
            row.SceneObject.SetActive(false);
            row.Transform.SetParent(_poolParent, false);
            row.RemoveFromExternalReferences();
            _unused.Push(row);
        }
        _markedForReuse.Clear();
    }

    /// <summary>The row a user holds now, if any.</summary>
    public bool TryGetRow(object user, out T row) => _used.TryGetValue(user, out row!);

    public int UsedCount => _used.Count;

    public int UnusedCount => _unused.Count;

    public void Dispose()
    {
        while (_unused.Count > 0) EngineObject.Destroy(_unused.Pop().SceneObject);
        foreach (var row in _used.Values) EngineObject.Destroy(row);
        _used.Clear();
        _markedForReuse.Clear();
    }
}
