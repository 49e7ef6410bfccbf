/*
 * Moves the menu between visible and invisible, either by a routine that scales _menuVisuals frame
 * by frame or at once through HideMenuFast. SetMenuActive stops a running fade, records the new
 * _menuState and starts the matching routine; _fadeRoutine holds the one in progress. The name,
 * the extra visuals and an open question change along with the menu.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction.Menu;

/// <summary>Showing and hiding: a fade by scaling, or at once.</summary>
public partial class ActiveObjectMenu
{
    public void SetMenuActive(bool active)
    {
        // OnActiveObjectChanged sets this flag while attaching to a frame, so the lock report that
        // arrives then changes nothing here.
        if (_isSubscribeToLockStateCallback) return;
        var old = _menuState;
        _menuState = active ? MenuState.Visible : MenuState.Invisible;
        StopFade();
        // A repeated request for the same state does not fade again; one made during a fade-in
        // jumps to full size.
        bool animated = old != _menuState;
        if (active)
        {
            // The builder's edit mode leaves the menu to procedures.
            if (InEditMode && !_isProcedure)
            {
                // Also puts _menuState back to Invisible, which was set to Visible above.
                HideMenuFast();
                return;
            }
            ShowExtraVisuals(true);
            _fadeRoutine = StartRoutine(FadeIn(animated));
        }
        else
        {
            _objectManipulator?.ForceEndManipulation();
            CloseSelectionMode();
            ShowExtraVisuals(false);
            _fadeRoutine = StartRoutine(FadeOut(animated));
        }
    }

    /// <summary>Hides the menu this frame, without a fade.</summary>
    public void HideMenuFast()
    {
        StopFade();
        _menuState = MenuState.Invisible;
        _menuVisuals?.SetActive(false);
        ShowName(false);
        _objectManipulator?.ForceEndManipulation();
        CloseSelectionMode();
        ShowExtraVisuals(false);
    }

    private void StopFade()
    {
        // Two routines writing the same scale would work against each other, so the old one stops
        // before another starts.
        if (_fadeRoutine is null) return;
        StopRoutine(_fadeRoutine);
        _fadeRoutine = null;
    }

    private IEnumerator FadeIn(bool animated)
    {
        _menuState = MenuState.Visible;
        _menuVisuals?.SetActive(true);
        if (animated && _menuVisuals is { } visuals)
        {
            visuals.Transform.LocalScale = new Vector3(StartSize);
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                float x = visuals.Transform.LocalScale.X;
                // From 0.2 the scale goes 0.35, 0.5, 0.65, 0.8, 0.95; the next step would pass 1,
                // so the loop ends and the exact size is set below.
                if (x + FadeSpeed >= 1f) break;
                visuals.Transform.LocalScale = new Vector3(x + FadeSpeed);
            }
        }
        if (_menuVisuals is { } shown) shown.Transform.LocalScale = Vector3.One;
        ShowExtraVisuals(true);
        _fadeRoutine = null;
        ShowName(true);
    }

    private IEnumerator FadeOut(bool animated)
    {
        _menuState = MenuState.Invisible;
        ShowName(false);
        ShowExtraVisuals(false);
        if (animated && _menuVisuals is { } visuals)
        {
            visuals.Transform.LocalScale = Vector3.One;
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                float x = visuals.Transform.LocalScale.X;
                // From 1 the scale goes 0.85, 0.7, 0.55, 0.4, 0.25; the next step would fall below
                // StartSize, so the loop ends and the scale becomes zero.
                if (x - FadeSpeed <= StartSize) break;
                visuals.Transform.LocalScale = new Vector3(x - FadeSpeed);
            }
        }
        if (_menuVisuals is { } gone) gone.Transform.LocalScale = Vector3.Zero;
        yield return null;
        _menuVisuals?.SetActive(false);
        _fadeRoutine = null;
    }

    private void ShowExtraVisuals(bool shown)
    {
        foreach (var extra in _toggleWithMenu)
            if (extra) extra.SetActive(shown);
    }
}
