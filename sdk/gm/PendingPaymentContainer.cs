using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>The payments not yet settled by the server, as stored in "gmPendingPayments": {"payments":[…]}.</summary>
public sealed class PendingPaymentContainer
{
    [SerializeField]
    private List<PendingPayment>? payments;

    public List<PendingPayment> Payments
    {
        get => payments ??= [];
        set => payments = value;
    }
}
