namespace Casefile.Game.Sdk;

/// <summary>A store product as the purchase notification reports it.</summary>
public sealed record StoreProduct(string Id, decimal LocalizedPrice, string IsoCurrencyCode, string? TransactionId = null);

/// <summary>The store's purchase-completed notification.</summary>
public interface IStorePurchases
{
    event Action<StoreProduct>? PurchaseCompleted;
}

/// <summary>The store's product list: per product id, a localized price and an ISO currency code.</summary>
public interface IStoreProducts
{
    /// <summary>Whether the product list has arrived.</summary>
    bool IsReady { get; }

    /// <summary>The product sold under <paramref name="productId"/>, or none.</summary>
    StoreProduct? GetProduct(string productId);
}

/// <summary>
/// The desktop's store: no platform store exists, so the products are the ones the game server's
/// catalogue prices (its demo content), and a purchase is a sandbox purchase that the server
/// confirms and grants; nothing is charged. Completed purchases are announced like a store's.
/// </summary>
public sealed class LocalStorePurchases : IStorePurchases, IStoreProducts
{
    private Dictionary<string, StoreProduct>? _products;

    public event Action<StoreProduct>? PurchaseCompleted;

    public bool IsReady => _products is not null;

    /// <summary>Replaces the product list.</summary>
    public void SetProducts(IEnumerable<StoreProduct> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        var list = new Dictionary<string, StoreProduct>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            list[product.Id] = product;
        }

        _products = list;
    }

    public StoreProduct? GetProduct(string productId) =>
        _products is not null && productId is not null && _products.TryGetValue(productId, out var product) ? product : null;

    /// <summary>Announces a purchase the server has confirmed.</summary>
    public void RaiseCompleted(StoreProduct product) => PurchaseCompleted?.Invoke(product);
}
