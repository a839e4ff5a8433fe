/*
 * Checks the social SDK start-up order and how its overlay callback changes game time. Both tests
 * use AnalyticsGame for its host and clean services, without calling Boot.
 */
using Kiv.Sdk.Facebook;
using Kiv.Sdk.Facebook.Services;

namespace Kiv.Sdk.Tests.Analytics;

public sealed class KivFacebookControllerTests
{
    [Fact]
    public void Initialize_PlatformWithoutTrackingPermission_TrackingOnAndOneActivationAfterTheCall()
    {
        using var game = new AnalyticsGame("http://127.0.0.1:9");

        // Initialize only begins the start-up, and the activation is counted after the next frame.
        KivFacebookController.Initialize();
        Assert.Equal(0, SocialSdkService.ActivationCount);
        game.Context.Host.Step(0.1f);

        Assert.True(SocialSdkService.AdvertiserTrackingEnabled);
        Assert.Equal(1, SocialSdkService.ActivationCount);
        Assert.Equal(
            [("SocialSdk", "Init", null), ("SocialSdk", "SetAdvertiserTrackingEnabled", null), ("SocialSdk", "ActivateApp", null)],
            AnalyticsGame.ReadEvents());
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void OnHideEngine_LibraryCoversOrUncoversTheGame_PausesOrResumesGameTime(bool shown, float timeScale)
    {
        using var game = new AnalyticsGame("http://127.0.0.1:9");
        // Starting at 0.5 makes both results a visible change, and shows that resuming sets 1 and
        // does not bring back the earlier scale.
        game.Context.Host.Time.TimeScale = 0.5f;

        KivFacebookController.OnHideEngine(shown);

        Assert.Equal(timeScale, game.Context.Host.Time.TimeScale);
    }
}
