/*
 * Waits for the PlatformState singleton and, when it reports iOS, overwrites the chosen tints of
 * this object's Selectable, or of those found in its children, with their normal colour. The flags
 * are read when the wait ends, so values set until then count. RemoveHighlight can also be called
 * directly, without the platform check.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Xr.Rig.Platforms.Shared;

/// <summary>Takes the hover tint (and, where set, the press and selection tints) out of buttons on iOS, where a tap leaves it stuck.</summary>
public class RemoveHighlightOnTouchPlatforms : Component
{
    [SerializeField] private bool _removeInChildren;
    [SerializeField] private bool _removeHighlightColor = true;
    [SerializeField] private bool _removeSelectedColor;
    [SerializeField] private bool _removePressedColor;

    public bool RemoveInChildren { get => _removeInChildren; set => _removeInChildren = value; }
    public bool RemoveHighlightColor { get => _removeHighlightColor; set => _removeHighlightColor = value; }
    public bool RemoveSelectedColor { get => _removeSelectedColor; set => _removeSelectedColor = value; }
    public bool RemovePressedColor { get => _removePressedColor; set => _removePressedColor = value; }

    protected override void Start() => TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
    {
        // A missing state fails the pattern just as a false IsIOS does, so both leave the buttons
        // untouched.
        if (IsDestroyed || TalvenStateManager.GetSingleton<PlatformState>(silent: true) is not { IsIOS.Value: true }) return;
        if (_removeInChildren)
            foreach (var selectable in GetComponentsInChildren<Selectable>(true)) RemoveHighlight(selectable);
        else if (GetComponent<Selectable>() is { } own) RemoveHighlight(own);
    });

    public void RemoveHighlight(Selectable selectable)
    {
        // NormalColor is only read, so the copies can run in any order and repeating them gives
        // the same colours.
        var block = selectable.Colors;
        if (_removeHighlightColor) block.HighlightedColor = block.NormalColor;
        if (_removePressedColor) block.PressedColor = block.NormalColor;
        if (_removeSelectedColor) block.SelectedColor = block.NormalColor;
        selectable.Colors = block;
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
