/*
 * Lets holders passed explicitly shadow published ones of the same simple class name; the copy
 * keeps the shared table unchanged, while without holders that live table itself is returned.
 */
namespace Talven.Foundation.State;

/// <summary>Builds the holder-name to field-table lookup that values and conditions resolve against.</summary>
internal static class StateLookup
{
    public static OrderedDictionary<string, OrderedDictionary<string, StateFieldBase>> With(StateHolderBase[]? holders)
    {
        var table = TalvenStateManager.SingletonFieldDictionary;
        if (holders is null || holders.Length == 0) return table;
        var copy = new OrderedDictionary<string, OrderedDictionary<string, StateFieldBase>>(table, StringComparer.Ordinal);
        // A later holder replaces an earlier one of the same class name.
        foreach (var holder in holders)
            if (holder is not null) copy[holder.GetType().Name] = holder.GetFieldDict();
        return copy;
    }
}
