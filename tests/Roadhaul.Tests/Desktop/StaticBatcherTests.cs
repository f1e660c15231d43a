/*
 * Covers how drawable pieces that keep still are baked into shared vertex pages, and how they
 * leave again when they change. Small fixtures build a scene in a test game, and each simulated
 * frame runs a scan and then hands its meshes to the batcher; tests then read which pieces are
 * loose, which are baked and how many bakes were done. Still pieces gather in chunks by ground
 * square, while the pieces of a moving body gather in a group baked in the body's own space. The
 * later tests work on single pages, groups and welded shapes without a scene.
 */
using System.Numerics;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

public class StaticBatcherTests
{
    /// <summary>
    /// Still frames a new piece needs after the frame that first sees it, so it is baked on the
    /// fourth update.
    /// </summary>
    private const int Join = 3;
    /// <summary>
    /// The longer wait for a piece that has left its batch; it keeps a piece that stops and starts
    /// from causing a bake each time.
    /// </summary>
    private const int Rejoin = 10;
    /// <summary>
    /// Level 3 lies between the MinQuality values used here: a piece asking for 2 is drawn and one
    /// asking for 4 is left out.
    /// </summary>
    private static readonly QualityProfile High = QualityProfile.For(3);

    // One triangle in the unit cube: enough to see where a piece was baked and in what colour.
    private static readonly ShapeGeometry Triangle = ShapeGeometry.Weld(
        [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], []);

