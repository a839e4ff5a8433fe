/*
 * Checks KivLog's threshold filter, line format, severities and global switch by writing through a
 * logger and reading back what PlatformLog captured. The switch is static, so the constructor
 * turns it on and Dispose turns it off; xUnit builds a new instance for each test case, which puts
 * that pair around each one. The capture has to be open before the writes it should see.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Tests.Log;

public sealed class KivLogTests : IDisposable
{
    public KivLogTests() => KivLog.IsDebugModeOn = true;

    public void Dispose() => KivLog.IsDebugModeOn = false;

    /// <summary>
    /// Each message is one letter, so joining the last character of the captured lines shows which
    /// kinds passed and in what order. A threshold of Warning leaves "WE"; None filters like Debug,
    /// Exception like Error, and Special stops even errors.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "DIWE")]
    [InlineData(DebugLevels.Debug, "DIWE")]
    [InlineData(DebugLevels.Info, "IWE")]
    [InlineData(DebugLevels.Warning, "WE")]
    [InlineData(DebugLevels.Exception, "E")]
    [InlineData(DebugLevels.Error, "E")]
    [InlineData(DebugLevels.Special, "")]
    public void Write_EachKind_PassesOnlyAtOrAboveTheThreshold(DebugLevels threshold, string expectedKinds)
    {
        var log = new KivLog("Gate", threshold);
        using var capture = PlatformLog.Capture();

        log.Debug("D");
        log.Info("I");
        log.Warning("W");
        log.Error("E");

        string written = string.Concat(capture.Lines.Select(l => l.Message[^1]));
        Assert.Equal(expectedKinds, written);
    }

    /// <summary>
    /// The name is bracketed with a trailing space, the prefix without one, and then come a colon,
    /// a space and the message. A null or empty name or prefix loses its brackets too, which leaves
    /// ": hello".
    /// </summary>
    [Theory]
    [InlineData("Comp", "", "hello", "[Comp] : hello")]
    [InlineData("Comp", "Pre", "hello", "[Comp] [Pre]: hello")]
    [InlineData("Comp", null, "hello", "[Comp] : hello")]
    [InlineData("", "Pre", "hello", "[Pre]: hello")]
    [InlineData("", "", "hello", ": hello")]
    [InlineData(null, "", "hello", ": hello")]
    [InlineData("Comp", "", null, "[Comp] : ")]
    public void Info_NameAndPrefix_ComposeTheLine(string? name, string? prefix, string? message, string expected)
    {
        var log = new KivLog(name!, DebugLevels.None);
        using var capture = PlatformLog.Capture();

        log.Info(message!, prefix!);

        var line = Assert.Single(capture.Lines);
        Assert.Equal(new LogEntry(LogSeverity.Info, expected), line);
    }

    /// <summary>
    /// Debug lines go out at Warning severity, and only the extra [DEBUG] tag tells them apart from
    /// real warnings.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.Debug, LogSeverity.Warning, "[DEBUG] [Sev] : m")]
    [InlineData(DebugLevels.Info, LogSeverity.Info, "[Sev] : m")]
    [InlineData(DebugLevels.Warning, LogSeverity.Warning, "[Sev] : m")]
    [InlineData(DebugLevels.Error, LogSeverity.Error, "[Sev] : m")]
    public void Write_EachKind_GoesAtItsSeverity(DebugLevels kind, LogSeverity severity, string expected)
    {
        var log = new KivLog("Sev", DebugLevels.None);
        using var capture = PlatformLog.Capture();

        Action<string, string> write = kind switch
        {
            DebugLevels.Debug => log.Debug,
            DebugLevels.Info => log.Info,
            DebugLevels.Warning => log.Warning,
            _ => log.Error,
        };
        write("m", "");

        Assert.Equal(new LogEntry(severity, expected), Assert.Single(capture.Lines));
    }

    /// <summary>
    /// Threshold None lets all four kinds through, so only the switch can account for the empty
    /// capture.
    /// </summary>
    [Fact]
    public void Write_DebugModeOff_WritesNothing()
    {
        KivLog.IsDebugModeOn = false;
        var log = new KivLog("Off", DebugLevels.None);
        using var capture = PlatformLog.Capture();

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// The brackets and trailing space are added on reading, and an empty name reads as an empty
    /// string, not as empty brackets.
    /// </summary>
    [Fact]
    public void ComponentName_Set_StoresRawNameAndReadsBracketed()
    {
        var log = new KivLog("Old", DebugLevels.Info) { ComponentName = "New" };

        Assert.Equal("[New] ", log.ComponentName);
        log.ComponentName = "";
        Assert.Equal("", log.ComponentName);
    }
}
