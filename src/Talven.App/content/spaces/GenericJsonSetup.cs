namespace Talven.Content.Spaces;

/// <summary>Base of the records of JSON-defined content.</summary>
public class GenericJsonSetup : ContentViewerSetup
{
}
