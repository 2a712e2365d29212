using System.Globalization;
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// Keeps its rectangle inside the part of the screen that notches and rounded corners leave free:
/// checked every frame, applied when the safe area changed.
/// </summary>
public abstract class SafeArea : Behaviour
{
    public RectTransform Panel = null!;

    public Rect LastSafeArea;

    protected override void Awake()
    {
        Panel = (RectTransform)Transform;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var screen = ScreenInfo.Of(this);
        var area = screen.SafeArea;
        if (area == LastSafeArea)
        {
            return;
        }

        LastSafeArea = area;
        ApplySafeArea(area, screen.Width, screen.Height);
        GameObject.Scene?.Log.Log(string.Format(
            CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            GameObject.Name, area.X, area.Y, area.Width, area.Height, screen.Width, screen.Height));
    }

    /// <summary>The platform's safe area of the screen this component is on.</summary>
    public Rect GetSafeArea() => ScreenInfo.Of(this).SafeArea;

    /// <summary>Sets the anchors of <see cref="Panel"/> from the safe area on a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public abstract void ApplySafeArea(Rect area, float width, float height);
}

/// <summary>A window inside the safe area.</summary>
public sealed class SafeAreaWindow : SafeArea
{
    public override void ApplySafeArea(Rect area, float width, float height)
    {
        Panel.AnchorMin = new Vector2(area.X / width, area.Y / height);
        Panel.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
    }
}

/// <summary>A full-width line at the safe area's top edge.</summary>
public sealed class SafeAreaTopPanel : SafeArea
{
    public override void ApplySafeArea(Rect area, float width, float height)
    {
        var top = (area.Y + area.Height) / height;
        Panel.AnchorMin = new Vector2(0, top);
        Panel.AnchorMax = new Vector2(1, top);
        Panel.SizeDelta = Vector2.Zero;
    }
}

/// <summary>A full-width line at the safe area's bottom edge.</summary>
public sealed class SafeAreaBotPanel : SafeArea
{
    public override void ApplySafeArea(Rect area, float width, float height)
    {
        var bottom = area.Y / height;
        Panel.AnchorMin = new Vector2(0, bottom);
        Panel.AnchorMax = new Vector2(1, bottom);
    }
}

/// <summary>Full width, between the bottom panel's and the top panel's bands.</summary>
public sealed class SafeAreaMenuPanels : SafeArea
{
    public override void ApplySafeArea(Rect area, float width, float height)
    {
        Panel.AnchorMin = new Vector2(0, (area.Y / height) + 0.0685f);
        Panel.AnchorMax = new Vector2(1, ((area.Y + area.Height) / height) - 0.0615f);
    }
}

/// <summary>Full width, below the top panel's band.</summary>
public sealed class SafeAreaBankWindow : SafeArea
{
    /// <summary>The share of a full window's height the fitted bank reaches up to, below the top panel's strip.</summary>
    public const float TopShare = 1f - TopPanelStrip;

    private const float TopPanelStrip = 0.0615f;

    public override void ApplySafeArea(Rect area, float width, float height)
    {
        Panel.AnchorMin = new Vector2(0, area.Y / height);
        Panel.AnchorMax = new Vector2(1, ((area.Y + area.Height) / height) - TopPanelStrip);
    }
}
