using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// A panel with one of each control (button, toggle, slider, a scroll list of 100 rows, dropdown, input
/// field) for looking at the UI in a window, on a screen canvas or on a world-space canvas.
/// </summary>
public static class UIDemo
{
    /// <summary>The parts of a built demo panel, for scripts and tests that drive it.</summary>
    public sealed record Panel(Image Root, Label Status, Button Button, Toggle Toggle, Slider Slider, ScrollRect List, Dropdown Dropdown, InputField Field);

    /// <summary>Builds the panel under a rect (filling it) and returns its parts.</summary>
    public static Panel Build(Transform parent, int rows = 100)
    {
        var root = UIFactory.CreatePanel(parent, "Demo Panel");
        root.Color = new Color(0.93f, 0.94f, 0.96f, 1f);
        var group = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(16, 16, 16, 16);
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;

        var title = UIFactory.CreateLabel(root.Transform, "<b>UI demo</b>", 24f, "Title");
        Size(title.SceneObject, 32);
        var status = UIFactory.CreateLabel(root.Transform, "Clicks: 0", 18f, "Status");
        Size(status.SceneObject, 24);

        var button = UIFactory.CreateButton(root.Transform, "Press me");
        button.GetComponentInChildren<Label>()!.FontSize = 18f;
        button.GetComponent<Image>()!.Color = new Color(0.80f, 0.87f, 1f);
        Size(button.SceneObject, 36);
        int clicks = 0;
        button.OnClick.AddListener(() => status.Text = $"Clicks: {++clicks}");

        var toggle = UIFactory.CreateToggle(root.Transform, "Show grid lines");
        toggle.GetComponentInChildren<Label>()!.FontSize = 18f;
        Size(toggle.SceneObject, 24);

        var slider = UIFactory.CreateSlider(root.Transform);
        slider.Value = 0.35f;
        Size(slider.SceneObject, 24);
        var sliderLabel = UIFactory.CreateLabel(root.Transform, "Volume: 35%", 16f, "Slider Value");
        Size(sliderLabel.SceneObject, 22);
        slider.OnValueChanged.AddListener(v => sliderLabel.Text = $"Volume: {v * 100f:0}%");

        var dropdown = UIFactory.CreateDropdown(root.Transform, new[] { "Red", "Green", "Blue", "Orange" });
        Size(dropdown.SceneObject, 32);
        dropdown.OnValueChanged.AddListener(i => status.Text = "Picked " + dropdown.Options[i].Text);

        var field = UIFactory.CreateInputField(root.Transform, "Type a name...");
        Size(field.SceneObject, 32);
        field.OnSubmit.AddListener(t => status.Text = "Hello, " + t);

        var list = UIFactory.CreateScrollView(root.Transform, "List");
        list.SceneObject.AddComponent<LayoutElement>().FlexibleHeight = 1;
        list.Content!.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        list.Content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.ScrollSensitivity = 30f;
        for (int i = 0; i < rows; i++)
        {
            var row = UIObject.Create<Image>($"Row {i}", list.Content);
            row.Color = i % 2 == 0 ? Color.White : new Color(0.95f, 0.95f, 0.97f);
            Size(row.SceneObject, 26);
            var label = UIFactory.CreateLabel(row.Transform, $"Row {i + 1} of {rows}", 15f);
            label.Rect().Stretch(4f);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        return new Panel(root, status, button, toggle, slider, list, dropdown, field);
    }

    /// <summary>A screen canvas with the panel on its left side (420 x 640 canvas units).</summary>
    public static Panel BuildOnScreen()
    {
        var canvas = UIFactory.CreateCanvas("Demo Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 1f;
        var holder = UIObject.Create("Holder", canvas.Transform).Rect();
        holder.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(420f, 640f));
        return Build(holder);
    }

    /// <summary>A world-space canvas with the panel, 0.84 m wide, at a pose.</summary>
    public static Panel BuildInWorld(Vector3 position, Quaternion rotation, out Canvas canvas)
    {
        canvas = UIFactory.CreateWorldCanvas("Demo World Canvas", new Vector2(420f, 640f), 0.84f);
        canvas.WorldTexturePixelsPerUnit = 1.5f;
        canvas.Transform.SetPositionAndRotation(position, rotation);
        return Build(canvas.Transform);
    }

    private static void Size(SceneObject so, float height) => so.GetOrAddComponent<LayoutElement>().PreferredHeight = height;
}
