/*
 * Parses the options, exits with 2 on an ArgumentException, otherwise returns the load run's
 * result.
 */
using Kiv.GmServer.Load;

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
return await new LoadRun(options).RunAsync();
