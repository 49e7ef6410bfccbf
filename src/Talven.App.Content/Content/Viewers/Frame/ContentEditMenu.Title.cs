using Talven.Content.Spaces;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;

namespace Talven.Content.Viewers.Frame;

/// <summary>Editing the title in place, and the bar's place around the item.</summary>
public partial class ContentEditMenu
{
    private XRCore.UiKeyboard? _currentKeyboard;

    private float? _titleRightBeforeEdit;

    public void BtnHeaderPressed()
    {
        _titleEditButton?.SceneObject.SetActive(false);
        if (_titleInputField is { } input)
        {
            WidenTitleOverEditButton(input);
            input.SceneObject.SetActive(true);
            input.ActivateInputField();
        }
        // The in-world keyboard (none on the desktop) ends the edit on submit or through its closing event.
        _currentKeyboard = Services?.Get<KeyboardManager>() is { } keyboards && keyboards ? keyboards.GetDetachedKeyboard() : null;
        if (_currentKeyboard is not null) _currentKeyboard.OnInputSubmit += EndTitleEdit;
    }

    // On a narrow item the title leaves only a few letters' room: while it is edited it also takes the hidden Edit
    // button's place, so what is typed and the caret can be seen.
    private void WidenTitleOverEditButton(InputField input)
    {
        if (_titleRightBeforeEdit is not null || _titleEditButton?.Transform is not RectTransform edit || input.Transform is not RectTransform title
            || !ReferenceEquals(edit.Parent, title.Parent)) return;
        float editRight = edit.AnchorMax.X == 1f ? edit.AnchoredPosition.X + edit.SizeDelta.X * (1f - edit.Pivot.X) : title.OffsetMax.X;
        if (editRight <= title.OffsetMax.X) return;
        _titleRightBeforeEdit = title.OffsetMax.X;
        title.OffsetMax = new System.Numerics.Vector2(editRight, title.OffsetMax.Y);
    }

    private void RestoreTitleWidth()
    {
        if (_titleRightBeforeEdit is not { } right || _titleInputField?.Transform is not RectTransform title) return;
        title.OffsetMax = new System.Numerics.Vector2(right, title.OffsetMax.Y);
        _titleRightBeforeEdit = null;
    }

    /// <summary>Titles keep to ASCII: anything above code 127 is dropped as it is typed.</summary>
    private void ValidateTitle(string text)
    {
        string? cleaned = text;
        if (InputTextCharacterValidator.RemoveAllInvalidChars(ref cleaned)) _titleInputField?.SetTextWithoutNotify(cleaned ?? "");
    }

    private void EndTitleEdit(string text)
    {
        ViewerRoot?.SetCurrentTitle(text, true);
        RestoreTitleWidth();
        _titleEditButton?.SceneObject.SetActive(true);
        _titleInputField?.DeactivateInputField();
        if (_currentKeyboard) _currentKeyboard!.OnInputSubmit -= EndTitleEdit;
        _currentKeyboard = null;
    }

    private void KeyboardClosed(InputField? field)
    {
        if (field is null || !ReferenceEquals(field, _titleInputField)) return;
        EndTitleEdit(field.Text);
    }

    private void TitleChanged(string title, bool _)
    {
        if (_titleInputField is not { } input || input.Text == title) return;
        input.SetTextWithoutNotify(title);
        ValidateTitle(title);
    }

    public Transform? GetAnchor(MenuAnchorSwitch.AlignPosition position) => position switch
    {
        MenuAnchorSwitch.AlignPosition.Up => _topAnchor,
        MenuAnchorSwitch.AlignPosition.Down => _bottomAnchor,
        MenuAnchorSwitch.AlignPosition.Left => _leftAnchor,
        MenuAnchorSwitch.AlignPosition.Right => _rightAnchor,
        _ => null,
    };

    /// <summary>Up and down move the title bar above or below the item; left and right move the notification.</summary>
    public void AlignUI(MenuAnchorSwitch.AlignPosition position)
    {
        switch (position)
        {
            case MenuAnchorSwitch.AlignPosition.Up:
                MoveBar(_topAnchor, System.Numerics.Vector3.Zero);
                break;
            case MenuAnchorSwitch.AlignPosition.Down:
                var type = ViewerRoot?.MediaType ?? ContentType.Undefined;
                if (type == ContentType.Model)
                {
                    // A model item shown by another viewer keeps where the bar is.
                    if (ViewerRoot?.Viewer is Model.ModelViewer model) MoveBar(_bottomAnchor, model.HasAnimation ? _titleBarModelPos : System.Numerics.Vector3.Zero);
                }
                else if (type is ContentType.Document or ContentType.WebBrowser) MoveBar(_bottomAnchor, _titleBarWebBrowserPDFPos);
                else MoveBar(_bottomAnchor, System.Numerics.Vector3.Zero);
                break;
            case MenuAnchorSwitch.AlignPosition.Left:
                MoveNotification(_leftAnchor, new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(1f, 0.5f), -1f);
                break;
            case MenuAnchorSwitch.AlignPosition.Right:
                MoveNotification(_rightAnchor, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(0f, 0.5f), 1f);
                break;
        }
    }

    public void AlignButtonDirection(MenuAnchorSwitch.AlignPosition direction)
    {
        foreach (var arrow in arrows)
            if (arrow) arrow.Setup((Talven.Foundation.Util.PopoutArrow.Direction)(int)direction);
    }

    private void ReapplyVerticalAlignment()
    {
        if (_menuAnchorSwitch is { } anchors) AlignUI(anchors.VerticalAlignPosition);
    }

    private void ReapplyHorizontalAlignment()
    {
        if (_menuAnchorSwitch is { } anchors) AlignUI(anchors.HorizontalAlignPosition);
    }

    private void MoveBar(Transform? anchor, System.Numerics.Vector3 localPosition)
    {
        if (anchor is null || _titleAndButtonsParent is null) return;
        _titleAndButtonsParent.SetParent(anchor, false);
        // A rect keeps its place as its anchored position: a local position alone went back to the anchor at the next
        // layout of the item's UI, and an animated model's title bar fell under its animation bar.
        if (_titleAndButtonsParent is RectTransform rect) rect.AnchoredPosition = new System.Numerics.Vector2(localPosition.X, localPosition.Y);
        _titleAndButtonsParent.LocalPosition = localPosition;
    }
}
