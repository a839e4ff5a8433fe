using System.Globalization;

namespace Kiv.Sdk.Gm;

/// <summary>A remote float setting with a built-in default; its text form is the number in the current culture.</summary>
public class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string remoteKey, float defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => (float)variable.Value;

    public override string ConvertToString() => ((float)Value).ToString(CultureInfo.CurrentCulture);

    protected override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
}
