using System.Globalization;
using Halvora.Engine.Json;
using Halvora.Engine.Net;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>Decodes the server's answers: a JSON object whose "ServerReturnCode" is 0 on success.</summary>
public static class KivGmHelper
{
    private const string ServerReturnCodeKey = "ServerReturnCode";
    private const string SecretKeyMark = "(secret key)";

    private static readonly KivLog Log = new("KivGmHelper", DebugLevels.Info);

    /// <summary>
    /// Decodes <paramref name="response"/>; <paramref name="result"/> is the decoded object, or null when the
    /// text is not a JSON object. True only when "ServerReturnCode" reads as the integer 0.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        if (!Json.TryParse(response, out object? decoded, out _))
        {
            Log.Error("Response CAN NOT be parsed: " + WithoutSecretKey(response));
            result = null;
            return false;
        }

        result = decoded as Dictionary<string, object?>;
        string? codeText = result is not null && result.TryGetValue(ServerReturnCodeKey, out object? codeValue) ? TextOf(codeValue) : null;
        int? parsed = ReturnCode(result);
        if (parsed == 0)
        {
            return true;
        }

        // Without a code the line says -1; a code that is not an integer reads as 0, as a failed parse leaves it.
        int code = codeText is null ? -1 : parsed ?? 0;
        string line = "Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture);
        if (codeText is not null)
        {
            line += " result[\"ServerReturnCode\"] = " + WithoutSecretKey(codeText);
        }

        Log.Error(line);
        return false;
    }

    /// <summary>"ServerReturnCode" of a decoded answer as an integer (number or numeric text); null when absent or not an integer.</summary>
    internal static int? ReturnCode(Dictionary<string, object?>? result) =>
        result is not null && result.TryGetValue(ServerReturnCodeKey, out object? value)
        && int.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)
            ? code
            : null;

    /// <summary>
    /// Status 200 with an empty body (a minimal server that writes nothing), or a JSON object whose
    /// "ServerReturnCode" is 0 or a refusal (positive). A network login page or a wrong base URL also
    /// answers 200, with a page or an object of its own; taking that as the server's acceptance would drop
    /// reports the server never saw, so those, and "try again" (-1), are not delivered.
    /// </summary>
    internal static bool IsServerAnswer(WebRequest request)
    {
        // A status line with a body cut off is no answer: what arrived may be anything.
        if (request.ResponseCode != 200 || request.ErrorKind != WebRequestError.None)
        {
            return false;
        }

        if (string.IsNullOrWhiteSpace(request.Text))
        {
            return true;
        }

        return Json.Parse(request.Text) is Dictionary<string, object?> answer && ReturnCode(answer) is >= 0;
    }

    /// <summary>The error line of an exchange that failed: what it was, then the status, the error text and the body.</summary>
    internal static string FailedLine(string what, WebRequest request) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} FAILED!\nresponseCode: {1}\nerror: {2}\ntext: {3}",
        what,
        request.ResponseCode,
        request.Error,
        WithoutSecretKey(request.Text));

    /// <summary>The error line of a report the server turned down: what it was, then the status and the body.</summary>
    internal static string RejectedLine(string what, WebRequest request)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "{0} REJECTED! responseCode: {1} errorCode: {2}", what, request.ResponseCode, WithoutSecretKey(request.Text));

        // Without an answer the line names the failure (refused, time-out, reset, a body cut off).
        return request.ErrorKind == WebRequestError.None ? line : line + " error: " + request.Error;
    }

    /// <summary>
    /// <paramref name="text"/> with the secret key that every request carries blotted out, as it is and as a form
    /// encodes it. An answer may echo the request (a proxy's error page, a base URL that names another
    /// service), and answers are written to the log.
    /// </summary>
    internal static string WithoutSecretKey(string? text)
    {
        string secretKey = KivGm.Config?.SecretKey ?? string.Empty;
        if (string.IsNullOrEmpty(text) || secretKey.Length == 0)
        {
            return text ?? string.Empty;
        }

        string encoded = new WebForm().AddField("k", secretKey).Encode()[2..];
        return text.Replace(secretKey, SecretKeyMark, StringComparison.Ordinal).Replace(encoded, SecretKeyMark, StringComparison.Ordinal);
    }

    /// <summary>The text of a decoded JSON value as the server wrote it: numbers in the invariant culture, null as empty text.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        bool flag => flag ? "True" : "False",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
