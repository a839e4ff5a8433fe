namespace Kiv.GmServer.Storage;

/// <summary>The result of storing a payment: the new payment id, or why it was not stored.</summary>
/// <param name="Outcome">Stored; AlreadyStored when the receipt was seen before; UnknownPlayer.</param>
/// <param name="PaymentId">The stored payment's id, also of the earlier one when the receipt was seen before.</param>
/// <param name="SamePlayer">For a receipt seen before: whether the same player presented it then.</param>
internal readonly record struct PaymentOutcome(StoreOutcome Outcome, long PaymentId, bool SamePlayer = false);
