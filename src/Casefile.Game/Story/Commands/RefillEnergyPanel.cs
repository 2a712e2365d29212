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

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private Core.EventManager _eventManager = null!;

    [NotCloned]
    private bool _listening;

    public void Show()
    {
        GameObject.SetActive(true);
        if (!_listening && _eventManager is not null)
        {
            _eventManager.OnInventoryStateChanged += OnInventoryChanged;
            _listening = true;
        }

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

    protected override void OnDestroy() => StopListening();

    private void OnInventoryChanged(Economy.InventoryManager.InventoryItemsEvent change) => CheckEnergy();

    private void StopListening()
    {
        if (_listening && _eventManager is not null)
        {
            _eventManager.OnInventoryStateChanged -= OnInventoryChanged;
        }

        _listening = false;
    }

    private void CheckEnergy()
    {
        if (onRestoreEnergy is null || _inventoryManager is null || _inventoryManager.Count(SayLeftCmd.EnergyItem) <= 0)
        {
            return;
        }

        var restore = onRestoreEnergy;
        onRestoreEnergy = null;
        StopListening();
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
