namespace Kiv.GmServer.Tests;

/// <summary>A URL-encoded form under construction, fields in the order added, as the client builds them.</summary>
internal sealed class Form
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public static Form Envelope(int gameId = TestGames.GameId, string secret = TestGames.Secret) =>
        new Form().Add("clientApiVersion", "1.2").Add("secretKey", secret).Add("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public Form Add(string name, string value)
    {
        _fields.Add(new(name, value));
        return this;
    }

    public Form Add(string name, long value) => Add(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Replaces every field of that name, or removes them when <paramref name="value"/> is null.</summary>
    public Form Set(string name, string? value)
    {
        var index = _fields.FindIndex(field => field.Key == name);
        _fields.RemoveAll(field => field.Key == name);
        if (value is not null)
        {
            _fields.Insert(index < 0 ? _fields.Count : index, new(name, value));
        }
        return this;
    }

    public string? Get(string name) => _fields.Find(field => field.Key == name).Value;
}
