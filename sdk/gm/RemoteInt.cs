using System.Globalization;

namespace Kiv.Sdk.Gm;

/// <summary>A remote int setting with a built-in default; its text form is decimal text.</summary>
public class RemoteInt : RemoteVariable
{
    public RemoteInt(string remoteKey, int defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public int Default => (int)DefaultValue;

    public static implicit operator int(RemoteInt variable) => (int)variable.Value;

    public override string ConvertToString() => ((int)Value).ToString(CultureInfo.CurrentCulture);

    protected override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
}
