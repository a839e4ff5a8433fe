using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>A payment the server has not settled yet, as kept in "gmPendingPayments" until it answers approved or refused.</summary>
public sealed record PendingPayment
{
    // The field names are the stored JSON keys.
    [SerializeField]
    private string? id;

    [SerializeField]
    private bool isSubscription;

    [SerializeField]
    private string? receipt;

    [SerializeField]
    private bool userInitiated;

    [SerializeField]
    private string? price;

    [SerializeField]
    private string? currency;

    public PendingPayment(string id, bool isSubscription, string receipt, bool userInitiated, string? price, string? currency)
    {
        this.id = id;
        this.isSubscription = isSubscription;
        this.receipt = receipt;
        this.userInitiated = userInitiated;
        this.price = price;
        this.currency = currency;
    }

    /// <summary>This install's own name for the payment, to find it again among the pending ones.</summary>
    public string Id => id ?? string.Empty;

    public bool IsSubscription => isSubscription;

    public string Receipt => receipt ?? string.Empty;

    public bool UserInitiated => userInitiated;

    /// <summary>The price as the invariant decimal text that is sent, or null when none was given.</summary>
    public string? Price => price;

    public string? Currency => currency;
}
