using System.Net;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>One request that reached <see cref="ReportsProxy"/>: its form fields in order, what was done with it, and the real server's answer when it got one.</summary>
public sealed record ProxyExchange(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields, ProxyFault Fault, int ServerStatus, string ServerBody)
{
    public bool ReachedServer => ServerStatus != 0;

    /// <summary>Whether the server answered code 0 and the client got that answer.</summary>
    public bool Delivered => Fault == ProxyFault.Forward && ServerStatus == (int)HttpStatusCode.OK && ServerBody.Contains("\"ServerReturnCode\":0", StringComparison.Ordinal);

    public string this[string name]
    {
        get
        {
            foreach (KeyValuePair<string, string> field in Fields)
            {
                if (field.Key == name)
                {
                    return field.Value;
                }
            }

            throw new KeyNotFoundException("The request to " + Path + " has no field \"" + name + "\"; it has: " + string.Join(", ", Fields.Select(f => f.Key)));
        }
    }

    public bool Has(string name) => Fields.Any(f => f.Key == name);
}
