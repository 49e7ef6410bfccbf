/*
 * Tests the image upload form by pressing its buttons and reading the popups and uploads that
 * result. The constructor builds the form by hand, gives it a content system and records what
 * OnUpload reports in _uploads; xUnit creates a new instance for each test case, so that list
 * starts empty. A test then opens the form with Show or ShowLoading, acts on it and looks at
 * CurrentPopup, which is where refusals, the discard question, errors and the success message
 * appear. The tags of an upload come from the content system, not from the form's own fields.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using Tarnwick.Talven.Shared.UI;

namespace Talven.Tests.UI.Capture;

public class ImageCaptureUploaderTests : PopupTestBase
{
    private readonly ImageCaptureUploaderUI _form;
    private readonly ContentSystemManager _content;
    private readonly List<(string Title, List<string> Tags)> _uploads = new();

    public ImageCaptureUploaderTests()
    {
        var so = UIObject.Create("Capture Form", Canvas.Transform);
        // The object stays off until the fields below are assigned, so code that runs on
        // activation finds them set.
        so.SetActive(false);
        _form = so.AddComponent<ImageCaptureUploaderUI>();
        var thumb = UIObject.Create<RawImage>("Thumbnail", so.Transform);
        _form._thumbnailImage = thumb;
        _form._thumbnailAspectRatioFitter = thumb.SceneObject.AddComponent<AspectRatioFitter>();
        // This ratio must be set before activation: it is the one a later test expects back when
        // there is no thumbnail.
        _form._thumbnailAspectRatioFitter.AspectRatio = 1.5f;
        _form._titleInputField = UIFactory.CreateInputField(so.Transform);
        _form._tagSearchInputField = UIFactory.CreateInputField(so.Transform);
        _form._cancelButton = UIFactory.CreateButton(so.Transform, "Cancel");
        _form._uploadButton = UIFactory.CreateButton(so.Transform, "Upload");
        _form._loadingPanel = UIObject.Create("Loading", so.Transform).AddComponent<LoadingPanel>();
        so.SetActive(true);
        _content = new SceneObject("Content System").AddComponent<ContentSystemManager>();
        _form.Initialize(_content);
        _form.OnUpload += (_, title, tags) => _uploads.Add((title, tags));
        Host.Step();
    }

    /// <summary>
    /// Throws when no popup is open, so a test that compares the header also requires a popup.
    /// </summary>
    private string Header() => _form.CurrentPopup!.HeaderText!.Text;

    [Theory]
    [InlineData("   ", "Invalid title")]
    [InlineData("", "Invalid title")]
    [InlineData("Pump", "Not enough tags")]
    public void An_empty_title_or_no_tags_is_refused_without_uploading(string title, string header)
    {
        // No tag is included here in any of the rows. The blank titles still report the title, so
        // the title is checked before the tags.
        _form.Show(title, null);

        _form._uploadButton!.Press();

        Assert.Equal(header, Header());
        Assert.Empty(_uploads);
    }

    [Fact]
    public void A_title_with_tags_is_uploaded_and_trimmed_when_editing_ends()
    {
        _content.TagCollection.IncludedTags.Add("pumps");
        _form.Show("  Pump  ", null);
        // Trimming belongs to the end of editing, so the event is raised by hand before the upload
        // is pressed.
        _form._titleInputField!.OnEndEdit.Invoke("  Pump  ");

        _form._uploadButton!.Press();

        var upload = Assert.Single(_uploads);
        Assert.Equal("Pump", upload.Title);
        Assert.Equal(new[] { "pumps" }, upload.Tags);
        Assert.Null(_form.CurrentPopup);
    }

    [Fact]
    public void Without_a_thumbnail_the_image_is_off_and_the_first_ratio_returns()
    {
        _form.Show("a", new Texture2D(400, 100));
        // 400 / 100 gives 4, which differs from the initial 1.5, so the return to 1.5 below is a
        // real change.
        Assert.Equal(4f, _form._thumbnailAspectRatioFitter!.AspectRatio);

        _form.Show("b", null);

        Assert.False(_form._thumbnailImage!.Enabled);
        Assert.Equal(1.5f, _form._thumbnailAspectRatioFitter.AspectRatio);
    }

    [Fact]
    public void Cancelling_twice_leaves_one_discard_popup_and_ok_discards()
    {
        bool discarded = false;
        _form.OnCancel += () => discarded = true;

        _form._cancelButton!.Press();
        _form._cancelButton.Press();
        Host.Step(30);

        // The search covers all popups by header, so a second discard popup would be counted even
        // if CurrentPopup knew only one of them.
        Assert.Single(EngineObject.FindObjectsByType<TalvenPopup>(), p => p.HeaderText?.Text == "Discard image?");
        Slot(_form.CurrentPopup!, 1).Press();
        Assert.True(discarded);
    }

    [Fact]
    public void A_success_runs_the_owners_close_first_and_stands_off_the_form()
    {
        // Starts as true, so the check below also fails if the callback never runs.
        bool formOpenAtClose = true;
        _form.ShowLoading();

        _form.ShowFileUploadedPopup(() =>
        {
            formOpenAtClose = EngineObject.FindObjectsByType<TalvenPopup>().Any(p => p.HeaderText?.Text == "Upload image");
            _form.Hide();
        });

        Assert.False(formOpenAtClose);
        Assert.Equal("Your upload was successful", _form.CurrentPopup!.MessageText!.Text);
        // The callback hides the form, so a popup placed under the form would vanish along with
        // it.
        Assert.False(_form.CurrentPopup.Transform.IsChildOf(_form.Transform));
        Assert.False(_form._loadingPanel!.IsActive);
    }

    [Theory]
    [InlineData(false, "Upload was not completed")]
    [InlineData(true, "There was a problem displaying the image")]
    public void A_failure_hides_the_busy_panel_and_its_ok_runs_the_owners_action(bool noImage, string message)
    {
        bool ran = false;
        // The busy panel is shown first; otherwise its being off below would prove nothing.
        _form.ShowLoading();

        if (noImage) _form.ShowNoImagePopup(() => ran = true);
        else _form.ShowErrorPopup(() => ran = true);

        Assert.False(_form._loadingPanel!.IsActive);
        Assert.Equal("Error", Header());
        Assert.Equal(message, _form.CurrentPopup!.MessageText!.Text);
        Slot(_form.CurrentPopup, 0).Press();
        Assert.True(ran);
    }
}
