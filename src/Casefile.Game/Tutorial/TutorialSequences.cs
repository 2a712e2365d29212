/*
 * Builds the tutorial as two tables of rows, each with a step id, a number, a condition and an
 * action; the condition decides when the row may run. Where a click changes a screen state, the
 * next row polls that state; where it does not, a click callback raises _itemSelect and the next
 * row polls the flag. The flag must therefore be lowered before each new click is awaited. The
 * agency and style windows are loaded first and kept for the rows, which mostly rely on their own
 * condition for the window being there. A required control that is missing goes to Fail with
 * Abandon instead of leaving an arrow at nothing.
 */
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using static Casefile.Game.Tutorial.TutorialArrow.Direction;

namespace Casefile.Game.Tutorial;

/// <summary>
/// The first agency tutorial, after the prologue: from the menu into the agency, the player's own room,
/// a decor item on place 6, the style window and its inventory tab, back out to the menu; then the play
/// button of the featured page's last-played-book panel, completed when the gameplay view opens.
/// </summary>
public partial class TutorialSequenceTimeKiller01 : AgencyTutorialSequence
{
    /// <summary>
    /// Both part names are keys among the player's saved completed parts, so a renamed part no
    /// longer matches progress saved under its old name.
    /// </summary>
    public const string AgencyPart = "Player agency";
    public const string StartPart = "Start TimeKiller ch_1";
    public const string OwnRoom = "You";
    public const int Place = 6;
    /// <summary>
    /// One index serves two lists, the agency's decor list in row 8 and the style window's list in
    /// row 13, so changing it moves both arrows.
    /// </summary>
    public const int Entry = 1;

    /// <summary>Seconds before the arrow at a close button shows up when the player has not found it.</summary>
    public const float CloseArrowDelay = 10f;

    /// <summary>
    /// Null until the load started in Initialize delivers the window; until then row 12's condition
    /// stays false and the sequence waits there.
    /// </summary>
    private ITutorialStyleWindow? _styleWindow;

    public TutorialSequenceTimeKiller01()
        : base(GetName(), "Tutorial_TimeKiller01")
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller01";

    public override void Initialize(Action? complete, bool fromRestart)
    {
        LoadAgency();
        // Nothing waits for this load: complete runs below whether or not the window has arrived,
        // and a failure is only logged.
        _screens.LoadStyleWindow().Then(w => _styleWindow = w).Catch(ex => _logger.NetLogException(ex));
        // Row 8 does not lower the flag before its click, so a flag left raised here would let row
        // 9 run without the decor item being clicked.
        _itemSelect = false;
        complete?.Invoke();
    }

    /// <summary>
    /// Animating counts as well, so row 12 need not wait until the window has fully opened.
    /// </summary>
    private bool StyleOpenedOrAnimating => _styleWindow is { } w && (w.IsOpened || w.IsAnimating);

    protected override IEnumerable<(string Part, bool AutoComplete, IReadOnlyList<Row> Rows)> Table()
    {
        // Not completed automatically: the last agency row calls CompleteSequencePart itself, once
        // the agency is no longer open.
        yield return (AgencyPart, false, AgencyRows());
        yield return (StartPart, true, StartRows());
    }

