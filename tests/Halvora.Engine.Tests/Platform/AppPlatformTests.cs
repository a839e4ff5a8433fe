/*
 * Checks the static AppPlatform: language names, device identity, network reachability, opening
 * web addresses, the advertising identifier and the version. Rules whose outcome would vary by
 * machine are tested through LanguageNameOf, DeriveDeviceIdentifier and Classify, which take their
 * input as arguments. For OpenUrl, UseRecorder installs a script in place of the browser, and the
 * tests judge by the file that script writes into the temporary folder. Dispose resets AppPlatform
 * after each test, so settings made in one don't reach the next.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Halvora.Engine.Platform;
using Halvora.Engine.Threading;

namespace Halvora.Engine.Tests.Platform;

/// <summary>
/// Tests here change settings shared by the whole process, such as Version and OpenUrlCommand, so
/// the collection is kept from running in parallel with others.
/// </summary>
[Collection(nameof(AppPlatformTests))]
[CollectionDefinition(nameof(AppPlatformTests), DisableParallelization = true)]
public sealed class AppPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has a folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("halvora-platform-").FullName;

    public void Dispose()
    {
        // The reset comes first because OpenUrlCommand may still point at a script in the folder
        // about to go.
        AppPlatform.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The region makes no difference to English, en-US and en-GB giving the same name, but it does
    /// to Chinese, where zh-CN and zh-TW give different ones.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("", "English")]
    public void LanguageNameOf_Culture_EnglishLanguageName(string culture, string expected) =>
        Assert.Equal(expected, AppPlatform.LanguageNameOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void SystemLanguageName_UiCultureSet_FollowsUiCultureNotFormatCulture()
    {
        CultureInfo ui = CultureInfo.CurrentUICulture, format = CultureInfo.CurrentCulture;
        try
        {
            // The two cultures differ so that the answer shows which one was read; both are put
            // back afterwards, as later code on this thread would see them.
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal("German", AppPlatform.SystemLanguageName);
        }
        finally
        {
            CultureInfo.CurrentUICulture = ui;
            CultureInfo.CurrentCulture = format;
        }
    }

    [Fact]
    public void Platform_Desktop_NeitherAndroidNorIos()
    {
        Assert.Equal(RuntimePlatform.Desktop, AppPlatform.Platform);
        Assert.False(AppPlatform.IsAndroid || AppPlatform.IsIos);
        Assert.NotEmpty(AppPlatform.DeviceModel);
        Assert.NotEmpty(AppPlatform.OperatingSystem);
    }

    [Fact]
    public void DeviceUniqueIdentifier_KeyedByMachineAndApplication_HexWithoutRawMachineId()
    {
        const string Machine = "3d12a0c5e6f74b1c9a0b1c2d3e4f5a6b";
        string id = AppPlatform.DeriveDeviceIdentifier(Machine, "com.kivstudio.halvora");

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(Machine, id);
        // Changing either input alone must change the result; the next line alters just the first
        // digit of the machine's id.
        Assert.NotEqual(id, AppPlatform.DeriveDeviceIdentifier(Machine, "com.kivstudio.other"));
        Assert.NotEqual(id, AppPlatform.DeriveDeviceIdentifier("0" + Machine[1..], "com.kivstudio.halvora"));
        Assert.Matches("^[0-9a-f]{32}$", AppPlatform.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Reachability_ThisMachine_DefinedValue() =>
        Assert.True(Enum.IsDefined(AppPlatform.Reachability));

    [Fact]
    public void Reachability_ReadAgainWithoutANetworkChange_IsKeptAndAllocatesNothing()
    {
        // The first read stays outside the measurement, since it may have to query the network and
        // allocate.
        NetworkReachability first = AppPlatform.Reachability;

        // The counter covers this thread only, so allocations made elsewhere in the process don't
        // disturb the zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        NetworkReachability again = AppPlatform.Reachability;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
    }

    // Links: "name type status routable" separated by ';'.
    [Theory]
    [InlineData("", NetworkReachability.NotReachable)]
    [InlineData("lo Loopback Up 1", NetworkReachability.NotReachable)]
    [InlineData("eth0 Ethernet Up 1", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("eth0 Ethernet Down 1", NetworkReachability.NotReachable)]
    [InlineData("wlan0 Wireless80211 Up 0", NetworkReachability.NotReachable)]
    [InlineData("tun0 Tunnel Unknown 1", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("wwan0 Unknown Up 1", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("ppp0 Ppp Up 1;eth0 Ethernet Down 1", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("ppp0 Ppp Up 1;wlan0 Wireless80211 Up 1", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Classify_Links_Reachability(string links, NetworkReachability expected)
    {
        var parsed = new List<AppPlatform.NetworkLink>();
        // Dropping empty entries turns a row without links into an empty list; an empty entry
        // would fail at part[1].
        foreach (string link in links.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] part = link.Split(' ');
            parsed.Add(new AppPlatform.NetworkLink(part[0], Enum.Parse<NetworkInterfaceType>(part[1]), Enum.Parse<OperationalStatus>(part[2]), part[3] == "1"));
        }

        // A link counts only when it is routable and not down. A local link wins over a carrier
        // one when both are up, and a carrier link is used when the local one is down. The wwan0
        // row has the type Unknown, so its name has to tell what it is.
        Assert.Equal(expected, AppPlatform.Classify(parsed));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenUrl_NotWebAddress_RefusedAndLogged(string? url)
    {
        string recorded = UseRecorder();
        using var log = PlatformLog.Capture();

        Assert.False(AppPlatform.OpenUrl(url));

        Assert.True(log.Contains(LogSeverity.Warning, "OpenUrl refused"));
        // A script started by mistake would write its file only after OpenUrl had returned, so it
        // is given a moment before the file is looked for.
        Thread.Sleep(100);
        Assert.False(File.Exists(recorded));
    }

    [Fact]
    public void OpenUrl_WebAddress_PassedAsOneArgumentWithoutShell()
    {
        string recorded = UseRecorder();
        // The spaces, semicolon, backticks and $(...) would be split or run by a shell; the
        // address must arrive as a single argument.
        const string Url = "https://play.example.com/store/apps/details?id=com.kivstudio.halvora&x=$(touch x);y `z`";

        Assert.True(AppPlatform.OpenUrl(Url));

        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        // The opener runs as a process of its own, so the test polls for its file and gives up
        // after 20 seconds.
        while (!File.Exists(recorded))
        {
            Assert.True(DateTime.UtcNow < deadline, "The opener never ran.");
            Thread.Sleep(10);
        }

        // The script writes the argument count first. The address is compared in its AbsoluteUri
        // form, where characters such as spaces are escaped.
        Assert.Equal(["1", new Uri(Url).AbsoluteUri], File.ReadAllLines(recorded));
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
    }

    [Fact]
    public void RequestAdvertisingIdentifier_Desktop_AnswersEmptyOnLaterDrain()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        var mainThread = new MainThreadQueue();
        // With the queue as the current context the answer is posted to it and waits for Drain, so
        // the callback can't run inside the request itself.
        SynchronizationContext.SetSynchronizationContext(mainThread);
        try
        {
            (string Id, bool Tracking, string Error)? answer = null;
            // The request reports true although the answer will carry an error: the result says
            // that an answer is coming, not that there is an identifier.
            Assert.True(AppPlatform.RequestAdvertisingIdentifierAsync((id, tracking, error) => answer = (id, tracking, error)));
            Assert.Null(answer);

            mainThread.Drain();

            Assert.Equal(("", false), (answer?.Id, answer?.Tracking));
            Assert.NotEmpty(answer!.Value.Error);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1,0")]
    [InlineData("v1")]
    [InlineData("")]
    public void Version_NotPlainDecimal_RejectedAndKept(string version)
    {
        // A valid value goes in first, so that a rejected one can be seen to leave it untouched.
        AppPlatform.Version = "2.5";

        Assert.Throws<ArgumentException>(() => AppPlatform.Version = version);
        Assert.Equal("2.5", AppPlatform.Version);
    }

    // A stand-in browser that writes its argument count and arguments, one a line, in the test folder.
    private string UseRecorder()
    {
        string recorded = Path.Combine(_folder, "opened.txt");
        string script = Path.Combine(_folder, "open-recorder");
        // The output goes to a .tmp file that is then renamed, so a test waiting for opened.txt
        // never reads it half written.
        File.WriteAllText(script, $"#!/bin/sh\ncd '{_folder}'\nprintf '%s\\n' \"$#\" \"$@\" > '{recorded}.tmp' && mv '{recorded}.tmp' '{recorded}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Unix won't start the script without the execute bit, and this call isn't supported
            // on Windows.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        AppPlatform.OpenUrlCommand = script;
        return recorded;
    }
}
