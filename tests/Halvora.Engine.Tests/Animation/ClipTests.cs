/*
 * Checks what keyframe and procedural clips do to the bones, and what the JSON clip reader accepts
 * and refuses. The playing tests hand a clip to PlayFor, which runs it through an Animator on a
 * fresh biped and returns the model for its bones to be read. The reader tests call TryParse or
 * TryLoad and look at the clip, the error list or the log; one of them also plays the clip it
 * loaded.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using static Halvora.Engine.Tests.Animation.TestBiped;

namespace Halvora.Engine.Tests.Animation;

public class ClipTests
{
    private readonly Host _host = new();

    /// <summary>Plays <paramref name="clip"/> on a fresh biped for <paramref name="seconds"/> and returns the model.</summary>
    private SceneObject PlayFor(AnimationClip clip, float seconds, bool loop = true)
    {
        var model = Build(_host);
        var controller = new AnimatorController("Test");
        controller.AddLayer("Base").AddState("Play", clip, loop);
        model.AddComponent<Animator>().Controller = controller;
        // A zero-length step puts the pose at time 0 on the bones, so that a test asking for 0
        // seconds, for which the loop does not run, still sees the clip's first pose.
        _host.Step(0f);
        // Steps of 1/16 s are exact in binary, so the summed time carries no rounding error. Times
        // should be multiples of 0.0625: 0.5625 takes nine steps, while 0.1 would take two and
        // overshoot to 0.125.
        for (float t = 0f; t < seconds - 1e-5f; t += 0.0625f)
        {
            _host.Step(0.0625f);
        }

        return model;
    }

    /// <summary>
    /// A turn by θ about x has X = sin(θ/2) and W = cos(θ/2), so twice the arc tangent gives θ with
    /// its sign. The result means something only while the bone turns about x alone.
    /// </summary>
    private static float AngleX(Transform bone) =>
        2f * MathF.Atan2(bone.LocalRotation.X, bone.LocalRotation.W) * 180f / MathF.PI;

    /// <summary>
    /// The key at 0.75 s is added before the one at 0.5 s, so the clip must order keys by time
    /// itself. At 0.5625 s a quarter of the way from 90° to 60° has passed, and the ease gives (1 −
    /// cos(π/4)) / 2 = 0.1464, so about 85.6°. The row at 1 s lies past the last key and holds its
    /// 60°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 45f)]
    [InlineData(0.5f, 90f)]
    [InlineData(0.625f, 90f - (30f * 0.5f))] // in-out sine at its middle is the half-way point
    [InlineData(0.5625f, 90f - (30f * 0.14644662f))] // and at a quarter it is 1 − cos(π/8) … of the way
    [InlineData(0.75f, 60f)]
    [InlineData(1f, 60f)]
    public void KeyframeClip_InterpolatesBetweenKeys_WithTheEaseOfTheKeyItHeadsFor(float time, float expectedDegrees)
    {
        var clip = new KeyframeClip("Raise", 1f)
            .AddRotationKey("UpperArm.R", 0f, Vector3.Zero)
            .AddRotationKey("UpperArm.R", 0.75f, new Vector3(60f, 0f, 0f), Ease.InOutSine)
            .AddRotationKey("UpperArm.R", 0.5f, new Vector3(90f, 0f, 0f));

        var model = PlayFor(clip, time, loop: false);

        Assert.Equal(expectedDegrees, AngleX(Find(model, "UpperArm.R")), 1);
    }

    /// <summary>
    /// 0° and 360° are the same orientation, so two keys alone would show no turn. Steps of 120°
    /// make the short way between neighbours the intended way; 0.375 s is midway between 120° and
    /// 240°, hence 180°.
    /// </summary>
    [Fact]
    public void FullSpin_WithKeysUnderHalfATurnApart_GoesAllTheWayRound()
    {
        var spin = new KeyframeClip("Spin", 0.75f)
            .AddRotationKey("Hips", 0f, new Vector3(0f, 0f, 0f))
            .AddRotationKey("Hips", 0.25f, new Vector3(0f, 120f, 0f))
            .AddRotationKey("Hips", 0.5f, new Vector3(0f, 240f, 0f))
            .AddRotationKey("Hips", 0.75f, new Vector3(0f, 360f, 0f));

        var model = PlayFor(spin, 0.375f, loop: false);

        Assert.Equal(180f, Find(model, "Hips").LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// At 1.25 s the loop is back at 0.25 s and the hips are at height 0.25, while the single play
    /// stays on the key at 1 s. The bind height of 1 is not added, so position keys replace the
    /// local position.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void PastTheEnd_ALoopWrapsAndAOncePlayHoldsItsLastPose(bool loop, float expectedHeight)
    {
        var clip = new KeyframeClip("Bob", 1f)
            .AddPositionKey("Hips", 0f, new Vector3(0f, 0f, 0f))
            .AddPositionKey("Hips", 1f, new Vector3(0f, 1f, 0f));

        var model = PlayFor(clip, 1.25f, loop);

        Assert.Equal(expectedHeight, Find(model, "Hips").LocalPosition.Y, 3);
    }

    /// <summary>
    /// Unlike position keys, these values add to the bind pose. At 0.25 s the sine is at its peak,
    /// so the hips stand at 1 + 0.05 = 1.05, and the leg has turned 40 × 0.25 = 10°.
    /// </summary>
    [Fact]
    public void ProceduralClip_WritesOffsetsFromTheBindPose_AtTheStateTime()
    {
        var walk = new ProceduralClip("Walk3", 1f);
        int hips = walk.AddPosition("Hips");
        int leg = walk.AddRotation("UpperLeg.R");
        walk.Sampler = (time, pose) =>
        {
            pose.SetPositionOffset(hips, new Vector3(0f, 0.05f * MathF.Sin(time * MathF.Tau), 0f));
            pose.SetRotationOffset(leg, AboutX(40f * time));
        };

        var model = PlayFor(walk, 0.25f);

        AssertNear(new Vector3(0f, 1.05f, 0f), Find(model, "Hips").LocalPosition);
        AssertNear(AboutX(10f), Find(model, "UpperLeg.R").LocalRotation);
    }

    [Fact]
    public void JsonClipFile_IsReadAndPlays()
    {
        // A fresh GUID in the name keeps runs that share the temp folder from touching each
        // other's file.
        string path = Path.Combine(Path.GetTempPath(), $"halvora-clip-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            {
              "name": "Compliment",
              "length": 1,
              "bones": {
                "UpperArm.R": { "rotation": [ { "time": 0, "euler": [0, 0, 0] },
                                              { "time": 0.5, "euler": [0, 0, 90], "ease": "OutQuad" } ] },
                "Hips": { "position": [ { "time": 0, "value": [0, 1, 0] }, { "time": 1, "value": [0, 1.2, 0] } ] }
              }
            }
            """);
        try
        {
            Assert.True(KeyframeClip.TryLoad(path, out var clip));
            Assert.Equal("Compliment", clip.Name);
            // Channels are compared in sequence, so they must come in the order in which the file
            // names the bones.
            Assert.Equal([new ClipChannel("UpperArm.R", ChannelKind.Rotation), new ClipChannel("Hips", ChannelKind.Position)], clip.Channels);

            var model = PlayFor(clip, 0.5f);
            // 0.5 s is the arm's last key, so it shows the full 90°, while the hips are halfway
            // from 1 to 1.2.
            AssertNear(AboutZ(90f), Find(model, "UpperArm.R").LocalRotation);
            AssertNear(new Vector3(0f, 1.1f, 0f), Find(model, "Hips").LocalPosition);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row breaks one rule, and its second value is the JSON path of the fault with the rule's
    /// text. The last row is not JSON at all, so there is no path to give and only the file name is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hand.R": { "rotation": [ { "time": 0, "euler": [0, 0] } ] } } }""",
        """$.bones["Hand.R"].rotation[0].euler: expected an array of three numbers""")]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hand.R": { "rotation": [ { "time": 2, "euler": [0, 0, 0] } ] } } }""",
        """$.bones["Hand.R"].rotation[0].time: must lie in 0 … 1""")]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hand.R": { "rotation": [ { "time": 0, "euler": [0, 0, 0], "ease": "InOutSin" } ] } } }""",
        "$.bones[\"Hand.R\"].rotation[0].ease: unknown ease the text \"InOutSin\"")]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hand.R": { "rotaton": [] } } }""",
        """$.bones["Hand.R"].rotaton: unknown field""")]
    [InlineData("""{ "name": "A", "length": -1, "bones": {} }""", "$.length: must be a positive number")]
    [InlineData("""{ "length": 1, "bones": {} }""", "$: \"name\" is missing")]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hips": { "position": [ { "time": 0, "value": [0, "up", 0] } ] } } }""",
        "$.bones[\"Hips\"].position[0].value[1]: expected a number, found the text \"up\"")]
    [InlineData("""{ "name": "A", "length": 1, "bones": { "Hips": { "position": [ { "time": 0, "value": [0, 1, 0] }, { "time": 0, "value": [0, 2, 0] } ] } } }""",
        """$.bones["Hips"].position[1].time: a second key at 0 s""")]
    [InlineData("""{ "name": "A", "length": 1, "bones": [ }""", "wave.json: not valid JSON")]
    public void MalformedClipText_IsRefused_NamingTheFileThePathAndTheRule(string json, string expected)
    {
        Assert.False(KeyframeClip.TryParse(json, "wave.json", out var clip, out var errors));
        Assert.Null(clip);
        // The error must begin with the file name, but the expected text may stand anywhere in it,
        // and other errors may be listed beside it.
        Assert.Contains(errors, e => e.StartsWith("wave.json: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ClipFile_ListsEveryFault_AndAMissingFileIsLogged()
    {
        // Four separate faults: an empty name, a length that is text, a bone that is a number, and
        // the unknown field "loop". A reader that stopped at the first would return one error and
        // fail the count.
        Assert.False(KeyframeClip.TryParse("""{ "name": "", "length": "long", "bones": { "Hips": 3 }, "loop": true }""", "bad.json", out _, out var errors));
        Assert.Equal(4, errors.Count);

        // Capturing has to begin before the load, or the error would be logged unseen.
        using var log = PlatformLog.Capture();
        string missing = Path.Combine(Path.GetTempPath(), $"halvora-none-{Guid.NewGuid():N}.json");
        Assert.False(KeyframeClip.TryLoad(missing, out _));
        Assert.True(log.Contains(LogSeverity.Error, missing));
    }
}
