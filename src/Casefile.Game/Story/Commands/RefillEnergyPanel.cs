using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen's energy refill panel: it fades in over a line that left the player without
/// energy and, once energy is above zero again, calls back and fades out.
/// </summary>
public sealed class RefillEnergyPanel : Behaviour
{
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? group;

    /// <summary>Called once when energy is back above zero; the panel then hides itself.</summary>
    [NotCloned]
    public Action? onRestoreEnergy;

    [Inject(Optional = true)]
    private InventoryManager? _inventoryManager = null;

    [Inject(Optional = true)]
    private TweenRunner? _tweens = null;

    public void Show()
    {
        GameObject.SetActive(true);
        if (group is { } g)
        {
            g.Alpha = 0f;
            Fade(g, 1f, null);
        }

        CheckEnergy();
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        if (group is { } g && _tweens is not null)
        {
            Fade(g, 0f, () => GameObject.SetActive(false));
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnEnable() => CheckEnergy();

    // Energy arrives through purchases, rewards or the clock; a per-frame look is cheaper than wiring each.
    protected override void Update() => CheckEnergy();

    private void CheckEnergy()
    {
        if (onRestoreEnergy is null || _inventoryManager is null || _inventoryManager.Count(SayLeftCmd.EnergyItem) <= 0)
        {
            return;
        }

        var restore = onRestoreEnergy;
        onRestoreEnergy = null;
        restore();
        Hide();
    }

    private void Fade(CanvasGroup g, float alpha, Action? done)
    {
        if (_tweens is null)
        {
            g.Alpha = alpha;
            done?.Invoke();
            return;
        }

        _tweens.Kill(g);
        var tween = _tweens.Fade(g, alpha, FadeSeconds).SetTarget(g);
        if (done is not null)
        {
            tween.OnComplete(done);
        }
    }
}
