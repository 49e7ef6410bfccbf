namespace Talven.UI.DUZ;

/// <summary>The platform a stylesheet is for.</summary>
public enum StylesheetTarget
{
    Screenspace = 0,
    VR = 1,
    iPhone = 2,
}
