namespace Talven.Content.Spaces;

public partial class ContentSpaceManager : ISpaceListService
{
}
