/*
 * Checks that progress steps reach the server and are counted once, whatever happens to the
 * answers on the way. ReportsGame puts a proxy between the SDK and the real server; Fail picks a
 * fault for the path, and Heal lets requests through again. Steps are sent as a batch with a
 * "batchId", and the server's "alreadyStored" tells whether it had that batch before. A batch
 * whose fate is unknown stays in the store under its id, while newer steps wait under a separate
 * key. The tests compare the exchanges seen by the proxy with those stored keys.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>Progress reports against the real server, directly and through a proxy that fails on purpose.</summary>
public sealed class PlayerProgressWithServerTests : IClassFixture<GmServerFixture>
{
    private const string Path = "/updatePlayerProgress";

    /// <summary>
    /// xUnit shares this one server among the tests of the class, while each test has its own
    /// ReportsGame.
    /// </summary>
    private readonly GmServerFixture _server;

    public PlayerProgressWithServerTests(GmServerFixture server) => _server = server;

    [Fact]
    public void StopProgress_LevelPlayedThreeTimesWhileServerSaysTryAgain_AggregatedAndDeliveredOnce()
    {
        using var game = new ReportsGame(_server);
        // Set before the boot, so the very first progress request already gets the answer "try
        // again".
        game.Proxy.Fail(Path, ProxyFault.CodeMinusOne);
        game.BootAndRegister();
        KivGmPlayerProgress progress = KivGm.PlayerProgress!;

        progress.StartProgress(7);
        game.Run(12f);
        progress.StopProgress(7, 1);
        progress.StartProgress(7);
        game.Run(8f);
        progress.StopProgress(7, 1);
        progress.StartProgress(7);
        game.Run(5f);
        progress.StopProgress(7, 0);
        game.Run(1f);
        // With "try again" the server has plainly not taken the records, so they go back among the
        // open ones. That is why GameStart and the later L007 steps can travel together in one
        // batch below.
        Assert.Contains("L0071", GmTestContext.Store.GetString(KivGmPlayerProgress.PlayerProgressKey));

        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => game.Proxy.To(Path).Any(e => e.Delivered), 12f));
        // Long enough for two more rounds at ten-second intervals, so a repeated delivery would be
        // seen.
        game.Run(25f);

        ProxyExchange delivered = Assert.Single(game.Proxy.To(Path), e => e.Delivered);
        var records = ProgressRecords.Read(delivered["progress"]);
        Assert.Equal(["GameStart", "L007", "L007"], records.Select(r => r.Step));
        // The two successes merge into one record, 12 + 8 = 20 seconds with count 2. The failed
        // run of 5 seconds keeps a record of its own, as the status is part of the key.
        Assert.Equal((2L, 20L, 1L), (records[1].Count, records[1].Seconds, records[1].Status));
        Assert.Equal((1L, 5L, 0L), (records[2].Count, records[2].Seconds, records[2].Status));
        Assert.Contains("\"alreadyStored\":false", delivered.ServerBody);

        // The form keeps the protocol's order; the batch id rides last, so a server that does not know it ignores it.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress", "batchId"], delivered.Fields.Select(f => f.Key));
        Assert.Equal(KivGm.PlayerId.ToString(), delivered["playerId"]);
        Assert.False(GmTestContext.Store.HasKey(KivGmPlayerProgress.PlayerProgressKey));
        // The counter moved by one for each of the two successes, from 1 to 3; it does not follow
        // the level played, which was 7.
        Assert.Equal(3, progress.ProgressLevel);
    }

    /// <summary>
    /// These faults leave the client unable to tell whether the batch was stored. In the two
    /// Forward rows it was, in the others it was not, and the client must act the same in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.NoAnswer)]
    [InlineData(ProxyFault.Status500)]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.DropConnection)]
    [InlineData(ProxyFault.ForwardThenDrop)]
    [InlineData(ProxyFault.ForwardThenTruncate)]
    [InlineData(ProxyFault.JsonWithoutCode)]
    [InlineData(ProxyFault.Garbage)]
    public void SendProgress_AnswerInDoubtAndProcessKilled_SameBatchResentAfterRestartAndCountedOnce(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(Path, fault);
        game.BootAndRegister();
        // The first start finishes "GameStart" and sends it at once, so the first batch holds that
        // step alone. L001 ends while the batch is still in doubt and has to wait for the next
        // one.
        KivGm.PlayerProgress!.StartProgress(1);
        game.Run(3f);
        KivGm.PlayerProgress.StopProgress(1, 1);
        game.Run(12f);

        ProxyExchange first = game.Proxy.To(Path)[0];
        string batchId = first["batchId"];
        Assert.Equal(batchId, GmTestContext.Store.GetString(KivGmPlayerProgress.ProgressBatchIdKey));
        Assert.Contains("L001", GmTestContext.Store.GetString(KivGmPlayerProgress.WaitingPlayerProgressKey));

        // After the kill the store is what remains, so the batch id and its records must be resent
        // from there.
        game.Kill();
        game.BootAndRegister();
        game.Run(3f);
        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => game.Proxy.To(Path).Count(e => e.Delivered) == 2, 15f));
        game.Run(25f);

        IReadOnlyList<ProxyExchange> sends = game.Proxy.To(Path);
        // The payload must stay the same under one id. A step added to a batch the server already
        // has would be lost, because the server skips the whole batch as stored.
        Assert.All(sends.Where(e => e["batchId"] == batchId), e => Assert.Equal(first["progress"], e["progress"]));
        Assert.Equal(["GameStart"], ProgressRecords.Read(first["progress"]).Select(r => r.Step));

        // The server took the batch once, however many times it reached it.
        Assert.Single(sends, e => e["batchId"] == batchId && e.ServerBody.Contains("\"alreadyStored\":false"));
        ProxyExchange second = Assert.Single(sends, e => e["batchId"] != batchId && e.Delivered);
        Assert.Equal([("L001", 1L, 3L, 1L)], ProgressRecords.Read(second["progress"]));
        Assert.Equal(2, sends.Count(e => e.Delivered));
        Assert.False(GmTestContext.Store.HasKey(KivGmPlayerProgress.PlayerProgressKey));
        Assert.False(GmTestContext.Store.HasKey(KivGmPlayerProgress.WaitingPlayerProgressKey));
        Assert.False(GmTestContext.Store.HasKey(KivGmPlayerProgress.ProgressBatchIdKey));
    }

    /// <summary>
    /// Taken alone, "try again" or a refused connection means that nothing was stored. It says
    /// nothing about the earlier attempt, though, so a batch once in doubt must keep its id.
    /// Putting GameStart into a new batch here would count it twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SendProgress_InDoubtThenTryAgainOrRefusedAtConnect_BatchKeepsItsIdAndEachStepCountsOnce(bool refusedAtConnect)
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Proxy.Fail(Path, ProxyFault.ForwardThenDrop);
        KivGmPlayerProgress progress = KivGm.PlayerProgress!;
        progress.StartProgress(1);
        game.Run(3f);
        progress.StopProgress(1, 1);
        string batchId = game.Proxy.To(Path)[0]["batchId"];

        // The server stored the first batch but its answer was lost; the next attempt learns nothing new.
        if (refusedAtConnect)
        {
            game.Proxy.Refusing = true;
        }
        else
        {
            game.Proxy.Fail(Path, ProxyFault.CodeMinusOne);
        }

        // Eleven seconds take in the next attempt, which comes ten seconds after the last.
        game.Run(11f);
        Assert.Equal(batchId, GmTestContext.Store.GetString(KivGmPlayerProgress.ProgressBatchIdKey));
        Assert.Contains("L001", GmTestContext.Store.GetString(KivGmPlayerProgress.WaitingPlayerProgressKey));

        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => game.Proxy.To(Path).Count(e => e.Delivered) == 2, 25f));
        game.Run(12f);

        IReadOnlyList<ProxyExchange> sends = game.Proxy.To(Path);
        Assert.All(sends.Where(e => e["batchId"] == batchId), e => Assert.Equal(["GameStart"], ProgressRecords.Read(e["progress"]).Select(r => r.Step)));
        // Counts what the server really added: the records of batches it saw for the first time,
        // including one whose answer did not reach the client.
        var counted = sends.Where(e => e.ServerBody.Contains("\"alreadyStored\":false", StringComparison.Ordinal))
            .SelectMany(e => ProgressRecords.Read(e["progress"])).ToList();
        Assert.Equal([("GameStart", 1L), ("L001", 1L)], counted.Select(r => (r.Step, r.Count)));
    }

    [Fact]
    public void SendProgress_AnswerCutOff_LoggedAsSuchAndTheBatchGoesAgainUnchanged()
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(Path, ProxyFault.ForwardThenTruncate);
        game.BootAndRegister();
        KivGm.PlayerProgress!.StartProgress(1);
        game.Run(1f);
        game.Proxy.Heal();
        // One retry falls into this time. L001 is still running, so there is no second batch and
        // the count of two is exact.
        game.Run(11f);

        Assert.True(game.Context.Log.Contains(LogSeverity.Error, "cut off"));
        IReadOnlyList<ProxyExchange> sends = game.Proxy.To(Path);
        Assert.Equal(2, sends.Count);
        Assert.Equal(sends[0]["batchId"], sends[1]["batchId"]);
        Assert.Contains("\"alreadyStored\":true", sends[1].ServerBody);
    }

    /// <summary>
    /// A positive code is a final refusal. Two retries would fit into the 25 seconds, yet one
    /// request is seen and the records are gone from the store.
    /// </summary>
    [Fact]
    public void SendProgress_PositiveCode_RecordsDroppedAndNotRetried()
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(Path, ProxyFault.CodePositive);
        game.BootAndRegister();

        KivGm.PlayerProgress!.StartProgress(1);
        game.Run(25f);

        Assert.Single(game.Proxy.To(Path));
        Assert.False(GmTestContext.Store.HasKey(KivGmPlayerProgress.PlayerProgressKey));
        Assert.False(game.Context.Log.Contains(LogSeverity.Error, "UpdatePlayerProgress REJECTED!"));
    }
}
