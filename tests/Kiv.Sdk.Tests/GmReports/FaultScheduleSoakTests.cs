/*
 * Runs a range of consecutive seeds through FaultSchedule.Run on one shared server and fails at
 * the end if any schedule was not clean or threw. Environment variables choose the number of
 * seeds, the first seed and an optional report file. Each schedule yields one line for the test
 * output and the report, and its counts are added to totals that are written before the final
 * assert.
 */
using System.Globalization;
using Kiv.Sdk.Tests.Gm;
using Xunit.Abstractions;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// Seeded fault schedules of the real client against the real server through the faulting proxy, with kills
/// and restarts. The test command runs a few dozen; for a long run by hand:
/// <c>HALVORA_SOAK_SCHEDULES=10000 HALVORA_SOAK_FIRST_SEED=1 dotnet test tests/Kiv.Sdk.Tests -c Release --filter FullyQualifiedName~FaultScheduleSoak</c>
/// (several shards with different first seeds may run side by side); with <c>HALVORA_SOAK_REPORT=FILE</c> each
/// schedule's line and the totals are appended to FILE as well.
/// </summary>
public sealed class FaultScheduleSoakTests : IClassFixture<GmServerFixture>
{
    public const string SchedulesVariable = "HALVORA_SOAK_SCHEDULES";
    public const string FirstSeedVariable = "HALVORA_SOAK_FIRST_SEED";
    public const string ReportVariable = "HALVORA_SOAK_REPORT";

    /// <summary>
    /// Used when the variable is unset or invalid, which keeps the ordinary test run short.
    /// </summary>
    private const int DefaultSchedules = 30;

    private readonly GmServerFixture _server;
    private readonly ITestOutputHelper _output;

    public FaultScheduleSoakTests(GmServerFixture server, ITestOutputHelper output)
    {
        _server = server;
        _output = output;
    }

    [Fact]
    public void SeededSchedules_HealedAndDrained_ServerHoldsEveryProgressRunSessionEntryAndPaymentOnce()
    {
        int schedules = Setting(SchedulesVariable, DefaultSchedules);
        int firstSeed = Setting(FirstSeedVariable, 1);
        string? report = Environment.GetEnvironmentVariable(ReportVariable);
        var failures = new List<string>();
        int clean = 0, kills = 0, requests = 0, faults = 0, entries = 0, payments = 0;
        long runs = 0;
        // First seed 101 with 30 schedules covers 101 to 130, so shards need first seeds at least
        // that far apart to avoid repeating each other.
        for (int seed = firstSeed; seed < firstSeed + schedules; seed++)
        {
            string line;
            try
            {
                ScheduleOutcome outcome = FaultSchedule.Run(_server, seed);
                line = outcome.ToString();
                kills += outcome.Kills;
                requests += outcome.Requests;
                faults += outcome.Faults;
                runs += outcome.ProgressRuns;
                entries += outcome.SessionEntries;
                payments += outcome.Payments;
                if (outcome.Clean)
                {
                    clean++;
                }
                else
                {
                    failures.Add(line);
                }
            }
            catch (Exception e)
            {
                // A thrown exception, including a failed assert inside the schedule, becomes a
                // failure line and the loop moves on. Its kills and requests are missing from the
                // totals because no outcome was returned.
                line = "seed " + seed.ToString(CultureInfo.InvariantCulture) + ": " + e.GetType().Name + ": " + e.Message;
                failures.Add(line);
            }

            _output.WriteLine(line);
            // Appended after each schedule, so a long run that is interrupted keeps the lines of
            // those already finished.
            Append(report, line);
        }

        string totals = string.Format(
            CultureInfo.InvariantCulture,
            "schedules {0} (seeds {1}-{2}): {3} clean, {4} not; {5} kills, {6} requests ({7} faulted), {8} progress runs, {9} session entries, {10} payments",
            schedules,
            firstSeed,
            firstSeed + schedules - 1,
            clean,
            schedules - clean,
            kills,
            requests,
            faults,
            runs,
            entries,
            payments);
        _output.WriteLine(totals);
        Append(report, totals);
        // Asserted last so that every seed runs and the totals are out first; the message repeats
        // the failing lines, whose seeds can be run again alone.
        Assert.True(failures.Count == 0, totals + "\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// NumberStyles.None accepts digits only: "40" gives 40, while "-5", " 40", "1,000", a number
    /// too large for int or an unset variable give the fallback. "0" parses but is rejected by the
    /// check for a positive value.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;

    private static void Append(string? file, string line)
    {
        // Without a report path nothing is written. Otherwise the file is opened and closed for
        // each line, and created if it does not exist.
        if (!string.IsNullOrEmpty(file))
        {
            File.AppendAllText(file, line + Environment.NewLine);
        }
    }
}
