using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Newtonsoft.Json;

namespace Casefile.Game.Tests.UI;

/// <summary>What the shop's windows stand on in a test: a catalogue sold by the local store and a loaded player state.</summary>
internal static class ShopWorld
{
    /// <summary>Builds the bank's catalogue from a payment list, every product on sale in the local store.</summary>
    public static Dictionary<string, PaymentOption> Catalogue(SdkGame game, string payments)
    {
        var list = JsonConvert.DeserializeObject<Dictionary<string, PaymentOption>>(payments)!;
        var bank = game.Scene.Container.Resolve<BankManager>();
        var store = new LocalStorePurchases();
        store.SetProducts(list.Values.Select(o => new StoreProduct(o.productId!, o.price, o.currency ?? "USD")));
        bank.StoreProducts = store;
        bank.BuildCatalogue(list);
        return list;
    }

    /// <summary>A fresh player state, loaded as the start-up loads it, so the reward records can be read.</summary>
    public static void LoadState(SdkGame game)
    {
        game.Scene.Container.Resolve<RewardManager>().Start().MoveNext();
        var state = new GameState();
        game.Scene.GameManager.GameState = state;
        game.Events.HandleGameStateLoaded(state);
    }
}
