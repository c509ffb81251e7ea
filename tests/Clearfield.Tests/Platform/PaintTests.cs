/*
 * Checks paint from the single mask up to textures in a running world. The first tests stamp a
 * mask directly and look at its cover, its changed rows and its encoded form. The later ones put a
 * paintable plane in a test world, paint it directly, through the registry or through a brush that
 * follows physics steps, and watch what reaches the store. Stamps on a mask are given in cells
 * with a radius in world units, while textures take world positions, so expected numbers have to
 * be converted between the two.
 */
using System.Numerics;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Platform;

public class PaintTests
{
    // ---- the mask -----------------------------------------------------------------------------

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]
    public void A_stamp_paints_a_disc_of_its_radius_with_a_soft_rim(float radius)
    {
        var m = new PaintMask(100, 100);
        int painted = m.Stamp(50, 50, radius, 0.1f, 0.1f);
        // The disc's area in cells: radius 1 at 0.1 a cell gives about 314, so 299 to 329 painted
        // cells pass.
        float area = MathF.PI * radius * radius / (0.1f * 0.1f);
        Assert.Equal(m.PaintedCells, painted);
        Assert.InRange(m.PaintedCells, area * 0.95f, area * 1.05f);
        Assert.Equal(255, m[50, 50]);
        // Just inside and just outside the radius the cover is partial: a soft rim, not a stair.
        int rim = 50 + (int)(radius / 0.1f);
        // For radius 1 the rim is cell 60, which must be partly covered, and cell 63 must be bare.
        Assert.InRange(m[rim, 50], (byte)1, (byte)254);
        Assert.Equal(0, m[rim + 3, 50]);
    }

    [Fact]
    public void Stamps_never_take_paint_away_and_count_each_cell_once()
    {
        var m = new PaintMask(60, 60);
        m.Stamp(30, 30, 1.5f, 0.1f, 0.1f);
        int once = m.PaintedCells;
        var before = m.Cells.ToArray();
        // Stamp returns how many cells became painted. A smaller disc on the same centre adds
        // none, and its soft rim must not lower the full cover already there.
        Assert.Equal(0, m.Stamp(30, 30, 0.5f, 0.1f, 0.1f));
        Assert.Equal(before, m.Cells.ToArray());
        m.Stamp(32, 30, 1.5f, 0.1f, 0.1f);
        // The running count is held against a fresh count over the cells, since the two discs, two
        // cells apart, overlap and shared cells must not count twice.
        Assert.Equal(m.Cells.ToArray().Count(c => c >= PaintMask.PaintedFrom), m.PaintedCells);
        Assert.True(m.PaintedCells > once);
    }

    [Fact]
    public void The_mask_says_which_rows_changed_until_they_are_taken()
    {
        var m = new PaintMask(50, 50);
        // Starts from a clean state, so the rows reported next come from the stamp alone.
        m.ClearDirty();
        Assert.False(m.DirtyRows(out _, out _));
        m.Stamp(10, 20, 0.3f, 0.1f, 0.1f);
        Assert.True(m.DirtyRows(out int from, out int to));
        // A radius of 0.3 is three cells, so row 20 spreads to 17 and 23, with one more row
        // allowed each way for the soft rim.
        Assert.InRange(from, 16, 20);
        Assert.InRange(to, 20, 24);
        int version = m.Version;
        m.ClearDirty();
        // The same stamp again changes no cell, so it must neither mark rows nor raise the
        // version, or readers would redo work for nothing.
        m.Stamp(10, 20, 0.3f, 0.1f, 0.1f);
        Assert.False(m.DirtyRows(out _, out _));
        Assert.Equal(version, m.Version);
    }

    [Fact]
    public void A_mask_round_trips_through_a_compact_blob()
    {
        var m = new PaintMask(300, 300);
        for (int i = 0; i < 40; i++) m.Stamp(20 + i * 6, 150 + (i % 5) * 8, 1.2f, 0.1f, 0.1f);
        var blob = m.Encode();
        // The limit is 4500 bytes for 90000 cells, a twentieth of one byte per cell.
        Assert.True(blob.Length < 300 * 300 / 20, $"{blob.Length} bytes");
        var copy = new PaintMask(300, 300);
        // Decode returns null when it succeeds and otherwise the reason it refused the blob.
        Assert.Null(copy.Decode(blob));
        Assert.Equal(m.Cells.ToArray(), copy.Cells.ToArray());
        Assert.Equal(m.PaintedCells, copy.PaintedCells);
    }

    public static TheoryData<string, string> DamagedBlobs() => new()
    {
        { "empty", "not a paint mask" },
        { "cut", "cut short" },
        { "garbage", "does not inflate" },
        { "other size", "where 40 by 40" },
        { "longer", "more than its cells" },
        { "other format", "format" },
    };

    [Theory]
    [MemberData(nameof(DamagedBlobs))]
    public void A_damaged_blob_says_why_and_leaves_the_mask_as_it_was(string damage, string says)
    {
        var source = new PaintMask(40, 40);
        source.Stamp(20, 20, 1f, 0.1f, 0.1f);
        var good = source.Encode();
        // Each case spoils one thing and leaves the rest good, so the refusal can be tied to its
        // cause. The first nine bytes are the header; "garbage" keeps them and replaces the
        // deflated data, while the last arm, "other format", changes just the fifth byte.
        byte[] blob = damage switch
        {
            "empty" => [],
            "cut" => good[..(good.Length - 6)],
            "garbage" => [.. good[..9], .. Enumerable.Repeat((byte)0xFF, 40)],
            "other size" => new PaintMask(40, 41).Encode(),
            "longer" => Longer(source),
            _ => [.. good[..4], 9, .. good[5..]],
        };
        var m = new PaintMask(40, 40);
        // The target has paint of its own, so a failed decode that wiped it or half filled it
        // would be noticed.
        m.Stamp(5, 5, 0.5f, 0.1f, 0.1f);
        var before = m.Cells.ToArray();
        var why = m.Decode(blob);
        Assert.NotNull(why);
        Assert.Contains(says, why);
        Assert.Equal(before, m.Cells.ToArray());
    }

    /// <summary>A blob whose deflated data holds a row more than the header says.</summary>
    private static byte[] Longer(PaintMask m)
    {
        var bigger = new PaintMask(40, 41).Encode();
        var header = m.Encode()[..9];
        return [.. header, .. bigger[9..]];
    }

    // ---- textures in a world ------------------------------------------------------------------

    /// <summary>A 30 by 30 paintable plane at the origin, as a day's dirt is.</summary>
    private static PaintableTexture Surface(TestWorld t, string key = "paintTest", bool takesPaint = true)
    {
        var go = t.Create("Dirt");
        go.transform.localScale = new Vector3(30, 1, 30);
        // Disabling the surface gives ground that a brush can pass over without painting.
        go.AddComponent<PaintableSurface>().enabled = takesPaint;
        var tex = go.AddComponent<PaintableTexture>();
        tex.storageKey = key;
        return tex;
    }

    [Fact]
    public void A_texture_of_30_units_has_about_ten_cells_a_unit_and_maps_world_places_to_them()
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        Assert.Equal(300, tex.Mask.Width);
        Assert.Equal(300, tex.Mask.Height);
        tex.Paint(new Vector3(-10, 0, 5), 1f);
        // x = −10 is cell 50 of 300, z = 5 is row 200.
        Assert.Equal(255, tex.Mask[50, 200]);
        // The same two numbers swapped must be bare, which catches a mix-up of column and row.
        Assert.Equal(0, tex.Mask[200, 50]);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void A_brush_paints_only_the_ground_it_touches(float height, bool paints)
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        // The brush is a ball of radius 1 over a plane at height 0: from 0.5 up it still cuts the
        // ground, from 1.5 up it hangs clear.
        Assert.Equal(paints, PaintRegistry.Of(t.World).Paint(new Vector3(0, height, 0), 1f) > 0);
    }

    [Fact]
    public void Hit_collisions_paint_after_each_physics_step_while_enabled_and_only_surfaces_that_take_paint()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var on = Surface(t, "a");
        var off = Surface(t, "b", takesPaint: false);
        // The planes are 30 wide, so 100 units apart the brush can touch just one of them at a
        // time.
        off.transform.position = new Vector3(100, 0, 0);
        var brush = t.Create("Brush");
        brush.AddComponent<PaintSphere>().radius = 1f;
        var hits = brush.AddComponent<HitCollisions>();
        var strokes = new List<PaintStroke>();
        PaintRegistry.Of(t.World).Stroked += strokes.Add;
        // With a frame time of 0.02 each frame runs one physics step, so three frames must give
        // three strokes.
        t.Step(3);
        Assert.Equal(3, strokes.Count);
        Assert.True(on.PaintedFraction > 0);

        hits.enabled = false;
        t.Step(3);
        Assert.Equal(3, strokes.Count);

        hits.enabled = true;
        brush.transform.position = new Vector3(100, 0, 0);
        t.Step(2);
        // A stroke is reported even over ground that takes no paint; the next line shows that
        // nothing was laid down there.
        Assert.Equal(5, strokes.Count);
        Assert.Equal(0, off.Mask.PaintedCells);
        // Strokes 0 to 2 came before the pause, so 3 and 4 are the two after it and must be one
        // physics step apart.
        Assert.Equal(strokes[3].FixedStep + 1, strokes[4].FixedStep);
    }

    [Fact]
    public void A_paint_sphere_grows_with_its_object()
    {
        using var t = new TestWorld();
        var go = t.Create("Brush");
        go.transform.localScale = new Vector3(0.5f);
        var s = go.AddComponent<PaintSphere>();
        s.radius = 1.8f;
        Assert.Equal(0.9f, s.WorldRadius, 5);
    }

    [Fact]
    public void Changing_paint_is_written_at_most_once_a_second_and_again_at_quit()
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        var writes = new List<double>();
        for (int f = 0; f < 150; f++)
        {
            tex.Paint(new Vector3(-14 + f * 0.15f, 0, 0), 0.5f);
            var before = t.Store.GetBlob("paintTest");
            t.Step();
            // The store hands back the same blob instance until the key is written again, so a
            // changed reference marks a write.
            if (!ReferenceEquals(before, t.Store.GetBlob("paintTest"))) writes.Add(t.World.Clock.time);
        }
        Assert.InRange(writes.Count, 2, 3);
        // The small allowance covers rounding in the summed frame times.
        for (int i = 1; i < writes.Count; i++) Assert.True(writes[i] - writes[i - 1] >= PaintableTexture.SaveEvery - 1e-6);

        tex.Paint(new Vector3(10, 0, 10), 1f);
        Assert.True(tex.HasUnsavedPaint);
        // No frame is stepped after the last stroke, so the write on quitting is the one that must
        // save it.
        t.World.Quit();
        Assert.False(tex.HasUnsavedPaint);
        var stored = new PaintMask(300, 300);
        Assert.Null(stored.Decode(t.Store.GetBlob("paintTest")));
        Assert.Equal(tex.Mask.Cells.ToArray(), stored.Cells.ToArray());
    }

    [Fact]
    public void A_texture_starts_from_its_stored_paint_and_a_damaged_one_is_reported_and_starts_unpainted()
    {
        using var t = new TestWorld();
        var saved = new PaintMask(300, 300);
        saved.Stamp(150, 150, 3f, 0.1f, 0.1f);
        // Both blobs are stored before the textures are made, as a texture reads its key when it
        // loads.
        t.Store.SetBlob("good", saved.Encode());
        t.Store.SetBlob("bad", [1, 2, 3]);
        var good = Surface(t, "good");
        var bad = Surface(t, "bad");
        t.Step();
        Assert.Equal(saved.PaintedCells, good.Mask.PaintedCells);
        Assert.Equal(0, bad.Mask.PaintedCells);
        Assert.Contains(((MemoryLog)t.World.Log).Recent(10), l => l.Contains("'bad'") && l.Contains("starts unpainted"));
        // The bare mask used in place of the damaged blob does not count as paint to be saved.
        Assert.False(bad.HasUnsavedPaint);
    }

    [Fact]
    public void Dropping_the_stored_paint_then_clearing_leaves_nothing_to_write()
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        tex.Paint(Vector3.Zero, 2f);
        tex.Save();
        Assert.True(t.Store.HasKey("paintTest"));
        tex.ClearStoredPaint();
        Assert.False(t.Store.HasKey("paintTest"));
        // Dropping the stored paint leaves the mask on the ground as it was; it takes ClearTexture
        // to empty that.
        Assert.True(tex.PaintedFraction > 0);
        tex.ClearTexture();
        Assert.Equal(0, tex.PaintedFraction);
        Assert.False(tex.HasUnsavedPaint);
        // Stepping on gives a periodic save the chance to put the key back, which must not happen.
        t.Step(120);
        Assert.False(t.Store.HasKey("paintTest"));
    }
}
