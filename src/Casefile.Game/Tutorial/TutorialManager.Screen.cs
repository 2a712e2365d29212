using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tutorial;

// What the tutorial does on screen: the click filter every button asks, the bubble, the arrow and the
// floating-text template.
public partial class TutorialManager
{
    private readonly List<object> _currentClickTargets = new();
    private bool _blockAllClicks;
    private TutorialArrow? _tutorialArrow;

    /// <summary>What alone takes clicks now; empty when the tutorial restricts none (or blocks them all).</summary>
    public IReadOnlyList<object> ClickTargets => _currentClickTargets;

    /// <summary>Whether every click is refused.</summary>
    public bool AllClicksBlocked => _blockAllClicks;

    /// <summary>The live arrow; null when none is shown.</summary>
    public TutorialArrow? Arrow => SceneObject.IsAlive(_tutorialArrow) ? _tutorialArrow : null;

    /// <summary>Whether the bubble window is open; story commands hold back their own input meanwhile.</summary>
    public bool IsBubbleActive => _bubble?.IsOpened ?? false;

    /// <summary>The floating-text template the bubble window holds (a <c>FlyText</c>); null until that window is made.</summary>
    public Behaviour? FlyText => _bubble?.FlyText;

    /// <summary>
    /// Whether a click on <paramref name="checkTarget"/> must be ignored: always while every click is
    /// blocked; otherwise only while click targets are set and it is not one of them. The first allowed
    /// click on a target removes the arrow.
    /// </summary>
    public virtual bool IsClickDisabled(object? checkTarget)
    {
        if (_blockAllClicks)
        {
            return true;
        }

        if (_currentClickTargets.Count == 0)
        {
            return false;
        }

        if (checkTarget is not null && _currentClickTargets.Contains(checkTarget))
        {
            HideArrow();
            return false;
        }

        return true;
    }

    public void BlockAllClicks(bool value) => _blockAllClicks = value;

    public void SetClickTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _currentClickTargets.Clear();
        _currentClickTargets.Add(target);
    }

    public void AddClickTargets(params object[] targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        _currentClickTargets.AddRange(targets.Where(t => t is not null));
    }

    public void ClearClickTargets() => _currentClickTargets.Clear();

    /// <summary>Nothing left that holds the player: no block, no click targets, no arrow.</summary>
    public void ReleaseScreen()
    {
        _blockAllClicks = false;
        _currentClickTargets.Clear();
        HideArrow();
    }

    public void ShowBubble(string characterId, string emotionId, string dialogTerm)
    {
        if (_bubble is null)
        {
            _gameLogger.NetLogMessage("TutorialManager.ShowBubble: no bubble window for " + dialogTerm);
            return;
        }

        _bubble.Show(characterId, emotionId, dialogTerm);
    }

    public void HideBubble() => _bubble?.Hide();

    public void ShowArrow(Transform parent, Transform target, TutorialArrow.Direction direction) => ShowArrow(parent, target, direction, Vector3.Zero);

    /// <summary>A new arrow under <paramref name="parent"/> pointing at <paramref name="target"/>; the old one goes first.</summary>
    public void ShowArrow(Transform parent, Transform target, TutorialArrow.Direction direction, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(target);
        HideArrow();
        if (_bubble?.ArrowTemplate is not { } template)
        {
            _gameLogger.NetLogMessage("TutorialManager.ShowArrow: the bubble window has no arrow yet");
            return;
        }

        var arrow = SceneObject.Instantiate(template, parent);
        arrow.GameObject.SetActive(true);
        _tutorialArrow = arrow;
        arrow.SetData(target, direction, offset);
    }

    /// <summary>Destroys the live arrow, if any.</summary>
    public void HideArrow()
    {
        if (_tutorialArrow is { } arrow)
        {
            _tutorialArrow = null;
            if (SceneObject.IsAlive(arrow))
            {
                arrow.HideArrow();
            }
        }
    }
}
