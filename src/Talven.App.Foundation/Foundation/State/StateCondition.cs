/*
 * Turns a configured list of terms into one observable truth value. Init resolves each term to a
 * field and subscribes ReEvaluate to the distinct fields, and Subscribe itself triggers the first
 * evaluation. Later field changes call ReEvaluate, which tells listeners only when the result
 * differs from the last one. Dispose detaches the condition from its fields.
 */
using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>A list of terms with "OR" alternatives, true when some alternative matches entirely.</summary>
[Serializable]
public class StateCondition : IDisposable
{
    public List<StateConditionTerm>? ConditionTerms = new();
    /// <summary>
    /// Parallel to ConditionTerms by index; separators and unresolved terms hold null.
    /// </summary>
    private StateFieldBase?[]? _termFields;
    private StateConditionCallback? _onValueChanged;
    /// <summary>
    /// Lets the first evaluation be reported even when it gives false, which equals the initial
    /// IsTrue.
    /// </summary>
    private bool _isReported;
    private bool _disposedValue;

    /// <summary>An empty term list counts as true (not part of the stored configuration).</summary>
    [NonSerialized] public bool EmptyIsTrue;

    public bool IsValid { get; private set; }
    public bool IsTrue { get; private set; }

    public event StateConditionCallback OnValueChanged
    {
        // A new listener is told the current state at once, which before Init is (false, false).
        add
        {
            _onValueChanged += value;
            value?.Invoke(IsValid, IsTrue);
        }
        remove => _onValueChanged -= value;
    }

    public void Init(params StateHolderBase[] holders) => Init(StateLookup.With(holders));

    public void Init(OrderedDictionary<string, OrderedDictionary<string, StateFieldBase>> lookup)
    {
        var terms = ConditionTerms ?? new List<StateConditionTerm>();
        var distinct = new List<StateFieldBase>();
        _termFields = new StateFieldBase?[terms.Count];
        IsValid = true;
        for (int i = 0; i < terms.Count; i++)
        {
            var term = terms[i];
            if (term.IsSeparator) continue;
            if (!lookup.TryGetValue(term.StateHolderType, out var fields))
            {
                Log.Error("[StateCondition] Reference made to StateHolder type " + term.StateHolderType + " in condition that hasn't been initialized with one");
                IsValid = false;
            }
            else if (fields.TryGetValue(term.FieldName, out var field))
            {
                _termFields[i] = field;
                if (!distinct.Contains(field)) distinct.Add(field);
            }
            else
            {
                Log.Error("[StateCondition] Reference made to Field " + term.FieldName + " in StateHolderType " + term.StateHolderType + " which doesn't have one");
                IsValid = false;
            }
        }
        // One unresolved term makes the whole condition invalid: nothing is subscribed, and IsTrue
        // keeps its previous value.
        if (!IsValid)
        {
            _onValueChanged?.Invoke(false, IsTrue);
            return;
        }
        TalvenStateManager.Subscribe(this, ReEvaluate, distinct.ToArray());
    }

    public void ReEvaluate()
    {
        bool result = Evaluate();
        if (_isReported && result == IsTrue) return;
        IsTrue = result;
        _isReported = true;
        _onValueChanged?.Invoke(IsValid, result);
    }

    private bool Evaluate()
    {
        var terms = ConditionTerms;
        if ((terms is null || terms.Count == 0) && EmptyIsTrue) return true;
        if (terms is null) return false;
        bool result = false;
        bool failed = false;
        // Terms between separators are joined by AND. For [A fails, B, OR, C matches], A sets
        // failed, B is skipped, OR clears failed, and C gives true. A separator reached with a
        // matching result ends the search early.
        for (int i = 0; i < terms.Count; i++)
        {
            var term = terms[i];
            if (failed)
            {
                if (term.IsSeparator) failed = false;
                continue;
            }
            if (term.IsSeparator)
            {
                if (result) return true;
                continue;
            }
            var field = _termFields is not null && i < _termFields.Length ? _termFields[i] : null;
            result = term.TestMatch(field?.ToString());
            if (!result) failed = true;
        }
        return result && !failed;
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposedValue) return;
        _disposedValue = true;
        TalvenStateManager.ClearAllSubscriptions(this);
        IsValid = false;
        ConditionTerms = null;
        _termFields = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
