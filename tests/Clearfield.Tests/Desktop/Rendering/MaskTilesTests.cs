using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Painting;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>Which squares of a paint mask the ground draws in one look: only those the mix cannot reach.</summary>
public class MaskTilesTests
{
    [Fact]
    public void A_painted_disc_leaves_its_middle_clean_its_rim_mixed_and_the_far_ground_dirty()
    {
        // 96 x 96 cells, one unit each: a disc of radius 30 at the middle.
        var mask = new PaintMask(96, 96);
        mask.Stamp(48, 48, 30, 1, 1);
        var tiles = new MaskTiles(mask);
        Assert.Equal((6, 6), (tiles.TilesX, tiles.TilesZ));
        // The four middle tiles lie wholly inside the disc, ring of sampled cells included.
        foreach (var (i, j) in new[] { (2, 2), (2, 3), (3, 2), (3, 3) }) Assert.Equal(MaskTiles.Clean, tiles[i, j]);
        // The corners reach no painted cell; the edge tiles cross the rim.
        foreach (var (i, j) in new[] { (0, 0), (5, 0), (0, 5), (5, 5) }) Assert.Equal(MaskTiles.Dirty, tiles[i, j]);
        foreach (var (i, j) in new[] { (2, 1), (1, 2), (4, 3), (3, 4) }) Assert.Equal(MaskTiles.Mixed, tiles[i, j]);
    }

    [Theory]
    // A painted cell just outside a tile is still sampled at its edge: both tiles beside it are mixed.
    [InlineData(16, 5, 0, 0, MaskTiles.Mixed)]
    [InlineData(16, 5, 1, 0, MaskTiles.Mixed)]
    // Two cells away it is not: the tile beyond the next stays whole.
    [InlineData(17, 5, 0, 0, MaskTiles.Dirty)]
    [InlineData(17, 5, 2, 0, MaskTiles.Dirty)]
    public void The_ring_that_bilinear_sampling_reaches_counts(int x, int y, int ti, int tj, byte expected)
    {
        var mask = new PaintMask(48, 16);
        // A small disc that covers one cell only (radius well under a cell, no rim beyond it).
        mask.Stamp(x + 0.5f, y + 0.5f, 0.1f, 1, 1);
        Assert.True(mask[x, y] > 0);
        Assert.Equal(expected, new MaskTiles(mask)[ti, tj]);
    }

    [Fact]
    public void Painting_sorts_again_only_the_rows_it_touched()
    {
        var mask = new PaintMask(32, 32);
        var tiles = new MaskTiles(mask);
        Assert.Equal(MaskTiles.Dirty, tiles[1, 1]);
        mask.Stamp(24, 24, 30, 1, 1);
        Assert.True(mask.DirtyRows(out int y0, out int y1));
        tiles.Classify(mask, y0, y1);
        Assert.Equal(MaskTiles.Clean, tiles[1, 1]);
    }
}
