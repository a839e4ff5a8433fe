/*
 * Plays one randomized client run and counts how far the server's rows differ from what the client
 * produced. Run draws actions from the seed and keeps ledgers of progress runs, receipts and
 * settlements beside the client calls; these ledgers live outside the client and so survive its
 * kills. Boot starts the client and hooks the settlement event, and is needed again after every
 * kill. Drained tells when no work is left pending, and Compare must wait for it, since pending
 * work would count as lost. Differences are returned in the ScheduleOutcome, while failing to
 * register or drain throws.
 */
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// One seeded schedule against the real server: a fresh install plays levels, loses and regains focus (also
/// twice within a second), watches ads and pays, while the proxy faults a seeded share of the requests (every
/// kind it has, and refused connections) and the process is killed and started again over the same data
/// folder. At the end the proxy is healed, the client drained, and the server's rows compared with what the
/// client generated.
/// </summary>
internal static class FaultSchedule
{
    /// <summary>
    /// The two ForwardThen kinds matter most for duplicates: the request reaches the server but the
    /// client gets no usable answer, so it sends again what is already stored.
    /// </summary>
    private static readonly ProxyFault[] Faults =
    [
        ProxyFault.NoAnswer, ProxyFault.Status500, ProxyFault.BodyNotJson, ProxyFault.JsonWithoutCode, ProxyFault.Garbage,
        ProxyFault.CodeMinusOne, ProxyFault.DropConnection, ProxyFault.ForwardThenDrop, ProxyFault.ForwardThenTruncate,
    ];

    private const float Frame = 0.25f;

    public static ScheduleOutcome Run(GmServerFixture server, int seed)
    {
        var random = new Random(seed);
        // A second generator keeps the actions repeatable: requests arrive in an order that
        // depends on timing, and drawing their faults from the first one would shift every later
        // action. Which request gets which fault can still vary between runs of a seed.
        var faultRandom = new Random(seed * 7919 + 1);
        using var game = new ReportsGame(server);
        game.Proxy.HoldFor = TimeSpan.FromSeconds(1.1);
        // Between 10% and 50% of requests, fixed for the whole schedule.
        double faultShare = 0.1 + random.NextDouble() * 0.4;
        game.Proxy.Chooser = _ =>
        {
            // Requests may overlap and Random is not thread-safe.
            lock (faultRandom)
            {
                return faultRandom.NextDouble() < faultShare ? Faults[faultRandom.Next(Faults.Length)] : ProxyFault.Forward;
            }
        };

        var progress = new Dictionary<(string, int), long>();
        var receipts = new List<string>();
        var settled = new Dictionary<string, int>(StringComparer.Ordinal);
        int kills = 0;
        bool gameStarted = false;
        Boot(game, settled);

        // Gives 12 to 25 steps.
        int steps = 12 + random.Next(14);
        for (int step = 0; step < steps; step++)
        {
            // The bands below split 100 as 32 level, 18 focus, 6 quick focus, 6 ad, 7 payment, 11
            // idle, 6 refused and 14 kill. Moving a limit changes what existing seeds do.
            int action = random.Next(100);
            if (action < 32)
            {
                KivGmPlayerProgress player = KivGm.PlayerProgress!;
                // Read before the run, because the ledger needs the level that was played,
                // whatever StopProgress does to it.
                int level = player.ProgressLevel;
                player.StartProgress();
                // The first start of a fresh install is expected to add one GameStart row. The
                // flag is not reset after a kill, so a second such row shows up as a duplicate.
                if (!gameStarted)
                {
                    progress[("GameStart", 1)] = 1;
                    gameStarted = true;
                }

                game.Run(0.5f + (float)(random.NextDouble() * 6), Frame);
                int status = random.Next(3);
                player.StopProgress(status);
                // Must match the server's row keys: level 7 ended with status 1 becomes ("L007",
                // 1), with status 0 or 2 ("L007", 0).
                var key = ("L" + level.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), status == 1 ? 1 : 0);
                progress[key] = progress.GetValueOrDefault(key) + 1;
            }
            else if (action < 50)
            {
                game.Host.NotifyFocus(false);
                game.Run((float)(random.NextDouble() * 3), Frame);
                game.Host.NotifyFocus(true);
                game.Run(1f + (float)(random.NextDouble() * 5), Frame);
            }
            else if (action < 56)
            {
                // Lost, regained and lost again within a second.
                game.Host.NotifyFocus(false);
                game.Run(0f);
                game.Host.NotifyFocus(true);
                game.Run(0.6f, 0.1f);
                // No run separates this loss from the regain, unlike the first pair.
                game.Host.NotifyFocus(false);
                game.Host.NotifyFocus(true);
            }
            else if (action < 62)
            {
                KivGm.Reporting!.SaveAdWatched(random.Next(2) == 0 ? AdFormat.Banner : AdFormat.RewardedVideo);
                game.Run(0.5f, Frame);
            }
            else if (action < 69)
            {
                // The GUID keeps receipts unique when a seed is repeated on the same database; the
                // seed in the text leads back to the schedule.
                string receipt = "soak-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
                // Noted before the payment call, so a payment that vanishes right away still
                // counts as lost.
                receipts.Add(receipt);
                KivGm.Reporting!.Payment(random.Next(2) == 0, receipt, true, random.Next(2) == 0 ? 1.99m : null, "EUR");
                game.Run((float)(random.NextDouble() * 3), Frame);
            }
            else if (action < 80)
            {
                game.Run(2f + (float)(random.NextDouble() * 25), Frame);
            }
            else if (action < 86)
            {
                // The server is not listening for a while: every connection is refused.
                game.Proxy.Refusing = true;
                game.Run(3f + (float)(random.NextDouble() * 15), Frame);
                game.Proxy.Refusing = false;
            }
            else
            {
                // The kill follows without draining, so it can hit unsent data or a request still
                // under way.
                game.Run((float)(random.NextDouble() * 2), Frame);
                game.Kill();
                kills++;
                Boot(game, settled);
            }
        }

