namespace Talven.Media;

/// <summary>Technical metadata of a content file as the backend attaches it to a file record.</summary>
public class Metadata
{
    public TypesContentType ContentType;
}
