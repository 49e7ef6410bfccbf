namespace Talven.UI.DUZ;

/// <summary>A styled button drawn as a pill or circle.</summary>
public class StylableCircularButton : StylableButton
{
    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is not null && _layout == Layout.Standard && TranslucentImage is { } t) t.CornerRadius = 100000f;
    }
}
