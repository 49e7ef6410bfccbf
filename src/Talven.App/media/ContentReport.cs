namespace Talven.Media;

/// <summary>The analysis of one content file.</summary>
public class ContentReport
{
    public TypesContentType ContentType;
    public Metadata? Metadata;
    public List<string> Entries = new();
}
