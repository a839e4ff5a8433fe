namespace Halvora.App;

/// <summary>What <see cref="AppOptions.Parse"/> found: the options, or the error to show (never both).</summary>
public sealed record AppOptionsParseResult(AppOptions? Options, string? Error)
{
    public bool Succeeded => Options is not null;

    public static AppOptionsParseResult Ok(AppOptions options) => new(options, null);

    public static AppOptionsParseResult Fail(string error) => new(null, error);
}
