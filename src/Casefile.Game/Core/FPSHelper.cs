using System.Globalization;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Core;

/// <summary>
/// Developer overlay with the frame time: LeftCtrl+F toggles it; the shown value is an
/// exponential moving average (weight 0.1) of the unscaled frame time.
/// </summary>
public class FPSHelper : Behaviour
{
    public const string CaptionFormat = "{0:0.0} ms ({1:0.} fps)";

    public Label? counter;
    public bool setTargetFrameRate;
    public int targetFrameRate = 60;

    // Optional: the window passes its developer keys; a headless run has none.
    [Inject(Optional = true)]
    private IDeveloperKeys? _keys = null;

    [Inject]
    private FrameTime _time = null!;

    private bool _show;
    private float _delta_time;

    public bool IsShown => _show;

    /// <summary>The frame rate asked for at start, when <see cref="setTargetFrameRate"/> is set.</summary>
    public int? RequestedFrameRate { get; private set; }

    protected override void Start()
    {
        if (setTargetFrameRate)
        {
            RequestedFrameRate = targetFrameRate;
        }
    }

    protected override void OnEnable()
    {
        if (counter is not null)
        {
            counter.Enabled = _show;
        }

        _delta_time = 0;
    }

    protected override void Update()
    {
        if (_keys is not null && _keys.IsHeld(DeveloperKey.LeftControl) && _keys.WentDown(DeveloperKey.F))
        {
            _show = !_show;
            if (counter is not null)
            {
                counter.Enabled = _show;
            }
        }

        if (!_show)
        {
            return;
        }

        var unscaled = _time.UnscaledDeltaTime;
        _delta_time += (unscaled - _delta_time) * 0.1f;
        if (counter is not null)
        {
            counter.Text = string.Format(CultureInfo.InvariantCulture, CaptionFormat, _delta_time * 1000f, 1f / _delta_time);
        }
    }
}
