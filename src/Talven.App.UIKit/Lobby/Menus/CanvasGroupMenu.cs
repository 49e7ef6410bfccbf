using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Lobby.Menus;

/// <summary>
/// A menu built from stacked canvas groups: a background, a root page and further pages, at most one
/// shown. Pages switch with short alpha fades; a one-slot lock per page keeps two fades of the same
/// page from running at once.
/// </summary>
public class CanvasGroupMenu : Component
{
    /// <summary>How long a page waits for its lock before it fades unlocked.</summary>
    public const int LockTimeoutMilliseconds = 5000;

    [SerializeField] protected float _openMenuDuration = 0.1f;
    [SerializeField] protected CanvasGroup? _background;
    [SerializeField] protected CanvasGroup? _rootMenuCanvasGroup;
    protected CanvasGroup? _activeCanvas;
    private readonly Dictionary<CanvasGroup, SemaphoreSlim> _locks = new(ReferenceEqualityComparer.Instance);

    public float OpenMenuDuration { get => _openMenuDuration; set => _openMenuDuration = value; }
    public CanvasGroup? Background { get => _background; set => _background = value; }
    public CanvasGroup? RootMenuCanvasGroup { get => _rootMenuCanvasGroup; set => _rootMenuCanvasGroup = value; }

    /// <summary>The page that is open or opening; none while the menu is closed.</summary>
    public CanvasGroup? ActiveCanvas => _activeCanvas;

    /// <summary>Opens the menu on its root page; nothing when it is open already.</summary>
    public virtual void OpenMenu(bool immediately)
    {
        if (_activeCanvas != null) return;
        if (_background != null)
        {
            var background = _background;
            if (immediately) background.Alpha = 1f;
            else Fade(background, 1f, _openMenuDuration);
            background.Interactable = true;
            background.BlocksRaycasts = true;
        }
        OpenCanvasGroup(_rootMenuCanvasGroup, immediately).Forget("[Menu]", "Opening the menu");
    }

    /// <summary>Closes the open page, then the background; at once when the menu is closed.</summary>
    public virtual async Task CloseMenu(bool immediately)
    {
        if (_activeCanvas == null) return;
        await CloseCanvasGroup(_activeCanvas, immediately, true);
        if (_background != null)
        {
            var background = _background;
            background.BlocksRaycasts = false;
            if (immediately) background.Alpha = 0f;
            else await Fade(background, 0f, _openMenuDuration).AsyncWaitForCompletion();
        }
        _activeCanvas = null;
    }

    /// <summary>Puts the background and the root page into the closed state at once (before the first open).</summary>
    public virtual void CloseAllCanvasGroups()
    {
        CloseCanvasGroup(_background, true, false).Forget("[Menu]", "Closing the menu background");
        CloseCanvasGroup(_rootMenuCanvasGroup, true, true).Forget("[Menu]", "Closing the menu");
    }

    /// <summary>Makes a group the open page: the previous page fades out first, then this one fades in.</summary>
    public virtual async Task OpenCanvasGroup(CanvasGroup? group, bool instantly)
    {
        if (group == null) return;
        var previous = _activeCanvas;
        _activeCanvas = group;
        if (previous != null)
        {
            if (ReferenceEquals(previous, group)) return;
            await CloseCanvasGroup(previous, instantly, true);
        }
        bool held = await Lock(group);
        try
        {
            group.SceneObject.SetActive(true);
            group.BlocksRaycasts = true;
            group.Interactable = true;
            await Fade(group, 1f, instantly ? 0f : _openMenuDuration).AsyncWaitForCompletion();
        }
        finally { Unlock(group, held); }
    }

    /// <summary>Fades a group out and, when asked and no other page took over meanwhile, deactivates it.</summary>
    public virtual async Task CloseCanvasGroup(CanvasGroup? group, bool instantly, bool deactivate)
    {
        if (group == null) return;
        bool held = await Lock(group);
        try
        {
            var remembered = _activeCanvas;
            group.BlocksRaycasts = false;
            group.Interactable = false;
            await Fade(group, 0f, instantly ? 0f : _openMenuDuration).AsyncWaitForCompletion();
            if (deactivate && ReferenceEquals(_activeCanvas, remembered) && group != null) group.SceneObject.SetActive(false);
        }
        finally { Unlock(group, held); }
    }

    /// <summary>Waits up to the timeout for the page's slot; true when it was obtained.</summary>
    protected Task<bool> Lock(CanvasGroup group)
    {
        if (!_locks.TryGetValue(group, out var slot)) _locks[group] = slot = new SemaphoreSlim(1, 1);
        return slot.WaitAsync(LockTimeoutMilliseconds);
    }

    /// <summary>Releases the page's slot, only when this operation obtained it.</summary>
    protected void Unlock(CanvasGroup group, bool held)
    {
        if (held && _locks.TryGetValue(group, out var slot)) slot.Release();
    }

    private static Tween Fade(CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
}