        // Heal, send the time still on the stopwatch, and let every retry run out.
        game.Proxy.Heal();
        // The last step may have been a kill or an outage, so registration can still be pending;
        // 30 s leaves room for several retries.
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 30f, Frame), $"seed {seed}: the client did not register after healing.");
        game.Host.NotifyFocus(false);
        Assert.True(game.RunUntil(Drained, 120f, Frame), $"seed {seed}: the client did not drain after healing.");
        game.Run(1f, Frame);

        return Compare(seed, game, server, progress, receipts, settled, kills);
    }

    /// <summary>
    /// The handler is attached to the Reporting object of the run just booted. Counting instead of
    /// flagging makes a second approval visible, and the shared dictionary lets a payment made
    /// before a kill be settled after it.
    /// </summary>
    private static void Boot(ReportsGame game, Dictionary<string, int> settled)
    {
        game.Boot();
        KivGm.Reporting!.PaymentSettled += (receipt, approved, _) =>
        {
            if (approved)
            {
                settled[receipt] = settled.GetValueOrDefault(receipt) + 1;
            }
        };
    }

    private static bool Drained()
    {
        var store = GmTestContext.Store;
        // Nothing pending can appear as a missing key, an empty text or an empty object; the
        // default folds the first into the last.
        string pending = store.GetString(KivGmSessionReporting.SentImpressionDataKey, "{}");
        return KivGm.IsInitialized
            && !store.HasKey(KivGmPlayerProgress.PlayerProgressKey)
            && !store.HasKey(KivGmPlayerProgress.WaitingPlayerProgressKey)
            && !store.HasKey(KivGmPlayerProgress.ProgressBatchIdKey)
            && (pending.Length == 0 || pending == "{}")
            && store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0
            && store.GetInt(KivGmSessionReporting.SessionDurationKey) == 0
            && !store.HasKey(KivGmReporting.PendingPaymentsKey)
            && !KivGm.Reporting!.SessionReporting.IsSessionDataUpdateInProgress;
    }

    private static ScheduleOutcome Compare(
        int seed,
        ReportsGame game,
        GmServerFixture server,
        Dictionary<(string, int), long> progress,
        List<string> receipts,
        Dictionary<string, int> settled,
        int kills)
    {
        // Schedules share the server's database, so the rows are narrowed to this schedule's
        // player.
        ServerRows rows = ServerRows.Read(Path.Combine(server.DataDirectory, "gmserver.db"), KivGm.PlayerId);

        long progressLost = 0, progressDuplicated = 0;
        // The union also visits keys known to one side only; the other side then counts as 0.
        foreach (var key in progress.Keys.Union(rows.Progress.Keys))
        {
            // Three runs played and two stored give -1, hence one lost; four stored give one
            // duplicated. Working per key stops a loss on one level from cancelling an extra on
            // another.
            long difference = rows.Progress.GetValueOrDefault(key) - progress.GetValueOrDefault(key);
            progressLost += Math.Max(0, -difference);
            progressDuplicated += Math.Max(0, difference);
        }

        // Every entry the client made went out in at least one request; resends carry the same key and seconds.
        var generated = game.Proxy.To("/updateSessionData")
            .SelectMany(e => SessionEntries.Read(e["sessionData"]))
            .Select(e => (e.Key, e.Seconds))
            .Distinct()
            .ToList();
        // Counts keys that were reused with different seconds: pairs (k, 5) and (k, 8) are two
        // entries but one key, giving 1.
        int keysShared = generated.Count - generated.Select(e => e.Key).Distinct().Count();
        // A list, not a set, because Remove takes out one copy at a time: a second stored copy of
        // an entry stays behind and is counted as duplicated below.
        var stored = rows.SessionEntries.Select(e => (e.Key, e.Seconds)).ToList();
        int entriesLost = 0;
        foreach (var entry in generated)
        {
            if (!stored.Remove(entry))
            {
                entriesLost++;
            }
        }

        int entriesDuplicated = stored.Count;
        int unconfirmed = rows.SessionEntries.Count(e => !e.Confirmed);

        int paymentsLost = receipts.Count(r => !rows.Receipts.Contains(r));
        // Extra copies plus receipts the client never made: with A generated and A, A, X stored, 3
        // - 2 + 1 gives 2.
        int paymentsDuplicated = rows.Receipts.Count - rows.Receipts.Distinct().Count() + rows.Receipts.Count(r => !receipts.Contains(r));
        // Both a payment never reported as approved and one reported twice count here.
        int notSettledOnce = receipts.Count(r => settled.GetValueOrDefault(r) != 1);

        IReadOnlyList<ProxyExchange> exchanges = game.Proxy.Exchanges;
        return new ScheduleOutcome(
            seed,
            kills,
            exchanges.Count,
            exchanges.Count(e => e.Fault != ProxyFault.Forward),
            progress.Values.Sum(),
            progressLost,
            progressDuplicated,
            generated.Count,
            entriesLost,
            entriesDuplicated,
            keysShared,
            unconfirmed,
            receipts.Count,
            paymentsLost,
            paymentsDuplicated,
            notSettledOnce);
    }
}
