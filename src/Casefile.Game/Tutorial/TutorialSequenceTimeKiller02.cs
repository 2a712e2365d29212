using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using static Casefile.Game.Tutorial.TutorialArrow.Direction;

namespace Casefile.Game.Tutorial;

/// <summary>
/// The second agency tutorial, after the first time-killer chapter: Iris's room, a decor item and its
/// buy, the room's close button, the ready quest and level rewards, then her pass with the affection-up
/// button and the first free reward. Every step that needs the player's progress falls back to going on.
/// </summary>
public partial class TutorialSequenceTimeKiller02 : AgencyTutorialSequence
{
    public const string RoomPart = "VizaverRoom";
    public const string PartnerRoom = "sidekick_1";
    public const int Place = 7;
    public const int Entry = 1;
    public const string AffectionPoint = "daily_affection_point";

    /// <summary>Seconds after an affection-up click before the sequence goes on.</summary>
    public const float AffectionUpDelay = 1f;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    private ITutorialBattlePass? _battlePassWindow;
    private ITutorialRewardPopUp? _rewardPopUp;

    public TutorialSequenceTimeKiller02()
        : base(GetName(), "Tutorial_TimeKiller02")
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceTimeKiller02";

    public override void Initialize(Action? complete, bool fromRestart)
    {
        LoadAgency();
        _screens.LoadRewardPopUp().Then(popUp =>
        {
            _rewardPopUp = popUp;
            popUp.OnHide -= RewardHide;
            popUp.OnHide += RewardHide;
        }).Catch(ex => _logger.NetLogException(ex));
        _itemSelect = false;
        complete?.Invoke();
    }

    /// <summary>Every closing of a reward pop-up while the sequence runs counts as progress.</summary>
    public void RewardHide()
    {
        if (Running)
        {
            _itemSelect = true;
        }
    }

    public override void HandleStopped()
    {
        base.HandleStopped();
        if (_rewardPopUp is { } popUp)
        {
            popUp.OnHide -= RewardHide;
        }

        _battlePassWindow?.ScrollActive(true);
    }

    private bool RewardPopUpIdle => _rewardPopUp is not { } popUp || !(popUp.IsOpened || popUp.IsAnimating);

    protected override IEnumerable<(string Part, bool AutoComplete, IReadOnlyList<Row> Rows)> Table()
    {
        yield return (RoomPart, false, Rows());
    }

    // Skips a pointing step: no clicks until the next bubble, and the next row runs.
    private void Skip()
    {
        ClearClickTargets();
        BlockAllClicks(true);
        _itemSelect = true;
    }

