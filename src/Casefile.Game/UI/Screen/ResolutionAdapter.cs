/*
 * Fits an object to the screen's proportions by picking one of eight hand-filled records. On
 * enable, OnEnable reads the resolution property, which sorts the screen with Classify, and
 * RecordOf turns that class into a record whose position, scale and visibility are applied. The
 * class is kept in the injected ScreenFitState, so adapters sharing that state reuse the first
 * answer, and a later change of screen size is not noticed.
 */
using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// Places, scales or hides its object for the class of the screen's aspect, each time it is enabled,
/// from one record per class; a class without an active record changes nothing.
/// </summary>
public sealed class ResolutionAdapter : Behaviour
{
    public RResolutionAdapt resolution9x16 = new(Resolution.Screen9x16);
    public RResolutionAdapt resolution10x16 = new(Resolution.Screen10x16);
    public RResolutionAdapt resolution11x16 = new(Resolution.Screen11x16);
    public RResolutionAdapt resolution2x3 = new(Resolution.Screen2x3);
    public RResolutionAdapt resolution3x4 = new(Resolution.Screen3x4);
    public RResolutionAdapt resolution600x1024 = new(Resolution.Screen600x1024);
    public RResolutionAdapt resolution3x5 = new(Resolution.Screen3x5);
    public RResolutionAdapt resolution1125x2436 = new(Resolution.Screen1125x2436);

    [Inject]
    private ScreenFitState _state = null!;

    public enum Resolution
    {
        /// <summary>
        /// Means "not computed yet" in ScreenFitState. Classify never returns it, so a stored value
        /// other than this one is a finished result.
        /// </summary>
        None = 0,
        Screen3x4 = 1,
        Screen11x16 = 2,
        Screen2x3 = 3,
        Screen10x16 = 4,
        Screen3x5 = 5,
        Screen600x1024 = 6,
        Screen9x16 = 7,
        Screen1125x2436 = 8,
        Other = 9,
    }

    /// <summary>This screen's class, computed once per game.</summary>
    public Resolution resolution
    {
        get
        {
            if (_state is { Resolution: not Resolution.None } state)
            {
                return state.Resolution;
            }

            var screen = ScreenInfo.Of(this);
            var computed = Classify(screen.Width, screen.Height);
            // Without an injected state the class is still returned, but worked out again on each
            // read.
            if (_state is not null)
            {
                _state.Resolution = computed;
            }

            return computed;
        }
    }

    /// <summary>The class of a screen of <paramref name="width"/> × <paramref name="height"/>, by its long side over its short side.</summary>
    public static Resolution Classify(float width, float height)
    {
        // Long over short makes portrait and landscape equal: 1080 × 1920 and 1920 × 1080 both
        // give 1.778, which passes 1.72 and stops at 1.787778, so Screen9x16. The limits must stay
        // in rising order, since the first match wins. Squarer screens than 3:4 also count as
        // Screen3x4, and a zero side ends in Other.
        var r = Math.Max(width, height) / Math.Min(width, height);
        return r <= 1.343334f ? Resolution.Screen3x4
            : r <= 1.464546f ? Resolution.Screen11x16
            : r <= 1.51f ? Resolution.Screen2x3
            : r <= 1.61f ? Resolution.Screen10x16
            : r <= 1.676667f ? Resolution.Screen3x5
            : r <= 1.72f ? Resolution.Screen600x1024
            : r <= 1.787778f ? Resolution.Screen9x16
            : r <= 2.177778f ? Resolution.Screen1125x2436
            : Resolution.Other;
    }

    protected override void OnEnable()
    {
        var record = RecordOf(resolution);
        if (record is not { active: true })
        {
            return;
        }

        if (!record.enabled)
        {
            // The method goes on after hiding, so the position and scale below are still written
            // to the hidden object.
            GameObject.SetActive(false);
        }

        // Position has no "leave as is" value: an active record left at (0, 0) moves the object
        // there. Only Z is kept.
        Transform.LocalPosition = new Vector3(record.position, Transform.LocalPosition.Z);
        // An X of 0, the default, means the scale is left alone; Y is not tested.
        if (record.scale.X != 0)
        {
            Transform.LocalScale = new Vector3(record.scale.X, record.scale.Y, 1);
        }
    }

    /// <summary>
    /// None and Other have no record, so they give null and OnEnable returns early.
    /// </summary>
    private RResolutionAdapt? RecordOf(Resolution value) => value switch
    {
        Resolution.Screen9x16 => resolution9x16,
        Resolution.Screen10x16 => resolution10x16,
        Resolution.Screen11x16 => resolution11x16,
        Resolution.Screen2x3 => resolution2x3,
        Resolution.Screen3x4 => resolution3x4,
        Resolution.Screen600x1024 => resolution600x1024,
        Resolution.Screen3x5 => resolution3x5,
        Resolution.Screen1125x2436 => resolution1125x2436,
        _ => null,
    };

    /// <summary>What to do on one screen class.</summary>
    [ClonedByValue]
    public sealed class RResolutionAdapt
    {
        public bool active;
        public bool enabled;
        public Resolution resolution;
        public Vector2 position;
        public Vector2 scale;

        public RResolutionAdapt(Resolution resolution)
        {
            this.resolution = resolution;
        }
    }
}
