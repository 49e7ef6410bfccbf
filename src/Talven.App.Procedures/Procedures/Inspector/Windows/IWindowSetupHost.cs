namespace Talven.Procedures.Inspector;

/// <summary>What the inspector needs of the procedure editor: its window setups and their mode.</summary>
public interface IWindowSetupHost
{
    WindowSetup? CurrentWindowSetup { get; }

    event Action? OnWindowModeChanged;

    /// <summary>Lays the windows out as the setup says and restores its selection and playback position.</summary>
    Task SetFromWindowSetup(WindowSetup setup);

    /// <summary>Switches the windows to another mode.</summary>
    void SetWindowMode(WindowSetupMode mode);

    /// <summary>A click in a row's expand area opens or closes it.</summary>
    bool ToggleExpandOnClick => true;

    /// <summary>Imports the guidance texts of all languages from a spreadsheet, with undo; shows its own messages.</summary>
    Task ImportSpeech(string path) => Task.CompletedTask;

    /// <summary>Exports the guidance texts of all languages to a spreadsheet; shows its own messages.</summary>
    Task ExportSpeech(string path) => Task.CompletedTask;

    /// <summary>Gives an open scene hierarchy window the live objects again.</summary>
    void RefreshHierarchyIfShown()
    {
    }

    /// <summary>Shows a tracker's value in an inspector frame (when that frame is the setup's), or nothing.</summary>
    void SetInspectorContent(TypeInstanceTracker? tracker, string? frameId, bool expand)
    {
    }
}
