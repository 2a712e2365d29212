/*
 * Builds two tap-to-continue hints and shows at most one of them at a time. Build creates both
 * inactive, Show picks one by position, activates it and passes the callback on, and Hide forwards
 * to the hint picked last. The animation and the callback's timing belong to TapToContinueVisual.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>Owns the two tap-to-continue hints (screen default and bottom) and remembers which one was shown.</summary>
public sealed class TapToContinueHelper : Behaviour
{
    public enum Positions
    {
        Default = 0,
        Bottom = 1,
    }

    public TapToContinueVisual? _handDefault;

    public TapToContinueVisual? _handBottom;

    [NotCloned]
    private TapToContinueVisual? _currentHand;

    public TapToContinueVisual? CurrentHand => _currentHand;

    public void Show(Action? callback, Positions position)
    {
        _handDefault?.GameObject.SetActive(false);
        _handBottom?.GameObject.SetActive(false);
        // Any value other than Default picks the bottom hint. The choice is kept after Hide, so
        // CurrentHand still returns it.
        _currentHand = position == Positions.Default ? _handDefault : _handBottom;
        // Without a hint for this position both stay inactive and the callback is not called.
        if (_currentHand is null)
        {
            return;
        }

        // Activated before its Show, because the first OnEnable sets the alpha to 0 and the
        // fade-in has to start after that.
        _currentHand.GameObject.SetActive(true);
        // Only the bottom hint has its line breaks turned into spaces.
        _currentHand.Show(callback, position == Positions.Bottom);
    }

    /// <summary>Nothing, and no callback, until a hint was shown once.</summary>
    public void Hide(Action? callback)
    {
        _currentHand?.Hide(callback);
    }

    /// <summary>The two hints over <paramref name="content"/>, hidden: a pulsing circle with a hand and the tap-to-continue line.</summary>
    public static TapToContinueHelper Build(RectTransform content, Theme theme, Sprite? glow, Sprite? circle)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var root = UiBuilder.Fill(content, "tap_to_continue");
        var helper = root.GameObject.AddComponent<TapToContinueHelper>();
        helper._handDefault = Hint(root, "default", new Vector2(0.5f, 0.3f), theme, glow, circle);
        helper._handBottom = Hint(root, "bottom", new Vector2(0.5f, 0.1f), theme, glow, circle);
        return helper;
    }

    private static TapToContinueVisual Hint(RectTransform parent, string name, Vector2 anchor, Theme theme, Sprite? glow, Sprite? circle)
    {
        var rt = UiBuilder.At(parent, name, anchor, new Vector2(520, 220));
        // Inactive before the component is added, so that its one-time OnEnable work waits for the
        // first show, when the group and images below are assigned.
        rt.GameObject.SetActive(false);
        var visual = rt.GameObject.AddComponent<TapToContinueVisual>();
        visual._canvasGroup = UiBuilder.Group(rt, 0f);
        visual._tapCircleImage = UiBuilder.Decor(UiBuilder.At(rt, "circle", new Vector2(0.5f, 0.7f), new Vector2(150, 150)), theme.Paper.WithAlpha(0.35f), glow);
        visual._handImage = UiBuilder.Decor(UiBuilder.At(rt, "hand", new Vector2(0.5f, 0.7f), new Vector2(96, 96)), Color.White, circle);
        visual._handImage.PreserveAspect = true;
        BundleIcon.Attach(visual._handImage, ShellIcons.TapHand);
        visual._infoTxt = UiBuilder.Text(UiBuilder.At(rt, "text", new Vector2(0.5f, 0.2f), new Vector2(520, 90)), string.Empty, theme.SecondarySize, Color.White);
        return visual;
    }
}
