namespace Casefile.Game.Sdk;

/// <summary>A store product as the purchase notification reports it.</summary>
public sealed record StoreProduct(string Id, decimal LocalizedPrice, string IsoCurrencyCode, string? TransactionId = null);

/// <summary>The store's purchase-completed notification.</summary>
public interface IStorePurchases
{
    event Action<StoreProduct>? PurchaseCompleted;
}

/// <summary>Purchases raised by the game's own purchase stand-in (or a test).</summary>
public sealed class LocalStorePurchases : IStorePurchases
{
    public event Action<StoreProduct>? PurchaseCompleted;

    public void RaiseCompleted(StoreProduct product) => PurchaseCompleted?.Invoke(product);
}
