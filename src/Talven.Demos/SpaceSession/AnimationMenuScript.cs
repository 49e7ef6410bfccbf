using System.Collections;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --open-animation-menus: once the space's animated model is shown, selects it with a click, then clicks its bar's
/// wrap-mode button and its clip-list button through the event system's input, as a person would with the mouse.
/// </summary>
public sealed class AnimationMenuScript : DesktopScript
{
    // A model that never shows its bar must not hold the run: the script gives up after this long.
    private const float GiveUpSeconds = 120f;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        // The bar shows on the selected item: the model is clicked first, as a person would.
        Talven.Content.Viewers.ViewerRoot? model;
        while ((model = Model()) is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] no animated model to select");
                yield break;
            }
            yield return null;
        }
        foreach (var step in SelectItemScript.ClickItem(model)) yield return step;
        ContentAnimationControlUI? panel;
        while ((panel = Ready()) is null)
        {
            if (Time.RealtimeSinceStartup - start > GiveUpSeconds)
            {
                Log.Warning("[Desktop] no animation panel to open the menus of");
                yield break;
            }
            yield return null;
        }
        var events = UseEvents();
        // The event system reads the new input from its next frame on.
        yield return null;
        yield return null;
        foreach (var step in Click(panel.OpenLoopSelectionButton!)) yield return step;
        foreach (var step in Click(panel.AnimationClipListButton!)) yield return step;
        Log.Info("[Desktop] animation menus: wrap modes " + (panel.IsLoopSelectionOpen ? "open" : "closed") + ", clips " + (panel.IsClipListOpen ? "open" : "closed"));
    }

    private static Talven.Content.Viewers.ViewerRoot? Model()
    {
        if (!SpaceScene.Shown) return null;
        foreach (var panel in FindObjectsByType<ContentAnimationControlUI>(true))
            if (panel.Frame is { ContentShown: true } frame) return frame;
        return null;
    }

    private static ContentAnimationControlUI? Ready()
    {
        foreach (var panel in FindObjectsByType<ContentAnimationControlUI>())
            if (panel.ActiveClip is not null && panel.OpenLoopSelectionButton is { IsActiveAndEnabled: true } && panel.AnimationClipListButton is { IsActiveAndEnabled: true })
                return panel;
        return null;
    }
}
