/*
 * Checks that paint survives a restart whether it was stored as a whole mask, as a journal of
 * stamps, or as both. A test paints in one world or builds the stored bytes by hand, then makes a
 * second world from those entries and compares the two masks cell by cell. The second world must
 * have its store filled before its texture is read, because the texture takes its starting paint
 * from there. Damaged input is judged by the one sentence logged and by which stamps still replay.
 */
using System.Numerics;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>Paint is kept with the frame it is made in: a texture made again from what the store committed has the same mask.</summary>
public class PaintJournalTests
{
    private const string Key = "paintTest";

    private static PaintableTexture Surface(TestWorld t)
    {
        var go = t.Create("Dirt");
        // At about ten cells a unit, 30 units give the 300 by 300 cells that the hand-built masks
        // and journals here must match.
        go.transform.localScale = new Vector3(30, 1, 30);
        go.AddComponent<PaintableSurface>();
        var tex = go.AddComponent<PaintableTexture>();
        tex.storageKey = Key;
        return tex;
    }

    /// <summary>A fresh world on a copy of what <paramref name="from"/> committed, its texture loaded.</summary>
    private static (TestWorld, PaintableTexture) Rebuilt(IEnumerable<KeyValuePair<string, StoreValue>> from)
    {
        var t = new TestWorld();
        // The entries go in before the texture exists, so its first load sees both mask and
        // journal. Ordinal order makes the filling the same on each run.
        foreach (var (k, v) in from.OrderBy(kv => kv.Key, StringComparer.Ordinal)) t.Store.Set(k, v);
        var tex = Surface(t);
        // Reading Mask makes the texture load without a frame being stepped. The caller owns the
        // returned world and disposes it.
        _ = tex.Mask;
        return (t, tex);
    }

