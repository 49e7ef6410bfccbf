namespace Talven.Content.Spaces;

/// <summary>A placed measurement handle.</summary>
public class MeasurementViewerSetup : GenericJsonSetup
{
    public bool DisplayInstructions;
}
