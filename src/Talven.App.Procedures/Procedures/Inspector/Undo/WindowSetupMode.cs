namespace Talven.Procedures.Inspector;

public enum WindowSetupMode
{
    None = 0,
    ContentList = 1,
    Steps = 2,
    Events = 3,
    Misc = 4,
    Report = 5,
    ContentEditHierarchy = 6,
    ContentEditMisc = 7,
}
