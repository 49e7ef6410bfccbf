using System.Text;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;

namespace Talven.Common;

/// <summary>The browser entry of one content file of the library: searchable by its title and its visible tags.</summary>
public class ContentDataEntry : GenericFileEntry
{
    // Main thread only: every entry of the class builds its search text in the same buffer.
    private static readonly StringBuilder Builder = new();

    public override void BuildSearchString()
    {
        Builder.Clear();
        Builder.Append(FileInfo?.GetDisplayTitle()?.ToLowerInvariant());
        if (FileInfo?.tags is { } tags)
            foreach (var tag in tags)
                if (!TagDefinitions.IsValidInternalTag(tag)) Builder.Append(' ').Append(tag);
        SearchString = Builder.ToString();
    }
}
