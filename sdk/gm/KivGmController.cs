/*
 * Makes the abstract base usable as a scene component; each override forwards to the base, which
 * holds the state and logic.
 */
namespace Kiv.Sdk.Gm;

/// <summary>The backend controller placed in the scene; it adds nothing to <see cref="KivGmControllerBase"/>.</summary>
public sealed class KivGmController : KivGmControllerBase
{
    /// <summary>
    /// Level 10 gives (10 + 8) / 18 = 1, the native size; level 1 gives half.
    /// </summary>
    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);

    protected override void OnAwake() => base.OnAwake();

    protected override void OnDestroyed() => base.OnDestroyed();

    protected override void OnStarted() => base.OnStarted();

    protected override void OnApplicationPause(bool pauseStatus) => base.OnApplicationPause(pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    /// <summary>
    /// Without the base call, LastActiveAt would not be stamped nor ApplicationQuit raised.
    /// </summary>
    protected override void OnApplicationQuit() => base.OnApplicationQuit();
}
