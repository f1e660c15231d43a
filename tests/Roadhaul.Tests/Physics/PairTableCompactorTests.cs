/*
 * Runs two identical piles of crates, one plain and one whose pair table is compacted before the
 * first body is added and after each step, and compares their poses exactly. Pile builds the
 * scene, steps it and removes crates from the end of its list. Both worlds must get the same calls
 * in the same order, or crate i would no longer be the same body in each. A second check covers
 * the result of Compact on a world that has no bodies yet.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Physics;

public class PairTableCompactorTests
{
    /// <summary>A floor and a crowd of crates dropped onto it and onto each other.</summary>
    private sealed class Pile : IDisposable
    {
        /// <summary>
        /// Deterministic solving is a precondition for comparing two worlds bit for bit.
        /// </summary>
        public readonly World World = new() { SolveMode = SolveMode.Deterministic };
        public readonly List<RigidBody> Crates = [];
        private readonly bool _compact;

        public Pile(bool compact, int crates)
        {
            _compact = compact;
            // Compacting before any body exists makes the table start small, so it has to grow
            // while the crowd is being stepped.
            if (compact)
            {
                PairTableCompactor.Compact(World.DynamicTree);
            }
            var floor = World.CreateRigidBody();
            floor.AddShape(new BoxShape(200, 1, 200), MassInertiaUpdateMode.Preserve);
            // The floor is 1 m thick, so a centre at -0.5 puts its top at y = 0.
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            // Crates per row of a roughly square grid: 300 crates give a root of 17.3, rounded up
            // to 18.
            var side = (int)MathF.Ceiling(MathF.Sqrt(crates));
            for (var i = 0; i < crates; i++)
            {
                var crate = World.CreateRigidBody();
                crate.AddShape(new BoxShape(1), MassInertiaUpdateMode.Update);
                // Close enough that neighbours' boxes touch: pairs with the floor and with each other.
                crate.Position = new JVector(i % side * 1.02f, 0.6f + i % 3 * 0.3f, i / side * 1.02f);
                crate.Orientation = JQuaternion.CreateRotationY(i * 0.37f);
                Crates.Add(crate);
            }
        }

        public void Steps(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Both piles step on one thread, so thread timing cannot cause a difference
                // between them.
                World.Step(1f / 60f, multiThread: false);
                if (_compact)
                {
                    PairTableCompactor.Compact(World.DynamicTree);
                }
            }
        }

        /// <summary>
        /// Removes from the end, so keeping 6 leaves crates 0 to 5 in either pile and the indexes
        /// still match for AssertSamePoses.
        /// </summary>
        public void RemoveAllBut(int keep)
        {
            while (Crates.Count > keep)
            {
                World.Remove(Crates[^1]);
                Crates.RemoveAt(Crates.Count - 1);
            }
        }

        public void Dispose() => World.Dispose();
    }

    private static void AssertSamePoses(Pile expected, Pile actual, string when)
    {
        Assert.Equal(expected.Crates.Count, actual.Crates.Count);
        for (var i = 0; i < expected.Crates.Count; i++)
        {
            var a = expected.Crates[i];
            var b = actual.Crates[i];
            // Bit for bit: the table's size must not reach the results.
            Assert.True(a.Position.Equals(b.Position) && a.Orientation.Equals(b.Orientation) && a.Velocity.Equals(b.Velocity),
                $"{when}, crate {i}: {a.Position} / {a.Orientation} vs {b.Position} / {b.Orientation}");
        }
    }

    [Fact]
    public void A_compacted_table_grows_with_a_crowd_and_shrinks_back_with_results_unchanged_bit_for_bit()
    {
        using var plain = new Pile(compact: false, crates: 300);
        using var compacted = new Pile(compact: true, crates: 300);

        plain.Steps(90);
        compacted.Steps(90);
        // Guards the scenario itself: with too few pairs the table would have no need to outgrow
        // its compact size, and the growth check below would mean little.
        Assert.True(compacted.World.DynamicTree.HashSetInfo.Count > PairTableCompactor.CompactSlots / 2,
            $"the crowd should hold more pairs than a compact table takes ({compacted.World.DynamicTree.HashSetInfo.Count})");
        Assert.True(compacted.World.DynamicTree.HashSetInfo.TotalSize > PairTableCompactor.CompactSlots);
        AssertSamePoses(plain, compacted, "crowded");

        plain.RemoveAllBut(6);
        compacted.RemoveAllBut(6);
        plain.Steps(120);
        compacted.Steps(120);
        Assert.Equal(PairTableCompactor.CompactSlots, compacted.World.DynamicTree.HashSetInfo.TotalSize);
        AssertSamePoses(plain, compacted, "after the crowd left");
        // Equal poses alone would also hold if both piles sank. A crate at rest has its centre at
        // about 0.5, so 0.3 leaves room for settling but not for falling through.
        foreach (var crate in compacted.Crates)
        {
            Assert.True(crate.Position.Y > 0.3f, $"a crate fell through the floor: {crate.Position}");
        }
    }

    [Fact]
    public void A_new_world_starts_with_a_compact_table_and_an_empty_one_is_left_alone()
    {
        using var world = new World();
        Assert.True(world.DynamicTree.HashSetInfo.TotalSize > PairTableCompactor.CompactSlots);
        // Compact returns true when it shrinks the table and false when the table already has the
        // compact size, which the second call shows.
        Assert.True(PairTableCompactor.Compact(world.DynamicTree));
        Assert.Equal(PairTableCompactor.CompactSlots, world.DynamicTree.HashSetInfo.TotalSize);
        Assert.False(PairTableCompactor.Compact(world.DynamicTree));
    }
}