    /// <summary>
    /// The numbers run from 11 to 29 with 20 and 27 left out, because the click handlers send those
    /// two themselves as 9.1 and 15.1. A new row or handler has to keep that order.
    /// </summary>
    private Row[] AgencyRows() =>
    [
        new("1", 11, () => MenuSet, () =>
        {
            BlockAllClicks(true);
            FeaturedScroll(false);
            HideArrow();
            Bubble("tutorial01_step1");
        }),
        new("2", 12, () => BubbleClosed, PointAtAgencyButton),
        new("3", 13, () => AgencyOpened, () =>
        {
            _agencyWindow!.MenuScrollActive(false);
            HideArrow();
            Bubble("tutorial01_step3");
        }),
        new("4", 14, () => BubbleClosed, () =>
        {
            if (_agencyWindow?.RoomButton(OwnRoom) is not { } room)
            {
                Fail("the agency has no room button of " + OwnRoom, Abandon);
                return;
            }

            // Beside the mark's number, not on it.
            Point(_agencyWindow.Transform, room.RedButton, Top, -70, -100);
            // The arrow hangs on the red button, while the click target is the room button's. No
            // click listener is needed, since row 5 polls for the RoomMenu state.
            SetClickTarget(room.Button.ClickTarget);
        }),
        new("5", 15, () => AgencyState == AgencyScreenState.RoomMenu, () => WithRoom(room =>
        {
            room.ScrollActive(false);
            HideArrow();
            Bubble("tutorial01_step5");
        }, Abandon)),
        new("6", 16, () => BubbleClosed, () => WithRoom(room =>
        {
            room.ScrollActive(false);
            PointOrAbandon(room.Transform, room.EditButton, "edit button", Top, 0, -25);
        }, Abandon)),
        new("7", 17, () => AgencyState == AgencyScreenState.RoomEdit, () => WithRoom(room =>
            PointOrAbandon(room.Transform, room.Place(Place), "place " + Place, Top, 0, 0), Abandon)),
        new("8", 18, () => AgencyState == AgencyScreenState.RoomEditPlace, () =>
        {
            _agencyWindow!.ItemsScrollActive(false);
            if (_agencyWindow.DecorItem(Entry) is not { } item)
            {
                Fail("the decor list has no entry " + Entry, Abandon);
                return;
            }

            // Picking an item is followed through the flag rather than the agency's state; row 9
            // waits for it.
            OnNextClick(item, () => _itemSelect = true);
            PointAndTarget(item.Transform, item, Top, 0, 0);
        }),
        new("9", 19, () => _itemSelect, () =>
        {
            // The flag stays raised from here on. Rows 10 to 12 poll other things, and row 12
            // lowers it before the next click that uses it.
            ClearClickTargets();
            _agencyWindow?.ItemsScrollActive(true);
            _agencyWindow?.MenuScrollActive(true);
            WithRoom(room =>
            {
                room.ScrollActive(true);
                // Hidden only until the close click, whose handler below shows it again; keep the
                // two calls paired.
                room.ReputationActive(false);
                if (room.CloseButton is { } close)
                {
                    OnNextClick(close, () =>
                    {
                        room.ReputationActive(true);
                        SetClickTarget(room.ClickTarget);
                        Send("9.1", 20);
                    });
                }

                HideArrow();
                Bubble("tutorial01_step9");
                // Kept in the field so that row 10 can cancel it: the arrow appears only if the
                // player is still in the room editor after ten seconds.
                _delayedAction = Later(CloseArrowDelay, () =>
                {
                    // Read again when the delay ends, as the button seen earlier may be gone by
                    // then.
                    if (room.CloseButton is { } shown)
                    {
                        Point(room.Transform, shown, Bottom, 0, 80);
                    }
                });
            }, Abandon);
        }),
        new("10", 21, () => AgencyState == AgencyScreenState.RoomMenu, () =>
        {
            // Cancelled before the arrow is hidden, or the close arrow of row 9 could still turn
            // up over the room menu.
            _delayedAction?.Cancel();
            HideArrow();
            Bubble("tutorial01_step10");
        }),
        new("11", 22, () => BubbleClosed, () => WithRoom(room =>
        {
            if (room.StyleButton is not { } style)
            {
                Fail("the room has no style button", Abandon);
                return;
            }

            Point(room.Transform, style, Top, 0, -25);
            // The window is put on its hair tab at the same click, so the clothes tab that row 12
            // points at still has to be chosen.
            OnNextClick(style, () => _styleWindow?.SelectHairsTab());
            SetClickTarget(style.ClickTarget);
        }, Abandon)),
        new("12", 23, () => StyleOpenedOrAnimating, () =>
        {
            // Still raised from the decor item of row 8; left so, row 13 would run without a click
            // on the clothes tab.
            _itemSelect = false;
            if (_styleWindow!.ClothsTab is not { } cloths)
            {
                Fail("the style window has no clothes tab", Abandon);
                return;
            }

            OnNextClick(cloths, () => _itemSelect = true);
            PointAndTarget(_styleWindow.Panel, cloths, Top, 0, -25);
            _styleWindow.ItemsScrollActive(false);
        }),
        new("13", 24, () => _itemSelect, () =>
        {
            // Lowered again because row 14 waits for the same flag, this time raised by the click
            // on the list entry.
            _itemSelect = false;
            _styleWindow!.ItemsScrollActive(false);
            if (_styleWindow.Item(Entry) is not { } item)
            {
                Fail("the style window's list has no entry " + Entry, Abandon);
                return;
            }

            OnNextClick(item, () => _itemSelect = true);
            PointAndTarget(item.Transform, item, Top, 0, 0);
        }),
        new("14", 25, () => _itemSelect, () =>
        {
            _styleWindow?.ItemsScrollActive(true);
            HideArrow();
            Bubble("tutorial01_step14");
        }),
        new("15", 26, () => BubbleClosed, () =>
        {
            _itemSelect = false;
            if (_styleWindow?.InventoryTab is not { } tab)
            {
                Fail("the style window has no inventory tab", Abandon);
                return;
            }

            WithRoom(room =>
            {
                OnNextClick(tab, () => InventoryTabClicked(room));
                // Shown again by the close listener that InventoryTabClicked adds, not by a later
                // row.
                room.ReputationActive(false);
                // The category tabs stand just above the filters: the arrow stands on the tab's right end,
                // pointing down into it, clear of the tabs' names and of its own.
                PointAndTarget(_styleWindow.Panel, tab, Top, 120, -150);
            }, Abandon);
        }),
        new("16", 28, () => _styleWindow?.IsOpened != true, () =>
        {
            // Runs however the style window came to be closed, and stops the ten-second arrow that
            // InventoryTabClicked may have started.
            _delayedAction?.Cancel();
            HideArrow();
            WithRoom(room => PointOrAbandon(room.Transform, room.CloseButton, "close button", Bottom, 0, 80), Abandon);
        }),
        new("17", 29, () => AgencyState == AgencyScreenState.MainMenu, () =>
        {
            HideArrow();
            PointOrAbandon(_agencyWindow!.Transform, _agencyWindow.CloseButton, "agency close button", Bottom, 0, 80);
        }),
        new(null, 0, () => !AgencyOpened, () =>
        {
            // Scrolling stays off between the parts, as the next rows point at the featured page;
            // the end row turns it on again.
            FeaturedScroll(false);
            CompleteSequencePart(AgencyPart);
        }),
    ];

