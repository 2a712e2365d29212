using System.Globalization;
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One object hidden on the location for the magnifying glass: held under the lens for its time it is
/// found; taken off the lens before that, its progress is lost.
/// </summary>
public sealed class HiddenObject : Behaviour
{
    public const float CheckBumpScale = 1.5f;
    public const float CheckBumpSeconds = 0.25f;

#pragma warning disable SA1401 // template fields
    public GameObject? _progressBar;
    public Image? _progressBarFill;
    public Label? _progressBarText;
    public GameObject? _check;
    public float _timeToComplete = 2f;
#pragma warning restore SA1401

    [NotCloned]
    private float _time;

    [NotCloned]
    private bool _onLoupe;

    [NotCloned]
    private Vector2 _offset;

    /// <summary>Found (stays found for the rest of the game's life).</summary>
    [field: NotCloned]
    public bool Complete { get; private set; }

    public float Time => _time;

    public bool OnLoupe => _onLoupe;

    /// <summary>
    /// Moves the pointer area by minus the lens offset, so the object counts as under the lens when the
    /// lens, not the finger, is over its picture. It replaces the previous offset: a second run does not
    /// move the area again.
    /// </summary>
    public void SetOffset(Vector2 offset) => _offset = offset;

    /// <summary>The pointer area in its parent's space.</summary>
    public Rect HitArea
    {
        get
        {
            var rt = (RectTransform)Transform;
            var r = rt.Rect;
            var p = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y) - _offset;
            return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
        }
    }

    /// <summary>The pointer comes onto the object (ignored once found): its bar shows.</summary>
    public void Enter()
    {
        if (Complete)
        {
            return;
        }

        _onLoupe = true;
        _progressBar?.SetActive(true);
    }

    /// <summary>The pointer leaves the object (ignored once found): its bar hides.</summary>
    public void Exit()
    {
        if (Complete)
        {
            return;
        }

        _onLoupe = false;
        _progressBar?.SetActive(false);
    }

    /// <summary>A frame: time on the lens grows, off it returns to 0; at the object's time it is found.</summary>
    public void Tick(float dt, TweenRunner? tweens)
    {
        if (Complete)
        {
            return;
        }

        if (!_onLoupe)
        {
            _time = 0f;
            return;
        }

        _time += dt;
        var share = _time <= 0f || _timeToComplete <= 0f ? 0f : _time / _timeToComplete;
        if (_progressBarFill is { } fill)
        {
            fill.FillAmount = Math.Clamp(share, 0f, 1f);
        }

        if (_progressBarText is { } text)
        {
            text.Text = ((int)Math.Min(share * 100f, 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (_time >= _timeToComplete)
        {
            Found(tweens);
        }
    }

    private void Found(TweenRunner? tweens)
    {
        Complete = true;
        _onLoupe = false;
        _progressBar?.SetActive(false);
        if (_check is not { } check)
        {
            return;
        }

        check.SetActive(true);
        check.Transform.LocalScale = Vector3.One;
        if (tweens is not null)
        {
            tweens.Kill(check.Transform);
            tweens.Scale(check.Transform, new Vector3(CheckBumpScale, CheckBumpScale, 1f), CheckBumpSeconds).SetLoops(2, LoopType.Yoyo).SetTarget(check.Transform);
        }
    }
}
