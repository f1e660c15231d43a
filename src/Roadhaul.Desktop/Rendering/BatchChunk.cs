using System.Numerics;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// The still pieces whose centres lie in one square of the ground, baked into groups of pages by
/// pattern and by whether their shapes are flat-faced, with a bounding sphere round all of them for
/// culling the lot at once. A rigid group is one too: the pieces that keep their pose on a moving
/// body (its <see cref="Anchor"/>), baked in the body's space and drawn with its matrix, <see cref="World"/>.
/// </summary>
public sealed class BatchChunk
{
    private readonly int _patterns;

    internal BatchChunk(int x, int z, int patterns)
    {
        X = x;
        Z = z;
        _patterns = patterns;
        Groups = new BatchGroup[3 * patterns];
        for (var i = 0; i < patterns; i++)
        {
            Groups[i] = new BatchGroup(i, underlay: false);
            Groups[patterns + i] = new BatchGroup(i, underlay: false);
            Groups[2 * patterns + i] = new BatchGroup(i, underlay: true);
        }
    }

    public int X { get; }
    public int Z { get; }

    /// <summary>The moving body a rigid group rides on; null for an area's batch.</summary>
    public Engine.Core.SceneObject? Anchor { get; internal set; }

    /// <summary>Where the batch's vertices are drawn: the identity for an area, the body's matrix for a rigid group.</summary>
    public Matrix4x4 World { get; internal set; } = Matrix4x4.Identity;

    /// <summary>The pieces' slots in the batcher.</summary>
    public List<int> Members { get; } = new(64);

    /// <summary>The members that cast a blob shadow.</summary>
    public List<int> Shadowed { get; } = new(16);

    /// <summary>
    /// One group per pattern code for curved shapes, one per pattern code for flat-faced ones (lit
    /// once a face), then one per pattern code for the ground layers (see <see cref="UnderlayOrder"/>).
    /// </summary>
    public BatchGroup[] Groups { get; }

    /// <summary>The group a piece that is not a ground layer bakes into.</summary>
    public BatchGroup GroupFor(int pattern, bool flat) => Groups[(flat ? _patterns : 0) + pattern];

    /// <summary>The group of the ground layers painted with <paramref name="pattern"/>.</summary>
    public BatchGroup UnderlayGroup(int pattern) => Groups[2 * _patterns + pattern];

    /// <summary>The bounding sphere, in the space of the vertices (see <see cref="World"/>).</summary>
    public Vector3 Center { get; internal set; }
    public float Radius { get; internal set; }
    public int Triangles { get; internal set; }

    /// <summary>Members came or went since the last bake.</summary>
    public bool Dirty { get; internal set; }
}

/// <summary>The pages of one chunk's pieces that share a pattern; <see cref="PageCount"/> of them hold this bake.</summary>
public sealed class BatchGroup
{
    private readonly List<BatchPage> _pages = new(1);

    internal BatchGroup(int pattern, bool underlay = false)
    {
        Pattern = pattern;
        Underlay = underlay;
    }

    public int Pattern { get; }

    /// <summary>Its pages hold flat ground layers, topmost first, drawn after the rest.</summary>
    public bool Underlay { get; }
    public int PageCount { get; private set; }
    public BatchPage Page(int index) => _pages[index];

    internal void Begin() => PageCount = 0;

    /// <summary>The page to append a shape of <paramref name="vertices"/> vertices to: the last one, or a fresh one when it is full.</summary>
    internal BatchPage PageFor(int vertices)
    {
        if (PageCount == 0 || !_pages[PageCount - 1].Fits(vertices))
        {
            if (PageCount == _pages.Count)
            {
                _pages.Add(new BatchPage { Pattern = Pattern });
            }
            _pages[PageCount].Clear();
            PageCount++;
        }
        return _pages[PageCount - 1];
    }
}
