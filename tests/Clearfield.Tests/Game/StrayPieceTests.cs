using System.Numerics;
using Clearfield.Platform.Physics;

namespace Clearfield.Tests.Game;

/// <summary>Pieces that leave the land: whichever way they go, their day can still be cleaned.</summary>
[Collection("Game")]
public class StrayPieceTests
{
    [Theory]
    // Tipped over the fence: the catch area beside it takes the piece.
    [InlineData(0f, 1f, 16.6f, 0f)]
    // Flung far past the fence by a hard knock: it falls off the world and is taken under it.
    [InlineData(-90f, 6f, 40f, -30f)]
    public void A_piece_that_leaves_the_land_is_taken_off_its_day(float x, float y, float z, float speed)
    {
        using var g = new GameHarness();
        g.Step();
        var day = g.Gm.Days[0];
        int before = day.totalScrapCount;
        var piece = day.AllGroups.SelectMany(gr => gr.Scraps).First(s => s.gameObject.activeInHierarchy);
        var body = piece.GetComponent<RigidBody>()!;
        body.isKinematic = false;
        piece.transform.position = new Vector3(x, y, z);
        body.velocity = new Vector3(speed, 0, 0);
        g.Seconds(8);
        Assert.False(piece.gameObject.activeInHierarchy);
        Assert.Equal(before - 1, day.totalScrapCount);
    }

    [Fact]
    public void A_piece_knocked_high_over_the_fence_toward_the_day_before_is_taken_off_its_day()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Seconds(2);
        var day = g.Gm.Days[1];
        int before = day.totalScrapCount;
        var piece = day.AllGroups.SelectMany(gr => gr.Scraps).First(s => s.gameObject.activeInHierarchy);
        var body = piece.GetComponent<RigidBody>()!;
        body.isKinematic = false;
        // Over both days' catch areas at about 4 units up, down inside day 0's fence.
        piece.transform.position = new Vector3(-10f, 4f, 22f);
        body.velocity = new Vector3(0, 2f, -12f);
        g.Seconds(8);
        Assert.False(piece.gameObject.activeInHierarchy);
        Assert.Equal(before - 1, day.totalScrapCount);
    }
}
