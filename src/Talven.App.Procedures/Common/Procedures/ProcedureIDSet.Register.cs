/*
 * Gives the identifier fields of a loaded document their final values and fills the registry with
 * them, in two walks. The first walk, through RegisterExisting, lets ids already in the document
 * claim their place; the second, through ResolveFinal, fills blanks and settles malformed or
 * colliding ids. The order matters because an id generated during the first walk could take a
 * value that an object further on already holds. Aliases are cleaned before both, since an
 * instance without a UID gets one built from its alias.
 */
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Common.Procedures;

public partial class ProcedureIDSet
{
    /// <summary>
    /// Registers every identifier of a freshly loaded document. Collisions get new ids in the editor (their language
    /// texts copied along); in playback the first holder keeps the id and later ones stay as they are, unregistered.
    /// </summary>
    public void RegisterAllIds(Procedure procedure, bool editMode)
    {
        // Must come first: the walks pass the alias on as the old id, so a later cleaning would
        // leave UIDs built from the raw text.
        CleanAliases(procedure);
        TraverseID(procedure, RegisterExisting);
        // With two instances holding "I#a1", the first registers in the first walk. Here it finds
        // itself and keeps the id, while the second gets a fresh one in the editor.
        TraverseID(procedure, (set, obj, uid, field, oldId, prefixClass, isLangId) =>
            ResolveFinal(obj, uid, field, oldId, prefixClass, isLangId, editMode));
    }

    /// <summary>
    /// Makes aliases fit to become ids and skips null configurations and instances.
    /// </summary>
    private static void CleanAliases(Procedure procedure)
    {
        if (procedure.ContentConfigurations is null) return;
        foreach (var configuration in procedure.ContentConfigurations)
        {
            if (configuration?.Instances is null) continue;
            foreach (var instance in configuration.Instances)
            {
                if (instance is null) continue;
                // The file id stands in only where both UID and alias are missing, so that the
                // instance still has a text to build its UID from.
                if (string.IsNullOrEmpty(instance.UID) && string.IsNullOrWhiteSpace(instance.Alias))
                    instance.Alias = configuration.BackendFileID;
                instance.Alias = ModelCleaner.GetCleanName(instance.Alias);
            }
        }
    }

    /// <summary>
    /// First walk: registers what is usable and returns everything else unchanged for ResolveFinal.
    /// </summary>
    private string? RegisterExisting(ProcedureIDSet set, object obj, string? uid, string field, string? oldId, IDClass prefixClass, bool isLangId)
    {
        if (string.IsNullOrWhiteSpace(uid))
        {
            if (string.IsNullOrWhiteSpace(oldId)) return uid;
            // An object from before UIDs keeps its old id behind the class prefix: step ID "12"
            // becomes "F#12".
            string candidate = GetPrefix(prefixClass) + oldId;
            if (Registry.ContainsKey(candidate))
            {
                Log.Info("[ProcedureIDSet] Duplicate old ID: " + candidate);
                // Still blank, so the second walk builds the same candidate again and settles the
                // clash there.
                return uid;
            }
            RegisterPrefixedId(candidate, obj, field);
            Log.Info("[ProcedureIDSet] Upgraded UID from old ID " + candidate);
            return candidate;
        }
        if (!HasPrefix(uid))
        {
            Log.Error("[ProcedureIDSet] Malformed UID: " + uid);
            return uid;
        }
        if (Registry.TryGetValue(uid, out var entry))
        {
            if (ReferenceEquals(entry.Target, obj) && entry.FieldName == field)
                Log.Error("[ProcedureIDSet] Unexpected early registration of " + uid + " type " + obj.GetType().Name + " field " + field);
            else
                Log.Error("[ProcedureIDSet] Duplicate UID: " + uid + " on type " + obj.GetType().Name + " Field " + field);
            return uid;
        }
        RegisterPrefixedId(uid, obj, field);
        Log.Info("[ProcedureIDSet] Registered existing UID " + uid);
        return uid;
    }

    /// <summary>
    /// Second walk: returns the value to store. Except for a collision in playback, that value is
    /// registered to this object and field on return.
    /// </summary>
    private string ResolveFinal(object obj, string? uid, string field, string? oldId, IDClass prefixClass, bool isLangId, bool editMode)
    {
        string value;
        if (string.IsNullOrWhiteSpace(uid))
        {
            if (string.IsNullOrEmpty(oldId)) value = GetNextPrefixedID(prefixClass);
            else
            {
                value = GetPrefix(prefixClass) + oldId;
                // Instances sharing an alias get numbered ids instead of random-looking ones: with
                // "I#Pump" taken, the next is "I#Pump_0000".
                if (obj is ContentInstance) value = ProcedureReferenceManager.GetAutoRenamedInstanceNameInDict(Registry, value, _nextAliasCounters);
            }
        }
        else value = uid;

        // Only a UID stored in the document can fail here; a prefix plus a non-empty old id has at
        // least three characters with '#' second.
        if (!HasPrefix(value))
        {
            string fresh = GetNextPrefixedID(prefixClass);
            Log.Error("[ProcedureIDSet] Malformed UID: " + value + " on type " + obj.GetType().Name + " Field " + field + " Generating new " + fresh);
            value = fresh;
        }

        if (Registry.TryGetValue(value, out var entry))
        {
            // The normal case for ids claimed in the first walk. The field name counts too,
            // because a quiz answer holds two ids.
            if (ReferenceEquals(entry.Target, obj) && entry.FieldName == field)
            {
                Log.Info("[ProcedureIDSet] Found uid already registered to " + obj.GetType().Name);
                return value;
            }
            string message = "ID Collision " + value + " type " + entry.Target.GetType().Name + " field " + (entry.FieldName ?? "NULL") +
                             " and type " + obj.GetType().Name + " field " + field;
            if (!editMode)
            {
                Log.Info(message);
                return value;
            }
            Log.Error(message);
            string fresh = GetNextPrefixedID(prefixClass);
            if (isLangId)
            {
                Log.Info("[ProcedureIDSet] Copying language key from " + value + " to " + fresh);
                // Texts are stored under the short id, so without the copy the renamed object
                // would lose its text. Without a player nothing is copied.
                _player?.LocalizedLoader?.CopyLanguageKey(RemovePrefix(value), RemovePrefix(fresh));
            }
            value = fresh;
        }
        RegisterPrefixedId(value, obj, field);
        return value;
    }
}
