/*
 * Maps references such as "Pump/Arm/Hand" to scene objects. AddInstance registers a spawned
 * instance under its short id, and Walk then registers the objects below it under their paths.
 * Register makes each name unique and at that moment records the object's transform and material
 * copies, so instances must be added before anything moves or recolours them. The dictionaries are
 * filled together and emptied together by Clear, which also destroys the material copies. Lookups
 * in both directions and the alias rules for new instances complete the class.
 */
using System.Numerics;
using System.Text;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.UI;

namespace Talven.Common.Procedures;

/// <summary>
/// Turns the reference texts of operations and actions (an instance's short id and a path of child names) into the
/// spawned scene objects and back, and keeps each object's starting transform and materials for reverts.
/// </summary>
public partial class ProcedureReferenceManager
{
    /// <summary>
    /// The level between an instance's root and its model, which Walk leaves out of the paths below
    /// it.
    /// </summary>
    public const string ModelPivotName = "ModelRoot";
    public const string PhotoBoothContentParent = "PhotoBoothContentParent";

    private readonly Dictionary<string, SceneObject> _references = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds instance roots only, compared by identity.
    /// </summary>
    private readonly Dictionary<Transform, string?> _transformToAlias = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, CachedPosition> _cachedPositions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedMaterialList> _cachedMaterials = new(StringComparer.Ordinal);
    // Many instances sharing one name would otherwise search the numbered names from 0000 each time.
    private readonly Dictionary<string, int> _nextCounters = new(StringComparer.Ordinal);

    public int Count => _references.Count;

    /// <summary>Every registered reference, in the order the content registered them.</summary>
    public IEnumerable<string> References => _references.Keys;

