using System.Numerics;
using Talven.Backend.Records;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>An entry of a backend file; its card keeps its identity by the file's id.</summary>
public abstract class GenericFileEntry : BaseDataEntry
{
    public BackendFileInfo? FileInfo;

    public override string? GetUniqueId() => FileInfo?.id;

    public virtual void Init(BackendFileInfo fileInfo, Vector2 size)
    {
        Size = size;
        FileInfo = fileInfo;
        BuildSearchString();
    }

    /// <summary>Fills <see cref="BaseDataEntry.SearchString"/> from the file.</summary>
    public abstract void BuildSearchString();
}
