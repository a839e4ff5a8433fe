namespace Kiv.GmServer.Protocol;

/// <summary>The values of "ServerReturnCode": 0 success, -1 a transient failure worth retrying, positive numbers
/// for refusals that will not change on a retry of the same request.</summary>
internal static class GmCodes
{
    public const int Success = 0;
    public const int TryAgain = -1;
    public const int NotAForm = 1;
    public const int BodyTooLarge = 2;
    public const int AuthenticationFailed = 3;
    public const int UnsupportedApiVersion = 4;
    public const int MalformedField = 5;
    public const int UnknownPlayer = 6;
    public const int ReceiptSeenBefore = 7;
    public const int UnknownPath = 8;
}