    private Row[] StartRows() =>
    [
        new("18", 30, () => MenuSet, () =>
        {
            // Sets up its own block and scroll state rather than relying on the agency rows, since
            // a resumed sequence may already have that part completed. Row 19 lifts the block on
            // both of its branches.
            BlockAllClicks(true);
            // The page may have been left scrolled down; its play button stands at the top, and the
            // page does not scroll while the arrow points at it.
            (_tutorialManager.Menu as ITutorialMenu)?.ResetScroll();
            FeaturedScroll(false);
            HideArrow();
            Bubble("tutorial01_step18");
        }),
        new("19", 31, () => BubbleClosed, () =>
        {
            // Matches only when the menu, its content and its play button are all there; any one
            // missing takes the branch without an arrow.
            if (_tutorialManager.Menu is not ITutorialMenu { Content: { } content, Play: { } play })
            {
                // No book to continue: the start of a chapter from anywhere completes the part all the same.
                _logger.NetLogMessage(Name + ": the featured page shows no play button");
                BlockAllClicks(false);
                return;
            }

            var control = new ButtonControl(play);
            PointAndTarget(content, control, Bottom, 0, 0);
            // Lifted only after the click target is set, so clicks do not pass before the target
            // is in place. The end row polls the view type, so the play button needs no listener.
            BlockAllClicks(false);
        }),
        new("end", 32, () => _sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView, () =>
        {
            // Undoes the scroll lock of row 18 before CompleteTutorial makes the manager forget
            // the sequence.
            FeaturedScroll(true);
            HideArrow();
            ClearClickTargets();
            CompleteTutorial();
        }),
    ];

    // The inventory tab was clicked: every click passes, and the close arrow of the style window waits.
    private void InventoryTabClicked(ITutorialRoom room)
    {
        HideArrow();
        ClearClickTargets();
        var style = _styleWindow!;
        _delayedAction = Later(CloseArrowDelay, () =>
        {
            if (style.CloseButton is { } close)
            {
                Point(style.Transform, close, Bottom, 0, 80);
            }
        });
        if (style.CloseButton is { } closeButton)
        {
            AddStyleCloseListener(closeButton, room);
        }
    }

    // Closing the style window counts only when the bank is not over it; otherwise the listener stays.
    private void AddStyleCloseListener(ITutorialControl close, ITutorialRoom room)
    {
        // A named local function, so that the handler can remove itself by the same reference it
        // was added with.
        void OnClose()
        {
            // After the sequence has stopped, the next click only removes the listener: it sends
            // no step and sets no click target.
            if (!Running)
            {
                close.RemoveClick(OnClose);
                return;
            }

            if (_screens.BankOpenedOrAnimating)
            {
                return;
            }

            room.ReputationActive(true);
            close.RemoveClick(OnClose);
            SetClickTarget(_styleWindow!.ClickTarget);
            Send("15.1", 27);
        }

        close.AddClick(OnClose);
    }

    /// <summary>
    /// Serves the rows whose successor polls the agency's state and so need no click listener. The
    /// text completes the failure message, for example "no place 6 to point at".
    /// </summary>
    private void PointOrAbandon(Platform.Scene.Transform parent, ITutorialControl? control, string what, TutorialArrow.Direction direction, float x, float y)
    {
        if (control is null)
        {
            Fail("no " + what + " to point at", Abandon);
            return;
        }

        PointAndTarget(parent, control, direction, x, y);
    }

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller01>
    {
    }
}
