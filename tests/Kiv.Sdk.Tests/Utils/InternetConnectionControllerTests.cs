/*
 * Checks when the static InternetConnectionController reports a connection, against a simulated
 * host. The constructor resets the static state, installs a read hook that returns _network and
 * counts its calls, and records raised values in _changes; Dispose resets again. A test sets
 * _network, calls Initialize, which reads once inside the call, then advances the host with Step
 * so that polls at 0.25 s, 1.25 s, 2.25 s and so on see the current value.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class InternetConnectionControllerTests : IDisposable
{
    private readonly Host _host = new();
    private readonly List<bool> _changes = [];
    private NetworkReachability _network = NetworkReachability.NotReachable;
    private int _reads;

    public InternetConnectionControllerTests()
    {
        CoroutineController.ResetForTests();
        InternetConnectionController.ResetForTests();
        InternetConnectionController.ReadReachability = () =>
        {
            _reads++;
            return _network;
        };
        InternetConnectionController.StatusChanged += _changes.Add;
    }

    public void Dispose()
    {
        // Both controllers keep static state that outlives this instance, so anything left here
        // would reach the next test.
        InternetConnectionController.ResetForTests();
        CoroutineController.ResetForTests();
    }

    [Fact]
    public void Initialize_DeviceOnline_RaisesTrueInsideTheCallAndActionRunsAtOnce()
    {
        _network = NetworkReachability.ReachableViaLocalAreaNetwork;

        InternetConnectionController.Initialize();
        Assert.Equal([true], _changes);
        Assert.True(InternetConnectionController.HasConnection);

        int runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DoAfterConnectionAvailable_OfflineAtStart_RunsOnceOnTheFirstPollThatSeesANetwork()
    {
        // Real-time polling keeps its pace while the game is paused.
        _host.Time.TimeScale = 0f;
        InternetConnectionController.Initialize();
        long ranAt = -1;
        int runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            runs++;
            ranAt = _host.Time.FrameCount;
        });
        Step(6); // polls at 0.25 s and 1.25 s saw nothing
        Assert.Empty(_changes);

        _network = NetworkReachability.ReachableViaCarrierDataNetwork;
        Step(2);
        Assert.Equal(0, runs);
        Step(1); // the poll at 2.25 s, frame 9

        // Frame n stands at n * 0.25 s, so the polls fall on frames 1, 5 and 9. The network came
        // up after frame 6, which makes frame 9 the first to see it.
        Assert.Equal(9, ranAt);
        _network = NetworkReachability.NotReachable;
        Step(4);
        _network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Step(4);

        Assert.Equal(1, runs);
        Assert.Equal([true, false, true], _changes);
    }

    /// <summary>
    /// The first letter is the state at Initialize, each later one the state at the next poll. LNNC
    /// raises true at the start, false at the first poll, nothing at the second and true at the
    /// third. A start without a network raises nothing, and neither does a switch between L and C.
    /// </summary>
    [Theory]
    [InlineData("LC", "T")]
    [InlineData("CLC", "T")]
    [InlineData("NCL", "T")]
    [InlineData("LNL", "TFT")]
    [InlineData("NN", "")]
    [InlineData("LNNC", "TFT")]
    public void Poll_ReachabilitySequence_RaisesOnlyOnConnectivityChanges(string sequence, string expected)
    {
        _network = Parse(sequence[0]);
        InternetConnectionController.Initialize();
        foreach (char next in sequence[1..])
        {
            _network = Parse(next);
            Step(4);
        }

        Assert.Equal(expected, string.Concat(_changes.Select(c => c ? "T" : "F")));
        Assert.Equal(sequence[^1] != 'N', InternetConnectionController.HasConnection);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.20.30.40/gm", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("http://[::ffff:127.0.0.1]:8080", true)]
    [InlineData("https://localhost:7443", true)]
    [InlineData("http://LocalHost.", true)]
    [InlineData("http://gm.localhost:80", true)]
    [InlineData("http://192.0.2.2:5080", false)]
    [InlineData("http://[fd00::2]:5080", false)]
    [InlineData("https://gm.example.com", false)]
    [InlineData("http://localhost.example.com", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("not an address", false)]
    public void IsOnThisMachine_LoopbackAndLocalhostOnly(string address, bool expected) =>
        Assert.Equal(expected, InternetConnectionController.IsOnThisMachine(address));

    [Fact]
    public void ServerOnLoopback_NoNetwork_ConnectedThroughoutUntilTheAddressGoesElsewhere()
    {
        InternetConnectionController.ServerAddress = "http://127.0.0.1:5080";
        InternetConnectionController.Initialize();
        Assert.True(InternetConnectionController.HasConnection);
        int runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        Assert.Equal(1, runs);

        // Networks coming and going change nothing for a server on this machine.
        _network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Step(4);
        _network = NetworkReachability.NotReachable;
        Step(4);
        Assert.Equal([true], _changes);

        InternetConnectionController.ServerAddress = "https://gm.example.com";
        // No frame runs between the new address and this read, so the loss shows without waiting
        // for a poll. The false in the last list comes from here as well, since the network is
        // back before the next frame.
        Assert.False(InternetConnectionController.HasConnection);
        _network = NetworkReachability.ReachableViaCarrierDataNetwork;
        Step(4);
        Assert.Equal([true, false, true], _changes);
    }

    [Fact]
    public void ServerElsewhere_NoNetwork_StaysOffline()
    {
        InternetConnectionController.ServerAddress = "http://192.0.2.2:5080";
        InternetConnectionController.Initialize();
        Step(8);

        Assert.False(InternetConnectionController.HasConnection);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Initialize_Twice_StartsOnePollingRoutine()
    {
        using var log = PlatformLog.Capture();
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();

        Step(12); // polls at 0.25, 1.25 and 2.25 s

        // One read inside Initialize and one each on frames 1, 5 and 9 make 4; a second routine or
        // a second initial read would raise the count.
        Assert.Equal(4, _reads);
        Assert.Single(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void HasConnection_BeforeInitialize_StaysFalse()
    {
        _network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Step(8);

        Assert.False(InternetConnectionController.HasConnection);
        Assert.Empty(_changes);
        Assert.Equal(0, _reads);
    }

    [Fact]
    public void StatusChanged_SubscriberThrows_OthersStillHearAndPollingGoesOn()
    {
        using var log = PlatformLog.Capture();
        // The throwing handler has to come before the recorder in the invocation order, or the
        // recorder would have run before the exception. Removal works because two delegates over
        // the same list and method are equal.
        InternetConnectionController.StatusChanged -= _changes.Add;
        InternetConnectionController.StatusChanged += _ => throw new InvalidOperationException("bad subscriber");
        InternetConnectionController.StatusChanged += _changes.Add;
        InternetConnectionController.Initialize();

        _network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Step(4);
        _network = NetworkReachability.NotReachable;
        Step(4);

        Assert.Equal([true, false], _changes);
        Assert.True(log.Contains(LogSeverity.Error, "A connectivity subscriber failed"));
    }

    private static NetworkReachability Parse(char code) => code switch
    {
        'L' => NetworkReachability.ReachableViaLocalAreaNetwork,
        'C' => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => NetworkReachability.NotReachable,
    };

    /// <summary>
    /// Four frames make the one second between polls, so Step(4) holds exactly one poll.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(0.25f);
        }
    }
}