    [Fact]
    public void After_every_frame_a_texture_made_from_the_committed_store_has_the_running_masks_bytes_through_compactions()
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        int compactions = 0, extended = 0;
        byte[]? blob = null;
        // The track runs from x = -14 to about 11.9 with radii of 0.4 to 0.8, so it stays on a
        // plane that spans -15 to 15.
        for (int f = 0; f < 200; f++)
        {
            // A track, and now and then a stamp on ground already painted, which changes nothing.
            tex.Paint(new Vector3(-14 + f * 0.13f, 0, MathF.Sin(f * 0.1f) * 5), 0.4f + (f % 5) * 0.1f);
            if (f % 9 == 0) tex.Paint(new Vector3(-14, 0, 0), 0.2f);
            t.Step();
            var stored = t.Store.Disk.TryGetValue(Key, out var b) ? b.Blob : null;
            // A new blob instance under the mask's key means the mask was written whole. While
            // nothing is stored both sides are null and nothing is counted, so the first write
            // counts as one.
            if (!ReferenceEquals(stored, blob)) compactions++;
            blob = stored;
            if (tex.JournalCount > 0 && blob != null) extended++;
            if (f % 3 != 0) continue;
            // The copy is built from Disk, what was committed, so paint that is still only in
            // memory would show up as a difference.
            var (again, back) = Rebuilt(t.Store.Disk);
            using (again) Assert.True(tex.Mask.Cells.SequenceEqual(back.Mask.Cells), $"frame {f}");
        }
        // The mask was written whole now and then, and in between its journal was extended over it.
        Assert.InRange(compactions, 3, 4);
        Assert.True(extended > 100);
    }

    /// <summary>Four stamps stored only in the journal, with the asked damage done to the second.</summary>
    private static byte[] Journal(string how, out PaintMask whole, out PaintMask sound)
    {
        var stamps = new[] { (100f, 100f, 1f), (150f, 150f, 2f), (200f, 120f, 1.5f), (60f, 240f, 0.8f) };
        var j = new PaintJournal(300, 300);
        whole = new PaintMask(300, 300);
        sound = new PaintMask(300, 300);
        for (int i = 0; i < stamps.Length; i++)
        {
            var (x, y, r) = stamps[i];
            j.Add(x, y, r);
            whole.Stamp(x, y, r, 0.1f, 0.1f);
            // The sound mask gets just the stamps that should survive: all but the second for
            // "check" and "nan", all but the last for "cut", and none when the header itself is
            // unusable.
            bool dropped = how switch { "check" or "nan" => i == 1, "cut" => i == 3, "header" or "size" => true, _ => false };
            if (!dropped) sound.Stamp(x, y, r, 0.1f, 0.1f);
        }
        var bytes = j.Bytes.ToArray();
        // Entries follow the header at a fixed size, so the second starts one entry after it.
        int second = PaintJournal.HeaderBytes + PaintJournal.EntryBytes;
        switch (how)
        {
            // One flipped bit inside the second entry leaves the length right, so the damage has
            // to be found from the entry's contents.
            case "check": bytes[second + 2] ^= 0x04; break;
            case "nan":
                // A sound check over a radius that is not a number: written so, it is still no stamp.
                var odd = new PaintJournal(300, 300);
                odd.Add(100, 100, 1);
                odd.Add(150, 150, float.NaN);
                odd.Add(200, 120, 1.5f);
                odd.Add(60, 240, 0.8f);
                return odd.Bytes.ToArray();
            // Taking five bytes off the end leaves the last entry incomplete and the three before
            // it whole.
            case "cut": return bytes[..^5];
            case "header": bytes[0] ^= 0xFF; break;
            // The header of an empty 200 by 300 journal is put before the four good entries, so
            // the size is the one thing wrong.
            case "size": return new PaintJournal(200, 300).Bytes.ToArray().Concat(bytes[PaintJournal.HeaderBytes..]).ToArray();
        }
        return bytes;
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("check", "is damaged (1 of its 4 stamps is damaged, the first the 2nd); those are dropped and the other 3 replayed.")]
    [InlineData("nan", "is damaged (1 of its 4 stamps is damaged, the first the 2nd); those are dropped and the other 3 replayed.")]
    [InlineData("cut", "is damaged (its last stamp is cut short); those are dropped and the other 3 replayed.")]
    [InlineData("header", "cannot be used (it is not a paint journal); its stamps are dropped.")]
    [InlineData("size", "cannot be used (it is for 200 by 300 cells where 300 by 300 are expected); its stamps are dropped.")]
    public void A_damaged_journal_entry_is_dropped_with_one_sentence_and_the_rest_replayed(string how, string? sentence)
    {
        var bytes = Journal(how, out var whole, out var sound);
        // No mask is stored under the plain key, so what the texture shows comes from the journal
        // alone.
        var (t, tex) = Rebuilt([new(Key + "Journal", StoreValue.OfBlob(bytes))]);
        using var _ = t;
        Assert.True(sound.Cells.SequenceEqual(tex.Mask.Cells));
        if (how == "none") Assert.True(whole.Cells.SequenceEqual(tex.Mask.Cells));
        var said = ((MemoryLog)t.World.Log).Recent(20).Where(l => l.Contains("'paintTestJournal'")).ToList();
        if (sentence == null)
        {
            Assert.Empty(said);
            return;
        }
        Assert.Equal("The stored paint journal 'paintTestJournal' " + sentence, Assert.Single(said));
        // What is stored from then on holds only the sound stamps.
        t.Step();
        // A second restart proves that the first one left a store which loads to the same sound
        // stamps.
        var (again, back) = Rebuilt(t.Store.Disk);
        using (again) Assert.True(sound.Cells.SequenceEqual(back.Mask.Cells));
    }

    [Fact]
    public void A_stored_mask_of_the_wrong_size_says_so_in_one_sentence_and_the_journal_still_replays()
    {
        var small = new PaintMask(10, 10);
        small.Stamp(5, 5, 0.3f, 0.1f, 0.1f);
        var j = new PaintJournal(300, 300);
        j.Add(150, 150, 1f);
        // The undersized mask is refused but the journal has the right size, so its stamp must
        // land on bare ground.
        var (t, tex) = Rebuilt([new(Key, StoreValue.OfBlob(small.Encode())), new(Key + "Journal", StoreValue.OfBlob(j.Bytes.ToArray()))]);
        using var _ = t;
        Assert.Single(((MemoryLog)t.World.Log).Recent(20),
            "The stored paint 'paintTest' cannot be used (it is 10 by 10 cells where 300 by 300 are expected); that ground starts unpainted.");
        var expected = new PaintMask(300, 300);
        expected.Stamp(150, 150, 1f, 0.1f, 0.1f);
        Assert.True(expected.Cells.SequenceEqual(tex.Mask.Cells));
    }

    [Fact]
    public void Clearing_a_texture_is_kept_with_its_frame_and_stamps_from_before_never_come_back()
    {
        using var t = new TestWorld();
        var tex = Surface(t);
        t.Step();
        tex.Paint(Vector3.Zero, 2f);
        tex.Save();
        tex.Paint(new Vector3(5, 0, 5), 2f);
        t.Step();
        // Save put the first stamp into the stored mask, so the journal holds just the one made
        // after it.
        Assert.Equal(1, tex.JournalCount);
        tex.ClearTexture();
        t.Step();
        // A journal left behind here would replay its stamp over the cleared mask at the next
        // load.
        Assert.False(t.Store.Disk.ContainsKey(Key + "Journal"));
        var (again, back) = Rebuilt(t.Store.Disk);
        using (again) Assert.Equal(0, back.Mask.PaintedCells);
        Assert.False(tex.HasUnsavedPaint);
    }
}
