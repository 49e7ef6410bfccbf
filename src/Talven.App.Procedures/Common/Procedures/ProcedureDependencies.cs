/*
 * Builds a reverse index from ids and file names to the objects that mention them, so a caller can
 * ask what uses a given instance, sound, image, event or model. DepFields says which fields hold
 * references; BuildLookups turns its rows into reflected fields per type on first use, and
 * CollectReferences reads those fields from an item into the shared static table.
 * CollectAllDependencies clears the table, walks the procedure and then derives the model entries
 * from the instance entries. GetDependers answers from whatever that last run left behind.
 */
using System.Reflection;
using Talven.Engine;

namespace Talven.Common.Procedures;

/// <summary>
/// Who refers to what in the procedure being edited: operations and actions per instance, sound, image and event,
/// steps per guidance text, and per model the items that use its instances. One table, of the last procedure collected.
/// </summary>
public static partial class ProcedureDependencies
{
    /// <summary>
    /// Selects the map of the table that a key belongs to. Models has no row in DepFields: its map
    /// is filled afterwards by AddModelSummary.
    /// </summary>
    public enum DepClass
    {
        Instance = 0,
        Audio = 1,
        Speech = 2,
        Image = 3,
        Models = 4,
        Events = 5,
        Video = 6,
    }

    /// <summary>
    /// One row per referring field. Field must name a real field, not a property, because
    /// BuildLookups resolves it with GetField.
    /// </summary>
    public record DepField(Type DependentType, string Field, DepClass DClass);

    /// <summary>
    /// The resolved fields of one type, kept in the order of their rows.
    /// </summary>
    public class DependencyLookup
    {
        public List<(FieldInfo Field, DepClass Kind)> Fields = new();
    }

    // Speech is keyed by the step's ID: nothing reads it yet. Videos and the toggle action's Events list are not referrers.
    public static readonly IReadOnlyList<DepField> DepFields = new DepField[]
    {
        new(typeof(Step), nameof(Step.ID), DepClass.Speech),
        new(typeof(GrabAndPlaceOperation), nameof(GrabAndPlaceOperation.Target), DepClass.Instance),
        new(typeof(GrabAndPlaceOperation), nameof(GrabAndPlaceOperation.Destination), DepClass.Instance),
        new(typeof(LookAtOperation), nameof(LookAtOperation.Target), DepClass.Instance),
        new(typeof(MoveInsideAreaOperation), nameof(MoveInsideAreaOperation.Target), DepClass.Instance),
        new(typeof(ReachInsideAreaOperation), nameof(ReachInsideAreaOperation.Target), DepClass.Instance),
        new(typeof(ObjectCollisionOperation), nameof(ObjectCollisionOperation.Source), DepClass.Instance),
        new(typeof(ObjectCollisionOperation), nameof(ObjectCollisionOperation.Target), DepClass.Instance),
        new(typeof(PressOperation), nameof(PressOperation.Target), DepClass.Instance),
        new(typeof(TransformOperation), nameof(TransformOperation.Target), DepClass.Instance),
        new(typeof(UseToolOperation), nameof(UseToolOperation.Target), DepClass.Instance),
        new(typeof(UseToolOperation), nameof(UseToolOperation.Tool), DepClass.Instance),
        new(typeof(MoveObjectOperation), nameof(MoveObjectOperation.Target), DepClass.Instance),
        new(typeof(RotateObjectOperation), nameof(RotateObjectOperation.Target), DepClass.Instance),
        new(typeof(AnimationConfigurationAction), nameof(AnimationConfigurationAction.Target), DepClass.Instance),
        new(typeof(AudioConfigurationAction), nameof(AudioConfigurationAction.ClipName), DepClass.Audio),
        new(typeof(AudioConfigurationAction), nameof(AudioConfigurationAction.Target), DepClass.Instance),
        new(typeof(EquipConfigurationAction), nameof(EquipConfigurationAction.Target), DepClass.Instance),
        new(typeof(GrabbableConfigurationAction), nameof(GrabbableConfigurationAction.Target), DepClass.Instance),
        new(typeof(ImageConfigurationAction), nameof(ImageConfigurationAction.Target), DepClass.Instance),
        new(typeof(ImageConfigurationAction), nameof(ImageConfigurationAction.FileName), DepClass.Image),
        new(typeof(MaterialConfigurationAction), nameof(MaterialConfigurationAction.Target), DepClass.Instance),
        new(typeof(ToggleEventConfigurationsAction), nameof(ToggleEventConfigurationsAction.Enable), DepClass.Events),
        new(typeof(ToggleEventConfigurationsAction), nameof(ToggleEventConfigurationsAction.Disable), DepClass.Events),
        new(typeof(TransformConfigurationAction), nameof(TransformConfigurationAction.Target), DepClass.Instance),
        new(typeof(TransformConfigurationAction), nameof(TransformConfigurationAction.Parent), DepClass.Instance),
        new(typeof(VisibilityConfigurationAction), nameof(VisibilityConfigurationAction.Target), DepClass.Instance),
    };

