using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Launch;

/// <summary>The notice over a card or button the user cannot use: not on this platform, or not with this role.</summary>
public class HandheldOnlyInfo : Component
{
    public const string NotSupportedText = "Not available on this platform";
    public const string NoPermissionText = "Your role in this workspace does not allow this";

    public Label? _text;

    public void Setup(bool hasPermission)
    {
        if (_text is not null) _text.Text = hasPermission ? NotSupportedText : NoPermissionText;
    }
}
