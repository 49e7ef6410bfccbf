using System.Numerics;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>An empty entry that breaks the row between the providers around it.</summary>
public class NewRowDataEntry : BaseDataEntry
{
    public NewRowDataEntry() => Size = Vector2.Zero;

    public override bool CountsAsContent => false;
    public override bool StartOnNewLine() => true;
    public override bool EndOnNewLine() => true;
}
