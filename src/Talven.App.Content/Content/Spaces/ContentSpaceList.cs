using Talven.Backend.Records;

namespace Talven.Content.Spaces;

/// <summary>A list of space files.</summary>
public class ContentSpaceList
{
    public List<BackendFileInfo> ContentSpaces = new();
}
