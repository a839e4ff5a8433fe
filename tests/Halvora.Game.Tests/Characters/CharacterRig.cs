/*
 * Builds a small scene around the mortal and Gigi for tests that check deeds at given moments. The
 * constructor wires the characters to each other and to the meter, and steps one frame before the
 * test sees them. Tests then start a deed on Animation or Mortal, move time on with Step or
 * StepUntil, and find the spawned props by name with Live.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Characters;

/// <summary>The mortal and Gigi as the factory builds them, a meter display, and a hand-driven clock at 60 Hz.</summary>
internal sealed class CharacterRig
{
    public const float Frame = 1f / 60f;

    public static readonly SentencePools Lines = new(
        ["You look lovely", "Nice hat", "Great smile", "So kind", "Lovely day", "You shine", "Well done", "Cool shoes"],
        ["Go away", "Ugly hat", "Boring", "Silly face", "Get lost", "Bad shoes", "Nobody cares", "Whatever"]);

    public CharacterRig()
    {
        // The debug keys are static, so settings left by an earlier test are cleared before
        // anything is stepped.
        DeedDebugKeys.ResetForTests();
        Host = new Host(seed: 3);
        Level = new SceneObject(Host, "Level");
        Mortal = CharacterFactory.CreateMortal(Host, Level, Lines);
        Gigi = CharacterFactory.CreateGigi(Host, Level);
        Gigi.Transform.Position = new Vector3(-3f, 0f, -2f);
        Animation = Mortal.AnimationController!;
        Animation.GigiForKiss = Gigi;

        var canvas = SceneObject.CreateUi(Host, "Deeds Meter");
        canvas.AddComponent<Canvas>();
        var group = SceneObject.CreateUi(Host, "Meter", canvas);
        Progress = canvas.AddComponent<ProgressBehaviour>();
        Progress.ProgressRoot = group;
        Progress.FillImage = SceneObject.CreateUi(Host, "Fill", group).AddComponent<Image>();
        Progress.Text = SceneObject.CreateUi(Host, "Title", group).AddComponent<Text>();
        Mortal.Progress = Progress;
        // One frame runs before the test begins, so Time starts at 1/60 and not at 0; tests
        // therefore measure from a start they read themselves.
        Step();
    }

    public Host Host { get; }

    public SceneObject Level { get; }

    public MortalBehaviour Mortal { get; }

    public MortalAnimationController Animation { get; }

    public GigiBehaviour Gigi { get; }

    public ProgressBehaviour Progress { get; }

    /// <summary>
    /// Advances only in Step, so stepping the host directly would leave this clock behind.
    /// </summary>
    public float Time { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
            Time += Frame;
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> have passed since <paramref name="since"/>.</summary>
    public void StepUntil(float since, float seconds)
    {
        // The small slack absorbs rounding in the summed frames, which could otherwise cost one
        // frame too many. Only whole frames run, so 0.92 s takes 56 frames, about 0.933 s; if the
        // time has already passed, nothing is stepped.
        while (Time - since < seconds - 1e-4f)
        {
            Step();
        }
    }

    /// <summary>The live copies of a template under the mortal's root (where props go without a level object).</summary>
    public List<SceneObject> Live(string name)
    {
        var found = new List<SceneObject>();
        // Starts at the top of the mortal's tree, so props parented outside the mortal himself are
        // found as well.
        Collect(Mortal.SceneObject.Root, name, found);
        return found;
    }

    private static void Collect(SceneObject node, string name, List<SceneObject> found)
    {
        foreach (SceneObject child in node.Children)
        {
            // Looks at the object's own active flag, which leaves out copies switched off in a
            // pool but still counts one below an inactive parent.
            if (child.Name == name && child.ActiveSelf && !child.IsDestroyed)
            {
                found.Add(child);
            }

            // Goes deeper whether or not the child matched, so nested copies are found too.
            Collect(child, name, found);
        }
    }
}
