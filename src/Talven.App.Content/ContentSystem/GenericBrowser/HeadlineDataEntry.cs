namespace Talven.ContentSystem.GenericBrowser;

/// <summary>A headline: a row of its own, not content.</summary>
public class HeadlineDataEntry : BaseDataEntry
{
    public string Headline = "";
    public bool AlignLeft;

    public override bool CountsAsContent => false;
    public override bool StartOnNewLine() => true;
    public override bool EndOnNewLine() => true;
}
