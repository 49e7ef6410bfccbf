namespace Talven.Procedures.Editor;

/// <summary>The commands of the content-configuration window that the dock carries.</summary>
public interface IContentConfigurationCommands
{
    void OnCloseClicked();

    void SaveClicked();

    void OnShowReportClicked();
}
