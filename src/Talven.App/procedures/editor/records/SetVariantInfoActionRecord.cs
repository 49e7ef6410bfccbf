/*
 * Builds a changed copy of a content record's VariantInfos list and hands it to SetActionRecord as
 * the new value. The set targets the list field, while GetElementAddress reports the record that
 * owns it.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Serialization;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>Sets where one language's file of a content record came from (or forgets it), as one undoable set of its list.</summary>
public class SetVariantInfoActionRecord : SetActionRecord
{
    private readonly List<string>? _recordAddress;

    public SetVariantInfoActionRecord(TypeInstanceTracker tracker, string? bundleName, VariantInfo? variantInfo)
        : base(tracker.Window?.UndoStack ?? throw new ArgumentException("The row has no undo stack.", nameof(tracker)),
            FieldAddress(tracker), Prepare(tracker.Value, bundleName, variantInfo), typeof(List<VariantInfo>), tracker.Window)
    {
        _recordAddress = tracker.GetUndoIdChain();
    }

    private static List<string> FieldAddress(TypeInstanceTracker tracker)
    {
        var address = tracker.GetUndoIdChain();
        address.Add(nameof(BaseContentConfiguration.VariantInfos));
        return address;
    }

    /// <summary>
    /// Static because it runs while the base constructor's arguments are evaluated. A given
    /// variantInfo takes precedence and bundleName is then ignored; without either, the list
    /// content stays as it was.
    /// </summary>
    private static List<VariantInfo>? Prepare(object? value, string? bundleName, VariantInfo? variantInfo)
    {
        // The JSON round trip makes a separate list, so the edits below leave the record's present
        // list untouched.
        var infos = value is BaseContentConfiguration { VariantInfos: { } existing }
            ? JsonHelper.FromJson<List<VariantInfo>>(JsonHelper.ToJson(existing)) ?? new List<VariantInfo>()
            : new List<VariantInfo>();
        if (variantInfo is not null)
        {
            // One entry per language is replaced in place: with en and de stored, a new de entry
            // takes index 1, while fr is appended.
            int index = infos.FindIndex(v => v.LanguageCode == variantInfo.LanguageCode);
            if (index >= 0) infos[index] = variantInfo;
            else infos.Add(variantInfo);
        }
        else if (!string.IsNullOrEmpty(bundleName)) infos.RemoveAll(v => v.LanguageCode == bundleName);
        // An emptied list is stored as null.
        return infos.Count == 0 ? null : infos;
    }

    public override List<string>? GetElementAddress() => _recordAddress is null ? null : new List<string>(_recordAddress);
}
