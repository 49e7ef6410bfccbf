using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Procedures.Editor;

namespace Talven.Tests.Foundation.Serialization;

public class ReflectionHelperTests
{
    [Fact]
    public void Subclasses_are_found_in_the_projects_above_the_base_types_own()
    {
        // The live procedure holder sits in the backend; the builder's holder that derives from it, in the procedures.
        Assert.Contains(typeof(ProcedureManagerState), ReflectionHelper.GetSubClassesOf(typeof(LiveProcedureState)));
    }
}
