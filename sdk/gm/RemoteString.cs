namespace Kiv.Sdk.Gm;

/// <summary>A remote string setting with a built-in default; its text form is the text itself.</summary>
public class RemoteString : RemoteVariable
{
    public RemoteString(string remoteKey, string defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public string Default => (string)DefaultValue;

    public static implicit operator string(RemoteString variable) => (string)variable.Value;

    public override string ConvertToString() => (string)Value;

    protected override void UpdateValue() => Value = Provider.GetString(RemoteKey, "");
}
