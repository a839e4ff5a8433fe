using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Kiv.GmServer.Config;

/// <summary>One configured A/B test: its id and weighted groups. A player's group is a pure function of the
/// player id and the test id, so every server instance gives the same answer without storing it.</summary>
internal sealed class AbTestConfig
{
    private readonly AbGroupConfig[] _groups;
    private readonly long _totalWeight;

    public AbTestConfig(int id, bool active, IReadOnlyList<AbGroupConfig> groups)
    {
        Id = id;
        Active = active;
        _groups = groups.ToArray();
        foreach (var group in _groups)
        {
            _totalWeight += group.Weight;
        }
        if (_groups.Length == 0 || _totalWeight <= 0)
        {
            throw new ArgumentException("an A/B test needs at least one group with a positive weight", nameof(groups));
        }
    }

    public int Id { get; }

    public bool Active { get; }

    public int AssignGroup(long playerId)
    {
        // A cryptographic hash spreads consecutive player ids evenly; string.GetHashCode would differ per process.
        Span<byte> input = stackalloc byte[12];
        BinaryPrimitives.WriteInt64LittleEndian(input, playerId);
        BinaryPrimitives.WriteInt32LittleEndian(input[8..], Id);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(input, hash);
        var bucket = (long)(BinaryPrimitives.ReadUInt64LittleEndian(hash) % (ulong)_totalWeight);
        foreach (var group in _groups)
        {
            if (bucket < group.Weight)
            {
                return group.Group;
            }
            bucket -= group.Weight;
        }
        return _groups[^1].Group;
    }
}
