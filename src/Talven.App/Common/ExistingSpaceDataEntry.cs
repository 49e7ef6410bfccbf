using System.Text;
using Talven.ContentSystem.GenericBrowser;

namespace Talven.Common;

/// <summary>A saved space in a lobby list; it answers to its title and description.</summary>
public class ExistingSpaceDataEntry : GenericFileEntry
{
    private static readonly StringBuilder _sb = new();

    public override void BuildSearchString() => SearchString = SpaceSearchText.Build(_sb, FileInfo);
}
