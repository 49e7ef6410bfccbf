/*
 * Writes the version string, after a fixed prefix, into the label once at start; without a label
 * nothing is written.
 */
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>Shows the application's version.</summary>
public class VersionText : Component
{
    [SerializeField] internal Label? _versionText;

    protected override void Start()
    {
        if (_versionText) _versionText!.Text = "Version: " + ApplicationInformationUtility.Instance.VersionString;
    }
}
