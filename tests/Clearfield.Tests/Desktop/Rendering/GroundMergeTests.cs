using Clearfield.Desktop.Rendering;
using Rect = Clearfield.Desktop.Rendering.GroundRenderer.Rect;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>Tiles of one look on a painted top go out as few large quads, covering just what the tiles did.</summary>
public class GroundMergeTests
{
    private static List<Rect> Grid(int nx, int nz, Func<int, int, bool> take, float size = 2.5f)
    {
        var list = new List<Rect>();
        // Row by row, as the tile cut hands them in.
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
                if (take(i, j)) list.Add(new Rect(-10 + i * size, 4 + j * size, -10 + (i + 1) * size, 4 + (j + 1) * size));
        return list;
    }

    private static double Area(IEnumerable<Rect> rects) => rects.Sum(r => (double)(r.X1 - r.X0) * (r.Z1 - r.Z0));

    private static bool Covers(IEnumerable<Rect> rects, float x, float z) => rects.Any(r => x > r.X0 && x < r.X1 && z > r.Z0 && z < r.Z1);

    [Theory]
    // A whole block of tiles is one quad.
    [InlineData("all", 1)]
    // One tile out of the middle of a 5 x 5 block: the rows above and below, and the two beside it.
    [InlineData("hole", 4)]
    // A checkerboard has no two tiles edge to edge: nothing joins.
    [InlineData("checker", 13)]
    // An L: its long leg and its foot.
    [InlineData("L", 2)]
    public void Joins_tiles_edge_to_edge_and_keeps_the_area_they_cover(string shape, int expected)
    {
        Func<int, int, bool> take = shape switch
        {
            "all" => (_, _) => true,
            "hole" => (i, j) => !(i == 2 && j == 2),
            "checker" => (i, j) => (i + j) % 2 == 0,
            _ => (i, j) => i == 0 || j == 0,
        };
        var tiles = Grid(5, 5, take);
        var merged = new List<Rect>(tiles);
        GroundRenderer.Merge(merged);
        Assert.Equal(expected, merged.Count);
        Assert.Equal(Area(tiles), Area(merged), 6);
        // Every tile's middle is covered by the joined quads, and no joined quad reaches a tile left out.
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 5; i++)
            {
                float x = -10 + (i + 0.5f) * 2.5f, z = 4 + (j + 0.5f) * 2.5f;
                Assert.Equal(take(i, j), Covers(merged, x, z));
            }
        // The joined quads do not overlap: their areas add up to the tiles' only if each pixel is drawn once.
        for (int a = 0; a < merged.Count; a++)
            for (int b = a + 1; b < merged.Count; b++)
                Assert.False(merged[a].Overlaps(merged[b]));
    }

    [Fact]
    public void Pieces_that_only_touch_at_a_corner_or_differ_in_height_stay_apart()
    {
        var pieces = new List<Rect> { new(0, 0, 1, 1), new(1, 1, 2, 2), new(2, 0, 3, 1.5f), new(3, 0, 4, 1) };
        GroundRenderer.Merge(pieces);
        Assert.Equal(4, pieces.Count);
    }
}
