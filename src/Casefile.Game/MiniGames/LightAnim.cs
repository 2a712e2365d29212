using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>A lamp that pulses for ever: it dims to <see cref="_lowAlpha"/>, rests, and brightens again, each fade easing out fast.</summary>
public sealed class LightAnim : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Image? _image;
    public float _duration = 0.5f;
    public float _pause = 0.3f;
    public float _lowAlpha = 0.6f;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private float _time;

    [NotCloned]
    private bool _stopped;

    /// <summary>Starts the pulse over.</summary>
    public void Restart()
    {
        _time = 0f;
        _stopped = false;
    }

    /// <summary>Stops the pulse where it is.</summary>
    public void Hide() => _stopped = true;

    public void Tick(float dt)
    {
        if (_stopped || _image is null)
        {
            return;
        }

        var period = (2f * _duration) + _pause;
        _time = (_time + dt) % period;
        float alpha;
        if (_time < _duration)
        {
            alpha = 1f - ((1f - _lowAlpha) * OutExpo(_time / _duration));
        }
        else if (_time < _duration + _pause)
        {
            alpha = _lowAlpha;
        }
        else
        {
            alpha = _lowAlpha + ((1f - _lowAlpha) * OutExpo((_time - _duration - _pause) / _duration));
        }

        _image.Color = _image.Color.WithAlpha(alpha);
    }

    private static float OutExpo(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
}
