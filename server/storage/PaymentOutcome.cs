namespace Kiv.GmServer.Storage;

/// <summary>The result of storing a payment: the new payment id, or why it was not stored.</summary>
internal readonly record struct PaymentOutcome(StoreOutcome Outcome, long PaymentId);
