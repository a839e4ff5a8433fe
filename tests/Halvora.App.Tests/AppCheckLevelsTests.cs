/*
 * LevelCheckCommand is tested from both sides: as a separate process on the shipped levels, and
 * in-process on a damaged copy of them. The in-process test redirects the static AssetLibrary.Root
 * to a temporary folder, captures the output in a StringWriter, and restores the root before
 * deleting the folder.
 */
using Halvora.App;
using Halvora.Engine.Assets;

namespace Halvora.App.Tests;

/// <summary>The --check-levels command: headless, every problem printed, the exit code telling sound from broken.</summary>
public sealed class AppCheckLevelsTests
{
    [Fact]
    public void CheckLevels_ShippedData_ExitsZeroWithoutADisplay()
    {
        // A null value makes AppProcess remove the variable, so the child cannot inherit a display
        // from the machine running the tests.
        AppProcess.Result run = AppProcess.Run(["--check-levels"], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == Program.ExitOk, run.StandardOutput + run.StandardError);
        Assert.Contains("are sound", run.StandardOutput, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.StandardError);
    }

    [Fact]
    public void CheckLevels_BrokenFiles_PrintsEachProblemAndExitsOne()
    {
        string previous = AssetLibrary.Root;
        string root = Path.Combine(Path.GetTempPath(), "halvora-check-" + Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        try
        {
            foreach (string file in Directory.GetFiles(Path.Combine(previous, "levels")))
            {
                File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
            }

            string park = Path.Combine(levels, "Level_Park.json");
            // The file stays valid JSON but names an unknown deed, so this exercises the content
            // check rather than the parser.
            File.WriteAllText(park, File.ReadAllText(park).Replace("\"PlantTrees\"", "\"PlantTree\"", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(levels, "Level_Torn.json"), "{\n  \"format\": 1\n  \"name\": \"Torn\"\n}");
            AssetLibrary.Root = root;
            var output = new StringWriter();

            int exit = LevelCheckCommand.Run(output);

            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(Program.ExitFailure, exit);
            Assert.Contains(lines, l => l.StartsWith("Level_Park.json: $.doors[0].good.act: 'PlantTree' is not a good deed;", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Level_Torn.json: $ (line 3, position 3): malformed JSON", StringComparison.Ordinal));
            // The last line is the summary and each line before it is one problem, so five lines
            // in all must report 4 problems.
            Assert.Equal($"Halvora: {lines.Length - 1} problems in the level files in {levels}.", lines[^1]);
        }
        finally
        {
            AssetLibrary.Root = previous;
            Directory.Delete(root, recursive: true);
        }
    }
}
