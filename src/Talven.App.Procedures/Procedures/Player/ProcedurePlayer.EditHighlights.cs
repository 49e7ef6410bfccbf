using Talven.Procedures.EditorViews;

namespace Talven.Procedures.Player;

// The builder's highlights of the running procedure's objects, made on first use.
public partial class ProcedurePlayer
{
    private EditHighlighting? _editHighlights;

    public EditHighlighting EditHighlights
    {
        get
        {
            if (_editHighlights) return _editHighlights!;
            _editHighlights = SceneObject.GetComponent<EditHighlighting>() ?? SceneObject.AddComponent<EditHighlighting>();
            _editHighlights.Init(HighlightSettings);
            return _editHighlights;
        }
    }
}