    /// <summary>
    /// Needs the instance's final UID, since the short part of it becomes the first part of every
    /// reference below.
    /// </summary>
    public void AddInstance(ContentBehaviour contentBehaviour, ContentInstance contentInstance, ContentConfiguration contentConfiguration)
    {
        string? key = ProcedureIDSet.RemovePrefix(contentInstance.UID);
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error("[ProcedureReferenceManager] Found empty contentInstance uid. Bailing out...");
            return;
        }
        var root = contentBehaviour.SceneObject;
        // The name may differ from the key: if "Pump" is taken this returns "Pump_0000", and the
        // child paths have to build on that.
        string rootReference = Register(root, key);
        _transformToAlias[root.Transform] = contentInstance.Alias;
        HierarchyChangedNotifier.EnsureComponentRecursively(root);
        Walk(root.Transform, rootReference, 0);
    }

    /// <summary>
    /// Goes depth first in child order. Numbers for equal names follow that order, so reordering
    /// siblings changes which object a reference means.
    /// </summary>
    private void Walk(Transform parent, string path, int depth)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // A blocker hides the object and everything below it from references.
            if (child.SceneObject.GetComponent<DisplayHierarchyTransformBlocker>() is not null) continue;
            string name = ModelCleaner.GetCleanName(child.SceneObject.Name) ?? "";
            // Writes the clean name back, so the scene shows the name used in the path.
            child.SceneObject.Name = name;
            // Two siblings named "Bolt" become "Pump/Bolt" and "Pump/Bolt_0000", and children of
            // the second continue from the numbered path.
            string reference = Register(child.SceneObject, path + "/" + name);
            // Model paths never contain the pivot level.
            Walk(child, depth == 0 && name == ModelPivotName ? path : reference, depth + 1);
        }
    }

    /// <summary>
    /// Returns the name really used, which callers must build on instead of the key they passed.
    /// </summary>
    private string Register(SceneObject obj, string key)
    {
        string name = GetAutoRenamedInstanceNameInDict(_references, key, _nextCounters);
        _references[name] = obj;
        // An entry already cached under this name is kept, so the starting state is not
        // overwritten by a later one.
        if (!_cachedPositions.ContainsKey(name)) _cachedPositions[name] = new CachedPosition(obj.Transform);
        var renderer = obj.GetComponent<Renderer>();
        if (renderer is not null && !_cachedMaterials.ContainsKey(name)) _cachedMaterials[name] = new CachedMaterialList(renderer);
        return name;
    }

    /// <summary>
    /// Exact, case-sensitive lookup. A null reference returns null without a log entry; silent is
    /// for callers that expect misses.
    /// </summary>
    public SceneObject? GetGameObject(string? reference, bool silent = false)
    {
        if (reference is null) return null;
        if (_references.TryGetValue(reference, out var obj)) return obj;
        if (!silent) Log.Error("[ProcedureReferenceManager] Could not find Procedure object with reference: " + reference);
        return null;
    }

    /// <summary>
    /// Returns an error text, or null when there is nothing to report. A null reference counts as
    /// valid too, so a caller still has to check go.
    /// </summary>
    public string? GetValidityOfReference(string? reference, out SceneObject? go)
    {
        go = null;
        if (reference is null) return null;
        if (_references.TryGetValue(reference, out go)) return null;
        return "Could not find \"" + reference + "\"";
    }

    /// <summary>
    /// Searches all entries by identity, so its cost grows with the number of registered objects.
    /// </summary>
    public string? GetReference(SceneObject? gameObject)
    {
        if (gameObject is null) return null;
        foreach (var (reference, obj) in _references)
            if (ReferenceEquals(obj, gameObject)) return reference;
        return null;
    }

    /// <summary>
    /// Answers for an instance's root with the alias it had when added; a child object gives null.
    /// </summary>
    public string? TransformToInstanceAlias(Transform? transform) =>
        transform is not null && _transformToAlias.TryGetValue(transform, out var alias) ? alias : null;

    public CachedPosition? GetStartPosition(string? reference) =>
        reference is not null && _cachedPositions.TryGetValue(reference, out var position) ? position : null;

    /// <summary>
    /// The list belongs to this manager, and its materials are destroyed by Clear, so it must not
    /// be kept beyond that.
    /// </summary>
    public CachedMaterialList? GetOriginalMaterial(string? reference) =>
        reference is not null && _cachedMaterials.TryGetValue(reference, out var materials) ? materials : null;

    public void Clear()
    {
        _references.Clear();
        _transformToAlias.Clear();
        _cachedPositions.Clear();
        // The copies must be destroyed before the dictionary is emptied, as it is what leads to
        // them.
        foreach (var list in _cachedMaterials.Values) list.Destroy();
        _cachedMaterials.Clear();
        // All names are free again, so numbering has to restart at 0000.
        _nextCounters.Clear();
    }

    public void OutputToConsole()
    {
        var text = new StringBuilder("[ProcedureReferenceManager] All references:");
        // The object is tested before its name is read, so an entry without a usable object prints
        // NULL.
        foreach (var (reference, obj) in _references) text.Append('\n').Append(reference).Append(" -> ").Append(obj ? obj.Name : "NULL");
        Log.Info(text.ToString());
    }

    /// <summary>The alias when given; else the configuration's clean file name (or "New Instance"), numbered past the aliases taken.</summary>
    public static string GetAliasOrConfigID(string? alias, ContentConfiguration configuration)
    {
        if (!string.IsNullOrWhiteSpace(alias)) return alias;
        string? clean = ModelCleaner.GetCleanName(configuration.FileName);
        string baseName = string.IsNullOrWhiteSpace(clean) ? "New Instance" : clean;
        var taken = new HashSet<string?>(configuration.Instances?.Select(i => i?.Alias) ?? Enumerable.Empty<string?>(), StringComparer.Ordinal);
        if (!taken.Contains(baseName)) return baseName;
        // With "Pump" and "Pump 1" taken this gives "Pump 2". These numbers are for display and
        // follow a space, unlike the "_0000" form of references.
        for (int n = 1; n <= 999; n++)
        {
            string candidate = baseName + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!taken.Contains(candidate)) return candidate;
        }
        // Reached once the base name and all 999 numbers are taken; the result is then not unique.
        return baseName;
    }

    /// <summary>
    /// Returns the message to show, or null for a valid alias. A slash is refused because it
    /// separates the parts of a reference: an id built from "A/B" would be cut to "A".
    /// </summary>
    public static string? GetValidityOfAlias(string? instanceAlias)
    {
        if (string.IsNullOrWhiteSpace(instanceAlias)) return "Alias may not be empty";
        return instanceAlias.Contains('/') ? "The '/' character is not allowed in an alias" : null;
    }

    /// <summary>An object's local transform and parent at registration.</summary>
    public sealed class CachedPosition
    {
        public CachedPosition(Transform transform)
        {
            Position = transform.LocalPosition;
            Rotation = transform.LocalRotation;
            Scale = transform.LocalScale;
            // The parent is kept as a link to the live object, while the other values are a
            // snapshot.
            Parent = transform.Parent;
        }

        public Vector3 Position { get; }
        public Quaternion Rotation { get; }
        public Vector3 Scale { get; }
        public Transform? Parent { get; }

        public void ResetTransform(Transform t)
        {
            // The local values are relative to the parent, so the parent has to be restored before
            // them.
            t.SetParent(Parent, false);
            t.LocalPosition = Position;
            t.LocalRotation = Rotation;
            t.LocalScale = Scale;
        }
    }

    /// <summary>Copies of a renderer's shared materials at registration, in slot order; the registry owns them.</summary>
    public sealed class CachedMaterialList
    {
        public CachedMaterialList(Renderer renderer)
        {
            // Empty slots are skipped, so an index here need not be the slot number: slots A,
            // none, B give a list of two with B at index 1.
            foreach (var material in renderer.SharedMaterials)
                if (material is not null) Materials.Add(new Material(material));
        }

        public List<Material> Materials { get; } = new();

        /// <summary>
        /// Leaves the destroyed materials in the list, so the object is of no use afterwards.
        /// </summary>
        internal void Destroy()
        {
            foreach (var material in Materials) EngineObject.Destroy(material);
        }
    }
}
