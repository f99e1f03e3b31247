using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

/// <summary>
/// The trigger step pairs each collider only with the triggers; over a busy scene it must find exactly the contacts
/// a test of every pair finds, and begin them in the order such a scan meets them.
/// </summary>
public class TriggerPairTests
{
    /// <summary>Records every enter with the two colliders' labels.</summary>
    private sealed class Enters : Script
    {
        public List<string> Seen = null!;
        public Dictionary<Collider, string> Labels = null!;

        protected internal override void TriggerEnter(TriggerContact contact) => Seen.Add(GameObject.Name + "<-" + Labels[(Collider)contact.Other]);
    }

    private sealed class World
    {
        public readonly List<Collider> Colliders = new();
        public readonly Dictionary<Collider, string> Labels = new();
        public readonly List<GameObject> Movers = new();
        public readonly List<string> Log = new();
    }

    private static World Build(Scene s, int seed)
    {
        var world = new World();
        var rnd = new Random(seed);
        var carrier = s.CreateObject("Carrier");
        for (var i = 0; i < 36; i++)
        {
            // Some objects ride on a moving carrier, some stand still, some move on their own.
            var go = i % 5 == 0 ? carrier.CreateChild("o" + i) : s.CreateObject("o" + i);
            go.Transform.Position = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 3, rnd.NextSingle() * 16 - 8);
            go.Transform.EulerAngles = new Vector3(0, rnd.NextSingle() * 90, i % 7 == 0 ? 20 : 0);
            var trigger = i % 4 == 0;
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider { Size = new Vector3(0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 2, 0.5f + rnd.NextSingle() * 3), IsTrigger = trigger },
                1 => new SphereCollider { Radius = 0.3f + rnd.NextSingle(), IsTrigger = trigger },
                _ => new CapsuleCollider { Radius = 0.3f + rnd.NextSingle() * 0.5f, Height = 1 + rnd.NextSingle() * 2, IsTrigger = trigger },
            };
            go.AddComponent(c);
            world.Colliders.Add(c);
            world.Labels[c] = go.Name;
            // A second collider on the same object never pairs with the first.
            if (i % 9 == 0)
            {
                var extra = go.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = !trigger });
                world.Colliders.Add(extra);
                world.Labels[extra] = go.Name + "'";
            }
            if (i % 2 == 1) world.Movers.Add(go);
            go.AddComponent(new Enters { Seen = world.Log, Labels = world.Labels });
        }
        world.Movers.Add(carrier);
        return world;
    }

    private static bool Joined(Collider c, long frame) => c.IsActiveAndEnabled && c.ActivatedInFrame < frame;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Contacts_and_the_order_of_enters_match_a_test_of_every_pair(int seed)
    {
        World world = null!;
        var w = TestWorld.With((s, _) => world = Build(s, seed));
        var rnd = new Random(seed * 31);
        var touching = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            // Move things, and now and then switch a collider, resize one or move its centre.
            foreach (var m in world.Movers)
                m.Transform.Position += new Vector3(MathF.Sin(frame * 0.05f + m.Name.Length), 0, MathF.Cos(frame * 0.07f)) * 0.15f;
            var pick = world.Colliders[rnd.Next(world.Colliders.Count)];
            switch (rnd.Next(12))
            {
                case 0: pick.Enabled = !pick.Enabled; break;
                case 1: pick.Center = new Vector3(0, rnd.NextSingle() - 0.5f, 0); break;
                case 2 when pick is BoxCollider b: b.Size *= 1.2f; break;
                case 2 when pick is SphereCollider sp: sp.Radius *= 0.9f; break;
            }

            // The contacts that begin this frame, in the order a scan over every pair meets them.
            var before = Pairs(world).Where(p => w.Runtime.Triggers.AreTouching(p.A, p.B)).ToHashSet();
            world.Log.Clear();
            w.Step();
            var now = w.Runtime.Time.FrameCount;
            var expectedEnters = new List<string>();
            foreach (var (a, b) in Pairs(world))
            {
                var overlap = Joined(a, now) && Joined(b, now) && WorldShape.Overlap(a.MakeWorldShape(), b.MakeWorldShape());
                Assert.True(overlap == w.Runtime.Triggers.AreTouching(a, b),
                    $"seed {seed}, frame {frame}: {world.Labels[a]} and {world.Labels[b]} overlap {overlap}");
                if (overlap) touching++;
                if (overlap && !before.Contains((a, b)))
                {
                    expectedEnters.Add(a.GameObject.Name + "<-" + world.Labels[b]);
                    expectedEnters.Add(b.GameObject.Name + "<-" + world.Labels[a]);
                }
            }
            Assert.Equal(expectedEnters, world.Log);
        }
        // The scene must really be busy, or the comparison proves little.
        Assert.True(touching > 200, $"only {touching} contacts seen");
    }

    /// <summary>Every pair that the trigger step may test, in registration order.</summary>
    private static IEnumerable<(Collider A, Collider B)> Pairs(World world)
    {
        var all = world.Colliders.OrderBy(c => c.TriggerId).ToList();
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                if (!all[i].IsTrigger && !all[j].IsTrigger) continue;
                if (ReferenceEquals(all[i].GameObject, all[j].GameObject)) continue;
                yield return (all[i], all[j]);
            }
    }
}
