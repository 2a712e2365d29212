using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// The screen a component sits on: its size in pixels and the part not covered by notches (y from
/// the bottom), from the UI system of the component's canvas; the 1080 × 1920 reference when the
/// component is on none.
/// </summary>
internal readonly record struct ScreenInfo(float Width, float Height, Rect SafeArea)
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    /// <summary>W / 1080 and H / 1920.</summary>
    public (float X, float Y) ReferenceFactors => (Width / ReferenceWidth, Height / ReferenceHeight);

    public static ScreenInfo Of(Component component)
    {
        var system = component.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.System;
        return system is null
            ? new ScreenInfo(ReferenceWidth, ReferenceHeight, new Rect(0, 0, ReferenceWidth, ReferenceHeight))
            : new ScreenInfo(system.ScreenWidth, system.ScreenHeight, system.SafeArea);
    }
}

/// <summary>What the fitting components of one game found about its screen.</summary>
public sealed class ScreenFitState
{
    /// <summary>Set once some panel met a safe area that differs from the full screen; never reset.</summary>
    public bool HasSafeArea { get; internal set; }

    /// <summary>The screen's class, once computed.</summary>
    public ResolutionAdapter.Resolution Resolution { get; internal set; } = ResolutionAdapter.Resolution.None;
}
