using System.Diagnostics;

namespace Halvora.App.Tests;

/// <summary>Runs the built app (beside the test assembly) as its own process and collects what it did.</summary>
internal static class AppProcess
{
    // A guard against a hung window, not a speed check: a healthy run takes a few seconds.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private const string XvfbScreen = "-screen 0 540x960x24";

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Halvora.App.dll");

    /// <summary>Runs a bash script under Xvfb with the app's path as $0 and <paramref name="appArgs"/> as "$@".</summary>
    public static Result RunScript(string script, IEnumerable<string> appArgs)
    {
        ProcessStartInfo start = NewStart();
        start.FileName = "xvfb-run";
        foreach (string a in (string[])["-a", "-n", FirstDisplayNumber(), "-s", XvfbScreen, "bash", "-c", script, AppPath])
        {
            start.ArgumentList.Add(a);
        }

        foreach (string a in appArgs)
        {
            start.ArgumentList.Add(a);
        }

        return Wait(start);
    }

    public static Result Run(IEnumerable<string> appArgs, bool underXvfb, IReadOnlyDictionary<string, string?>? environment = null)
    {
        ProcessStartInfo start = NewStart();
        if (underXvfb)
        {
            start.FileName = "xvfb-run";
            foreach (string a in (string[])["-a", "-n", FirstDisplayNumber(), "-s", XvfbScreen, "dotnet", AppPath])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(AppPath);
        }

        foreach (string a in appArgs)
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Wait(start);
    }

    // Two xvfb-run -a started together both pick the first free display and one fails: starting each
    // search at a random number keeps test processes that run side by side apart.
    private static string FirstDisplayNumber() => Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ProcessStartInfo NewStart() => new()
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
        UseShellExecute = false,
    };

    private static Result Wait(ProcessStartInfo start)
    {
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"cannot run {start.FileName} ({e.Message}); scripts/test.sh installs xvfb", e);
        }

        using (process)
        {
            process.StandardInput.Close();
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the app did not quit within {Limit.TotalSeconds} s; its log:\n{stderr.Result}");
            }

            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);
}
