using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

// Pricing the options and what a pick does: the paid-option offers, the report to the server and
// what the choice grants.
public abstract partial class SayMenuCmdBase<T>
{
    /// <summary>
    /// Prices every option from the vertex's record: hides used-up options (and, where the menu has them,
    /// those whose evidence is missing), shows prices and requirements, marks rewards, then the season-pass
    /// button. False when the record names more options than the menu has buttons.
    /// </summary>
    public bool UpdateOptions()
    {
        _hasPaidOption = false;
        _hasGoldOption = false;
        _lastPrice = 0;
        var book = _bookManager.CurBookConfig;
        var main = _configManager.MainConfigData;
        if (Style.SeasonPass)
        {
            var series = _configManager.BookListConfigData?.FindBook(BookId)?.Series;
            _seasonPass = series is null ? null : _rewardManager.VipList.FirstOrDefault(v => v?.name == series);
            _seasonPassActive = _seasonPass is not null && _rewardManager.TillVips.ContainsKey(_seasonPass.id);
        }

        if (_curOptions is not { } options)
        {
            foreach (var button in Options)
            {
                button.SetPrice(null, 0, 0, false, false);
                button.SetReputation(null);
            }

            return FinishPricing();
        }

        if (options.Length > Options.Length)
        {
            _gameLogger.NetLogMessage("Not enough options view for cost data: " + Line.CmdId);
            return false;
        }

        foreach (var choice in _bookManager.Story.Choices(ValidationCmdType, _vertexName, options, Style.RawPrices))
        {
            var button = Options[choice.Index];
            if (choice.Option is not { } data)
            {
                button.SetPrice(null, 0, 0, false, false);
                button.SetReputation(null);
                continue;
            }

            if (choice.UsedUp || (Style.EvidenceLocks && choice.EvidenceMissing))
            {
                button.SetActive(false);
            }

            if (choice.Priced || data.ItemCountToEnable is not null)
            {
                var id = data.Cost?.Id ?? data.ItemCountToEnable!.Id ?? string.Empty;
                var amount = data.Cost is not null ? choice.Price : data.ItemCountToEnable!.Count;
                _lastPrice = amount;
                if (main?.IsItem(id) ?? false)
                {
                    _hasPaidOption = true;
                    ShowCurrencyCounter(id);
                    var look = ItemLook(data, amount);
                    button.SetPrice(id, look.Count, look.Discount, false, look.Gold);
                    _hasGoldOption |= look.Gold;
                }
                else if (book?.FindReputation(id) is { RelatedCharacterId.Length: > 0 } reputation)
                {
                    var current = _bookManager.Story.State.Reputations.TryGetValue(reputation.Id ?? id, out var points) ? points : reputation.MinValue;
                    var shown = reputation.Level ? UICharacterReputationProgress.GetCurLevel(amount, reputation.LevelValues, reputation.MaxLevel) : amount;
                    button.SetPriceReputation(reputation.UiIcon, shown, amount <= current, false);
                    _bookHelper.SetActiveReputationsProgress(true);
                }
            }
            else
            {
                button.SetPrice(null, 0, 0, false, false);
            }

            button.SetReputation(RewardIcon(data, choice.Index));
        }

        return FinishPricing();
    }

    private bool FinishPricing()
    {
        if (Style.SeasonPass)
        {
            seasonPassButton?.GameObject.SetActive(_seasonPass is not null && !_seasonPassActive && _hasPaidOption);
            _ledger.ChoiceShown(_hasPaidOption, Style.ChoiceCostReported ? _lastPrice : 0);
        }

        return true;
    }

    /// <summary>What this player pays for a price: with the price factors, or as configured in the centred menu.</summary>
    protected int Price(CostData cost) => Style.RawPrices ? cost.Count : _bookManager.Story.Quote(cost.Count).Price;

    private OptionPriceLook ItemLook(OptionData data, int amount)
    {
        if (!Style.SeasonPass || _seasonPass is null || data.Cost is not { } cost)
        {
            return new OptionPriceLook(amount, 0, false);
        }

        var quote = _bookManager.Story.Quote(cost.Count);
        var offerAfter = _configManager.MainConfigData?.SeasonPassOfferChoicesCount ?? 0;
        return SayMenuRules.PriceLook(amount, quote.ModifiedCost, quote.DiscountedCost, true, _seasonPassActive, true, offerAfter, _rewardManager.SeasonPassChoicesCount);
    }

