namespace Kiv.Sdk.Gm;

/// <summary>A remote bool setting with a built-in default; its text form is "True" or "False".</summary>
public class RemoteBool : RemoteVariable
{
    public RemoteBool(string remoteKey, bool defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => (bool)variable.Value;

    public override string ConvertToString() => (bool)Value ? "True" : "False";

    protected override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
}
