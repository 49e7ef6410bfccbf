/*
 * Keeps the loaded scenes and the builders that fill them. Immediate and deferred loads both look
 * up the builder at the call and end in LoadNow, which clears the old scenes for a single load,
 * runs the builder while its scene is on top of the Building stack, then activates the scene and
 * raises SceneLoaded. Deferred loads and unloads sit in a queue that moves only when
 * StepOperations is called. A scene must be registered, or offered by a source, before it is
 * loaded. The shared state has no locks, so calls belong on one thread.
 */
namespace Talven.Engine;

/// <summary>
/// Scenes registered as builder functions by name and build index, loaded single or additive,
/// synchronously or over frames, with loaded/unloaded/active-changed events.
/// </summary>
public static class SceneManager
{
    private sealed record Registration(string Name, int BuildIndex, Action<Scene> Build, string Path);

    /// <summary>The extension scene paths end in.</summary>
    public const string SceneFileExtension = ".scene";

    private static readonly Dictionary<string, Registration> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only registrations with an index of 0 or more; a scene registered with a negative
    /// index can be loaded by name alone.
    /// </summary>
    private static readonly Dictionary<int, Registration> ByIndex = new();
    private static readonly List<Scene> Loaded = new();
    /// <summary>
    /// A stack because a builder may itself load a scene: new objects go to the innermost scene
    /// being built, and the outer one takes over again when that build ends.
    /// </summary>
    private static readonly Stack<Scene> Building = new();
    /// <summary>
    /// Each step returns true once its operation is finished, which lets StepOperations drop it and
    /// go on to the next.
    /// </summary>
    private static readonly List<(SceneLoadOperation Op, Func<SceneLoadOperation, bool> Step)> Operations = new();
    private static Scene? _active;
    private static Scene? _persistent;
    /// <summary>
    /// Incremented before use, so the first handle is 1. Reset leaves it alone, so a handle given
    /// out before a reset does not come back after it.
    /// </summary>
    private static int _nextHandle;

