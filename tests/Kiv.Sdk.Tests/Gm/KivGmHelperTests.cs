/*
 * Feeds raw answer texts to GetServerResult and checks three results together: the success flag,
 * whether a decoded map is handed out, and the error logged. Log lines are captured for the length
 * of each test.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmHelperTests : IDisposable
{
    private readonly LogCapture _log = PlatformLog.Capture();

    /// <summary>
    /// The debug switch is static, so Dispose turns it off again to keep it from leaking into other
    /// tests.
    /// </summary>
    public KivGmHelperTests() => KivLog.IsDebugModeOn = true;

    public void Dispose()
    {
        KivLog.IsDebugModeOn = false;
        _log.Dispose();
    }

    /// <summary>
    /// The text "00" counts as code 0. "abc" and 3.5 are logged as code 0 yet still fail, and a
    /// missing code is reported as -1. An array is valid JSON but yields no map.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":4}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"00\"}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"abc\"}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc")]
    [InlineData("{\"ServerReturnCode\":-1}", false, true, "Server Error! ServerReturnCode: -1 result[\"ServerReturnCode\"] = -1")]
    [InlineData("{\"ServerReturnCode\":3.5}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = 3.5")]
    [InlineData("{\"playerId\":4}", false, true, "Server Error! ServerReturnCode: -1")]
    [InlineData("[0]", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("<html>busy</html>", false, false, "Response CAN NOT be parsed: <html>busy</html>")]
    [InlineData("", false, false, "Response CAN NOT be parsed: ")]
    public void GetServerResult_Answer_DecodesAndJudgesTheCode(string response, bool success, bool hasMap, string? logged)
    {
        bool result = KivGmHelper.GetServerResult(response, out Dictionary<string, object?>? map);

        Assert.Equal(success, result);
        Assert.Equal(hasMap, map is not null);
        if (logged is null)
        {
            Assert.Empty(_log.Lines);
        }
        else
        {
            Assert.True(_log.Contains(LogSeverity.Error, "[KivGmHelper] : " + logged), "expected: " + logged);
        }
    }
}
