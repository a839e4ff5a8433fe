using Halvora.Game.Level.Data;

namespace Halvora.App;

/// <summary>The --check-levels command: checks the level data among the app's assets and prints every problem, one a line.</summary>
public static class LevelCheckCommand
{
    /// <summary>Returns <see cref="Program.ExitOk"/> when every file is sound, else <see cref="Program.ExitFailure"/>.</summary>
    public static int Run(TextWriter output)
    {
        LevelCheckReport report = LevelChecker.CheckAll();
        foreach (LevelProblem problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        string where = LevelAssets.FolderOnDisk() ?? Path.Combine(Engine.Assets.AssetLibrary.Root, LevelAssets.Folder);
        int count = report.Problems.Count;
        output.WriteLine(report.Sound
            ? $"Halvora: the {report.Files.Count} files of level data in {where} are sound."
            : $"Halvora: {count} problem{(count == 1 ? string.Empty : "s")} in the level files in {where}.");
        return report.Sound ? Program.ExitOk : Program.ExitFailure;
    }
}
