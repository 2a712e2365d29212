using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

/// <summary>What a menu does after a choice it sent at once did not go through.</summary>
public enum ValidationFailureAction
{
    /// <summary>The player lacks items: the bank offers them and the options come back.</summary>
    OfferPurchase,

    /// <summary>Any other refusal or a lost request: the options come back under a line saying so.</summary>
    ReopenOptions,

    /// <summary>The server took the choice and only a later step failed: the story goes on.</summary>
    KeepChoice,
}

/// <summary>The price a button shows: the count, the second number of the discount look (0: none) and the gold look.</summary>
public readonly record struct OptionPriceLook(int Count, int Discount, bool Gold);

/// <summary>The rules the dialogue menus share, kept apart from their screens so each can be checked alone.</summary>
public static class SayMenuRules
{
    public const string ValidationType = "sayMenu";
    public const string PaidTransition = "Paid";
    public const string PaidChoiceSpendType = "paid_choice";
    public const string EnergyItem = "energy";
    public const string CrystalItem = "crystal";
    public const string ChoiceFailedTerm = "ui/popup/choice_refused";
    public const float RewardWaitSeconds = 0.3f;
    public const float CountdownStartDelay = 1f;
    public const float QteBubbleDelay = 1f;
    public const float HiddenOptionY = -1000f;
    public const int SeasonPassDiscountCount = 100;
    public const int SeasonPassCount = 50;

    /// <summary>
    /// The look of an item price in a menu of a series with a season pass: with the pass, its price and the
    /// price without it; without, the price and what the pass would make of it, or, once the player has made
    /// <paramref name="offerAfter"/> choices in priced menus (when that is above 0), the gold look with
    /// the pass price first.
    /// </summary>
    public static OptionPriceLook PriceLook(int amount, int modified, int discounted, bool hasPass, bool passActive, bool hasCost, int offerAfter, int choicesCount)
    {
        if (!hasPass || !hasCost)
        {
            return new OptionPriceLook(amount, 0, false);
        }

        if (passActive)
        {
            return new OptionPriceLook(amount, modified, false);
        }

        return offerAfter > 0 && choicesCount >= offerAfter
            ? new OptionPriceLook(discounted, amount, true)
            : new OptionPriceLook(amount, discounted, false);
    }

    /// <summary>What follows a failed choice sent at once.</summary>
    public static ValidationFailureAction OnFailure(ValidationRefusal refusal)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        if (refusal.SuccessRan)
        {
            return ValidationFailureAction.KeepChoice;
        }

        return refusal.IsNotEnoughItems ? ValidationFailureAction.OfferPurchase : ValidationFailureAction.ReopenOptions;
    }

    /// <summary>The seconds a countdown shows: one more than left at its start, down to 1 in its last second, never below 0.</summary>
    public static int CountdownLabel(float autoSelectTime, float elapsed) => Math.Max(0, (int)MathF.Floor(autoSelectTime + 1f - elapsed));

    /// <summary>What is left of the countdown bar.</summary>
    public static float CountdownFill(float autoSelectTime, float elapsed) => autoSelectTime <= 0f ? 0f : Math.Clamp(1f - (elapsed / autoSelectTime), 0f, 1f);
}
