using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

// The profile answer is written into the game in the server's order of importance before any
// continuation runs: the item counts with the payment and test-group marks, the reputations those
// counts carry, the energy and reward timers, the VIP time. Each part's manager answers its
// interface; the client calls them in that order.

/// <summary>The item counts and the payment and test-group marks; the inventory answers it.</summary>
public interface IProfileItems
{
    void TakeProfileItems(IReadOnlyDictionary<string, int> items, long sinceLastPayment, bool abTest);
}

/// <summary>The reputations the item counts carry; the book manager answers it.</summary>
public interface IProfileReputations
{
    void UpdateReputations(IReadOnlyDictionary<string, int>? items);
}

/// <summary>The energy restore timers, the reward timers, the ad steps and the VIP levels; the reward manager answers it.</summary>
public interface IProfileRewards
{
    void TakeProfileRewards(ProfileGetResponse.ProfileGetResponsePayload profile);
}

/// <summary>The VIP time left; the bank answers it.</summary>
public interface IProfileVip
{
    void SetVipTime(float seconds);
}
