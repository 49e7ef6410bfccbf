/*
 * Writes one guidance text into one language's data and takes it back again. The constructor
 * checks the parent, the key and the language, and stores the address that Apply later reports and
 * refreshes. Do and Undo both run through Apply and differ only in the text they pass. The
 * language data itself is not kept: each Apply looks it up again by language, so it can be missing
 * then even though the constructor found it.
 */
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>One change of a speech key's text in one language; undo puts the old text back in that language only.</summary>
public class ChangeGuidanceRecord : ActionRecord
{
    /// <summary>A guidance text was written: (parent address, local id, locale, language code, guidance id, the text now in force).</summary>
    public delegate void ChangeGuidancePerformedHandler(List<string> parentAddress, string localId, string locale, string languageCode, string guidanceId, string text);

    /// <summary>Raised on every do, undo and redo.</summary>
    public static event ChangeGuidancePerformedHandler? OnPostChangeGuidancePerformed;

    /// <summary>
    /// The event is static, so its subscribers would outlive the records; the registered reset
    /// drops them all at once.
    /// </summary>
    static ChangeGuidanceRecord() => StaticResets.Register("Editor.ChangeGuidanceRecord", () => OnPostChangeGuidancePerformed = null);

    private readonly Func<string, ProcedureLanguageData?> _languageData;
    private readonly List<string> _parentAddress = new();
    private readonly string _localId = "";
    private readonly string _language;
    private readonly string _languageCode = "";
    private readonly string _key;
    private readonly string _oldText;
    private readonly string _newText;

    public ChangeGuidanceRecord(TypeInstanceTracker? tracker, string language, string key, string oldText, string newText,
        Func<string, ProcedureLanguageData?> languageData) : base(tracker?.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        (_languageData, _language, _key, _oldText, _newText) = (languageData, language, key, oldText, newText);
        if (tracker?.Parent is not { } parent)
        {
            Log.Error("[Editor] No parent to perform this action on");
            return;
        }
        _localId = tracker.LocalId ?? "";
        Log.Info("[Editor] Build ChangeGuidanceRecord " + language + " localId " + _localId + " id " + key + " old " + oldText + " new " + newText);
        if (string.IsNullOrEmpty(key) || languageData(language) is not { } data)
        {
            Log.Error("[Editor] No language data for " + language + ": the guidance of " + key + " cannot be changed");
            return;
        }
        _languageCode = data.Locale;
        _window = tracker.Window;
        _parentAddress = parent.GetUndoIdChain();
        SetSelection(tracker);
        // Reached only with a parent, a non-empty key and language data present; each early return
        // above skips this line.
        _valid = true;
    }

    public string Language => _language;

    public override void Do() => Apply(_newText);

    public override void Undo() => Apply(_oldText);

    public override List<string>? GetElementAddress() => UndoStack.BuildFullAddress(_parentAddress, _localId);

    private void Apply(string text)
    {
        // Leaves before the write when the data is gone, so neither the event nor the refresh
        // announces a change that did not happen.
        if (_languageData(_language) is not { } data)
        {
            Log.Error("[Editor] No language data for " + _language + ": the guidance of " + _key + " is not changed");
            return;
        }
        data.ChangeVisualGuidance(_key, text);
        // Handlers get a copy of the address, so editing their list cannot alter the one used by
        // the refresh below and by later undos. The locale argument is the language given to the
        // constructor, the language code is the Locale read from its data there.
        OnPostChangeGuidancePerformed?.Invoke(new List<string>(_parentAddress), _localId, _language, _languageCode, _key, text);
        Stack?.RefreshDisplay(_parentAddress, _localId);
    }
}
