/*
 * Builds the recording tools' object tree in code and returns the component that drives it. Build
 * works from the outside in: a holder with the component, a canvas under it, then the command list
 * with the two screenshot size fields and the walk-speed panel. Every control the component needs
 * is handed over through its underscore fields. The component comes back on an active holder,
 * while the canvas and both panels are off and have to be switched on separately.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.XRCore.Emulators;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The desktop camera mode's canvas: the command list and the walk-speed panel, both hidden at first.</summary>
public static class RecordingToolsAssets
{
    /// <summary>
    /// Display text alone: changing a key here does not change the shortcut, so keep it in step
    /// with the keys that are handled.
    /// </summary>
    public const string Commands = "Ctrl+C commands   Ctrl+W walk speed   Ctrl+I viewer interaction   Ctrl+V viewer UI   Ctrl+N all UI\n"
        + "Ctrl+J ride with the next participant   Ctrl+R return   Ctrl+T screenshot";

    /// <param name="movement">The walking rig whose speed the panel sets and whose head rides along; none without a desktop rig.</param>
    public static RecordingTools Build(CoreMovementController? movement)
    {
        var holder = new SceneObject("Recording Tools");
        // Off while the tree is built, so the component is not active with half its fields unset.
        holder.SetActive(false);
        var tools = holder.AddComponent<RecordingTools>();
        tools._movement = movement;
        var canvas = PopupAssets.CreateScaledCanvas("Recording Tools Canvas", 30);
        canvas.Transform.SetParent(holder.Transform, false);
        tools._canvas = canvas;
        var list = UIObject.Create<Image>("Command List", canvas.Transform);
        list.Color = new Color(1f, 1f, 1f, 0.9f);
        list.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1500f, 110f));
        Text(list.Transform, "Commands", Commands, 26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1460f, 100f), alignment: TextAnchor.MiddleCenter);
        var size = UIObject.Create("Screenshot Size", list.Transform);
        // Right-aligned with the list and 8 units above its top edge. As a child of the list it
        // shows and hides with it.
        size.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 8f), new Vector2(420f, 56f));
        // Search also hands out two buttons per field, which a plain size input has no use for;
        // they are switched off below.
        tools._screenshotWidth = Search(size.Transform, new Vector2(0f, 0.5f), new Vector2(110f, 0f), out var a, out var b);
        tools._screenshotHeight = Search(size.Transform, new Vector2(1f, 0.5f), new Vector2(-110f, 0f), out var c, out var d);
        foreach (var hidden in new[] { a, b, c, d }) hidden.SceneObject.SetActive(false);
        tools._screenshotWidth.Rect().SizeDelta = new Vector2(200f, 56f);
        tools._screenshotHeight.Rect().SizeDelta = new Vector2(200f, 56f);
        tools._commandList = list.SceneObject;
        list.SceneObject.SetActive(false);
        var speed = UIObject.Create<Image>("Walk Speed", canvas.Transform);
        speed.Color = new Color(1f, 1f, 1f, 0.9f);
        speed.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(460f, 120f));
        Text(speed.Transform, "Title", "Walk speed", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(420f, 40f), bold: true);
        tools._walkSpeedSlider = UIFactory.CreateSlider(speed.Transform, "Slider");
        tools._walkSpeedSlider.MinValue = 0f;
        tools._walkSpeedSlider.MaxValue = 10f;
        tools._walkSpeedSlider.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 24f), new Vector2(320f, 32f));
        tools._walkSpeedText = Text(speed.Transform, "Value", "", 26f, new Vector2(1f, 0f), new Vector2(-50f, 40f), new Vector2(80f, 40f));
        tools._walkSpeedPanel = speed.SceneObject;
        speed.SceneObject.SetActive(false);
        canvas.SceneObject.SetActive(false);
        // Comes last, once the fields are set; the canvas is already off, so nothing appears yet.
        holder.SetActive(true);
        return tools;
    }
}
