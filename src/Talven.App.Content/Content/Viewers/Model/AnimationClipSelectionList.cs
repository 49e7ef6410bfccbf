/*
 * Fills a list with one button per animation state and keeps one of them marked as selected.
 * InitializeClipSelectionList creates the entries, ties each click to OnAnimationClipButtonClicked
 * and marks the first. A click only raises that event; the mark moves when UpdateListEntry or
 * SetButtonSelected is called.
 */
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>The clip list of an animated model: one entry per animation state, the active one marked.</summary>
public class AnimationClipSelectionList : Component
{
    [SerializeField] internal Transform? _animationListContent;
    [SerializeField] internal SceneObject? _entryPrefab;

    private readonly Dictionary<string, AnimationClipSelectionButton> _clipButtonsByNameDict = new();
    private readonly List<AnimationClipSelectionButton> _entries = new();
    private AnimationClipSelectionButton? _selectedButton;

    public event Action<string>? OnAnimationClipButtonClicked;

    public IReadOnlyList<AnimationClipSelectionButton> Entries => _entries;
    public AnimationClipSelectionButton? SelectedButton => _selectedButton;

    public void InitializeClipSelectionList(Animation animation)
    {
        // An animation without states leaves the list empty, so a later call is still accepted.
        if (_entries.Count > 0)
        {
            Log.Error("[AnimationClipSelectionList] AnimationClipSelectionList seems to already have been initialized.", SceneObject);
            return;
        }
        // If an entry fails, those added before it stay, nothing gets marked, and another call is
        // then refused by the check above.
        try
        {
            foreach (var state in animation.States)
            {
                var entry = Instantiate(_entryPrefab!, _animationListContent ?? Transform, false).GetComponent<AnimationClipSelectionButton>()!;
                string name = state.Name;
                entry.InitializeButton(name, () => OnAnimationClipButtonClicked?.Invoke(name));
                _entries.Add(entry);
                // Two clips of one name: the first answers to the name, the later ones only show.
                _clipButtonsByNameDict.TryAdd(name, entry);
            }
            // Marking the first entry raises no event, so listeners are not told of this initial
            // choice.
            if (_entries.Count > 0) SetButtonSelected(_entries[0]);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't initialize Animation Clip Selection List. {0}", e), SceneObject);
        }
    }

    public void SetButtonSelected(AnimationClipSelectionButton button)
    {
        if (ReferenceEquals(_selectedButton, button)) return;
        // The old entry becomes pressable again before the new one is locked, which leaves a
        // single locked entry.
        _selectedButton?.DeselectButton();
        _selectedButton = button;
        button.SelectButton();
    }

    public void UpdateListEntry(string clipName)
    {
        // With two clips named Walk, this marks the first one even if the second was clicked.
        if (!_clipButtonsByNameDict.TryGetValue(clipName, out var button))
        {
            Log.Error("[AnimationClipSelectionList] Could not find button for animation clip " + clipName, SceneObject);
            return;
        }
        SetButtonSelected(button);
    }

    public void UnsetButtonHighlightColor()
    {
        foreach (var entry in _entries) entry.UnsetButtonHighlightColor();
    }

    /// <summary>
    /// Counts entries, not distinct names: two clips of the same name give true.
    /// </summary>
    public bool ContainsMultipleAnimations() => _entries.Count > 1;
}
