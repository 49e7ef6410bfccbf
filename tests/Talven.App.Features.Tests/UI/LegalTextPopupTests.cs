/*
 * Tests the popup that shows a long legal text in pages, with one button per page, and the
 * component that adapts a canvas to an iPhone. The constructor builds the popup with a scroll
 * view, a text field and an inactive template for the page buttons. The paging tests call the
 * static Paginate directly; the display tests register a text under the name of its TextType, call
 * Show, step the host and then read PageButtons and the text field.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.UI;

namespace Talven.Tests.UI.Widgets;

public sealed class LegalTextPopupTests : EngineTestBase
{
    private readonly LegalTextPopup _popup;
    private readonly ScrollRect _scroll;
    private readonly Button _template;

    public LegalTextPopupTests()
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        var root = UIFactory.CreatePanel(canvas.Transform, "Legal");
        _scroll = UIFactory.CreateScrollView(root.Transform);
        var text = UIFactory.CreateLabel(_scroll.Content!, "", 14f);
        var buttons = UIObject.Create("Pages", root.Transform);
        _template = UIFactory.CreateButton(buttons.Transform, "0", "Page");
        // The two colours must differ, because they mark the pages: the current page's button
        // keeps the normal colour, and the others take the disabled colour as their normal one.
        _template.Colors = _template.Colors with { NormalColor = Color.White, DisabledColor = new Color(0.5f, 0.5f, 0.5f, 1f) };
        _template.SceneObject.SetActive(false);
        _popup = root.SceneObject.AddComponent<LegalTextPopup>();
        _popup._scrollRect = _scroll;
        _popup._textField = text;
        _popup._pageButtonTemplate = _template.SceneObject;
        root.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The last page holds the remainder: 30002 - 2 * 15000 = 2. A length of exactly 15000 gives
    /// one page and no empty second one.
    /// </summary>
    [Theory]
    [InlineData(15000, new[] { 15000 })]
    [InlineData(15001, new[] { 15000, 1 })]
    [InlineData(30002, new[] { 15000, 15000, 2 })]
    public void A_text_is_cut_into_pages_of_fifteen_thousand_units(int length, int[] pages)
    {
        Assert.Equal(pages, LegalTextPopup.Paginate(new string('x', length)).Select(p => p.Length));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two UTF-16 units, at indexes 14999 and 15000, so a cut at 15000 would
        // fall between them. The first page ends one unit early instead, and the joined pages
        // still give the whole text.
        string text = new string('x', 14999) + "😀" + "yz";

        var pages = LegalTextPopup.Paginate(text);

        Assert.Equal(14999, pages[0].Length);
        Assert.StartsWith("😀", pages[1]);
        Assert.Equal(text, string.Concat(pages));
    }

    [Fact]
    public void Pressing_the_second_page_shows_it_marks_its_button_and_scrolls_to_the_top()
    {
        Resources.Register("TermsAndConditions", new string('a', 15000) + "b");
        _popup.Show(LegalTextPopup.TextType.TermsAndConditions);
        Host.Step();
        Assert.Equal(15000, _popup._textField!.Text.Length);
        Assert.Equal(new[] { "1", "2" }, _popup.PageButtons.Select(b => b.GetComponentInChildren<Label>()!.Text));

        // 0 is the bottom of the scroll view and 1 the top, so the later 1 can only come from the
        // page change.
        _scroll.VerticalNormalizedPosition = 0f;
        _popup.PageButtons[1].GetComponent<Button>()!.Press();
        Host.Step();

        Assert.Equal("b", _popup._textField.Text);
        Assert.Equal(Color.White, _popup.PageButtons[1].GetComponent<Button>()!.Colors.NormalColor);
        Assert.Equal(_template.Colors.DisabledColor, _popup.PageButtons[0].GetComponent<Button>()!.Colors.NormalColor);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Showing_the_terms_after_the_policy_removes_the_policys_page_buttons_first()
    {
        Resources.Register("PrivacyPolicy", new string('p', 30001));
        Resources.Register("TermsAndConditions", "short terms");
        _popup.Show(LegalTextPopup.TextType.PrivacyPolicy);
        Host.Step();
        // Copied to a list, so the policy's buttons can still be checked after the second Show has
        // replaced them. 30001 units make pages of 15000, 15000 and 1.
        var policyButtons = _popup.PageButtons.ToList();
        Assert.Equal(3, policyButtons.Count);

        _popup.Show(LegalTextPopup.TextType.TermsAndConditions);
        Host.Step();

        Assert.All(policyButtons, b => Assert.True(b.IsDestroyed));
        Assert.Single(_popup.PageButtons);
        Assert.Equal("short terms", _popup._textField!.Text);
    }

    [Theory]
    [InlineData("PrivacyPolicy", "Privacy Policy")]
    [InlineData("TermsAndConditions", "Terms and Conditions")]
    public void The_application_packs_both_texts(string name, string title)
    {
        // Nothing is registered in this test, so the text has to come from what is packed with the
        // application.
        Assert.Contains(title, LegalTextPopup.LoadText(name));
    }

    [Theory]
    [InlineData("iPhone14,2", true)]
    [InlineData("iPad13,1", false)]
    public void The_canvas_scaler_takes_the_iphone_resolution_only_on_an_iphone(string model, bool changed)
    {
        // Both rows run on iOS; only the model string tells the phone from the tablet. It must be
        // published before the scaler component is added.
        new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.Virtual, false, model, false).Publish(true);
        var canvas = UIFactory.CreateCanvas("Phone");
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);

        canvas.SceneObject.AddComponent<iPhoneCanvasScaler>();
        Host.Step(2);

        // The iPhone values are 1.5 times the reference set above: 1920 to 2880 and 1080 to 1620.
        // On the iPad both settings keep their old values.
        Assert.Equal(changed ? new Vector2(2880f, 1620f) : new Vector2(1920f, 1080f), scaler.ReferenceResolution);
        Assert.Equal(changed ? CanvasScaler.ScreenMatchModeKind.Expand : default, scaler.ScreenMatchMode);
    }
}
