using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The open and closed graphics of a row's foldout toggle.</summary>
internal static class RuntimeInfoFoldout
{
    public static void Refresh(Toggle? toggle, SceneObject? on, SceneObject? off)
    {
        bool open = toggle is not null && toggle.IsOn;
        on?.SetActive(open);
        off?.SetActive(!open);
    }
}
