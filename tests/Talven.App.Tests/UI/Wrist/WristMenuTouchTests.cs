/*
 * Moves a simulated right index fingertip through the Settings button of a built wrist menu and
 * counts the clicks, to show that one push gives one click.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Platform.InputToolkit;
using Talven.XRCore;

namespace Talven.Tests.UI.Wrist;

/// <summary>The menu pressed by a fingertip of the simulated hands.</summary>
public sealed class WristMenuTouchTests
{
    [Fact]
    public void A_fingertip_poke_presses_the_button_under_it_once_per_push()
    {
        using var rig = new XrTestRig();
        UIFactory.CreateEventSystem(new TestUIInput());
        var menu = EngineObject.Instantiate(WristMenuAssets.BuildMenu());
        menu.Transform.Position = new Vector3(0f, 1.3f, 0.5f);
        rig.Step();
        var settings = menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == "Settings").Button!;
        int clicks = 0;
        settings.OnClick.AddListener(() => clicks++);
        var rect = (RectTransform)settings.Transform;
        var at = rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));

        // Positive depths lie in front of the button, negative ones behind its face. The tip
        // crosses once, wavers between 5 and 15 mm behind without coming out, then withdraws, so a
        // second click would mean the wavering was taken for a new push.
        foreach (var depth in new[] { 0.05f, 0.01f, -0.01f, -0.005f, -0.015f, 0.03f, 0.05f })
        {
            rig.IndexTipAt(false, at - new Vector3(0f, 0f, depth));
            rig.Step(2);
        }

        Assert.Equal(1, clicks);
    }
}
