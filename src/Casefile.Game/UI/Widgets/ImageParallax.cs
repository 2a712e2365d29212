using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// Drifts its object sideways against the device's tilt, a little every <see cref="RATE"/> seconds,
/// inside <see cref="MAX_X"/> either side of where it started.
/// </summary>
public sealed class ImageParallax : Behaviour
{
    public const float SPEED = 35f;
    public const float RATE = 0.01f;

#pragma warning disable SA1401, SA1307, IDE1006 // the scene's field names
    public float MIN_X = -50f;
    public float MAX_X = 100f;

    /// <summary>Set in the scene; not read.</summary>
    public float MIN_Y = -5f;

    /// <summary>Set in the scene; not read.</summary>
    public float MAX_Y = 5f;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private ParallaxState _state = null!;

    [Inject]
    private ITilt _tilt = null!;

    [NotCloned]
    private Routine? _routine;

    [NotCloned]
    private bool _started;

    protected override void Start()
    {
        _started = true;
        _state.EnableParallax = true;
        var x = Transform.LocalPosition.X;
        MIN_X = x - MAX_X;
        MAX_X = x + MAX_X;
        Run();
    }

    protected override void OnEnable()
    {
        // The first round waits for the bounds that the first start sets.
        if (_started)
        {
            Run();
        }
    }

    protected override void OnDisable()
    {
        if (_routine is not null)
        {
            _asyncProcessor.StopRoutine(_routine);
            _routine = null;
        }
    }

    private void Run()
    {
        if (_routine is null)
        {
            _routine = _asyncProcessor.StartRoutine(startParallax());
        }
    }

    private IEnumerator startParallax()
    {
        while (true)
        {
            if (_state.EnableParallax)
            {
                var direction = new Vector3(-_tilt.AccelerationX, 0, 0);
                if (direction.LengthSquared() > 1f)
                {
                    direction = Vector3.Normalize(direction);
                }

                var position = Transform.LocalPosition + (direction * _asyncProcessor.Time.DeltaTime * SPEED);
                Transform.LocalPosition = position with { X = Math.Clamp(position.X, MIN_X, MAX_X) };
            }

            yield return new WaitForSeconds(RATE);
        }
    }
}

/// <summary>Whether the run's parallax images drift: switched on by the first one that starts, never off.</summary>
public sealed class ParallaxState
{
    public bool EnableParallax { get; set; }
}

/// <summary>The device's sideways acceleration, −1 (tilted left) to 1 (tilted right).</summary>
public interface ITilt
{
    float AccelerationX { get; }
}

/// <summary>
/// A desktop has no accelerometer: the pointer stands in for the tilt. Its offset from the window's
/// centre over half the window's width, clamped to −1…1; 0 while the pointer is off the window.
/// </summary>
public sealed class PointerTilt(GameCanvases canvases) : ITilt
{
    public float AccelerationX => FromPointer(canvases.Ui.Pointer.IsInWindow, canvases.Ui.Pointer.Position.X, canvases.Ui.ScreenWidth);

    /// <summary>The tilt a pointer at <paramref name="x"/> on a window <paramref name="width"/> wide stands for.</summary>
    public static float FromPointer(bool inWindow, float x, float width)
    {
        if (!inWindow || width <= 0)
        {
            return 0f;
        }

        var half = width / 2f;
        return Math.Clamp((x - half) / half, -1f, 1f);
    }
}
