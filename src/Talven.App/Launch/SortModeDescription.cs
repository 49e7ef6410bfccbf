using Talven.AppState;
using Talven.Engine;

namespace Talven.Launch;

public partial class ThumbnailSortDropdown
{
    /// <summary>One entry of the sort menu.</summary>
    public sealed record SortModeDescription(string Title, ThumbnailSortMode Mode, bool SmallestFirstByDefault, Sprite? Icon);
}
