/*
 * Extends the plain set of one target to a rename across its ContentConfiguration: the constructor
 * accepts only a field whose ancestors lead there and keeps that configuration's address. Do and
 * Undo first run RenameAll over its references and colliders, with old and new swapped for undo,
 * then let the base write the edited field itself.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Sets the "Target" of a content record's target reference and renames every target below the old path with it,
/// so the references and colliders of sub-objects keep pointing at them.
/// </summary>
public class RenameTargetReferenceRecord : SetActionRecord
{
    private readonly List<string>? _contentConfigAddress;

    public RenameTargetReferenceRecord(TypeInstanceTracker? tracker, string? newTarget, WindowSetup? currentWindowSetup = null)
        : base(tracker, newTarget, currentWindowSetup)
    {
        if (tracker?.Parent is not { } reference)
        {
            Log.Error(UndoStack.Topic + "No parent to perform this action on");
            // The base constructor may already have marked the record valid, so a failed check has
            // to withdraw that.
            _valid = false;
            return;
        }
        if (reference.Value is not TargetReference || reference.Parent is not { Value: not null } list ||
            list.Parent is not { Value: ContentConfiguration } configuration || configuration.ValueType != typeof(ContentConfiguration))
        {
            Log.Error(UndoStack.Topic + "Expected to be called with a target field in a targetReference in a list in a contentConfiguration");
            _valid = false;
            return;
        }
        _contentConfigAddress = configuration.GetUndoIdChain();
    }

    public override void Do()
    {
        // The sweep must come before the set: renaming "a" to "a/b" the other way round would
        // write "a/b" first and then turn it into "a/b/b".
        RenameAll(OldValueJson, NewValueJson);
        base.Do();
    }

    public override void Undo()
    {
        RenameAll(NewValueJson, OldValueJson);
        base.Undo();
    }

    private void RenameAll(string? fromJson, string? toJson)
    {
        if (Stack?.GetObjectFromAddress(_contentConfigAddress) is not ContentConfiguration configuration) return;
        string? from = ProcedureContentObjectUtility.NormalizeTargetValue(ReadText(fromJson));
        string? to = ProcedureContentObjectUtility.NormalizeTargetValue(ReadText(toJson));
        foreach (var reference in configuration.TargetReferences) reference.Target = Renamed(reference.Target, from, to);
        foreach (var collider in configuration.ColliderDescriptions) collider.Target = Renamed(collider.Target, from, to);
    }

    private static string? ReadText(string? json) => json is null ? null : JsonHelper.FromJson<string>(json);

    /// <summary>The target with the old path (as a whole path segment) replaced by the new one; other targets only normalised.</summary>
    public static string? Renamed(string? target, string? from, string? to)
    {
        // Without both paths nothing is renamed, and the target is returned as it came, not
        // normalised.
        if (from is null || to is null) return target;
        target = ProcedureContentObjectUtility.NormalizeTargetValue(target);
        // The added slashes make the match end at a whole segment: with from "a/b", "a/b/c"
        // becomes to + "/c" and "a/b" becomes to, while "a/bc" stays.
        if (target is null || !(target + "/").StartsWith(from + "/", StringComparison.Ordinal)) return target;
        return to + target[Math.Min(from.Length, target.Length)..];
    }
}
