namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Pages filled afresh every frame with what moves, in the order the pieces come: a new page
/// starts when the pattern changes or the last one is full, so that drawing the pages in order
/// draws the triangles in the pieces' order. The pages are kept from frame to frame.
/// </summary>
public sealed class FramePages
{
    private readonly List<BatchPage> _pages = new(2);

    public int Count { get; private set; }

    public BatchPage this[int index] => _pages[index];

    public void Begin() => Count = 0;

    public BatchPage PageFor(int vertices, int pattern)
    {
        if (Count == 0 || !_pages[Count - 1].Fits(vertices) || _pages[Count - 1].Pattern != pattern)
        {
            if (Count == _pages.Count)
            {
                _pages.Add(new BatchPage());
            }
            var page = _pages[Count];
            page.Clear();
            page.Pattern = pattern;
            Count++;
        }
        return _pages[Count - 1];
    }
}
