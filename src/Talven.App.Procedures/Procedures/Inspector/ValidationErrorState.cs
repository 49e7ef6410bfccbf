using System.Text;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A node's own problem, the custom one its row sets, and the own problems of all its descendants,
/// combined into one level and message for the row's marker.
/// </summary>
public sealed class ValidationErrorState
{
    public const string BulletText = " \u2022 ";

    private readonly StringBuilder _builder = new();
    private string? _combinedMessage;
    private ValidationErrorLevel _combinedLevel;

    public string? Message { get; set; }
    public ValidationErrorLevel Level { get; set; }
    public string? CustomMessage { get; set; }
    public ValidationErrorLevel CustomLevel { get; set; }

    /// <summary>The states of all descendants with an own level, depth first.</summary>
    public List<ValidationErrorState> NestedErrors { get; } = new();

    public void Set(ValidationErrorLevel level, string? message)
    {
        Level = level;
        Message = message;
        UpdateCombined();
    }

    public void SetCustom(ValidationErrorLevel level, string? message)
    {
        CustomLevel = level;
        CustomMessage = message;
        UpdateCombined();
    }

    /// <summary>Gathers the descendants' own problems; custom ones stay with their nodes.</summary>
    public void CollectNestedErrors(IReadOnlyList<TypeInstanceTracker>? children)
    {
        NestedErrors.Clear();
        if (children is null) return;
        foreach (var child in children)
        {
            var state = child.GetValidationErrorState();
            if (state.Level != ValidationErrorLevel.None) NestedErrors.Add(state);
            NestedErrors.AddRange(state.NestedErrors);
        }
    }

    public void UpdateCombined()
    {
        int entries = (Level != ValidationErrorLevel.None ? 1 : 0) + (CustomLevel != ValidationErrorLevel.None ? 1 : 0) + NestedErrors.Count;
        string prefix = entries >= 2 ? BulletText : "";
        var level = ValidationErrorLevel.None;
        if (Level != ValidationErrorLevel.None)
        {
            AppendLine(prefix, Message);
            level = Level;
        }
        if (CustomLevel != ValidationErrorLevel.None)
        {
            AppendLine(prefix, CustomMessage);
            if (CustomLevel > level) level = CustomLevel;
        }
        foreach (var nested in NestedErrors)
        {
            if (nested.Level > level) level = nested.Level;
            AppendLine(prefix, nested.Message);
        }
        if (_builder.Length == 0 && entries == 0)
        {
            _combinedMessage = null;
            _combinedLevel = ValidationErrorLevel.None;
            return;
        }
        _combinedMessage = _builder.ToString();
        _combinedLevel = level;
        _builder.Clear();
    }

    public (ValidationErrorLevel Level, string? Message) GetCombinedLevelAndMessage() => (_combinedLevel, _combinedMessage);

    private void AppendLine(string prefix, string? message) => _builder.Append(prefix).Append(message).Append('\n');
}
