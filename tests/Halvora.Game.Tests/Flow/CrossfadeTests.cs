/*
 * Tests the full-screen cover that fades in before a scene change and out after it. The
 * constructor puts the cover on an image under a canvas, with a fade-in of 0.5 s and a fade-out of
 * 1 s, which is 30 and 60 frames here. Callbacks append to `_calls`, so the tests can check both
 * that they ran and in what order. The cover registers itself as a static instance, which has to
 * be reset around each test.
 */
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;

namespace Halvora.Game.Tests.Flow;

public sealed class CrossfadeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The alpha of 0.9 is deliberate for the checks: a full cover must return to the authored
    /// colour and not to an alpha of 1.
    /// </summary>
    private static readonly Color Authored = new(0.2f, 0.1f, 0.3f, 0.9f);

    private readonly Host _host = new();
    private readonly CrossfadeBehaviour _cover;
    private readonly List<string> _calls = [];

    public CrossfadeTests()
    {
        // Must come before the cover is created: with an instance left over, a new cover destroys
        // its own object, as the second one does below.
        CrossfadeBehaviour.ResetForTests();
        var ui = SceneObject.CreateUi(_host, "Ui");
        ui.AddComponent<Canvas>();
        var cover = SceneObject.CreateUi(_host, "Cover", ui);
        cover.AddComponent<Image>().Color = Authored;
        _cover = cover.AddComponent<CrossfadeBehaviour>();
        _cover.CrossfadeIn = 0.5f;
        _cover.CrossfadeOut = 1f;
    }

    private Image Image => _cover.Image!;

    public void Dispose() => CrossfadeBehaviour.ResetForTests();

    [Fact]
    public void Cover_WhenCreated_HidesItselfAndIsTheInstance()
    {
        Assert.False(_cover.SceneObject.ActiveSelf);
        Assert.Same(_cover, CrossfadeBehaviour.Instance);

        var second = SceneObject.CreateUi(_host, "Cover 2").AddComponent<CrossfadeBehaviour>();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(_cover, CrossfadeBehaviour.Instance);
    }

    [Fact]
    public void BeginTransition_FadesInInRealTime_CallbackOnlyFromTheTween()
    {
        // With game time stopped, the fade can progress only on real time.
        _host.Time.TimeScale = 0f;

        _cover.BeginTransition(() => _calls.Add("covered"));

        Assert.Empty(_calls);
        Assert.True(_cover.SceneObject.ActiveSelf);
        Assert.Equal(0f, Image.Color.A);
        Step(15);
        // 15 frames are 0.25 s, half of the fade-in, so the alpha should be near 0.9 / 2 = 0.45.
        Assert.InRange(Image.Color.A, 0.4f, 0.5f);
        Assert.Empty(_calls);
        Step(16);
        Assert.Equal(["covered"], _calls);
        Assert.Equal(Authored, Image.Color);
    }

    [Fact]
    public void EndTransition_FromHalfCover_TakesHalfTheFadeOutThenHides()
    {
        _cover.BeginTransition(null);
        // Stops the fade-in just begun, which would otherwise keep overwriting the alpha set by
        // hand on the next line.
        Image.KillTweens();
        Image.Color = Authored.WithAlpha(0.5f);

        _cover.EndTransition(() => _calls.Add("gone"));

        // The duration is the current alpha times `CrossfadeOut`: 0.5 × 1 s is 30 frames, so it is
        // still running after 29 and done after 31.
        Step(29);
        Assert.Empty(_calls);
        Assert.True(_cover.SceneObject.ActiveSelf);
        Step(2);
        Assert.Equal(["gone"], _calls);
        Assert.False(_cover.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The interrupted fade-out may not lose its callback. It runs inside `BeginTransition`, after
    /// the cover is hidden and before it is shown again, hence `active=False`; the new fade then
    /// starts from alpha 0.
    /// </summary>
    [Fact]
    public void BeginTransition_DuringAFadeOut_CompletesItAtOnceThenFadesInFromTransparent()
    {
        _cover.BeginTransition(null);
        Step(40);
        _cover.EndTransition(() => _calls.Add($"gone active={_cover.SceneObject.ActiveSelf}"));
        Step(10);

        _cover.BeginTransition(() => _calls.Add("covered"));

        Assert.Equal(["gone active=False"], _calls);
        Assert.True(_cover.SceneObject.ActiveSelf);
        Assert.Equal(0f, Image.Color.A);
        Step(31);
        Assert.Equal(["gone active=False", "covered"], _calls);
    }

    [Fact]
    public void Transitions_OfNoSeconds_StillCallBackAFrameLater()
    {
        _cover.CrossfadeIn = 0f;
        _cover.CrossfadeOut = 0f;

        // The fade-out is started from the fade-in's own callback, so a zero-length fade must
        // still wait for a frame and allow a new transition to begin from there.
        _cover.BeginTransition(() => _cover.EndTransition(() => _calls.Add("gone")));

        Assert.Empty(_calls);
        Step(3);
        Assert.Equal(["gone"], _calls);
        Assert.False(_cover.SceneObject.ActiveSelf);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Frame);
        }
    }
}
