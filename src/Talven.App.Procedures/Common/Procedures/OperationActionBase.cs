using Newtonsoft.Json;
using Talven.Foundation.Display;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>Common base of operations and configuration actions: their guidance overrides and timeline context.</summary>
public abstract class OperationActionBase
{
    private static readonly Dictionary<string, List<string>> RelevantOverrideNames = new();

    /// <summary>Overrides a selection of the procedure's guidance options for this item only.</summary>
    [HideNullOption]
    [HideDelete]
    [Advanced]
    [SortOrder(3)]
    public HighlightOverrideSettings GuidanceOverrideSettings = new();

    /// <summary>Main timeline or event; set by the player after loading, never written.</summary>
    [JsonIgnore]
    public Procedure.ProcedureContext Context = Procedure.ProcedureContext.Normal;

    /// <summary>The options relevant to this class set to true; the base sets none.</summary>
    public virtual HighlightOverrideSettings GetRelevantOverrides() => new();

    /// <summary>The relevant option names of a class, by simple name; empty for a name not in the table.</summary>
    public static List<string> GetRelevantOverrides(string className)
    {
        // The tables fill in the static initialisers of the two bases.
        Operation.EnsureTables();
        ConfigurationAction.EnsureTables();
        lock (RelevantOverrideNames)
            return RelevantOverrideNames.TryGetValue(className, out var names) ? new List<string>(names) : new List<string>();
    }

    /// <summary>The guidance options in effect for this item: all seven set, the item's value over the procedure's, else false.</summary>
    public HighlightOverrideSettings GetOverridenSettings(Procedure procedure)
    {
        var level = Context == Procedure.ProcedureContext.Event ? procedure.GuidanceEventSettings : procedure.GuidanceStepSettings;
        return HighlightOverrideSettings.OvershadowFirstBySecond(level, GuidanceOverrideSettings);
    }

    internal static void RegisterRelevantOverrides(IEnumerable<Type> classes)
    {
        foreach (var type in classes)
        {
            if (ObjectOfTypeFactory.CreateObjectOfType(type) is not OperationActionBase instance) continue;
            var names = HighlightOverrideSettings.GetTrueOptionNames(instance.GetRelevantOverrides());
            lock (RelevantOverrideNames) RelevantOverrideNames[type.Name] = names;
            Talven.Engine.Log.Info("[OperationActionBase] For type " + type.Name + " found " + Talven.Foundation.Util.ListExtensions.ToStringList(names));
        }
    }
}
