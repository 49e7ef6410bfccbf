namespace Talven.Procedures.Files;

/// <summary>
/// The clip folders of the languages one copy, insert or delete touches. With many keys each folder is listed once
/// and asked for every key; with few, each clip is looked up on the disk, which then costs less than a listing.
/// Lives for one operation only, while nothing else changes the folders.
/// </summary>
internal sealed class CopyInfoClipListings
{
    // One look-up costs about what listing a few dozen names does.
    public const int ListFromKeys = 16;

    private readonly bool _list;
    private readonly Dictionary<ProcedureLanguageData, ISet<string>> _listed = new();

    public CopyInfoClipListings(int keys) => _list = keys >= ListFromKeys;

    /// <summary>The listing of the language's clip folder, or null to ask the disk.</summary>
    public ISet<string>? For(ProcedureLanguageData data)
    {
        if (!_list) return null;
        if (!_listed.TryGetValue(data, out var names)) _listed[data] = names = data.ListVoiceClips();
        return names;
    }
}