    // The same triangle as a bit of a curved surface: its corners' normals lean apart.
    private static readonly ShapeGeometry CurvedTriangle = ShapeGeometry.Weld(
        [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)],
        [Vector3.Normalize(new Vector3(-1, 0, 2)), Vector3.Normalize(new Vector3(1, 0, 2)), Vector3.UnitZ], []);

    /// <summary>A street of boxes 10 m apart along X, and a scan and batcher over it.</summary>
    public sealed class Street
    {
        public Street(int count, float chunkSize = 64)
        {
            // Must exist before Start, because the scene callback fills it.
            Pieces = new SceneObject[count];
            Game = new TestGame(("S", scene =>
            {
                for (var i = 0; i < count; i++)
                {
                    var piece = scene.Root($"P{i}");
                    piece.Transform.LocalPosition = new Vector3(10 * i, 0, 0);
                    // Red carries the piece's number, so a test can tell from a baked colour alone
                    // which piece it came from. The cast to a byte limits that to 256 pieces.
                    piece.Add(new MeshRenderer { Color = new Rgba((byte)i, 100, 200) });
                    Pieces[i] = piece;
                }
            }
            )).Start();
            // Indexed by the MeshShape value, with one base matrix per entry in the array below.
            // Only boxes and cylinders get geometry, so a test that uses another shape has to fill
            // its entry first.
            var shapes = new ShapeGeometry?[6];
            shapes[(int)MeshShape.Box] = Triangle;
            shapes[(int)MeshShape.Cylinder] = CurvedTriangle;
            var bases = Enumerable.Repeat(Matrix4x4.Identity, 6).ToArray();
            Batcher = new StaticBatcher(shapes, bases, chunkSize) { JoinFrames = Join, RejoinFrames = Rejoin };
        }

        public TestGame Game { get; }
        public SceneObject[] Pieces { get; }
        public SceneScan Scan { get; } = new();
        public StaticBatcher Batcher { get; }
        public QualityProfile Quality { get; set; } = High;

        public MeshRenderer Renderer(int i) => Pieces[i].Get<MeshRenderer>()!;

        /// <summary>
        /// The order matters: Update sorts the meshes that the scan has just gathered, so a change
        /// made by a test is seen on the next call and not before.
        /// </summary>
        public void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                Scan.Run(Game.Game.Roots, ScreenFrame.Reference);
                Batcher.Update(Scan.Meshes, Quality);
            }
        }

        /// <summary>
        /// Matches by reference, so two renderers with equal settings are not confused.
        /// </summary>
        public bool IsLoose(int i) => Batcher.Loose.Any(item => ReferenceEquals(item.Renderer, Renderer(i)));

        /// <summary>The baked triangles' first vertices and colours: one per batched piece.</summary>
        public List<(Vector3 Position, Rgba Color)> Baked()
        {
            var result = new List<(Vector3, Rgba)>();
            foreach (var chunk in Batcher.Chunks)
            {
                foreach (var group in chunk.Groups)
                {
                    for (var p = 0; p < group.PageCount; p++)
                    {
                        var page = group.Page(p);
                        for (var t = 0; t < page.IndexCount; t += 3)
                        {
                            // Steps a triangle at a time and takes its first corner. Both test
                            // shapes are a single triangle, so this gives one entry a piece.
                            // Positions are stored as 3 floats a vertex and colours as 4 bytes.
                            var v = page.Indices[t];
                            result.Add((new Vector3(page.Positions[3 * v], page.Positions[3 * v + 1], page.Positions[3 * v + 2]),
                                new Rgba(page.Colors[4 * v], page.Colors[4 * v + 1], page.Colors[4 * v + 2], page.Colors[4 * v + 3])));
                        }
                    }
                }
            }
            return result;
        }

        /// <summary>Where piece <paramref name="i"/>'s triangle starts when baked at its current pose.</summary>
        public Vector3 BakedCorner(int i) => Vector3.Transform(new Vector3(-0.5f, 0, 0), Pieces[i].Transform.WorldMatrix);
    }

    [Fact]
    public void Pieces_draw_one_by_one_until_they_have_kept_still_then_the_batches_hold_exactly_them()
    {
        var street = new Street(4);
        // The first frame only makes the pieces known and the next two count as still, which is
        // one too few.
        street.Frames(Join);
        Assert.Equal(4, street.Batcher.Loose.Count);
        Assert.Equal(0, street.Batcher.BatchedCount);

        street.Frames(1);
        Assert.Empty(street.Batcher.Loose);
        Assert.Equal(4, street.Batcher.BatchedCount);
        var baked = street.Baked();
        Assert.Equal(4, baked.Count);
        for (var i = 0; i < 4; i++)
        {
            Assert.Contains((street.BakedCorner(i), street.Renderer(i).Color), baked);
        }
    }

    /// <summary>
    /// Each action touches piece 1 only, so pieces 0 and 2 show whether the rest of the batch
    /// survived. Some actions leave the piece to be drawn loose; others, such as hiding it or
    /// asking for level 4 when the street runs at 3, leave nothing to draw.
    /// </summary>
    public static TheoryData<string, Action<Street>> Changes => new()
    {
        { "moves", s => s.Pieces[1].Transform.LocalPosition += new Vector3(0, 0, 3) },
        { "turns", s => s.Pieces[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) },
        { "is hidden", s => s.Pieces[1].SetActive(false) },
        { "has its renderer turned off", s => s.Renderer(1).Enabled = false },
        { "changes colour", s => s.Renderer(1).Color = new Rgba(9, 9, 9) },
        { "turns translucent", s => s.Renderer(1).Color = new Rgba(9, 9, 9, 128) },
        { "gets a pattern", s => s.Renderer(1).Texture = Roadhaul.Scenes.Models.Patterns.Checker },
        { "gets a shadow", s => s.Renderer(1).BlobShadow = true },
        { "changes shape", s => s.Renderer(1).Shape = MeshShape.Cylinder },
        { "is removed", s => { s.Pieces[1].Remove(); s.Game.Host.Frame(); } },
        { "is left out at this quality", s => s.Renderer(1).MinQuality = 4 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_batched_piece_that_changes_leaves_its_batch_at_once_and_the_rest_stay_baked(string change, Action<Street> apply)
    {
        var street = new Street(3);
        street.Frames(Join + 1);
        Assert.Equal(3, street.Batcher.BatchedCount);

        apply(street);
        street.Frames(1);

        var baked = street.Baked();
        Assert.Equal(2, baked.Count);
        Assert.Contains((street.BakedCorner(0), street.Renderer(0).Color), baked);
        Assert.Contains((street.BakedCorner(2), street.Renderer(2).Color), baked);
        // The expected outcome is worked out, not listed in the table: the piece must be loose
        // exactly when the scan still finds it and this quality draws it. That also catches a
        // piece that is neither baked nor loose, and would vanish for a frame.
        var drawn = street.Scan.Meshes.Any(m => ReferenceEquals(m.Renderer, street.Renderer(1))) &&
            StaticBatcher.Drawable(street.Renderer(1), street.Quality);
        Assert.True(drawn == street.IsLoose(1), change);
        if (drawn)
        {
            // Single also fails if the piece is listed twice. The matrix must be the new pose, not
            // the one it was baked at.
            var item = street.Batcher.Loose.Single(m => ReferenceEquals(m.Renderer, street.Renderer(1)));
            Assert.Equal(street.Pieces[1].Transform.WorldMatrix, item.World);
        }
    }

    [Fact]
    public void A_piece_that_keeps_moving_stays_out_without_re_baking_and_comes_back_after_keeping_still_a_while()
    {
        var street = new Street(3);
        street.Frames(Join + 1);
        var bakes = street.Batcher.Bakes;

        // The piece moves on each of the 50 frames, so its count of still frames keeps starting
        // again and no bake may follow the first.
        for (var f = 0; f < 50; f++)
        {
            street.Pieces[1].Transform.LocalPosition += new Vector3(0.1f, 0, 0);
            street.Frames(1);
            Assert.True(street.IsLoose(1));
        }
        Assert.Equal(bakes + 1, street.Batcher.Bakes); // the one that took it out

        // After the last move, nine still frames are not enough and the tenth brings it back, so
        // the wait is exactly Rejoin frames.
        street.Frames(Rejoin - 1);
        Assert.True(street.IsLoose(1));
        street.Frames(1);
        Assert.False(street.IsLoose(1));
        Assert.Contains((street.BakedCorner(1), street.Renderer(1).Color), street.Baked());
    }

    [Fact]
    public void A_quality_change_takes_out_the_pieces_it_leaves_out_and_bakes_in_those_it_brings_back()
    {
        var street = new Street(3);
        // Drawn at level 3, where the street starts, but not at level 1.
        street.Renderer(2).MinQuality = 2;
        street.Frames(Join + 1);
        Assert.Equal(3, street.Batcher.BatchedCount);

        street.Quality = QualityProfile.For(1);
        street.Frames(1);
        Assert.Equal(2, street.Baked().Count);
        // Neither baked nor loose: a piece the quality leaves out must not be drawn at all.
        Assert.False(street.IsLoose(2));

        street.Quality = High;
        street.Frames(1);
        // Coming back counts as a change, so the piece is drawn on its own at once and has to
        // serve the longer wait before it is baked in again.
        Assert.True(street.IsLoose(2));
        street.Frames(Rejoin + 1);
        Assert.Equal(3, street.Baked().Count);
    }

    [Fact]
    public void Translucent_pieces_never_join_a_batch()
    {
        var street = new Street(2);
        street.Renderer(0).Color = new Rgba(1, 2, 3, 100);
        // 18 frames, longer than either wait, so only the colour's alpha can be what keeps piece 0
        // out.
        street.Frames(Join + Rejoin + 5);
        Assert.True(street.IsLoose(0));
        Assert.Equal(1, street.Batcher.BatchedCount);
    }

    [Fact]
    public void Pieces_batch_by_the_square_of_ground_their_centre_is_in_and_each_chunk_bounds_its_pieces()
    {
        // The chunk is floor(x / 25): 20 / 25 gives 0, 30 / 25 gives 1 and 50 / 25 gives 2, so
        // eight pieces split into 3, 2 and 3.
        var street = new Street(8, chunkSize: 25); // 0 and 10 and 20 | 30 and 40 | 50 ...
        street.Frames(Join + 1);
        // Chunks without members are passed over, so the test does not depend on whether empty
        // ones are kept.
        var chunks = street.Batcher.Chunks.Where(c => c.Members.Count > 0).ToList();
        Assert.Equal([3, 2, 3], chunks.OrderBy(c => c.X).Select(c => c.Members.Count));
        foreach (var chunk in chunks)
        {
            foreach (var slot in chunk.Members)
            {
                var item = street.Batcher.Item(slot);
                // A piece's sphere lies inside the chunk's when the distance between centres plus
                // its own radius is no more than the chunk's radius. Otherwise culling the chunk
                // could drop a piece still in view.
                Assert.True(Vector3.Distance(item.Center, chunk.Center) + item.Radius <= chunk.Radius + 1e-4f);
                Assert.Equal(chunk.X, (int)MathF.Floor(item.Center.X / 25));
            }
        }
    }

    [Fact]
    public void Flat_ground_layers_bake_apart_from_the_rest_topmost_first_and_at_a_tie_the_later_one_first()
    {
        // Colour i is piece i; all five in one chunk.
        var street = new Street(5);
        (Vector3 Position, Vector3 Scale)[] layout =
        [
            (new Vector3(0, -0.02f, 0), new Vector3(50, 0.02f, 50)), // grass: top -0.01
            (new Vector3(10, 0, 0), new Vector3(10, 0.01f, 10)), // asphalt: top 0.005
            (new Vector3(20, 0.5f, 0), new Vector3(1, 1, 1)), // a crate: not flat
            (new Vector3(30, 0.01f, 0), new Vector3(0.2f, 0.01f, 5)), // a marking: top 0.015
            (new Vector3(40, 0, 0), new Vector3(10, 0.01f, 10)), // more asphalt, level with piece 1
        ];
        // Set before the first frame, so these poses count as the pieces' first and not as a
        // change. A layer's top is its height plus half its thickness: 0.01 + 0.005 = 0.015 for
        // the marking.
        for (var i = 0; i < layout.Length; i++)
        {
            street.Pieces[i].Transform.LocalPosition = layout[i].Position;
            street.Pieces[i].Transform.LocalScale = layout[i].Scale;
        }
        street.Frames(Join + 1);

        var chunk = Assert.Single(street.Batcher.Chunks);
        // Reads the red of each triangle's first corner, page after page in index order, which
        // gives the piece numbers in the order they will be drawn.
        byte[] Order(bool underlay) => [.. chunk.Groups.Where(g => g.Underlay == underlay)
            .SelectMany(g => Enumerable.Range(0, g.PageCount).Select(g.Page))
            .SelectMany(page => Enumerable.Range(0, page.IndexCount / 3).Select(t => page.Colors[4 * page.Indices[3 * t]]))];
        Assert.Equal([2], Order(underlay: false));
        // By top height: the marking at 0.015, the two asphalt pieces at 0.005 with the later one
        // first, then the grass at -0.01.
        Assert.Equal([3, 4, 1, 0], Order(underlay: true));
        var layers = chunk.Groups.Single(g => g.Underlay && g.PageCount > 0).Page(0);
        // A page is ranked by the lowest layer on it, here the grass.
        Assert.Equal(-0.01f, layers.Layer, 4);
    }

    [Fact]
    public void Flat_faced_and_curved_pieces_bake_onto_pages_of_their_own_and_a_ground_layer_page_is_flat_only_if_all_it_holds_is()
    {
        // Pieces 0 and 2 boxes, 1 and 3 cylinders; pieces 2 and 3 flat ground layers, all in one chunk.
        var street = new Street(4);
        for (var i = 0; i < 4; i++)
        {
            street.Renderer(i).Shape = i % 2 == 0 ? MeshShape.Box : MeshShape.Cylinder;
            // Pieces 0 and 1 stay full cubes and count as ordinary pieces. The other two are 5 m
            // wide and 1 cm thick, which makes them ground layers, level with each other.
            street.Pieces[i].Transform.LocalScale = i < 2 ? Vector3.One : new Vector3(5, 0.01f, 5);
        }
        street.Frames(Join + 1);

        var chunk = Assert.Single(street.Batcher.Chunks);
        // Each page: ground layers or not, lit once a face or not, the pieces on it in order.
        var pages = chunk.Groups.SelectMany(g => Enumerable.Range(0, g.PageCount).Select(p =>
        {
            var page = g.Page(p);
            var pieces = Enumerable.Range(0, page.IndexCount / 3).Select(t => page.Colors[4 * page.Indices[3 * t]]);
            return $"{(g.Underlay ? "layers" : "pieces")} {(page.Flat ? "flat" : "curved")} {string.Join(",", pieces)}";
        }));
        // Ordinary pieces are split by facing into two pages. Ground layers share one page, since
        // their order must hold across it, and one cylinder makes that whole page curved. Piece 3
        // comes before 2 because equal heights put the later piece first.
        Assert.Equal(["layers curved 3,2", "pieces curved 1", "pieces flat 0"], pages.Order());
    }

    [Fact]
    public void A_page_is_flat_until_a_curved_shape_joins_it_and_flat_again_once_cleared()
    {
        var pages = new FramePages();
        pages.Begin();
        var page = pages.PageFor(3, 0);
        page.Append(Triangle, Matrix4x4.Identity, Rgba.White);
        Assert.True(page.Flat);
        page.Append(CurvedTriangle, Matrix4x4.Identity, Rgba.White);
        // A flat shape added after the curved one must not turn the mark back on.
        page.Append(Triangle, Matrix4x4.Identity, Rgba.White);
        Assert.False(page.Flat);

        // The next frame's pages are the same ones, filled afresh.
        pages.Begin();
        Assert.Same(page, pages.PageFor(3, 0));
        // An uneven scale changes the normals' lengths and slants but leaves one normal for the
        // whole triangle, so the page is still flat.
        page.Append(Triangle, Matrix4x4.CreateScale(2, 0.5f, 1), Rgba.White);
        Assert.True(page.Flat);
    }

    [Fact]
    public void Ground_layer_pages_draw_by_their_lowest_layer_highest_first_then_nearest_first()
    {
        BatchPage Page(float layer, float distance) => new() { Layer = layer, Distance = distance };
        var grassNear = Page(-0.01f, 5);
        var asphaltFar = Page(0.005f, 80);
        var asphaltNear = Page(0.005f, 20);
        var markings = Page(0.015f, 200);
        var pages = new List<BatchPage> { grassNear, asphaltFar, markings, asphaltNear };
        // Height decides first: the markings lead although they are the farthest away at 200.
        // Distance only settles the tie between the two asphalt pages, 20 before 80.
        pages.Sort(UnderlayOrder.Pages);
        Assert.Equal([markings, asphaltNear, asphaltFar, grassNear], pages);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_and_bakes_nothing()
    {
        var street = new Street(40);
        void Frame()
        {
            // Keeps the comparison of poses at work, so the test measures a frame with a change in
            // it and not an idle one.
            street.Pieces[3].Transform.LocalPosition += new Vector3(0, 0, 0.01f); // one keeps moving
            street.Scan.Run(street.Game.Game.Roots, ScreenFrame.Reference);
            street.Batcher.Update(street.Scan.Meshes, street.Quality);
        }
        // 15 frames are enough for the other 39 pieces to be baked and for buffers to reach their
        // size before anything is measured.
        for (var f = 0; f < Join + Rejoin + 2; f++)
        {
            Frame();
        }
        var bakes = street.Batcher.Bakes;
        // Measured before the checks below, because IsLoose goes through LINQ and would allocate
        // by itself.
        Assert.Equal(0, Allocation.LeastPerWindow(() => Frame()));
        Assert.True(street.IsLoose(3));
        Assert.Equal(39, street.Batcher.BatchedCount);
        Assert.Equal(bakes, street.Batcher.Bakes);
    }
}

/// <summary>Measures what a frame allocates in steady state, apart from the one-off costs of the JIT tiering up.</summary>
internal static class Allocation
{
    /// <summary>The least allocated over a few windows of frames: any allocation per frame shows in every window.</summary>
    public static long LeastPerWindow(Action frame, int windows = 5, int frames = 40)
    {
        var least = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            // The counter covers the calling thread only, so the frame has to do its work on this
            // thread to be measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                frame();
            }
            // The minimum drops windows that took a one-off cost; a frame that allocates even one
            // object leaves no window at zero.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

/// <summary>
/// Covers pieces that belong to a moving body. The car fixture is driven frame by frame, and the
/// tests count bakes to show that the body's own motion is not taken for a change in its pieces.
/// </summary>
public class RigidGroupTests
{
    private static readonly ShapeGeometry Triangle = ShapeGeometry.Weld(
        [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], []);

    /// <summary>A car on a body: a roof on a rack, a spinning wheel, and a kerb that is no part of it.</summary>
    private sealed class Car
    {
        public Car()
        {
            // The callback runs inside Start and sets Root, Roof and Wheel, which is why they can
            // be declared as null!.
            Game = new TestGame(("S", scene =>
            {
                Root = scene.Root("Car");
                Root.Add(new Rigidbody { Type = BodyType.Kinematic, UseGravity = false });
                Root.Add(new MeshRenderer { BlobShadow = true });
                var rack = Root.CreateChild("Rack");
                // The rack has no mesh of its own. It puts the roof two levels below the body, so
                // baking has to combine the rack's offset with the roof's scale.
                rack.Transform.LocalPosition = new Vector3(0, 1, 0);
                Roof = rack.CreateChild("Roof");
                Roof.Transform.LocalScale = new Vector3(2, 0.2f, 3);
                Roof.Add(new MeshRenderer());
                Wheel = Root.CreateChild("Wheel");
                Wheel.Transform.LocalPosition = new Vector3(1, 0.3f, 1);
                Wheel.Add(new MeshRenderer { Shape = MeshShape.Cylinder });
                // It stands at the scene's root with no body above it, so it belongs in an area
                // batch and never in the car's group.
                scene.Root("Kerb").Add(new MeshRenderer());
            }
            )).Start();
            var shapes = new ShapeGeometry?[6];
            shapes[(int)MeshShape.Box] = Triangle;
            shapes[(int)MeshShape.Cylinder] = Triangle;
            // With no wait for new pieces, the kerb is baked on first sight. A piece that has
            // changed still waits 10 frames, which is what keeps the spinning wheel out.
            Batcher = new StaticBatcher(shapes, [.. Enumerable.Repeat(Matrix4x4.Identity, 6)], 64) { JoinFrames = 0, RejoinFrames = 10 };
        }

        public TestGame Game { get; }
        public SceneObject Root { get; private set; } = null!;
        public SceneObject Roof { get; private set; } = null!;
        public SceneObject Wheel { get; private set; } = null!;
        public StaticBatcher Batcher { get; }
        public SceneScan Scan { get; } = new();

        /// <summary>Drives on and spins the wheel, then scans and sorts the frame.</summary>
        public void Drive(int frames, bool spin = true)
        {
            var scan = Scan;
            for (var f = 0; f < frames; f++)
            {
                // Moves and turns the body before the scan, so each update sees new world matrices
                // for all its pieces while their poses relative to the body stay the same.
                Root.Transform.LocalPosition += new Vector3(0, 0, -0.5f);
                Root.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
                if (spin)
                {
                    // Turns the wheel relative to the body, which the batcher has to treat as a
                    // change of the piece itself.
                    Wheel.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
                }
                scan.Run(Game.Game.Roots, ScreenFrame.Reference);
                Batcher.Update(scan.Meshes, QualityProfile.For(3));
            }
        }

        /// <summary>
        /// Throws unless exactly one group has an anchor, so each use also checks that the car has
        /// not been split in two.
        /// </summary>
        public BatchChunk Group => Batcher.Groups.Single(g => g.Anchor is not null);
    }

    [Fact]
    public void A_moving_body_draws_as_one_group_baked_in_its_own_space_and_its_spinning_wheel_on_its_own()
    {
        var car = new Car();
        car.Drive(30);

        Assert.Equal("Wheel", Assert.Single(car.Batcher.Loose).Renderer.Owner.Name);
        var group = car.Group;
        Assert.Same(car.Root, group.Anchor);
        // The body's own mesh and the roof.
        Assert.Equal(2, group.Members.Count);
        Assert.Equal(car.Root.Transform.WorldMatrix, group.World);
        // Baked where the pieces sit on the body; drawn with the body's matrix they land where the scan has them.
        var page = group.GroupFor(0, flat: true).Page(0);
        var corners = Enumerable.Range(0, page.VertexCount).Select(v => new Vector3(page.Positions[3 * v], page.Positions[3 * v + 1], page.Positions[3 * v + 2])).ToList();
        // The first corner at x = -0.5 is scaled by 2 to -1 and raised 1 by the rack. The car's
        // place in the world must not appear in it.
        Assert.Contains(new Vector3(-1, 1, 0), corners); // the roof's first corner, 2 m wide on a 1 m rack
        var roofCorner = Vector3.Transform(new Vector3(-0.5f, 0, 0), car.Roof.Transform.WorldMatrix);
        Assert.True(Vector3.Distance(roofCorner, Vector3.Transform(new Vector3(-1, 1, 0), group.World)) < 1e-3f);
        // Only the body's own renderer asks for a blob shadow.
        Assert.Single(group.Shadowed);
    }

    [Fact]
    public void A_group_is_baked_once_however_far_the_body_drives_without_allocating_and_a_piece_that_moves_on_it_leaves()
    {
        var car = new Car();
        car.Drive(5);
        var bakes = car.Batcher.Bakes;
        // Five windows of 40 frames drive the car 200 × 0.5 = 100 m further, and the bake count
        // must not move.
        Assert.Equal(0, Allocation.LeastPerWindow(() => car.Drive(1)));
        Assert.Equal(bakes, car.Batcher.Bakes);

        car.Roof.Transform.LocalPosition += new Vector3(0, 0.5f, 0); // the roof opens
        car.Drive(1);
        // One bake, to rebuild the group without the roof; the roof itself is then drawn loose.
        Assert.Equal(bakes + 1, car.Batcher.Bakes);
        Assert.Single(car.Group.Members);
        Assert.Contains(car.Batcher.Loose, item => item.Renderer.Owner == car.Roof);
    }

    [Fact]
    public void A_lamp_on_a_driving_body_that_flashes_every_frame_stays_out_of_the_group_instead_of_re_baking_it()
    {
        var car = new Car();
        car.Drive(5);
        var bakes = car.Batcher.Bakes;
        var roof = car.Roof.Get<MeshRenderer>()!;
        for (var f = 0; f < 30; f++)
        {
            // The first pass already changes the colour and takes the roof out. After that it
            // changes on each frame, so it never gathers the 10 still frames to return, and there
            // is one bake in all.
            roof.Color = f % 2 == 0 ? new Rgba(255, 160, 0) : Rgba.White;
            car.Drive(1);
        }
        Assert.Equal(bakes + 1, car.Batcher.Bakes);
        Assert.Contains(car.Batcher.Loose, item => item.Renderer == roof);
    }

    [Fact]
    public void A_body_that_parks_goes_into_its_area_batch_and_back_into_its_group_when_it_drives_off()
    {
        var car = new Car();
        car.Drive(5);
        var scan = car.Scan;
        // 12 frames with nothing moving, past the 10 the wheel needs after its last spin. The loop
        // scans directly because Drive would move the car.
        for (var f = 0; f < 12; f++)
        {
            scan.Run(car.Game.Game.Roots, ScreenFrame.Reference);
            car.Batcher.Update(scan.Meshes, QualityProfile.For(3));
        }
        Assert.Empty(car.Batcher.Loose);
        Assert.Equal(4, car.Batcher.BatchedCount); // the kerb, the body, the roof and the still wheel

        car.Drive(1, spin: false);
        // Only the kerb is left: this count covers the area batches and not the members of a
        // body's group.
        Assert.Equal(1, car.Batcher.BatchedCount);
        // The wheel is not spinning this time, so it joins the body and the roof in the group,
        // with no loose frame in between.
        Assert.Equal(3, car.Group.Members.Count);
        Assert.Empty(car.Batcher.Loose);
    }
}

/// <summary>
/// Tests the baked pages directly: which pieces a view selects, how vertices are transformed and
/// indexed, when a new page begins, and what welding a shape keeps.
/// </summary>
public class BatchPageTests
{
    private static readonly ShapeGeometry Tri = ShapeGeometry.Weld(
        [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], []);

    /// <summary>Three one-triangle pieces 20 m apart across the view, 30 m ahead of the origin along -Z.</summary>
    private static BatchPage Row()
    {
        var page = new BatchPage();
        for (var i = 0; i < 3; i++)
        {
            // Places the pieces at x = -20, 0 and 20, so the outer two are atan(20 / 30) = 33.7°
            // off the line of sight.
            page.Append(Tri, Matrix4x4.CreateTranslation(-20 + 20 * i, 0, -30), Rgba.White);
        }
        return page;
    }

    /// <summary>
    /// Both angles are in degrees. A positive yaw turns the view left about the upward axis, so a
    /// view to the right needs a negative one.
    /// </summary>
    private static ViewFrustum View(float fieldOfView, float yaw = 0) =>
        new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180), fieldOfView, 1, 0.1f, 100);

    /// <summary>
    /// At 30 m a 40° view reaches 30 × tan 20° = 10.9 m to each side and a 100° view 35.8 m,
    /// against pieces 20 m apart. The matrix is the pose of the body that carries the page: moved
    /// 20 m right, it brings the left piece to the middle and pushes the others out.
    /// </summary>
    public static TheoryData<string, float, float, Matrix4x4, int[]> Views => new()
    {
        { "a wide view sees all three", 100, 0, Matrix4x4.Identity, [0, 1, 2] },
        { "a narrow view only the middle one", 40, 0, Matrix4x4.Identity, [1] },
        { "a view turned to the right the right-hand one", 40, -33.7f, Matrix4x4.Identity, [2] },
        { "a view the other way none", 100, 180, Matrix4x4.Identity, [] },
        { "a page on a body moved 20 m right the left-hand one", 40, 0, Matrix4x4.CreateTranslation(20, 0, 0), [0] },
        { "a page on a body turned round none", 100, 0, Matrix4x4.CreateRotationY(MathF.PI), [] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_page_draws_the_pieces_in_view_in_their_order(string view, float fieldOfView, float yaw, Matrix4x4 body, int[] kept)
    {
        var page = Row();
        page.Select(View(fieldOfView, yaw), body);

        Assert.True(kept.Length == page.SelectedPieces, $"{view}: {page.SelectedPieces} pieces");
        // Each piece owns three vertices in the order it was added, so piece i must give indices
        // 3i to 3i + 2, in that order.
        Assert.Equal(kept.SelectMany(i => new[] { 3 * i, 3 * i + 1, 3 * i + 2 }), page.DrawIndices.Take(page.DrawIndexCount).Select(i => (int)i));
        if (kept.Length == 3)
        {
            // With all pieces in view the page hands out its own index array instead of filling a
            // second one.
            Assert.Same(page.Indices, page.DrawIndices);
        }
    }

    [Fact]
    public void The_indices_to_draw_change_only_when_the_pieces_in_view_do_and_a_bake_draws_all_until_chosen_again()
    {
        var page = Row();
        var narrow = View(40);
        page.Select(narrow, Matrix4x4.Identity);
        var version = page.DrawVersion;
        page.Select(View(40, 1), Matrix4x4.Identity); // turned a little: still only the middle one
        // The version tells a caller whether the chosen indices differ from last time, so it must
        // hold still when the view turns but the choice is the same.
        Assert.Equal(version, page.DrawVersion);

        page.Select(View(100), Matrix4x4.Identity);
        Assert.NotEqual(version, page.DrawVersion);
        Assert.Equal(9, page.DrawIndexCount);

        page.Select(narrow, Matrix4x4.Identity);
        page.Append(Tri, Matrix4x4.CreateTranslation(40, 0, -30), Rgba.White);
        // Four pieces of three indices. Adding a piece drops the earlier selection, so until
        // Select runs again the page draws all it holds.
        Assert.Equal(12, page.DrawIndexCount);
        page.Select(narrow, Matrix4x4.Identity);
        Assert.Equal(3, page.DrawIndexCount);
    }

    [Fact]
    public void Baked_normals_follow_the_inverse_transpose_so_a_squashed_slope_still_faces_the_right_way()
    {
        // A 45° slope squashed to a quarter of its height: its normal tilts towards up, not away.
        var slope = ShapeGeometry.Weld(
            [new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 1)],
            [Vector3.Normalize(new Vector3(-1, 1, 0)), Vector3.Normalize(new Vector3(-1, 1, 0)), Vector3.Normalize(new Vector3(-1, 1, 0))], []);
        var page = new BatchPage();
        // Height shrinks to a quarter, so the normal's Y must grow by 1 / 0.25 = 4, from (-1, 1)
        // to (-1, 4). That is square to the squashed slope (1, 0.25), since -1 + 4 × 0.25 = 0.
        // Using the matrix itself would give (-1, 0.25), which is not.
        page.Append(slope, Matrix4x4.CreateScale(1, 0.25f, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Rgba.White);

        // Floats 3 to 5 are the second vertex: (1, 1, 0) squashed to (1, 0.25, 0) and then moved
        // by 5.
        Assert.Equal(new Vector3(6, 0.25f, 0), new Vector3(page.Positions[3], page.Positions[4], page.Positions[5]));
        var normal = new Vector3(page.Normals[0], page.Normals[1], page.Normals[2]);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 4, 0)), normal) < 1e-5f, normal.ToString());
    }

    [Fact]
    public void A_group_starts_a_new_page_before_its_16_bit_indices_would_overflow()
    {
        var big = ShapeGeometry.Weld(
            Enumerable.Range(0, 30000).Select(i => new Vector3(i, 0, 0)).ToArray(),
            Enumerable.Repeat(Vector3.UnitY, 30000).ToArray(), []);
        var group = new BatchGroup(0);
        group.Begin();
        for (var i = 0; i < 3; i++)
        {
            // PageFor has to be told the vertex count first, so that a shape is never split over
            // two pages. Two of these fill 60,000 vertices; a third would need 90,000, beyond the
            // 65,536 that 16 bits can number.
            group.PageFor(big.Positions.Length).Append(big, Matrix4x4.Identity, Rgba.White);
        }
        Assert.Equal(2, group.PageCount);
        Assert.Equal(60000, group.Page(0).VertexCount);
        // The last index of the second shape is 29,999 moved up by the 30,000 vertices before it.
        // It is above 32,767, so the indices have to be unsigned.
        Assert.Equal(59999, group.Page(0).Indices[59999]);
        Assert.Equal(30000, group.Page(1).VertexCount);
    }

    [Fact]
    public void Welding_merges_the_corners_triangles_share_and_keeps_the_triangles()
    {
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        Vector3[] normals = [.. Enumerable.Repeat(Vector3.UnitZ, 6)];
        normals[3] = Vector3.UnitX; // the first corner again with another normal: a crease stays a crease
        var welded = ShapeGeometry.Weld(quad, normals, []);
        // Corners 2 and 4 agree in position and normal and become one. Corners 0 and 3 share a
        // position but not a normal, so they stay apart: 6 - 1 = 5.
        Assert.Equal(5, welded.Positions.Length);
        Assert.Equal(2, welded.TriangleCount);
        // Following the indices must give back each original corner in its original order, which
        // keeps the winding as well.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(quad[i], welded.Positions[welded.Indices[i]]);
            Assert.Equal(normals[i], welded.Normals[welded.Indices[i]]);
        }
    }

    [Fact]
    public void A_shape_is_flat_when_each_triangle_has_one_normal_at_all_its_corners()
    {
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        Vector3[] facing = [.. Enumerable.Repeat(Vector3.UnitZ, 6)];
        // Two faces at an angle, each flat: a box's corner.
        Vector3[] creased = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        // The second triangle's corners lean apart, as round a cylinder.
        Vector3[] rounded = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ];
        Assert.True(ShapeGeometry.Weld(quad, facing, []).IsFlat);
        // Flatness is judged within each triangle. This shape has two different normals, but no
        // triangle mixes them.
        Assert.True(ShapeGeometry.Weld(quad, creased, []).IsFlat);
        Assert.False(ShapeGeometry.Weld(quad, rounded, []).IsFlat);
    }

    [Fact]
    public void A_frame_s_pages_keep_the_pieces_in_order_and_start_a_new_page_where_the_pattern_changes()
    {
        var one = ShapeGeometry.Weld([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], []);
        var pages = new FramePages();
        // The second pass checks that pages reused after Begin hold nothing from the first.
        for (var frame = 0; frame < 2; frame++)
        {
            pages.Begin();
            (int Pattern, byte Shade)[] pieces = [(0, 1), (0, 2), (2, 3), (0, 4)];
            foreach (var (pattern, shade) in pieces)
            {
                pages.PageFor(3, pattern).Append(one, Matrix4x4.Identity, new Rgba(shade, 0, 0, 100));
            }
            // The last piece has the first page's pattern but must not go back to it, as it would
            // then be drawn before the piece of pattern 2.
            Assert.Equal(3, pages.Count);
            Assert.Equal([0, 2, 0], Enumerable.Range(0, 3).Select(i => pages[i].Pattern));
            // The first piece fills 3 vertices of 4 colour bytes, so the second piece's red is at
            // 12.
            Assert.Equal([1, 2], new[] { pages[0].Colors[0], pages[0].Colors[12] });
            Assert.Equal(6, pages[0].VertexCount); // the second frame starts the pages afresh
        }
    }
}
