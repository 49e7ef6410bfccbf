/*
 * Assembles a dropdown and the template of its filter field; the dropdown makes its own copy of
 * that template when it first opens, so no field exists before then.
 */
using System.Numerics;
using Talven.App.Widgets;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>Filtered dropdowns: the toolkit's dropdown with a filter field template laid over its caption when open.</summary>
public static class FilteredDropdownAssets
{
    public static T Create<T>(Transform parent, IEnumerable<string>? options = null, string name = "Filtered Dropdown") where T : TalvenFilteredDropdown, new()
    {
        var dropdown = UIFactory.CreateDropdown<T>(parent, options, name);
        dropdown._filterInputTemplate = FilterField();
        dropdown.AlphaFadeSpeed = 0.15f;
        return dropdown;
    }

    /// <summary>The filter field: half transparent until something is typed.</summary>
    public static SceneObject FilterField()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Filter Field", asTemplate: true);
        // Sits on the same object as the input, which looks there for its group, keeps this alpha
        // as the idle value and goes to 1 while in use.
        so.AddComponent<CanvasGroup>().Alpha = 0.6f;
        var background = so.AddComponent<Image>();
        background.Color = Color.White;
        var field = so.AddComponent<TalvenFilteredInput>();
        var text = UIFactory.CreateLabel(so.Transform, "", 14f, "Text");
        // In a field 200 wide the text spans 10 to 200: 10 narrower and moved right by 5.
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(5f, 0f), new Vector2(-10f, 0f));
        text.Alignment = TextAnchor.MiddleLeft;
        // Lets clicks on the text reach the background.
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.TargetGraphic = background;
        return so;
    }
}
