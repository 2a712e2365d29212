using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Scroll;

/// <summary>
/// The price area at the foot of a shop row: its height (open while the buy button shows) and the
/// alphas of its buy and owned groups, set at once or moved there, a running move stopped first.
/// </summary>
public static class PriceArea
{
    public const float MoveSeconds = 0.3f;
    public const float FadeSeconds = 1f;

    /// <summary>What a row's template holds of its price area.</summary>
    public sealed record Parts(RectTransform Area, CanvasGroup Buy, Image CostIcon, Label Cost, Button BuyButton, Label BuyText, CanvasGroup Have, CanvasGroup Locked, Label LockedText);

    /// <summary>
    /// The area along the row's foot, closed to the price line: the buy button hangs under that line, so it
    /// shows only while the area is open.
    /// </summary>
    public static Parts Build(RectTransform row, Theme theme, ShellSprites sprites, float closedHeight)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var panel = UiSystem.CreateChild("price", row);
        panel.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.SizeDelta = new Vector2(-16, closedHeight);
        panel.AnchoredPosition = new Vector2(0, 8);
        panel.GameObject.AddComponent<RectMask>();
        Decor(panel, theme.Night.WithAlpha(0.8f));
        var buy = Fill(panel, "buy");
        var cost = UiSystem.CreateChild("cost", buy);
        cost.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        cost.Pivot = new Vector2(0.5f, 1f);
        cost.SizeDelta = new Vector2(0, closedHeight);
        var icon = Decor(At(cost, "icon", new Vector2(0.3f, 0.5f), new Vector2(30, 30)), Color.White);
        var count = Text(At(cost, "count", new Vector2(0.62f, 0.5f), new Vector2(140, 36)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
        var (buyButton, buyLabel) = Button(buy, "buy_button", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(0.5f, 1f), new Vector2(220, 52), new Vector2(0, -(closedHeight + 30)));
        var have = Fill(panel, "owned");
        Decor(At(have, "tick", new Vector2(0.5f, 1f), new Vector2(30, 30), new Vector2(0, -18)), theme.Teal, sprites.Circle);
        var locked = Fill(panel, "locked");
        var lockedText = Text(At(locked, "text", new Vector2(0.5f, 1f), new Vector2(260, 36), new Vector2(0, -18)), string.Empty, theme.SecondarySize, theme.Crimson, style: FontStyle.Bold);
        return new Parts(panel, Group(buy), icon, count, buyButton, buyLabel, Group(have), Group(locked), lockedText);
    }

    public static void Set(RectTransform? area, CanvasGroup? buy, CanvasGroup? have, (float Height, float Buy, float Have) to, TweenRunner? tweens, bool animate)
    {
        if (tweens is not null)
        {
            foreach (var target in new object?[] { area, buy, have })
            {
                if (target is not null)
                {
                    tweens.Kill(target);
                }
            }
        }

        if (!animate || tweens is null)
        {
            if (area is not null)
            {
                area.SizeDelta = area.SizeDelta with { Y = to.Height };
            }

            if (buy is not null)
            {
                buy.Alpha = to.Buy;
            }

            if (have is not null)
            {
                have.Alpha = to.Have;
            }

            return;
        }

        if (area is { } rect)
        {
            tweens.To(() => rect.SizeDelta.Y, y => rect.SizeDelta = rect.SizeDelta with { Y = y }, to.Height, MoveSeconds).SetTarget(rect);
        }

        if (buy is not null)
        {
            tweens.Fade(buy, to.Buy, FadeSeconds).SetTarget(buy);
        }

        if (have is not null)
        {
            tweens.Fade(have, to.Have, FadeSeconds).SetTarget(have);
        }
    }
}
