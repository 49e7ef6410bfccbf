namespace Talven.Procedures.EditorViews;

/// <summary>A sound record's row that shows where its audio comes from and can look it up again.</summary>
public interface IAudioPathRow
{
    void RefreshAudioPath(bool forceUpdate);
}
