using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// Moves a panel's anchors out of a notch once: at its first run when the safe area is not the full
/// screen, or when the window manager forces it on a new window. A full screen leaves it as it is.
/// </summary>
public sealed class SetPanelBounds : Behaviour
{
    public bool adaptAnchorMinNeg;
    public bool adaptAnchorMaxPos;
    public bool adaptAnchorMinPos;
    public bool adaptAnchorMaxNeg;
    public bool adaptAnchorMin;
    public bool adaptAnchorMax;
    public bool adaptDelta = true;
    public float delta = 0.03f;

    [NotCloned]
    private Rect _lastSafeArea;

    [Inject]
    private ScreenFitState _state = null!;

    /// <summary>Whether some panel of this game met a safe area that differs from the full screen.</summary>
    public bool HasSafeArea => _state.HasSafeArea;

    private RectTransform Panel => (RectTransform)Transform;

    /// <summary>Applies the current safe area now, changed or not.</summary>
    public void ForceApplySafeArea()
    {
        var screen = ScreenInfo.Of(this);
        Apply(screen.SafeArea, screen.Width, screen.Height);
    }

    protected override void Start()
    {
        var screen = ScreenInfo.Of(this);
        if (screen.SafeArea != _lastSafeArea)
        {
            Apply(screen.SafeArea, screen.Width, screen.Height);
        }
    }

    /// <summary>Fits the panel to <paramref name="area"/> on a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Apply(Rect area, float width, float height)
    {
        var min = new Vector2(area.X / width, area.Y / height);
        var max = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        if (Vector2.DistanceSquared(min, Vector2.Zero) >= 1e-10f || Vector2.DistanceSquared(max, Vector2.One) >= 1e-10f)
        {
            GameLogger.Log("HandleSafeArea for panel: " + GameObject.Name);
            if (_state is not null)
            {
                _state.HasSafeArea = true;
            }

            if (adaptDelta)
            {
                Shift(adaptAnchorMinNeg, min: true, -delta);
                Shift(adaptAnchorMinPos, min: true, delta);
                Shift(adaptAnchorMaxNeg, min: false, -delta);
                Shift(adaptAnchorMaxPos, min: false, delta);
            }
            else
            {
                if (adaptAnchorMin)
                {
                    Panel.AnchorMin = min;
                }

                if (adaptAnchorMax)
                {
                    Panel.AnchorMax = max;
                }
            }
        }

        _lastSafeArea = area;
    }

    private void Shift(bool on, bool min, float by)
    {
        if (!on)
        {
            return;
        }

        if (min)
        {
            Panel.AnchorMin += new Vector2(0, by);
        }
        else
        {
            Panel.AnchorMax += new Vector2(0, by);
        }
    }
}
