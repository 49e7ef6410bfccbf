using Talven.Engine;

namespace Talven.Procedures.EditorViews;

/// <summary>The menu from which the procedure builder is started.</summary>
public class ProcedureBuilderMenu : Component
{
    public void Open()
    {
        Log.Info("[Procedures] Builder menu opened");
        SceneObject.SetActive(true);
    }
}