    static SceneManager() => StaticResets.Register("Engine.SceneManager", Reset);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Registers (or replaces) a scene's builder under its name and build index; the path defaults to the name.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build, string? path = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Frees the index this name held before. Moving a scene from index 2 to 5 would otherwise
        // leave its old builder reachable at 2.
        if (ByName.TryGetValue(name, out var old)) ByIndex.Remove(old.BuildIndex);
        if (buildIndex >= 0 && ByIndex.TryGetValue(buildIndex, out var clash) && clash.Name != name)
            throw new InvalidOperationException($"Build index {buildIndex} already belongs to scene '{clash.Name}'.");
        var reg = new Registration(name, buildIndex, build, string.IsNullOrEmpty(path) ? name : path);
        ByName[name] = reg;
        if (buildIndex >= 0) ByIndex[buildIndex] = reg;
    }

    public static bool IsRegistered(string name) => ByName.ContainsKey(name);

    /// <summary>
    /// Counts the indexes in use, which need not be the highest index plus one: scenes at 0 and 5
    /// give 2.
    /// </summary>
    public static int SceneCountInBuildSettings => ByIndex.Count;

    public static string? GetSceneNameByBuildIndex(int index) => ByIndex.TryGetValue(index, out var r) ? r.Name : null;

    /// <summary>The path of the scene at a build index; "" when none is there.</summary>
    public static string GetScenePathByBuildIndex(int index) => ByIndex.TryGetValue(index, out var r) ? r.Path : "";

    /// <summary>The build index of the scene with this path (ordinal); -1 when the build has none.</summary>
    public static int GetBuildIndexByScenePath(string path)
    {
        foreach (var r in ByIndex.Values)
            if (r.Path == path) return r.BuildIndex;
        return -1;
    }

    public static Scene? GetSceneByPath(string path) => Loaded.FirstOrDefault(s => s.Path == path);

    /// <summary>The scene new objects go to; created on demand so objects always have a scene.</summary>
    public static Scene ActiveScene => _active ??= CreateDefaultScene();

    public static int SceneCount => Loaded.Count;

    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>
    /// This is the live list and not a copy, so a loop over it that loads or unloads scenes must
    /// take a copy first.
    /// </summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);

    public static Scene? GetSceneByBuildIndex(int index) => Loaded.FirstOrDefault(s => s.BuildIndex == index);

    /// <summary>
    /// Falls back to ActiveScene outside a build, which may create the default scene as a side
    /// effect.
    /// </summary>
    internal static Scene SceneForNewObjects => Building.Count > 0 ? Building.Peek() : ActiveScene;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene PersistentScene => _persistent ??= new Scene("DontDestroyOnLoad", -1, ++_nextHandle) { IsLoaded = true };

    public static bool SetActiveScene(Scene scene)
    {
        // A scene still being built is already in Loaded but not yet IsLoaded, so a builder cannot
        // make its own scene active; LoadNow does that afterwards.
        if (!scene.IsLoaded || !Loaded.Contains(scene)) return false;
        if (ReferenceEquals(_active, scene)) return true;
        var old = _active;
        _active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    // ---- loading ----

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(Lookup(name), mode);

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(Lookup(buildIndex), mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadLater(Lookup(name), mode);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadLater(Lookup(buildIndex), mode);

    private static readonly List<Func<string, Action<Scene>?>> Sources = new();

    /// <summary>Adds a source of scenes beyond the registered ones (an open engine bundle); asked by name after them.</summary>
    internal static void AddSceneSource(Func<string, Action<Scene>?> source) => Sources.Add(source);

    internal static void RemoveSceneSource(Func<string, Action<Scene>?> source) => Sources.Remove(source);

    /// <summary>
    /// Registered names win over sources, and sources are asked in the order they were added until
    /// one returns a builder. That result has index -1 and is not stored, so the next load by the
    /// same name asks the sources again.
    /// </summary>
    private static Registration Lookup(string name)
    {
        if (ByName.TryGetValue(name, out var r)) return r;
        foreach (var source in Sources)
            if (source(name) is { } build) return new Registration(name, -1, build, name);
        throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    private static Registration Lookup(int index) =>
        ByIndex.TryGetValue(index, out var r) ? r : throw new ArgumentException($"No scene has build index {index}.", nameof(index));

    private static Scene LoadNow(Registration reg, LoadSceneMode mode)
    {
        Application.RunBeforeFirstSceneLoad();
        if (mode == LoadSceneMode.Single) UnloadAllForSingleLoad();
        var scene = new Scene(reg.Name, reg.BuildIndex, ++_nextHandle) { Path = reg.Path };
        Loaded.Add(scene);
        // Decided before the builder runs, because a builder that reads ActiveScene would create a
        // default scene and make the active one look taken. An additive load therefore becomes
        // active only when no loaded scene was active at this point.
        bool makeActive = mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded;
        Building.Push(scene);
        try
        {
            reg.Build(scene);
        }
        catch (Exception e)
        {
            // A builder that throws does not stop the load: the scene counts as loaded with
            // whatever it built up to then, and SceneLoaded is still raised.
            Log.Exception(e);
        }
        finally
        {
            Building.Pop();
        }
        // Must come before SetActiveScene, which refuses a scene that is not loaded.
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single) Time.LevelLoadTime = Time.CurrentTime;
        if (makeActive) SetActiveScene(scene);
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    /// <summary>
    /// Takes at least two steps: the first only reports 0.5, the second reports 0.9, builds the
    /// scene and completes at 1. The builder was looked up at the call, so an unknown name throws
    /// there and not through the operation.
    /// </summary>
    private static SceneLoadOperation LoadLater(Registration reg, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation();
        int frames = 0;
        Operations.Add((op, o =>
        {
            frames++;
            if (frames == 1)
            {
                o.Progress = 0.5f;
                return false;
            }
            // Tested again on each later step, so the load goes through on the first step after
            // activation is allowed.
            if (!o.AllowSceneActivation)
            {
                o.Progress = 0.9f;
                return false;
            }
            o.Progress = 0.9f;
            var scene = LoadNow(reg, mode);
            o.Complete(scene);
            return true;
        }));
        return op;
    }

    /// <summary>Unloads a loaded scene over a frame: its objects are destroyed and SceneUnloaded is raised.</summary>
    public static SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation();
        if (!Loaded.Contains(scene))
        {
            Log.Error($"[Scenes] '{scene.Name}' is not loaded and cannot be unloaded.");
            // The operation comes back already failed, so awaiting it throws, while the call
            // itself does not.
            op.Complete(null, new InvalidOperationException($"Scene '{scene.Name}' is not loaded."));
            return op;
        }
        if (Loaded.Count == 1)
        {
            Log.Error($"[Scenes] '{scene.Name}' is the only loaded scene and cannot be unloaded.");
            op.Complete(null, new InvalidOperationException("The last loaded scene cannot be unloaded."));
            return op;
        }
        Operations.Add((op, o =>
        {
            // An operation ahead in the queue, such as a single load, may have unloaded the scene
            // since the call; this one then just completes.
            if (scene.IsLoaded) Unload(scene);
            o.Complete(scene);
            return true;
        }));
        return op;
    }

    public static SceneLoadOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null) return UnloadSceneAsync(scene);
        var op = new SceneLoadOperation();
        Log.Error($"[Scenes] No loaded scene is named '{name}'.");
        op.Complete(null, new InvalidOperationException($"No loaded scene is named '{name}'."));
        return op;
    }

    /// <summary>Advances pending loads and unloads; the frame loop calls it once per frame.</summary>
    internal static void StepOperations()
    {
        // Only the head of the queue is stepped, so a load held back by AllowSceneActivation also
        // holds up everything queued after it.
        if (Operations.Count == 0) return;
        // Operations run one at a time, in the order they were started.
        var (op, step) = Operations[0];
        bool finished;
        try { finished = step(op); }
        catch (Exception e)
        {
            Log.Exception(e);
            op.Complete(null, e);
            // A step that throws counts as finished; left at the head, it would run again on each
            // call and block the rest of the queue.
            finished = true;
        }
        if (finished) Operations.RemoveAt(0);
    }

    private static void UnloadAllForSingleLoad()
    {
        foreach (var s in Loaded.ToArray()) Unload(s);
    }

    /// <summary>
    /// Raises ActiveSceneChanged before SceneUnloaded when the active scene goes and another
    /// remains. With A active and B loaded, unloading A clears the active scene, activates B with
    /// null as the old scene, then reports A as unloaded.
    /// </summary>
    private static void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjectsInternal.ToArray()) EngineObject.DestroyImmediate(root);
        LightmapSettings.RemoveSceneLightmaps(scene);
        scene.IsLoaded = false;
        // Done before the next active scene is picked, so the search cannot find the scene that is
        // going away.
        Loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            _active = null;
            var next = Loaded.FirstOrDefault();
            if (next is not null) SetActiveScene(next);
        }
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        // Templates live outside the scenes and are left there; a root already in the persistent
        // scene needs no move.
        if (root.IsTemplate || ReferenceEquals(root.Scene, PersistentScene)) return;
        root.Transform.DetachFromParentOrScene();
        root.Transform.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>
    /// Joins Loaded without raising any event, and the next single load unloads it like any other
    /// scene.
    /// </summary>
    private static Scene CreateDefaultScene()
    {
        var scene = new Scene("Untitled", -1, ++_nextHandle) { IsLoaded = true };
        Loaded.Add(scene);
        return scene;
    }

    // ---- queries across scenes ----

    internal static IEnumerable<Scene> LoadedScenesAndPersistent()
    {
        // Walks a copy, so callers may load or unload scenes during the loop. The persistent scene
        // is read from its field because the property would create it.
        foreach (var s in Loaded.ToArray()) yield return s;
        if (_persistent is not null) yield return _persistent;
    }

    /// <summary>
    /// Yields lazily, scene by scene, each parent before its children and siblings in order.
    /// </summary>
    internal static IEnumerable<T> EnumerateComponents<T>(bool includeInactive) where T : class
    {
        // One stack for the whole search, in place of a copy of each scene's roots and an iterator with a stack of its
        // own per root: the demo scripts and finders search scenes of hundreds of roots every half second.
        Stack<Transform>? stack = null;
        foreach (var scene in LoadedScenesAndPersistent())
        {
            var roots = scene.RootObjectsInternal;
            stack ??= new Stack<Transform>(roots.Count + 32);
            // Pushed last to first because a stack reverses order: roots A and B go in as B, A, so
            // A and its whole subtree come out before B.
            for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var so = t.SceneObject;
                // Skipping the object also skips its children, which are never pushed. That is why
                // ActiveSelf is enough here: any object reached has only active ancestors.
                if (!includeInactive && !so.ActiveSelf) continue;
                foreach (var c in so.ComponentList)
                    if (c is T found && !c.IsDestroyed && (includeInactive || c is Transform || c.Enabled)) yield return found;
                for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
            }
        }
    }

    /// <summary>Destroys every scene and persistent object, without raising scene events (engine shutdown).</summary>
    internal static void DestroyEverything()
    {
        // Both levels loop over copies, so roots may leave their scene's list while they are
        // destroyed. The scenes themselves stay in Loaded.
        foreach (var scene in LoadedScenesAndPersistent().ToArray())
            foreach (var root in scene.RootObjectsInternal.ToArray())
                EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// Keeps a throwing handler from breaking a load or unload half way. The handlers after it in
    /// the same event are skipped, since the exception ends the whole invocation.
    /// </summary>
    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Forgets scenes without destroying their objects or raising events. Registrations, sources
    /// and event handlers go too, so all of them must be added again before the next load.
    /// </summary>
    private static void Reset()
    {
        Sources.Clear();
        ByName.Clear();
        ByIndex.Clear();
        Loaded.Clear();
        Building.Clear();
        Operations.Clear();
        _active = null;
        _persistent = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