    private Row[] Rows() =>
    [
        new("2", 33, () => MenuSet, () =>
        {
            BlockAllClicks(true);
            _itemSelect = false;
            FeaturedScroll(false);
            HideArrow();
            Bubble("tutorial02_step2");
        }),
        new("3", 34, () => BubbleClosed, PointAtAgencyButton),
        new("4", 35, () => AgencyOpened, () =>
        {
            _itemSelect = false;
            _agencyWindow!.MenuScrollActive(false);
            if (_agencyWindow.RoomButton(PartnerRoom) is not { } room)
            {
                Fail("the agency has no room button of " + PartnerRoom, Abandon);
                return;
            }

            // One listener on both: a click of either removes it from both.
            var (button, red) = room;
            void Once()
            {
                button.RemoveClick(Once);
                red.RemoveClick(Once);
                if (Running)
                {
                    _itemSelect = true;
                }
            }

            button.AddClick(Once);
            if (!ReferenceEquals(red.ClickTarget, button.ClickTarget))
            {
                red.AddClick(Once);
            }

            // Beside the mark's number, not on it.
            Point(_agencyWindow.Transform, red, Top, -70, -100);
            SetClickTarget(button.ClickTarget);
        }),
        new("7", 36, () => _itemSelect, () =>
        {
            _itemSelect = false;
            HideArrow();
            Bubble("tutorial02_step7");
        }),
        new("8", 37, () => BubbleClosed, () => WithRoom(room =>
        {
            room.ScrollActive(false);
            if (room.EditButton is not { } edit)
            {
                Fail("the room has no edit button", Abandon);
                return;
            }

            PointAndTarget(room.Transform, edit, Top, 0, -25);
        }, Abandon)),
        new("9", 38, () => AgencyState == AgencyScreenState.RoomEdit, () => WithRoom(room =>
        {
            if (room.Place(Place) is not { } place)
            {
                Fail("the room has no place " + Place, Abandon);
                return;
            }

            PointAndTarget(room.Transform, place, Top, 0, 0);
        }, Abandon)),
        new("10", 39, () => AgencyState == AgencyScreenState.RoomEditPlace, () =>
        {
            _agencyWindow!.ItemsScrollActive(false);
            if (_agencyWindow.DecorItem(Entry) is not { } item)
            {
                Fail("the decor list has no entry " + Entry, Skip);
                return;
            }

            OnNextClick(item, () => _itemSelect = true);
            PointAndTarget(item.Transform, item, Top, 0, 0);
        }),
        new("11", 40, () => _itemSelect, () =>
        {
            _itemSelect = false;
            var item = _agencyWindow?.DecorItem(Entry);
            WithRoom(room => room.ScrollActive(true), () => { });
            if (item is { BuyActive: true, BuyButton: { } buy })
            {
                void Bought()
                {
                    item.RemoveBuy(Bought);
                    if (Running)
                    {
                        _itemSelect = true;
                    }
                }

                item.AddBuy(Bought);
                // Over the item's picture: lower down, the arrow would lie on its name and price.
                PointAndTarget(item.Transform, buy, Top, 0, 25);
            }
            else
            {
                _itemSelect = true;
            }
        }),
        new("11.5", 41, () => _itemSelect, () =>
        {
            _itemSelect = false;
            WithRoom(room =>
            {
                if (room.CloseButton is not { } close)
                {
                    Fail("the room has no close button", Skip);
                    return;
                }

                PointAndTarget(room.Transform, close, Bottom, 0, 30);
                OnNextClick(close, () =>
                {
                    _itemSelect = true;
                    SetClickTarget(room.ClickTarget);
                });
            }, Skip);
        }),
        new("12", 42, () => _itemSelect, () =>
        {
            _itemSelect = false;
            WithRoom(room =>
            {
                if (room.QuestRewardButton is { IsActive: true } reward)
                {
                    OnNextClick(reward, Collected);
                    PointAndTarget(room.Transform, reward, Bottom, 0, 25);
                }
                else
                {
                    _itemSelect = true;
                }
            }, Skip);
        }),
        new("12.1", 43, () => _itemSelect, () =>
        {
            _itemSelect = false;
            WithRoom(room =>
            {
                if (_questManager.HasLoyaltyQuestReady(room.CharacterId) && room.LevelRewardButton is { } level && room.IsRewardWindowActive)
                {
                    OnNextClick(level, () => LevelCollected(room));
                    PointAndTarget(room.Transform, level, Bottom, 0, 25);
                }
                else
                {
                    ClearClickTargets();
                    room.LevelRewardMenuExit();
                    BlockAllClicks(true);
                    _itemSelect = true;
                }
            }, Skip);
        }),
        new("13", 44, () => _itemSelect, () =>
        {
            _itemSelect = false;
            HideArrow();
            Bubble("tutorial02_step13");
        }),
        new("13.1", 45, () => BubbleClosed, () =>
        {
            BlockAllClicks(false);
            _itemSelect = false;
            WithRoom(room =>
            {
                if (room.AffectionButton is not { } affection)
                {
                    Fail("the room has no affection button", Skip);
                    return;
                }

                OnNextClick(affection, () => _itemSelect = true);
                PointAndTarget(room.Transform, affection, Top, 0, -25);
                _battlePassWindow = _screens.BattlePass;
                _battlePassWindow?.ScrollActive(false);
            }, Skip);
        }),
        new("13.2", 46, () => _itemSelect, () =>
        {
            _itemSelect = false;
            HideArrow();
            Bubble("tutorial02_step13_2");
        }),
        new("13.3", 47, () => BubbleClosed, AffectionUpStep),
        new("13.4", 48, () => _itemSelect, () =>
        {
            _itemSelect = false;
            if (_battlePassWindow is { FirstRewardPossible: true, FirstRewardButton: { } first } pass)
            {
                OnNextClick(first, Collected);
                Point(pass.Transform, first, Bottom, 180, 25);
                BlockAllClicks(false);
                SetClickTarget(first.ClickTarget);
            }
            else
            {
                _itemSelect = true;
                BlockAllClicks(true);
            }
        }),
        new("13.5", 49, () => _itemSelect, () =>
        {
            _itemSelect = false;
            HideArrow();
            Bubble("tutorial02_step13_5");
        }),
        new("end", -2, () => BubbleClosed, () =>
        {
            if (_rewardPopUp is { } popUp)
            {
                popUp.OnHide -= RewardHide;
            }

            HideArrow();
            BlockAllClicks(false);
            ClearClickTargets();
            _battlePassWindow?.ScrollActive(true);
            FeaturedScroll(true);
            _agencyWindow?.ItemsScrollActive(true);
            _agencyWindow?.MenuScrollActive(true);
            CompleteTutorial();
        }),
    ];

