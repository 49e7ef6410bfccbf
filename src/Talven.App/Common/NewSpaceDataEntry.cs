using System.Text;
using Talven.ContentSystem.GenericBrowser;

namespace Talven.Common;

/// <summary>A source of new spaces (a file index) in the lobby's new-space page.</summary>
public class NewSpaceDataEntry : GenericFileEntry
{
    private static readonly StringBuilder _sb = new();

    public override void BuildSearchString() => SearchString = SpaceSearchText.Build(_sb, FileInfo);
}
