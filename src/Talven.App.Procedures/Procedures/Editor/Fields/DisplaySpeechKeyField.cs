using System.Text;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The line of a speech key with its hosted speech field: the key's text per language below the line.</summary>
public class DisplaySpeechKeyField : DisplaySimpleLine
{
    [SerializeField] internal SpeechField? _speechField;

    public SpeechField? SpeechField => _speechField;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(string) && base.IsTypeSupported(type, fieldPath);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        bool set = tracker.Value is not null;
        if (tracker.IsExpanded != set)
            tracker.ExpandedState = set ? TypeInstanceTracker.ExpansionState.Expanded : TypeInstanceTracker.ExpansionState.Collapsed;
        RefreshToggleState();
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        FreshSelect(_speechField?.VoiceText);
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _speechField?.SetupCallbacks();
        _speechField?.ConnectToAudioPlayer();
    }

    public override void PreSetUnused()
    {
        base.PreSetUnused();
        _speechField?.PreSetUnused();
    }

    // The text comes from the current language's texts, which can change under a kept key.
    public override bool KeepsSearchText => false;

    public override void GetSearchString(TypeInstanceTracker tracker, StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is string key && ProcedureIDSet.RemovePrefix(key) is { Length: > 0 } shortKey
            && SpeechField.GetTextForKey(DropdownContext.Player, shortKey) is { Length: > 0 } text)
            into.Append(' ').Append(text);
    }

    /// <summary>Binds the hosted speech field to the key the line shows, without its class prefix.</summary>
    protected void BindSpeechField(TypeInstanceTracker tracker) => _speechField?.SetTracker(tracker, ProcedureIDSet.RemovePrefix(LastSetValue));
}
