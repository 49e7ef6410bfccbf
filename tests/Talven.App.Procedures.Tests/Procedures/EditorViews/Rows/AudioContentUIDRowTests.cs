/*
 * Checks which row template the inspector picks for the UID field of an audio record, and that the
 * row edits the speech text stored under that UID. The constructor registers the templates, shows
 * a small root object and expands its whole tree. The test takes the tracker of the UID, binds a
 * pooled row to it by hand and reads the key the row uses.
 */
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Rows;

/// <summary>
/// Holds one audio record and one plain content record, both with a UID field, so the test can
/// compare the templates chosen for the same field name.
/// </summary>
public class SoundRoot
{
    public List<AudioContentConfiguration> Sounds = new() { new() { UID = "F#s2", FileName = "Spoken", GenerateFromText = true } };
    public List<ContentConfiguration> ContentConfigurations = new() { new() { UID = "F#m1" } };
}

public sealed class AudioContentUIDRowTests : IDisposable
{
    private readonly WindowFixture _window = new();

    public AudioContentUIDRowTests()
    {
        // Templates are registered before Show, because the trackers of the shown tree are asked
        // for their template.
        InspectorRowAssets.RegisterTemplates(_window.Frame);
        ProcedureFieldAssets.RegisterTemplates(_window.Frame);
        _window.Frame.ViewportHeight = 2000f;
        _window.Show(new SoundRoot());
        _window.Root.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        _window.Frame.UpdateLayout();
    }

    public void Dispose() => _window.Dispose();

    [Fact]
    public void A_sounds_uid_row_edits_the_text_kept_under_the_uid_without_its_prefix()
    {
        var tracker = _window.At("Sounds", "0", "UID");
        Assert.IsType<DisplayAudioContentUID>(tracker.Template);
        // The UID is an advanced field, hidden here: the row is bound by hand.
        var area = new SceneObject("Area");
        try
        {
            Assert.True(_window.Frame.GetPoolForTemplate(tracker.Template)!.UseInstance(tracker, out var row, area.Transform));
            row.Setup(_window.Frame, tracker, "UID", false, null, true);

            // The record's UID is "F#s2"; the row drops "F#" and looks the text up under "s2".
            Assert.Equal("s2", ((DisplayAudioContentUID)row).SpeechField!.SpeechKey);
            Assert.True(tracker.IsExpanded);
        }
        finally
        {
            // The finally block takes the hand-made row away even when an assertion fails.
            SceneObject.DestroyImmediate(area);
        }
        Assert.IsNotType<DisplayAudioContentUID>(_window.At("ContentConfigurations", "0", "UID").Template);
    }
}
