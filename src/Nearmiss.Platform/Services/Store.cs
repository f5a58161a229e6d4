using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>
/// A local stand-in for the store: a purchase shows the product and its price, asks the player to
/// confirm, and answers on a later frame with the product and whether it was bought. No money changes hands.
/// </summary>
public static class Store
{
    private static readonly Dictionary<string, StoreProduct> Products = new(StringComparer.Ordinal);

    static Store() => Engine.ResetHooks += Products.Clear;

    public static void RegisterProduct(string productId, string title, string price)
    {
        if (string.IsNullOrWhiteSpace(productId)) { Log.Error("Store: a product needs an identifier; not registered"); return; }
        Products[productId] = new StoreProduct(productId, string.IsNullOrWhiteSpace(title) ? productId : title, price ?? "");
    }

    public static StoreProduct? Find(string? productId)
        => productId != null && Products.TryGetValue(productId, out var p) ? p : null;

    /// <summary>The purchase dialog on screen, or null.</summary>
    public static PurchasePanel? Current => ServicePanels.Find<PurchasePanel>();

    /// <summary>Asks the player to buy the product; <paramref name="onResult"/> gets (product id, bought) on a later frame.</summary>
    public static void Purchase(string productId, Action<string, bool> onResult)
    {
        var product = Find(productId);
        if (product == null)
        {
            Log.Warning($"Store: no product '{productId}' is configured; nothing was bought");
            Answer(onResult, productId, false);
            return;
        }
        Log.Info($"Store: purchase of '{productId}' ({product.Title}, {product.Price}) requested");
        ServiceQueue.Post(() =>
        {
            if (Current != null)
            {
                Log.Info($"Store: another purchase is waiting for the player; '{productId}' was not bought");
                onResult?.Invoke(productId, false);
                return;
            }
            new PurchasePanel(product, onResult).Open();
        });
    }

    internal static void Answer(Action<string, bool> onResult, string productId, bool bought)
    {
        if (onResult != null) ServiceQueue.Post(() => onResult(productId, bought));
    }
}

public sealed class StoreProduct
{
    internal StoreProduct(string id, string title, string price)
    {
        Id = id;
        Title = title;
        Price = price;
    }

    public string Id { get; }
    public string Title { get; }
    /// <summary>Display price, as the store would show it.</summary>
    public string Price { get; }
}

/// <summary>The confirmation dialog of one purchase; Escape or closing cancels.</summary>
public sealed class PurchasePanel : ServicePanel
{
    private readonly Action<string, bool> _onResult;
    private bool _bought;

    internal PurchasePanel(StoreProduct product, Action<string, bool> onResult)
    {
        Product = product;
        _onResult = onResult;
    }

    public StoreProduct Product { get; }

    public void Confirm()
    {
        if (!IsOpen) return;
        _bought = true;
        Close();
    }

    public void Cancel() => Close();

    protected override void OnClosed()
    {
        Log.Info(_bought ? $"Store: '{Product.Id}' bought" : $"Store: purchase of '{Product.Id}' cancelled");
        Store.Answer(_onResult, Product.Id, _bought);
    }
}
