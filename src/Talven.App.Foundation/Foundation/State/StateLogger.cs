using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>Debug dump of every published holder's fields.</summary>
public class StateLogger : Component
{
    [SerializeField] public bool Active;
    [SerializeField] public bool LogAsError;
    [SerializeField] public List<StateValue> StateValues = new();

    public static void DumpAllStates()
    {
        // Two holder classes may share a simple name (in different namespaces); the first one found is dumped.
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in TalvenStateManager.FindAllStateHolders()) types.TryAdd(t.Name, t);
        foreach (var (holderName, fields) in TalvenStateManager.SingletonFieldDictionary.ToArray())
        {
            if (!types.ContainsKey(holderName)) continue;
            Log.Info("[State] <color=#bbbb00> " + holderName + "</color>");
            var holder = TalvenStateManager.GetSingleton(types[holderName]);
            if (holder is null) continue;
            var own = holder.GetFieldDict();
            foreach (var fieldName in fields.Keys)
            {
                if (!own.TryGetValue(fieldName, out var field)) continue;
                Log.Info("[State] <color=#00bb00>" + holderName + "." + fieldName + "</color> = " + field);
            }
        }
    }
}
