using Casefile.Platform.Scene;

namespace Casefile.Game.UI;

/// <summary>Owns the two tap-to-continue hints (screen default and bottom) and remembers which one was shown.</summary>
public sealed class TapToContinueHelper : Behaviour
{
    public enum Positions
    {
        Default = 0,
        Bottom = 1,
    }

    public TapToContinueVisual? _handDefault;

    public TapToContinueVisual? _handBottom;

    [NotCloned]
    private TapToContinueVisual? _currentHand;

    public TapToContinueVisual? CurrentHand => _currentHand;

    public void Show(Action? callback, Positions position)
    {
        _handDefault?.GameObject.SetActive(false);
        _handBottom?.GameObject.SetActive(false);
        _currentHand = position == Positions.Default ? _handDefault : _handBottom;
        if (_currentHand is null)
        {
            return;
        }

        _currentHand.GameObject.SetActive(true);
        _currentHand.Show(callback, position == Positions.Bottom);
    }

    /// <summary>Nothing, and no callback, until a hint was shown once.</summary>
    public void Hide(Action? callback)
    {
        _currentHand?.Hide(callback);
    }
}
