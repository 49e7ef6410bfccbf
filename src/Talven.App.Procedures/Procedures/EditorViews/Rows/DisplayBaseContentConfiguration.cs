/*
 * Decides which file stands for a content record in the working language and shows the matching
 * preview, labels, tabs and buttons. MultiLanguageSetTracker binds the content kind and import
 * descriptor, and RefreshPathToChoice does nothing until that has happened. From then on updates,
 * language changes and a switch to editing mode all lead to RefreshPathToChoice, which looks up
 * the path, calls PresentFile and then updates the language tabs. The working language in _locale
 * is shared with the button actions, so what is displayed and what is changed follow the same
 * value.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.UI.Tooltips;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// A content record's row: which file backs the record in the language being edited (its own variant or the shared
/// file), the language tabs that mark which languages have a variant, and the buttons that add, replace or delete a
/// variant, replace the shared file or delete the record. The files are handled by the import descriptor.
/// </summary>
public partial class DisplayBaseContentConfiguration<T> : DisplayFoldable where T : BaseContentConfiguration
{
    public const string CommonLocale = LocalizedBundle.CommonBundleName;

    [SerializeField] internal Button? _replaceButton;
    [SerializeField] internal PopupMenuDropdown? _replaceDropdown;
    [SerializeField] internal FlagTabHolder? _flagTabHolder;
    [SerializeField] internal SceneObject? _variantMenu;
    [SerializeField] internal Button? _addNewVariantButton;
    [SerializeField] internal Button? _replaceVariantButton;
    [SerializeField] internal Button? _deleteVariantButton;
    [SerializeField] internal Button? _addLanguageVariantsButton;
    [SerializeField] internal Label? _activeLanguageText;
    [SerializeField] internal Label? _activeLanguageSubText;
    [SerializeField] internal Label? _commonImportedFileNameText;
    [SerializeField] internal ImageLoaderAndDisplayer? _imageLoaderAndDisplayer;
    [SerializeField] internal TalvenTooltipTrigger? _variantTooltip;
    [SerializeField] internal TalvenTooltipTrigger? _commonTooltip;

    internal ContentType _contentType;
    internal ProcedureContentImport? _contentImporter;
    /// <summary>
    /// The language whose file is shown and changed. It follows the player's active language on
    /// binding and on a language change, but replacing the shared file sets it to CommonLocale by
    /// itself.
    /// </summary>
    internal string _locale = CommonLocale;
    internal bool _skipOneLanguageChange;
    /// <summary>
    /// Keeps the tabs open for a record that has no variant yet; collapsing the row or binding
    /// another tracker clears it.
    /// </summary>
    internal bool _flagTabTemporarilyShown;
    internal JsonEditorManager? _manager;
    internal ProcedureEditor? _procedureEditor;
    private readonly HashSet<string> _withVariant = new(StringComparer.Ordinal);

    public string Locale => _locale;

    public ContentType ContentKind => _contentType;

    public ProcedureContentImport? ContentImporter => _contentImporter;

    private Task _lastPresent = Task.CompletedTask;

    /// <summary>The last preview handed to the picture, for callers that wait for it; a failed one reaches the log.</summary>
    public Task LastPresent
    {
        get => _lastPresent;
        protected set
        {
            // Assigning neither cancels nor awaits the earlier task, so previews can overlap and
            // an override that loads slowly must discard its own outdated results.
            _lastPresent = value;
            value.Forget("[ContentRows]", "Showing the content's file");
        }
    }

    private Task _lastAction = Task.CompletedTask;

    /// <summary>The last button action started, for callers that wait for it; the user started it, so a failure is shown.</summary>
    public Task LastAction
    {
        get => _lastAction;
        protected set
        {
            _lastAction = value;
            value.Forget("[ContentRows]", "Changing the content", true);
        }
    }

    /// <summary>
    /// The second test uses the engine object's own truth value, so a player that is no longer
    /// alive counts as null for the callers.
    /// </summary>
    internal ProcedurePlayer? Player => CurrentViewer?.procedurePlayer is { } player && player ? player : null;

    internal static ProcedureViewer? CurrentViewer => TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;

    /// <summary>
    /// The stack of the tracker's window comes first; the manager's is used only when there is
    /// none.
    /// </summary>
    internal UndoStack? Stack => _tracker?.Window?.UndoStack ?? _manager?.UndoStack;

    // Only the record type itself: image and video records derive from the model record and get their own rows.
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(T) && base.IsTypeSupported(type, fieldPath);

    protected override void Awake()
    {
        _addNewVariantButton?.OnClick.AddListener(() => AddNewVariant(_addNewVariantButton));
        // Adding and replacing share one handler because the importer's replace call, given
        // _locale, serves both.
        _replaceVariantButton?.OnClick.AddListener(() => AddNewVariant(_replaceVariantButton));
        _deleteVariantButton?.OnClick.AddListener(() => LastAction = DeleteVariant());
        _addLanguageVariantsButton?.OnClick.AddListener(OnAddLanguageVariantsClicked);
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        (_manager, _procedureEditor) = ContentRowMenus.EditorOf(_procedureWindow);
        if (_flagTabHolder is not null && Player is { } player)
        {
            // Must be set before subscribing, because the language subscription calls back during
            // Subscribe and consumes the flag there.
            _skipOneLanguageChange = true;
            TalvenStateManager.Subscribe(this, OnPlayerReloaded, player.State.Mode);
            TalvenStateManager.Subscribe(this, OnActiveLanguageChanged, player.State.ActiveLanguage);
        }
        // Outside the condition above, so the replace button also works in rows without language
        // tabs.
        _replaceButton?.OnClick.AddListener(() => LastAction = OnReplaceClicked());
    }

    protected override void OnDestroy()
    {
        // The subscriptions are registered under this row; left in place, the store could still
        // call back into it after it is destroyed.
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }

    /// <summary>Binds kind and descriptor after the foldable's own binding; a new record forgets the opened tabs.</summary>
    public void MultiLanguageSetTracker(ContentType contentType, ProcedureContentImport? contentImporter, bool sameTracker)
    {
        _contentType = contentType;
        _contentImporter = contentImporter;
        if (!sameTracker) _flagTabTemporarilyShown = false;
        if (_flagTabHolder is not null && Player is { } player)
        {
            // Binding takes the active language again, which also ends a stay on the shared
            // language left by OnReplaceClicked.
            _locale = player.State.ActiveLanguage.Value ?? CommonLocale;
            _flagTabHolder.Setup(player, false);
            _flagTabHolder.SelectLanguage(_locale, false);
        }
        // A collapsed row looks up no file; it catches up on the first QuickUpdate after it is
        // expanded.
        if (_tracker?.IsExpanded == true) RefreshPathToChoice();
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        RefreshPathToChoice();
    }

    /// <summary>The file of the working language, else the shared one, presented with the variant buttons that apply.</summary>
    public void RefreshPathToChoice()
    {
        // The content kind is zero until a tracker is bound, so early calls, such as one from the
        // mode subscription, end here.
        if (Player is not { LocalizedLoader: { } loader } || _contentType == 0 || _tracker is not { } tracker) return;
        if (!tracker.IsExpanded)
        {
            _flagTabTemporarilyShown = false;
            return;
        }
        if (tracker.Value is not BaseContentConfiguration record) return;
        bool isCommon = _locale == CommonLocale;
        var group = record.GetContentGroup();
        var (found, path) = loader.GetContentPath(record.FileName, group, _locale);
        bool fallback = false;
        // Example: the working language is "de" and only a shared file exists. The first lookup
        // gives found = false, this one gives fallback = true with the shared path, and only the
        // add button is shown. If neither file exists, PresentFile receives null.
        if (!isCommon && !found) (fallback, path) = loader.GetContentPath(record.FileName, group, CommonLocale);
        LastPresent = PresentFile(found || fallback ? path : null, fallback);
        _addNewVariantButton?.SceneObject.SetActive(!isCommon && !found);
        _replaceVariantButton?.SceneObject.SetActive(found);
        // The shared file can be replaced with the variant button but not deleted as a variant,
        // hence the extra test.
        _deleteVariantButton?.SceneObject.SetActive(found && !isCommon);
        UpdateLanguageVariantIndicators(record);
    }

    public void UpdateLanguageVariantIndicators(BaseContentConfiguration record)
    {
        if (_flagTabHolder is null || Player is not { } player) return;
        var addArea = _addLanguageVariantsButton?.Transform.Parent?.SceneObject;
        // With fewer than two languages there is nothing to vary, so tabs, variant menu and add
        // area are all hidden.
        if (player.SupportedLanguages.Count < 2)
        {
            addArea?.SetActive(false);
            _variantMenu?.SetActive(false);
            _flagTabHolder.SceneObject.SetActive(false);
            return;
        }
        // Runs every frame while the row is expanded: the set is the row's own, refilled.
        var withVariant = _withVariant;
        withVariant.Clear();
        if (player.LocalizedLoader is { } loader)
        {
            var group = record.GetContentGroup();
            // The shared file is no variant, so its name is skipped and cannot keep the tabs open.
            foreach (var language in player.SupportedLanguages)
                if (language != CommonLocale && loader.GetContentPath(record.FileName, group, language).Found) withVariant.Add(language);
        }
        _flagTabHolder.UpdateVariantIndicators(withVariant);
        ShowVariantArea(withVariant.Count > 0 || _flagTabTemporarilyShown);
    }

    /// <summary>
    /// The tabs and the add area exclude each other. In a refresh this runs after PresentFile was
    /// called, so its choice for the shared file's label replaces the one made there; with fewer
    /// than two languages it is not reached and PresentFile's choice stands.
    /// </summary>
    private void ShowVariantArea(bool shown)
    {
        _flagTabHolder?.SceneObject.SetActive(shown);
        _variantMenu?.SetActive(shown);
        _addLanguageVariantsButton?.Transform.Parent?.SceneObject.SetActive(!shown);
        _commonImportedFileNameText?.SceneObject.SetActive(!shown);
    }

    public void OnAddLanguageVariantsClicked()
    {
        // Without the flag, the next refresh would hide the tabs again as long as no language has
        // a variant.
        _flagTabTemporarilyShown = true;
        ShowVariantArea(true);
    }

    public void OnActiveLanguageChanged()
    {
        // The store calls a new subscription once at once; that call is not a change.
        if (_skipOneLanguageChange)
        {
            _skipOneLanguageChange = false;
            return;
        }
        // Updated even when the row is inactive or disabled, so that its next refresh starts from
        // the right language.
        _locale = Player?.State.ActiveLanguage.Value ?? CommonLocale;
        if (!SceneObject.ActiveInHierarchy || !Enabled) return;
        UpdateActiveLanguageText();
        // Empties the picture first, so the previous language's preview is not left standing while
        // the new one loads.
        _imageLoaderAndDisplayer?.SetImageToPath(null);
        RefreshPathToChoice();
    }

    public void OnPlayerReloaded()
    {
        // Mode changes other than the one to editing need no new lookup.
        if (Player?.State.Mode.Value == ProcedurePlayerMode.Editing) RefreshPathToChoice();
    }

    public void UpdateActiveLanguageText()
    {
        string? code = Player?.State.ActiveLanguage.Value;
        if (_activeLanguageText is not null)
            _activeLanguageText.Text = string.IsNullOrEmpty(code) ? "" : ProcedureLanguageData.GetNameFromLocale(code, true) + " (" + code + ")";
        if (_activeLanguageSubText is not null) _activeLanguageSubText.Text = "";
    }

    /// <summary>The language line and the shared-file line; the concrete rows add the preview of the path.</summary>
    public virtual Task PresentFile(string? filePath, bool foundFallback)
    {
        // Runs before the early return so rows without a variant menu still show the language; it
        // also blanks the sub text, which is filled again below.
        UpdateActiveLanguageText();
        if (_variantMenu is null || _tracker?.Value is not BaseContentConfiguration record) return Task.CompletedTask;
        var common = record.GetVariantInfo(CommonLocale);
        if (_commonImportedFileNameText is not null)
        {
            _commonImportedFileNameText.SceneObject.SetActive(common is not null);
            _commonImportedFileNameText.Text = common is null ? "" : "Imported file: " + common.GetDisplayFileName();
        }
        _commonTooltip?.SetTooltip(common?.GetTooltip() ?? "");
        // No fallback covers two cases: the working language has its own file, or no file was
        // found. In the second the variant info may be null, and the sub text and tooltip become
        // empty.
        if (!foundFallback)
        {
            var info = record.GetVariantInfo(_locale);
            if (_activeLanguageSubText is not null) _activeLanguageSubText.Text = info?.GetDisplayFileName() ?? "";
            _variantTooltip?.SetTooltip(info?.GetTooltip() ?? "");
        }
        else
        {
            // For a sound whose shared file displays as "intro.wav" the line reads "Using shared
            // audio: intro.wav"; without variant info it stops after "audio".
            string line = "Using shared " + _contentType.ToString().ToLowerInvariant();
            if (common is not null) line += ": " + common.GetDisplayFileName();
            if (_activeLanguageSubText is not null) _activeLanguageSubText.Text = line;
            _variantTooltip?.SetTooltip(common?.GetTooltip() ?? "");
        }
        return Task.CompletedTask;
    }
}
