namespace Halvora.App.Tests;

[Collection(XvfbCollection.Name)]
public sealed class AppInputTests
{
    [Fact]
    public void Run_ThreeClicksOnTheButton_CountsThreeClicks()
    {
        using var temp = new TempFolder();
        var (left, top, width, height) = FacilityLayout.ButtonRect;
        int x = left + (width / 2), y = top + (height / 2);

        // xdotool drives the window inside the same virtual display; each press is held over a few
        // frames, as a real click is, or raylib never sees it.
        string script = $"""
            dotnet "$0" "$@" &
            app=$!
            window=$(xdotool search --sync --name '^Halvora$' | head -n 1)
            xdotool mousemove --window "$window" {x} {y}
            sleep 0.3
            for i in 1 2 3; do
                xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.2
            done
            wait "$app"
            """;
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "240", "--data-dir", temp.Path, "--showcase", Showcases.Facilities]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        Assert.Contains("facility button clicked (3)", log, StringComparison.Ordinal);
        Assert.DoesNotContain("facility button clicked (4)", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_KeysTyped_ReachTheGameAndSpaceTogglesTheSystemPointer()
    {
        using var temp = new TempFolder();

        // With no window manager the window under the pointer takes the keys; each tap is a plain key
        // event, shorter than a frame, which raylib's queue of presses keeps.
        string script = """
            dotnet "$0" "$@" &
            app=$!
            window=$(xdotool search --sync --name '^Halvora$' | head -n 1)
            xdotool mousemove --window "$window" 120 300
            sleep 0.4
            for k in k l F1 F12 Escape 7 q space; do xdotool key "$k"; sleep 0.1; done
            sleep 0.2
            xdotool key space
            wait "$app"
            """;
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "200", "--data-dir", temp.Path, "--showcase", Showcases.Facilities]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        foreach (string key in (string[])["K", "L", "F1", "F12", "Escape", "Alpha7", "Q", "Space"])
        {
            Assert.Contains($"facility key {key} pressed, pointer at 120,660", log, StringComparison.Ordinal);
        }

        int hidden = log.IndexOf("system pointer hidden", StringComparison.Ordinal);
        Assert.True(hidden >= 0, $"the pointer was never hidden; log:\n{log}");
        Assert.True(log.IndexOf("system pointer shown", hidden, StringComparison.Ordinal) > hidden, "the second Space did not show the pointer again");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Run_QuitSignal_EndsTheLoopInOrderAndExitsZero(string signal)
    {
        using var temp = new TempFolder();
        // Job control on, or bash starts background jobs with SIGINT ignored. The signal goes once the app's
        // own log says its frame loop runs: a window of that name could be another run's on a shared display.
        string log = temp.Combine("halvora.log");
        string script = $"""
            set -m
            dotnet "$0" "$@" &
            app=$!
            until grep -q 'first frame drawn' '{log}' 2> /dev/null; do sleep 0.05; done
            sleep 0.3
            kill -{signal} "$app"
            wait "$app"
            """;

        // Far more frames than the test waits for: only the signal can end this run. The start-up timings
        // in the log show how far a run that never quits got.
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "100000", "--data-dir", temp.Path, "--debug-log"]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        Assert.Contains("quit requested; quitting", File.ReadAllText(temp.Combine("halvora.log")), StringComparison.Ordinal);
    }
}
