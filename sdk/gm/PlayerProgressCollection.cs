namespace Kiv.Sdk.Gm;

/// <summary>The records of one progress report: {"ProgressList":[…]}.</summary>
public class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = [];
}
