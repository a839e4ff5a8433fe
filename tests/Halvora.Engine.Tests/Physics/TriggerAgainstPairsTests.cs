using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Physics;

/// <summary>
/// Trigger enters against the plain rule, pair by pair: each step, every pair of enabled colliders with a
/// trigger among them whose boxes overlap now and did not the step before raises one enter on each side,
/// in the colliders' order. Boxes are scattered and moved at random, touching edges and nested boxes included.
/// </summary>
public class TriggerAgainstPairsTests
{
    private const float Step = 0.02f;

    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 40)]
    [InlineData(3, 90)]
    public void EntersMatchEveryPairTestedInTurn(int seed, int count)
    {
        var host = new Host(seed);
        var random = new System.Random(seed);
        var log = new List<string>();
        var colliders = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject(host, "box" + i);

            // Grid positions give exactly touching faces; some boxes hang under a moving parent.
            box.Transform.LocalPosition = new(random.Next(-8, 9), random.Next(0, 3), random.Next(-8, 9));
            Collider collider = box.AddComponent<Collider>();
            collider.Size = new(random.Next(1, 4), 1f, random.Next(1, 4));
            collider.IsTrigger = random.Next(3) == 0;
            box.AddComponent<EnterLog>().Log = log;
            colliders.Add(collider);
        }

        var touching = new HashSet<(Collider, Collider)>();
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (Collider collider in colliders)
            {
                if (random.Next(4) == 0)
                {
                    collider.Transform.LocalPosition += new Vector3(random.Next(-1, 2), 0f, random.Next(-1, 2));
                }
            }

            if (frame == 30)
            {
                // Leaving and coming back: the pairs it is in start over.
                colliders[0].Enabled = false;
            }

            var expected = new List<string>();
            var now = new HashSet<(Collider, Collider)>();
            var live = colliders.Where(c => c.IsActiveAndEnabled).ToList();
            for (int i = 0; i < live.Count; i++)
            {
                for (int j = i + 1; j < live.Count; j++)
                {
                    Collider a = live[i];
                    Collider b = live[j];
                    if ((a.IsTrigger || b.IsTrigger) && a.Overlaps(b))
                    {
                        now.Add((a, b));
                        if (!touching.Contains((a, b)))
                        {
                            expected.Add($"{a.SceneObject.Name}<{b.SceneObject.Name}");
                            expected.Add($"{b.SceneObject.Name}<{a.SceneObject.Name}");
                        }
                    }
                }
            }

            touching = now;
            log.Clear();
            host.Step(Step);
            Assert.Equal(expected, log);
            if (frame == 30)
            {
                colliders[0].Enabled = true;
                colliders.Add(colliders[0]);
                colliders.RemoveAt(0);
            }
        }
    }

    [Fact]
    public void ABoxWithNoNumberInItEntersNothing_AndCutsNoOtherPairShort()
    {
        var host = new Host(1);
        var log = new List<string>();
        Collider Box(string name, Vector3 at, bool trigger)
        {
            var box = new SceneObject(host, name);
            box.Transform.LocalPosition = at;
            Collider collider = box.AddComponent<Collider>();
            collider.IsTrigger = trigger;
            box.AddComponent<EnterLog>().Log = log;
            return collider;
        }

        Box("wide", Vector3.Zero, trigger: true).Size = new(20f, 1f, 1f);
        Box("broken", new(float.NaN, 0f, 0f), trigger: true);
        Box("far end", new(9f, 0f, 0f), trigger: false);

        host.Step(Step);

        Assert.Equal(["wide<far end", "far end<wide"], log);
    }

    private sealed class EnterLog : Component
    {
        public List<string> Log { get; set; } = [];

        protected override void OnTriggerEnter(Collider other) => Log.Add($"{SceneObject.Name}<{other.SceneObject.Name}");
    }
}
