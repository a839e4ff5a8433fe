using Kiv.GmServer.Storage;

namespace Kiv.GmServer.Protocol;

/// <summary>The quality level learned from a device model's performance reports.</summary>
internal static class LearnedQuality
{
    /// <summary>The median reported level (the lower middle one for an even count), or none below
    /// <paramref name="minReports"/> reports.</summary>
    public static int? Median(IReadOnlyList<QualityVote> votesByLevel, int minReports)
    {
        long total = 0;
        foreach (var vote in votesByLevel)
        {
            total += vote.Reports;
        }
        if (total == 0 || total < minReports)
        {
            return null;
        }
        var middle = (total + 1) / 2;
        long seen = 0;
        foreach (var vote in votesByLevel)
        {
            seen += vote.Reports;
            if (seen >= middle)
            {
                return vote.QualitySetting;
            }
        }
        return null;
    }
}
