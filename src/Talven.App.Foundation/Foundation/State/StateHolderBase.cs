namespace Talven.Foundation.State;

/// <summary>Base of every state holder: a bundle of named observable fields.</summary>
public abstract class StateHolderBase
{
    private OrderedDictionary<string, StateFieldBase>? _fieldDict;

    /// <summary>The holder's fields by declared member name, in declaration order (base class first).</summary>
    public OrderedDictionary<string, StateFieldBase> GetFieldDict()
    {
        if (_fieldDict is not null) return _fieldDict;
        var dict = new OrderedDictionary<string, StateFieldBase>(StringComparer.Ordinal);
        foreach (var member in TalvenStateManager.GetStateFields(GetType()))
        {
            if (member.GetValue(this) is StateFieldBase field) dict[member.Name] = field;
        }
        return _fieldDict = dict;
    }

    public void Publish(bool singleton)
    {
        foreach (var field in GetFieldDict().Values) field.Valid = true;
        if (singleton) TalvenStateManager.AddToSingletons(this);
    }

    public void UnPublish()
    {
        TalvenStateManager.RemoveFromSingletons(this);
        foreach (var field in GetFieldDict().Values)
        {
            field.Valid = false;
            field.Dispose();
        }
    }
}
