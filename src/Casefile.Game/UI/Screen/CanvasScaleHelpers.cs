using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// Scales its canvas by the smaller of W / 1080 and H / 1920, so the whole reference screen fits
/// (the canvas scaler's letterbox does exactly that).
/// </summary>
public sealed class CanvasScaleHelper : Behaviour
{
    public float targetRatio = 0.5625f;
    public float xFactor;
    public float yFactor;

    protected override void Awake()
    {
        (xFactor, yFactor) = ScreenInfo.Of(this).ReferenceFactors;
        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.Letterbox = true;
        }
    }

    /// <summary>The scale factor it gives its canvas.</summary>
    public float ScaleFactor => xFactor <= yFactor ? xFactor : yFactor;
}

/// <summary>Lets its canvas match the height on screens wider than 9:16 and the width otherwise.</summary>
public sealed class CanvasScalerHelper : Behaviour
{
    public CanvasScaler? canvasScaler;

    /// <summary>1 (match height) when the screen is wider than the reference aspect, else 0 (match width).</summary>
    public static float MatchFor(float width, float height) => width / height > 0.5625f ? 1f : 0f;

    protected override void Awake()
    {
        var scaler = canvasScaler ?? GetComponent<CanvasScaler>();
        if (scaler is not null)
        {
            var screen = ScreenInfo.Of(this);
            scaler.Letterbox = false;
            scaler.MatchWidthOrHeight = MatchFor(screen.Width, screen.Height);
        }
    }
}

/// <summary>
/// Stretches an image with the screen: W / 1080 by H / 1920 when it wakes, then W / 1920 by H / 1920
/// on every frame after.
/// </summary>
public sealed class ImageResolutionScaler : Behaviour
{
    public float targetRatio = 0.5625f;
    public float xFactor;
    public float yFactor;

    protected override void Awake()
    {
        (xFactor, yFactor) = ScreenInfo.Of(this).ReferenceFactors;
        Transform.LocalScale = new Vector3(xFactor, yFactor, 1);
    }

    protected override void Update()
    {
        var screen = ScreenInfo.Of(this);
        xFactor = screen.Width / ScreenInfo.ReferenceHeight;
        yFactor = screen.Height / ScreenInfo.ReferenceHeight;
        var scale = new Vector3(xFactor, yFactor, 1);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }
}