    // Read from the model's types, which never change in a run.
    private static readonly Lazy<Dictionary<Type, DependencyLookup>> _lookups = new(() => BuildLookups(DepFields));
    /// <summary>
    /// Shared by the whole process and reused: a new collection empties this same object, so a
    /// caller holding Table sees the content change.
    /// </summary>
    private static readonly ReferenceTable _table = new();

    /// <summary>
    /// Runs once, before the first use of a static member, and hands over a callback that empties
    /// the table on a reset.
    /// </summary>
    static ProcedureDependencies() => StaticResets.Register("ProcedureDependencies", () => _table.Clear());

    /// <summary>The table of the procedure collected last.</summary>
    public static ReferenceTable Table => _table;

    /// <summary>
    /// Rebuilds the table from nothing, so entries of removed items do not linger.
    /// </summary>
    public static void CollectAllDependencies(Procedure? procedure)
    {
        // A null procedure leaves the previous table as it is.
        if (procedure is null) return;
        _table.Clear();
        Walk(procedure);
        // Has to follow the walk, because it looks up the instance entries already in the table.
        AddModelSummary(procedure);
        Log.Info("[ProcedureDependencies] Collected references " + _table);
    }

    /// <summary>
    /// Takes the key as the table stores it: the short id without its class prefix for instances,
    /// the file name for models. Null stands for a blank key, a class without a map and a key
    /// nobody refers to alike.
    /// </summary>
    public static List<object>? GetDependers(string? key, DepClass kind)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        var map = _table.GetRelevantTable(kind);
        return map is not null && map.TryGetValue(key, out var list) ? list : null;
    }

    /// <summary>The instance part of a reference: the text before its first "/".</summary>
    public static string? ShortenRef(string? reference)
    {
        // "a1b2/Arm/Hand" gives "a1b2", and a text without a slash comes back whole.
        if (string.IsNullOrWhiteSpace(reference)) return null;
        int slash = reference.IndexOf('/');
        return slash < 0 ? reference : reference[..slash];
    }

    /// <summary>
    /// Resolves the names once, so that collecting needs no search by name for each item.
    /// </summary>
    public static Dictionary<Type, DependencyLookup> BuildLookups(IEnumerable<DepField> fields)
    {
        var lookups = new Dictionary<Type, DependencyLookup>();
        foreach (var entry in fields)
        {
            // Rows of one type share a lookup: the two UseToolOperation rows end up as two entries
            // in one list.
            if (!lookups.TryGetValue(entry.DependentType, out var lookup)) lookups[entry.DependentType] = lookup = new DependencyLookup();
            // Finds public fields and non-public ones; a private field declared in a base class is
            // not found through the derived type.
            var field = entry.DependentType.GetField(entry.Field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field is null)
            {
                Log.Error("[ProcedureDependencies] Could not find field " + entry.Field + " in type " + entry.DependentType.Name);
                // A renamed field costs its own row and an error in the log; the other rows still
                // work.
                continue;
            }
            lookup.Fields.Add((field, entry.DClass));
        }
        return lookups;
    }

    /// <summary>
    /// Adds what a single item refers to. Types without rows are passed over in silence.
    /// </summary>
    private static void CollectReferences(object item)
    {
        // Matches the exact runtime type. A subclass of a listed operation does not inherit its
        // rows and needs its own.
        if (!_lookups.Value.TryGetValue(item.GetType(), out var lookup)) return;
        foreach (var (field, kind) in lookup.Fields)
        {
            var value = field.GetValue(item);
            // Event fields hold a list of ids, and each id gets its own entry; the other kinds
            // hold a single text.
            if (kind == DepClass.Events)
            {
                if (value is List<string> ids)
                    foreach (var id in ids) _table.AddRef(item, id, DepClass.Events);
            }
            else if (value is string text)
            {
                // Instance references are cut to the instance id, so an item that targets
                // "a1b2/Arm" is found under "a1b2". Sound and image names stay whole. A null field
                // never gets here, as it fails the string test.
                _table.AddRef(item, kind == DepClass.Instance ? ShortenRef(text) : text, kind);
            }
        }
    }

    /// <summary>
    /// Gathers the users of all instances of a model under the model's file name.
    /// </summary>
    private static void AddModelSummary(Procedure procedure)
    {
        foreach (var model in procedure.ContentConfigurations)
        {
            if (model?.Instances is not { Count: > 0 }) continue;
            // A new list per model, so that AddRange does not grow the list stored for an
            // instance.
            var users = new List<object>();
            foreach (var instance in model.Instances)
            {
                if (string.IsNullOrWhiteSpace(instance?.UID)) continue;
                // References carry no class prefix, so "I#a1b2" has to be looked up as "a1b2".
                var dependers = GetDependers(ProcedureIDSet.RemovePrefix(instance.UID), DepClass.Instance);
                // Nothing is merged here: an operation whose Target and Destination are two
                // instances of this model is listed once for each.
                if (dependers is not null) users.AddRange(dependers);
            }
            // Models without users get no entry. When two configurations share a file name, the
            // later one with users replaces the earlier list.
            if (users.Count > 0 && !string.IsNullOrWhiteSpace(model.FileName)) _table.Models[model.FileName] = users;
        }
    }
}
