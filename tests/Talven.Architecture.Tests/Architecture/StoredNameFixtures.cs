// The same record before and after a namespace move or a rename, for the golden list's own tests.
namespace Talven.Tests.Architecture.StoredNameFixtures.Kept
{
    public sealed class ViewerRecord;

    public sealed class ViewerRecordRenamed;
}

namespace Talven.Tests.Architecture.StoredNameFixtures.Moved
{
    public sealed class ViewerRecord;
}
