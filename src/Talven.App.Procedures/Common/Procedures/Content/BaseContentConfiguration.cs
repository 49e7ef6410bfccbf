using Newtonsoft.Json;
using Talven.Procedures.Files;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>Base of every content record: the file, its id and where each language's variant came from.</summary>
public abstract class BaseContentConfiguration
{
    /// <summary>Name of the content file among the procedure's files.</summary>
    [HideNullOption]
    [NotSearchable]
    public string? FileName;

    /// <summary>Content id ("F#...").</summary>
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    [PreventEdit]
    [HiddenButActive]
    public string? UID;

    [HiddenButActive]
    public List<VariantInfo>? VariantInfos;

    /// <summary>The name the content cache gives the loaded objects; never written.</summary>
    [JsonIgnore]
    public string CombinedID => FileName + "-" + UID;

    public virtual LocalizedBundle.ContentGroupId GetContentGroup() => throw new NotImplementedException("Not implemented");

    public void SetUID(string? uid) => UID = uid;

    /// <summary>The first variant of that language (exact comparison), or null.</summary>
    public VariantInfo? GetVariantInfo(string? languageCode) =>
        VariantInfos?.FirstOrDefault(v => v.LanguageCode == languageCode);

    /// <summary>Replaces the variant of the same language in place, or appends it.</summary>
    public void SetVariantInfo(VariantInfo info)
    {
        VariantInfos ??= new List<VariantInfo>();
        int index = VariantInfos.FindIndex(v => v.LanguageCode == info.LanguageCode);
        if (index >= 0) VariantInfos[index] = info;
        else VariantInfos.Add(info);
    }
}
