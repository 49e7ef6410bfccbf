using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>Shows the flag of the active language of the procedure being viewed.</summary>
public class ActiveLanguageDisplay : Component
{
    [SerializeField] internal Image? _image;
    internal ProcedurePlayer? _procedurePlayer;

    protected override void OnEnable()
    {
        _procedurePlayer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer;
        if (_procedurePlayer is { } player && player) TalvenStateManager.Subscribe(this, OnActiveLanguageChanged, player.State.ActiveLanguage);
    }

    protected override void OnDisable() => TalvenStateManager.ClearAllSubscriptions(this);

    public void OnActiveLanguageChanged()
    {
        if (_procedurePlayer is not { } player || !player || _image is null) return;
        var flag = player.GetFlagForLanguage(player.State.ActiveLanguage.Value);
        _image.Sprite = flag is null ? null : Sprite.Create(flag);
    }
}
