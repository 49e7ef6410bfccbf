namespace Talven.Engine;

/// <summary>A loaded scene: a name, a build index and its ordered root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootObjectsInternal = new();

    internal Scene(string name, int buildIndex, int handle)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>Where the scene lives in the build, as registered; the name when none was given.</summary>
    public string Path { get; internal init; } = "";

    /// <summary>Unique per load, so two loads of the same scene are told apart.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => RootObjectsInternal.Count;

    public List<SceneObject> GetRootObjects() => RootObjectsInternal.Where(o => !o.IsDestroyed).ToList();

    internal void AddRoot(SceneObject so)
    {
        if (!RootObjectsInternal.Contains(so)) RootObjectsInternal.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => RootObjectsInternal.Remove(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        RootObjectsInternal.Remove(so);
        RootObjectsInternal.Insert(Math.Clamp(index, 0, RootObjectsInternal.Count), so);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
