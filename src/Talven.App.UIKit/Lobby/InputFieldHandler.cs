/*
 * Start waits for the platform state, then adds select, deselect and end-edit listeners to each
 * unclaimed field below this object. Those listeners feed OnFieldSelected, which keeps the one
 * selection shared by all handlers and raises the static events when it changes. OnDestroy removes
 * the listeners and gives up the claims, so another handler can register the fields.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Lobby;

/// <summary>
/// Registers the text fields below its object once (a field another handler took stays with it), prepares them for
/// the platform's on-screen keyboard and reports which field is selected through two application-wide events.
/// </summary>
public class InputFieldHandler : Component
{
    private static readonly HashSet<InputField> KnownFields = new(ReferenceEqualityComparer.Instance);
    private static InputField? _selectedField;

    public static event Action<InputField>? FieldSelected;
    public static event Action<InputField?>? FieldDeselected;

    static InputFieldHandler() => StaticResets.Register("Lobby.InputFieldHandler", () =>
    {
        KnownFields.Clear();
        _selectedField = null;
        FieldSelected = null;
        FieldDeselected = null;
    });

    /// <summary>
    /// Keeps the delegates because removing a listener takes the same instances that were added.
    /// </summary>
    private readonly List<(InputField Field, Action<string> Deselected, Action<string> Selected)> _addedByMe = new();
    private PlatformState? _platformState;

    public static InputField? SelectedField => _selectedField;

    public IEnumerable<InputField> Fields => _addedByMe.Select(f => f.Field);

    protected override void Start() => RegisterFieldsAsync().Forget("[Input]", "Preparing the text fields");

    private async Task RegisterFieldsAsync()
    {
        try
        {
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component may be destroyed during the wait; listeners added after OnDestroy would
        // stay on the fields.
        if (!this) return;
        foreach (var field in GetComponentsInChildren<InputField>(true))
        {
            if (!KnownFields.Add(field)) continue;
            Action<string> deselected = _ => OnFieldSelected(null);
            Action<string> selected = _ => OnFieldSelected(field);
            field.OnDeselected.AddListener(deselected);
            // When one field reports both end of edit and deselection, the second call finds null
            // already selected and does nothing.
            field.OnEndEdit.AddListener(deselected);
            field.OnSelected.AddListener(selected);
            _addedByMe.Add((field, deselected, selected));
            SetupFieldForPlatform(field);
        }
    }

    /// <summary>The soft keyboard and the phone's input box stay hidden, except on iOS and visionOS, where a field waits for a tap.</summary>
    public void SetupFieldForPlatform(InputField field)
    {
        // Without a platform state the field is set up as on a non-Apple platform.
        bool apple = _platformState is { } platform && (platform.IsIOS.Value || platform.IsVisionOS.Value);
        field.ShouldHideSoftKeyboard = !apple;
        field.ShouldHideMobileInput = !apple;
        if (apple) field.ShouldActivateOnSelect = false;
    }

    /// <summary>
    /// Going from A to B with A's deselection first raises FieldDeselected(A), then
    /// FieldDeselected(null) and FieldSelected(B), so subscribers must accept null.
    /// </summary>
    public static void OnFieldSelected(InputField? field)
    {
        if (ReferenceEquals(field, _selectedField)) return;
        FieldDeselected?.Invoke(_selectedField);
        _selectedField = field;
        if (field is not null) FieldSelected?.Invoke(field);
    }

    protected override void OnDestroy()
    {
        foreach (var (field, deselected, selected) in _addedByMe)
        {
            KnownFields.Remove(field);
            // Raised for each registered field, selected or not, and ahead of the check below, so
            // subscribers can receive a destroyed field.
            FieldDeselected?.Invoke(field);
            if (!field) continue;
            field.OnDeselected.RemoveListener(deselected);
            field.OnEndEdit.RemoveListener(deselected);
            field.OnSelected.RemoveListener(selected);
        }
        _addedByMe.Clear();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
