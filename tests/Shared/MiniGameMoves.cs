using Casefile.Game.MiniGames;
using Casefile.Platform.UI;

namespace Casefile.Tests;

/// <summary>
/// Plays the line games, the strip puzzle and the psycho portrait of a chapter walk to their solved state through their own moves
/// (press, move, release in the play area's frame), leaving the one button that ends them for the walk to press.
/// </summary>
public static class MiniGameMoves
{
    /// <summary>Whether the game's play area is up.</summary>
    public static bool IsShown(IMiniGame game) => game switch
    {
        PlayAreaGame area => area.itemContainer is { } c && c.GameObject.ActiveInHierarchy,
        CirclesMiniGame circles => circles.itemContainer is { } c && c.GameObject.ActiveInHierarchy,
        PuzzleMiniGame puzzle => puzzle.itemContainer is { } c && c.GameObject.ActiveInHierarchy && puzzle.Slots.Count == puzzle.items.Length,
        PsychoPortraitMiniGame portrait => portrait.itemContainer is { } c && c.GameObject.ActiveInHierarchy,
        _ => false,
    };

    /// <summary>Solves the game and returns its ending button (none when solving ends it).</summary>
    public static Button? Solve(IMiniGame game, string option)
    {
        switch (game)
        {
            case WiresMiniGame wires:
                for (var i = 0; i < wires.wires.Length; i++)
                {
                    wires.Press(wires.wires[i].AnchoredPosition);
                    wires.MoveTo(wires.slots[i].slot!.AnchoredPosition);
                    wires.Release();
                }

                return wires.endButtonState;
            case GraphicKeyMiniGame key:
                key.Press(key.dots[option[0] - '1'].RectTransform!.AnchoredPosition);
                foreach (var digit in option.Skip(1))
                {
                    key.MoveTo(key.dots[digit - '1'].RectTransform!.AnchoredPosition);
                }

                key.Release();
                return null;
            case CirclesMiniGame circles:
                foreach (var ring in circles.circles)
                {
                    ring.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
                }

                circles.DoneCheck();
                return circles.continueBtn;
            case PuzzleMiniGame puzzle:
                // Place by place from the top, the strip that belongs there is dragged onto it and swaps in.
                foreach (var slot in puzzle.Slots)
                {
                    var strip = puzzle.items.Single(i => i.ID == slot.Order);
                    strip.Press();
                    strip.DragBy(slot.Position.Y - strip.Rect.AnchoredPosition.Y);
                    puzzle.Tick();
                    strip.Release();
                }

                return null;
            case PsychoPortraitMiniGame portrait:
                // Each slot opened and the right card of its set dropped on it, then the check.
                foreach (var slot in portrait._slots)
                {
                    slot.OnSelectBtnClick();
                    var card = slot._dragDrops.Single(c => c.Id == slot._correctId);
                    card.BeginDrag();
                    slot.Drop(card);
                    card.EndDrag();
                }

                portrait.OnCheckBtnClick();
                return portrait._nextBtn;
            default:
                throw new ArgumentException("not a game the walk plays by its moves: " + game.GetType().Name, nameof(game));
        }
    }
}
