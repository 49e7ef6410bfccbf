/*
 * Builds the browser's controls and a page canvas in a test engine, opens a bookmark list with two
 * entries, and checks that the list comes before the page both for the pointer and in drawing
 * order. The constructor sets up the scene, and xUnit runs it anew for each case. Both theories
 * place the eye at z -1.9 and take their points from Middle. The viewer is on the negative side,
 * so nearer means a smaller z.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Streaming.Browser;

namespace Talven.Tests.Streaming.Browser;

/// <summary>
/// The open bookmark list over the page: the controls on a world canvas a millimetre a unit, the page's canvas a centimetre
/// in front of them, as a frame holds them.
/// </summary>
public sealed class BookmarkListLayerTests : IDisposable
{
    /// <summary>
    /// In metres, and used with a minus sign because the viewer looks from negative z.
    /// </summary>
    private const float PageLift = 0.01f;
    /// <summary>
    /// Field initializers run before the constructor's body, so the engine host exists before the
    /// first scene object is made.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly RectTransform _controls, _page;
    private readonly WebBrowserUI _ui;

    public BookmarkListLayerTests()
    {
        new SceneObject("Events").AddComponent<EventSystem>();
        // The title bar's band is added twice, so the middle 900 units line up with the page's
        // canvas, which has the same centre.
        _controls = WorldCanvas("UI Root", new Vector2(1600f, 900f + 2f * ViewerPanelAssets.TitleBarBand), 0f);
        _ui = EngineObject.Instantiate(WebBrowserViewerAssets.BuildControls(), _controls, false).GetComponent<WebBrowserUI>()!;
        _page = WorldCanvas("Page", new Vector2(1600f, 900f), -PageLift);
        // Gives the page something to be hit over its whole area; otherwise it could not compete
        // for the pointer.
        var face = UIObject.Create<Image>("Page Face", _page);
        face.Rect().Stretch();
        // The search includes inactive objects, and Single fails if the name is missing or
        // doubled. The panel must be active for the list inside it to show.
        _ui.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "Active Browsing Panel Content").SceneObject.SetActive(true);
        _ui.BuildBookmarkListFromPlayerPrefs([new Bookmark("https://a.test/", "A"), new Bookmark("https://b.test/", "B")]);
        _ui._bookmarkListParent!.SetActive(true);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At a scale of 0.001 a canvas 1600 units wide measures 1.6 m.
    /// </summary>
    private static RectTransform WorldCanvas(string name, Vector2 size, float z)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        so.AddComponent<GraphicRaycaster>();
        var rect = so.Rect();
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(0.001f);
        rect.Position = new Vector3(0f, 0f, z);
        return rect;
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so half their sum is the centre.
    /// </summary>
    private static Vector3 Middle(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2f;
    }

    // Where the user may stand: straight before the frame, low on its left (as the demo space's desk), high on its right.
    public static TheoryData<float, float> Eyes => new() { { 0f, 0f }, { -0.6f, -0.5f }, { 0.5f, 0.4f } };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void An_entry_and_its_delete_button_take_the_pointer_before_the_page(float x, float y)
    {
        var eye = new Vector3(x, y, -1.9f);
        var entry = _ui.BookmarkEntries[1];
        foreach (var button in new[] { entry._selectBtn!, entry._deleteBtn! })
        {
            var at = Middle(button.Rect());
            // The ray runs from the eye through the button's middle, so from a side position it
            // crosses the page's plane at another point than the button's.
            var press = new PointerEventData(EventSystem.Current) { Kind = PointerKind.Ray, WorldRay = new Ray(eye, Vector3.Normalize(at - eye)) };
            var hits = new List<RaycastResult>();
            EventSystem.Current!.RaycastAll(press, hits);
            Assert.NotEmpty(hits);
            // The first hit is the one that receives the press. Anything beneath the button in the
            // hierarchy counts as the button.
            Assert.True(hits[0].SceneObject!.Transform.IsChildOf(button.Transform), $"the pointer at \"{button.SceneObject.Name}\" meets \"{hits[0].SceneObject!.Name}\" first");
        }
    }

    // Pictures that blend are drawn farthest middle first: the list's must be nearer than the page's and the controls'.
    [Theory]
    [MemberData(nameof(Eyes))]
    public void The_list_is_drawn_in_front_of_the_page_after_it(float x, float y)
    {
        var eye = new Vector3(x, y, -1.9f);
        var layer = _ui._bookmarkListParent!.GetComponentInParent<Canvas>()!;
        // The list needs a world surface of its own, or it would be placed and sorted together
        // with the controls behind the page.
        Assert.NotSame(_controls.GetComponent<Canvas>(), layer.WorldSurface);
        var list = layer.WorldSurface.Rect();
        Assert.True(list.Position.Z < -PageLift, $"the list stands at {list.Position.Z:0.000} m, the page at {-PageLift:0.000} m");
        // Distance between middles depends on the eye as well as on depth. From (0.5, 0.4) the
        // page's middle is about 1.996 m away and the controls' about 2.005 m, so an off-centre
        // list could lose despite a smaller z.
        float own = Vector3.Distance(eye, Middle(list));
        Assert.True(own < Vector3.Distance(eye, Middle(_page)), "the page's picture is drawn after the list's");
        Assert.True(own < Vector3.Distance(eye, Middle(_controls)), "the controls' picture is drawn after the list's");
    }
}
