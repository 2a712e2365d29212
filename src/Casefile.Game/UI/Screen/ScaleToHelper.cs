using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Screen;

/// <summary>Scale bumps and shakes of its object (ease-out-back).</summary>
public sealed class ScaleToHelper : Behaviour
{
    public float _scaleToOnEnable = 1f;
    public bool _shakeOnEnable = true;
    public float _scaleToOnDisable;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>Pops the object to 1.2 times its size and back (a day taken in the calendar).</summary>
    public void Bump()
    {
        _tweens.KillTweens(Transform);
        Transform.LocalScale = Vector3.One;
        var up = 1.2f * _scaleToOnEnable;
        _tweens.Scale(Transform, new Vector3(up, up, 1), 0.4f).SetEase(Ease.OutBack).SetTarget(Transform)
            .OnComplete(() => _tweens.Scale(Transform, new Vector3(_scaleToOnEnable, _scaleToOnEnable, 1), 0.2f)
                .SetDelay(0.4f).SetEase(Ease.OutBack).SetTarget(Transform));
    }

    /// <summary>Grows the object's height from 0 over 1.5 to 2 s.</summary>
    public void Show() => GrowY((float)(1.5 + (_tweens.Random.NextDouble() * 0.5)));

    /// <summary>Grows the object's height from 0 over 0.35 s.</summary>
    public void Hide() => GrowY(0.35f);

    protected override void OnEnable()
    {
        if (_shakeOnEnable)
        {
            var duration = (float)(0.5 + (_tweens.Random.NextDouble() * 0.5));
            _tweens.ShakeScale(Transform, duration, 0.1f, 2, 50, fadeOut: true).SetDelay(1f).SetEase(Ease.OutBack).SetTarget(Transform);
        }
    }

    protected override void OnDisable() => _tweens.KillTweens(Transform);

    private void GrowY(float seconds)
    {
        _tweens.KillTweens(Transform);
        Transform.LocalScale = new Vector3(1, 0, 1);
        _tweens.ScaleY(Transform, _scaleToOnEnable, seconds).SetEase(Ease.OutBack).SetTarget(Transform);
    }
}
