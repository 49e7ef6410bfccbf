namespace Talven.Content.Spaces;

/// <summary>Base of the records of JSON-defined content; records older than 2.4.0 open locked once.</summary>
public class GenericJsonSetup : ContentViewerSetup
{
    public override void Migrate()
    {
        if (IsVersionLessThan("2.4.0")) LockedState = true;
        base.Migrate();
    }
}