    private void ShowCurrencyCounter(string id)
    {
        if (!Style.CurrencyCounter || CurrencyCounter is null)
        {
            return;
        }

        CurrencyCounter.SetActive(true);
        if (CurrencyCounterText is { } label)
        {
            label.Text = _inventoryManager.Count(id).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (CurrencyCounterIcon is { } icon)
        {
            icon.Sprite = _configManager.MainConfigData?.FindItem(id)?.Icon;
            icon.Enabled = icon.Sprite is not null;
        }
    }

    /// <summary>The mark of what an option grants, when it is set to show: an item's icon, or a reputation not yet gained here.</summary>
    private Sprite? RewardIcon(OptionData data, int option)
    {
        if (!data.ShowReputation || data.Reward?.Id is not { } id)
        {
            return null;
        }

        if (_configManager.MainConfigData?.FindItem(id) is { } item)
        {
            return item.UIIcon;
        }

        return _bookManager.CurBookConfig?.FindReputation(id) is { } reputation && IsReputationNotGained(data, option) ? reputation.UiIcon : null;
    }

    /// <summary>Whether the option's reward is a reputation its character has not gained at this vertex for this option yet.</summary>
    public bool IsReputationNotGained(OptionData? data, int option)
    {
        if (data?.Reward?.Id is not { } id || _bookManager.CurBookConfig is not { } book || !book.IsReputation(id))
        {
            return false;
        }

        if (book.FindReputation(id) is not { RelatedCharacterId: { Length: > 0 } related } reputation)
        {
            return false;
        }

        return _bookManager.CurBookState?.Characters.GetValueOrDefault(related) is { } character
            && !character.Reputation.IsAlreadyGained(ChapterId, _vertexName, reputation.Id ?? id, option);
    }

    /// <summary>The offer of the series' season pass; from the gold price it also re-prices the options when it closes.</summary>
    public void ShowSeasonPass() => ShowSeasonPass(false);

    public void ShowSeasonPass(bool gold)
    {
        if (_seasonPass is not { } pass)
        {
            return;
        }

        if (gold)
        {
            _rewardManager.ResetSeasonPassChoicesCount();
        }

        _uiManager.LoadWindow(Enums.UIBaseType.SeasonPassPopup).Then(
            window =>
            {
                if (window is SeasonPassPopup offer)
                {
                    offer.SetData(pass, SayMenuRules.SeasonPassDiscountCount, SayMenuRules.SeasonPassCount);
                    // The window lives for the run: its callbacks re-price only a menu still on screen.
                    offer.SetBuyCallback(RepriceWhileShown);
                    offer.SetCloseCallback(gold ? RepriceWhileShown : null);
                }

                _uiManager.Show(Enums.UIBaseType.SeasonPassPopup);
            },
            error => _gameLogger.NetLogException(error));
    }

    private void RepriceWhileShown()
    {
        if (_curOptions is not null && _cmdData is not null)
        {
            UpdateOptions();
        }
    }

    /// <summary>The handler of option button <paramref name="option"/>.</summary>
    public void _on_select_option(int option)
    {
        if (!_isShowDone || !_interactable)
        {
            return;
        }

        if (Style.SeasonPass && TryMoneyOffers(option))
        {
            return;
        }

        Start(SelectItem(option));
    }

    /// <summary>
    /// The model menu's offers around a pick: the gold price opens the season pass instead; the first free
    /// pick in a priced menu, once enough were made, opens the reminder of the paid option. True when the
    /// pick waits for the player.
    /// </summary>
    private bool TryMoneyOffers(int option)
    {
        var data = OptionForUse(option);
        if (_hasGoldOption && data?.Cost is not null && !PaidOptionExists(option, _vertexName))
        {
            ShowSeasonPass(true);
            return true;
        }

        if (_hasPaidOption && !_sayMenuPopupShown && (data?.Cost is null || PaidOptionExists(option, _vertexName)) && data?.ItemCountToEnable is null)
        {
            _uiManager.SetData(Enums.UIBaseType.SayMenuPopup, null);
            var limit = _configManager.MainConfigData?.SayMenuPopupChoicesCount ?? 0;
            if (limit > 0 && _rewardManager.FreeChoicesCount >= limit && _uiManager.GetWindow(Enums.UIBaseType.SayMenuPopup) is SayMenuPopup popup
                && FirstPricedOption() is { } paid && OptionForUse(paid)?.Cost is { } cost)
            {
                popup.SetData(_bookHelper.SetLocationCmd?.LocationSprite, _curSayDialogText, Line.OptionsIds.ElementAtOrDefault(paid), Line.OptionsIds.ElementAtOrDefault(option),
                    cost.Id, Price(cost), () =>
                    {
                        _uiManager.Hide(Enums.UIBaseType.SayMenuPopup);
                        Start(SelectItem(option));
                    });
                _uiManager.Show(Enums.UIBaseType.SayMenuPopup);
                _sayMenuPopupShown = true;
                return true;
            }

            _rewardManager.AddFreeChoicesCount();
        }

        _uiManager.Hide(Enums.UIBaseType.SayMenuPopup);
        return false;
    }

    private int? FirstPricedOption()
    {
        for (var i = 0; i < (_curOptions?.Length ?? 0); i++)
        {
            if (OptionForUse(i)?.Cost is not null)
            {
                return i;
            }
        }

        return null;
    }

    private void Start(IEnumerator routine)
    {
        if (_asyncProcessor is { } host)
        {
            host.StartRoutine(routine);
        }
        else
        {
            GameLogger.LogWarning(GetType().Name + ": no routine host for the pick at " + _vertexName);
        }
    }

    /// <summary>Reports the pick: at once when it must be confirmed (the options wait meanwhile), else in the batch.</summary>
    public IEnumerator SelectItem(int option)
    {
        StopCountdown();
        SetInteractable(false);
        var data = OptionForUse(option);
        var vertex = _vertexName;
        var forced = StoryRuntime.IsForced(data, PaidOptionExists(option, vertex), IsReputationNotGained(data, option));
        if (forced)
        {
            _bookManager.Story.Validate(new StoryStepReport(BookId, ChapterId, ValidationCmdType, vertex, option),
                () =>
                {
                    Start(_on_cmd_validate_success(option));
                    if (data?.Cost is not null)
                    {
                        FlyCrystal(option < Options.Length ? Options[option].OptionCurrencyImage : null);
                        if (Style.PaidChoiceEvent)
                        {
                            _eventManager.HandleBookPaidChoiceTrigger();
                        }
                    }
                },
                refusal => HandleForcedValidationFailure(refusal, PricedCost(data?.Cost), () => SetInteractable(true)),
                true);
        }
        else
        {
            _bookManager.Story.Validate(new StoryStepReport(BookId, ChapterId, ValidationCmdType, vertex, option),
                () =>
                {
                    _ledger.FreeChoiceMade().Catch(e => _gameLogger.NetLogException(e));
                    Start(_on_cmd_validate_success(option));
                },
                null,
                false);
        }

        yield break;
    }

    /// <summary>The cost the bank is asked to cover: what this player pays, not the configured count.</summary>
    private CostData? PricedCost(CostData? cost) => cost is null ? null : new CostData { Id = cost.Id, Count = Price(cost) };

    /// <summary>After the server took the pick: the record step, the reports, the reward with its bubble, then the option's edge.</summary>
    public IEnumerator _on_cmd_validate_success(int option)
    {
        var data = OptionForUse(option);
        var vertex = _vertexName;
        yield return PutItemsForCmd(data, option, vertex);
        if (data?.Cost is { } cost)
        {
            var price = Price(cost);
            if (Style.SeasonPass)
            {
                _rewardManager.ResetFreeChoicesCount();
            }

            _ledger.PaidChoice(cost.Id, price, option, vertex, SayMenuRules.PaidChoiceSpendType, BookId, ChapterId);

            _bookManager.Story.SetTransition(SayMenuRules.PaidTransition);
        }
        else
        {
            _ledger.ChoiceMade(0, option);
        }

        if (Style.SeasonPass && _seasonPass is not null && !_seasonPassActive && _hasPaidOption)
        {
            _rewardManager.AddSeasonPassChoicesCount();
        }

        if (data is null)
        {
            Story.Answer(option);
            yield break;
        }

        if (data.Reward is not { } reward)
        {
            Story.Answer(option);
            yield break;
        }

        if (reward.Id is { } id && _configManager.MainConfigData?.FindItem(id) is { } item)
        {
            _ledger.Grant(id, reward.Count, vertex, SayMenuRules.PaidChoiceSpendType);
            ShowBubble(item.Icon, Translate(item.NameKey ?? id) + " +" + reward.Count);
        }
        else if (IsReputationNotGained(data, option) && _bookManager.CurBookConfig?.FindReputation(reward.Id) is { } reputation)
        {
            ShowBubble(reputation.UiIcon, Translate(reputation.NameKey ?? reward.Id ?? string.Empty) + (reputation.AliasCount < 0 ? " -" : " +") + reward.Count);
            _bookHelper.SetActiveReputationsProgress(true);
            _ledger.RecordReputationGained(reputation.RelatedCharacterId, ChapterId, vertex, reputation.Id ?? reward.Id ?? string.Empty, option);
        }

        yield return new WaitForSeconds(SayMenuRules.RewardWaitSeconds);
        _isDone = true;
        _bookHelper.UpdateMainHeroReputations(true);
        Story.Answer(option, whenIdle: true);
    }

    /// <summary>A "+N" bubble over the menu, which floats up and removes itself.</summary>
    protected virtual void ShowBubble(Sprite? icon, string text) => ShowBookBubble(showRewardContainer, icon, text);
}
