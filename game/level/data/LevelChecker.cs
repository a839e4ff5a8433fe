namespace Halvora.Game.Level.Data;

/// <summary>
/// Checks all the level data among the assets: the level list, every Level_*.json in the level folder
/// (listed or not), the sentence pools, and the rules that span the listed levels (every deed at least
/// twice). It lists every problem of every file; nothing stops at the first.
/// </summary>
public static class LevelChecker
{
    /// <summary>How often each deed appears across the listed levels' doors, at the least.</summary>
    public const int MinDeedUses = 2;

    public static LevelCheckReport CheckAll()
    {
        var files = new List<string>();
        var problems = new List<LevelProblem>();
        string? folder = LevelAssets.FolderOnDisk();
        if (folder is null)
        {
            problems.Add(new LevelProblem(LevelAssets.Folder, "$", $"no level folder '{LevelAssets.Folder}' in the assets folder {Engine.Assets.AssetLibrary.Root}"));
            return new LevelCheckReport(files, problems);
        }

        files.Add(LevelList.FileName);
        LoadResult<LevelList> list = LevelList.Load(out IReadOnlyList<(int Index, string Name)> listed);
        problems.AddRange(list.Problems);

        var levels = new Dictionary<string, LevelDefinition>(StringComparer.Ordinal);
        string[] levelFiles = Directory.GetFiles(folder, LevelLoader.FileName("*"));
        Array.Sort(levelFiles, StringComparer.Ordinal);
        foreach (string path in levelFiles)
        {
            string file = Path.GetFileName(path);
            files.Add(file);
            string name = file["Level_".Length..^".json".Length];
            if (!LevelAssets.IsValidName(name))
            {
                problems.Add(new LevelProblem(file, "$", $"'{name}' is not a level name; level files are named Level_<letters and digits>.json"));
                continue;
            }

            LoadResult<LevelDefinition> level = LevelLoader.Load(name);
            problems.AddRange(level.Problems);
            if (level.Value is not null)
            {
                levels[name] = level.Value;
            }
        }

        CheckListed(listed, list.Succeeded, levelFiles, levels, problems);

        files.Add(SentencePools.FileName);
        problems.AddRange(SentencePools.Load().Problems);
        return new LevelCheckReport(files, problems);
    }

    private static void CheckListed(IReadOnlyList<(int Index, string Name)> names, bool listSound, string[] levelFiles, Dictionary<string, LevelDefinition> levels, List<LevelProblem> problems)
    {
        var present = new HashSet<string>(levelFiles.Select(Path.GetFileName)!, StringComparer.Ordinal);
        bool allSound = listSound;
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (GoodActs act in Deeds.AllGood)
        {
            uses[act.ToString()] = 0;
        }

        foreach (BadActs act in Deeds.AllBad)
        {
            uses[act.ToString()] = 0;
        }

        foreach ((int index, string name) in names)
        {
            if (!present.Contains(LevelLoader.FileName(name)))
            {
                problems.Add(new LevelProblem(LevelList.FileName, $"$.levels[{index}]", $"no level file {LevelLoader.FileName(name)} in the level folder"));
                allSound = false;
                continue;
            }

            if (!levels.TryGetValue(name, out LevelDefinition? level))
            {
                allSound = false;
                continue;
            }

            foreach (DoorPairDefinition pair in level.Doors)
            {
                uses[pair.Good.DeedName]++;
                uses[pair.Bad.DeedName]++;
            }
        }

        // Counting over broken levels would blame the list for what their own problems already say.
        if (!allSound)
        {
            return;
        }

        foreach ((string deed, int count) in uses)
        {
            if (count < MinDeedUses)
            {
                problems.Add(new LevelProblem(LevelList.FileName, "$.levels", $"the deed {deed} is on {count} door{(count == 1 ? string.Empty : "s")} across the listed levels; every deed appears at least {MinDeedUses} times"));
            }
        }
    }
}
