/*
 * Undo record for one guidance text: Do and Undo both go through Apply, which writes the new or
 * the old text under the same key. The language data is looked up on each call, not held from
 * construction.
 */
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>One change of a speech key's text in one language; undo puts the old text back in that language only.</summary>
public class ChangeGuidanceRecord : ActionRecord
{
    private readonly Func<string, ProcedureLanguageData?> _languageData;
    private readonly List<string>? _address;
    private readonly string _language;
    private readonly string _key;
    private readonly string _oldText;
    private readonly string _newText;

    public ChangeGuidanceRecord(TypeInstanceTracker? tracker, string language, string key, string oldText, string newText,
        Func<string, ProcedureLanguageData?> languageData) : base(tracker?.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        _languageData = languageData;
        _language = language;
        _key = key;
        _oldText = oldText;
        _newText = newText;
        _window = tracker?.Window;
        // Read once at construction, so later calls return the same address; null without a
        // tracker.
        _address = tracker?.GetUndoIdChain();
        // Only a missing key makes the record invalid; an empty text is accepted, so clearing a
        // guidance can be done and undone.
        _valid = !string.IsNullOrEmpty(key);
    }

    public string Language => _language;

    public override void Do() => Apply(_newText);

    public override void Undo() => Apply(_oldText);

    public override List<string>? GetElementAddress() => _address;

    private void Apply(string text)
    {
        // A language that yields no data leaves the text as it is, and the caller gets no
        // exception.
        if (_languageData(_language) is not { } data)
        {
            Log.Error("[Editor] No language data for " + _language + ": the guidance of " + _key + " is not changed");
            return;
        }
        data.ChangeVisualGuidance(_key, text);
    }
}
