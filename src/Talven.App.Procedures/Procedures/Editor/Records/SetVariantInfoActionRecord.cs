using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// Sets one language's variant info of a content record (replacing that language's entry), or removes the entries of
/// a bundle; an empty list is written as none.
/// </summary>
public class SetVariantInfoActionRecord : SetActionRecord
{
    private const string FieldName = "VariantInfos";
    private readonly List<string>? _recordAddress;

    public SetVariantInfoActionRecord(TypeInstanceTracker? contentTracker, string? bundleName, VariantInfo? newVariantInfo)
        : base(contentTracker?.Window, FieldAddress(contentTracker), typeof(List<VariantInfo>),
            (contentTracker?.Value as BaseContentConfiguration)?.VariantInfos, Prepare(contentTracker?.Value, bundleName, newVariantInfo))
    {
        if (contentTracker is null || contentTracker.Value is not BaseContentConfiguration)
        {
            _valid = false;
            return;
        }
        _recordAddress = contentTracker.GetUndoIdChain();
        SetSelection(contentTracker);
    }

    public override List<string>? GetElementAddress() => _recordAddress is null ? null : new List<string>(_recordAddress);

    private static List<string> FieldAddress(TypeInstanceTracker? tracker)
    {
        if (tracker is null) return new List<string>();
        var address = tracker.GetUndoIdChain();
        address.Add(FieldName);
        return address;
    }

    /// <summary>The list after the change: the language's entry replaced or appended, or the bundle's entries removed.</summary>
    public static List<VariantInfo>? Prepare(object? content, string? bundleName, VariantInfo? newVariantInfo)
    {
        var infos = content is BaseContentConfiguration { VariantInfos: { } existing } ? new List<VariantInfo>(existing) : new List<VariantInfo>();
        if (newVariantInfo is not null)
        {
            int index = infos.FindIndex(v => v?.LanguageCode == newVariantInfo.LanguageCode);
            if (index >= 0) infos[index] = newVariantInfo;
            else infos.Add(newVariantInfo);
        }
        else if (!string.IsNullOrEmpty(bundleName))
        {
            infos.RemoveAll(v => v?.LanguageCode == bundleName);
        }
        return infos.Count == 0 ? null : infos;
    }
}