    // With the first reward ready, or too few affection points to exchange, the pointing is skipped.
    private void AffectionUpStep()
    {
        _itemSelect = false;
        _battlePassWindow ??= _screens.BattlePass;
        var exchange = _configManager.MainConfigData?.DailyAffectionPointExchangeCount ?? 0;
        if (_battlePassWindow is not { } pass)
        {
            Fail("the battle pass window is not there", Skip);
        }
        else if (pass.FirstRewardPossible || _inventoryManager.Count(AffectionPoint) < exchange)
        {
            _itemSelect = true;
            BlockAllClicks(true);
        }
        else if (pass.AffectionUpButton is { } up)
        {
            OnNextClick(up, () =>
            {
                ClearClickTargets();
                BlockAllClicks(true);
                _delayedAction = Later(AffectionUpDelay, () => _itemSelect = true);
            });
            // Just over the button: higher up, the arrow would lie on the partner's birthday.
            PointAndTarget(pass.Transform, up, Top, 0, -25);
        }
        else
        {
            Fail("the battle pass has no affection-up button", Skip);
        }
    }

    // The level reward was collected: on the next frame its menu closes, and the sequence goes on once the
    // collect is over (a level may first play its dialogue, then show its reward pop-up).
    private void LevelCollected(ITutorialRoom room)
    {
        HideArrow();
        _timeManager.NextFrameCall(() =>
        {
            if (!Running)
            {
                return;
            }

            ClearClickTargets();
            room.LevelRewardMenuExit();
            BlockAllClicks(true);
            GoOnWhenIdle(() => room.IsCollecting);
        });
    }

    // A reward was collected: from the next frame the sequence goes on once no reward pop-up or dialogue shows.
    private void Collected()
    {
        HideArrow();
        _timeManager.NextFrameCall(() => GoOnWhenIdle(() => false));
    }

    // Raises the flag on the first frame with nothing over the screen: no reward pop-up, no dialogue and
    // nothing still collecting. A reward pop-up's closing may raise it first; then, or once the sequence has
    // moved on, the waiting stops, so it never raises the flag of a later step.
    private void GoOnWhenIdle(Func<bool> collecting)
    {
        var step = _tutorialManager.CurrentStep;
        void Check()
        {
            if (!Running || _itemSelect || !ReferenceEquals(_tutorialManager.CurrentStep, step))
            {
                return;
            }

            if (RewardPopUpIdle && !_screens.DialogueShowing && !collecting())
            {
                _itemSelect = true;
            }
            else
            {
                _timeManager.NextFrameCall(Check);
            }
        }

        Check();
    }

    public class Factory : PlaceholderFactory<TutorialSequenceTimeKiller02>
    {
    }
}
