using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Multiplayer.Players;

/// <summary>Fades out the UI graphics under it a few seconds after it is shown.</summary>
public sealed class FadeUIElement : Component
{
    [SerializeField] internal float _fromAlpha = 1f;
    [SerializeField] internal float _toAlpha;
    public float FadingStartDelay = 4f;
    public float FadeDuration = 2f;
    private readonly List<Graphic> _graphics = new();
    private Routine? _fade;

    protected override void OnEnable()
    {
        _graphics.Clear();
        _graphics.AddRange(SceneObject.GetComponentsInChildren<Graphic>(true));
        Apply(_fromAlpha);
        _fade = StartRoutine(Fade());
    }

    protected override void OnDisable()
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = null;
    }

    private System.Collections.IEnumerator Fade()
    {
        yield return new WaitForSeconds(FadingStartDelay);
        float alpha = _fromAlpha;
        while (alpha > _toAlpha)
        {
            alpha -= Time.DeltaTime / FadeDuration;
            Apply(alpha);
            yield return null;
        }
        Apply(_toAlpha);
    }

    private void Apply(float alpha)
    {
        foreach (var graphic in _graphics)
        {
            var c = graphic.Color;
            graphic.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }
}
