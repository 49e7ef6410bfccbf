/*
 * Checks two helpers that work on ready-made widgets: one copies a button's tint onto an icon, the
 * other resets an input field's scroll and caret. Each test builds its widgets on a fresh canvas,
 * puts them into a state away from the expected one, and then checks the result. The icon needs
 * host steps to follow the button, whereas the input field is checked right after the call.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;

namespace Talven.Tests.Foundation.UILayout;

public class WidgetHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Icon_follows_its_button_tint()
    {
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Go");
        var icon = UIFactory.CreateImage(button.Transform, "Icon");
        var sync = icon.SceneObject.AddComponent<IconColorSynchronizer>();
        sync._selectable = button;
        var colors = button.Colors;
        colors.DisabledColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        // Without a fade the tint reaches the disabled colour within the one step below.
        colors.FadeDuration = 0f;
        button.Colors = colors;
        _host.Step();
        button.Interactable = false;
        _host.Step();
        Assert.Equal(button.TargetGraphic!.CurrentTint, icon.Color);
        // The fixed colour is needed as well, since the icon and button could agree on an old
        // tint.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), icon.Color);
    }

    [Fact]
    public void Caret_and_text_go_back_to_the_start()
    {
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.Transform);
        field.Text = "hello";
        field.CaretPosition = 5;
        var textRect = (RectTransform)field.TextComponent!.Transform;
        // Moves the text as if scrolled 40 to the left, so the reset has something to undo.
        textRect.AnchoredPosition = new Vector2(-40, 0);
        var caret = UIObject.Create("Caret", textRect.Parent!);
        ((RectTransform)caret.Transform).AnchoredPosition = new Vector2(12, 3);

        field.MoveTextStartTalven();
        // Only the focus end moves to 0; the anchor stays at 5, so all of "hello" lies between
        // them.
        Assert.Equal(0, field.SelectionFocusPosition);
        Assert.Equal(5, field.SelectionAnchorPosition);
        Assert.Equal(Vector2.Zero, textRect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, ((RectTransform)caret.Transform).AnchoredPosition);
    }
}
