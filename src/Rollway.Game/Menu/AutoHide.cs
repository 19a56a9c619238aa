using Rollway.Engine.Core;

namespace Rollway.Game.Menu;

/// <summary>Hides its panel a few seconds after each time it is shown (the purchase success message).</summary>
public sealed class AutoHide : Component
{
    public float Seconds = 2.5f;

    protected override void OnEnabled() => StartSequence(HideLater(), nameof(HideLater));

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForReal(Seconds);
        Owner.SetActive(false);
    }
}
