namespace Talven.Common;

/// <summary>The pages of the lobby main menu.</summary>
public enum BrowserMode
{
    Session = 0,
    NewSpace = 1,
    ExistingSpace = 2,
    TemplateSpace = 3,
    MainMenu = 4,
    Planned = 5,
    TrainingSpaces = 6,
    OfflineSpace = 7,
}
