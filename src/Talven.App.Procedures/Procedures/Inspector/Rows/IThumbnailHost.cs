using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>What the thumbnail row needs of the procedure editor: where the picture lives and who captures a new one.</summary>
public interface IThumbnailHost
{
    /// <summary>The state of the edited procedure's viewer, or none.</summary>
    ProcedureViewerState? CurrentViewerState { get; }

    IThumbnailCapture? ThumbnailCapture { get; }

    /// <summary>The dock's light pass.</summary>
    void QuickRefresh();

    JsonWindow? GetMainWindow();
}

/// <summary>The capture overlay and the render of the camera into a picture file.</summary>
public interface IThumbnailCapture
{
    Engine.Camera? ThumbnailCamera { get; set; }

    /// <summary>Opens the overlay; exactly one of the three callbacks runs when it ends.</summary>
    void StartThumbnailCapture(string destinationFilePath, Action? onComplete, Action? onCancel, Action<Exception>? onError = null);
}
