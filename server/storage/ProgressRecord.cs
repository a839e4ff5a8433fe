namespace Kiv.GmServer.Storage;

/// <summary>One aggregated progress line: a step, its outcome, how many runs and how many seconds.</summary>
internal readonly record struct ProgressRecord(string StepName, int Status, long StepCount, long StepDuration);
