/*
 * Checks the object pools that bills, items, bricks, grass and effects come from. Some tests use a
 * bare ObjectPool to pin its last in, first out order; the others go through ItemPool.instance,
 * which the harness sets up, and judge a spawn by how far a pool's Count falls. Effects and bursts
 * return or pay out over game time, so those tests run the clock before they look.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game;

/// <summary>
/// ItemPool.instance is static, so these tests must not run beside others that start a game.
/// </summary>
[Collection("Game")]
public class PoolTests
{
    [Fact]
    public void An_empty_pool_hands_out_a_fresh_copy_and_then_the_returned_one()
    {
        using var g = new GameHarness();
        var pool = new ObjectPool(g.World, PoolTemplates.Bill());
        Assert.Equal(0, pool.Count);
        var a = pool.GetObjectFromPool();
        Assert.True(a.activeSelf);
        pool.SetObjectToPool(a);
        Assert.False(a.activeSelf);
        Assert.Equal(1, pool.Count);
        Assert.Same(a, pool.GetObjectFromPool());
        var b = pool.GetObjectFromPool();
        Assert.NotSame(a, b);
        pool.SetObjectToPool(b);
        pool.SetObjectToPool(a);
        // Returned as b, then a, so a lies on top of the stack and comes out first.
        Assert.Same(a, pool.GetObjectFromPool()); // last in, first out
    }

    [Fact]
    public void The_item_pool_fills_every_pool_when_created()
    {
        using var g = new GameHarness();
        var p = ItemPool.instance!;
        Assert.All(p.ItemPools, ip => Assert.Equal(50, ip.Count));
        Assert.All(p.BrickPools, bp => Assert.Equal(50, bp.Count));
        Assert.All(p._grassPool, gp => Assert.Equal(100, gp.Count));
        Assert.Equal(10, p._moneyPool!.Count);
        Assert.Equal(6, p.ItemPools.Length);
        Assert.Equal(5, p._grassPool.Length);
        // Items carry the number of the pool they belong to. Peek looks at the top item without
        // taking it, so the counts stay whole.
        Assert.Equal([0, 1, 2, 3, 4, 5], p.ItemPools.Select(ip => ip.objectPool.Peek().GetComponent<ItemController>()!.index));
    }

    [Fact]
    public void Guarded_effect_spawns_do_nothing_before_the_game_has_started()
    {
        using var g = new GameHarness();
        // One step is too short for the game to count as started: dust, confetti and leaves are
        // refused, while scrap dust and construction dust have no such guard and leave their pools
        // at 9.
        g.Step();
        var p = ItemPool.instance!;
        var at = g.World.CreateObject("at");
        p.SpawnDust(at);
        p.SpawnConfetti(at, Vector3.One);
        p.SpawnLeaf(at, Vector3.One);
        Assert.Equal(10, p._dustPool!.Count);
        Assert.Equal(10, p._confettiPool!.Count);
        Assert.Equal(10, p._leafPool!.Count);
        p.SpawnScrapDust(at);
        p.SpawnDustCons(at, Vector3.One);
        Assert.Equal(9, p._dustScrapPool!.Count);
        Assert.Equal(9, p._dustConsPool!.Count);
        // After 0.6 s the game has started, and the same dust call now takes an effect.
        g.Seconds(0.6);
        p.SpawnDust(at);
        Assert.Equal(9, p._dustPool.Count);
    }

    /// <summary>
    /// The burst makes the ceiling of the count, but each bill is worth the value over the count
    /// itself. For 2.5 that is 3 bills of 10 / 2.5 = 4, so 12 are handed out for a value of 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(4f, 4)]
    public void MoneyBrust_releases_the_ceiling_of_count_bills_of_value_over_count(float count, int bills)
    {
        using var g = new GameHarness();
        g.Step();
        var p = ItemPool.instance!;
        var item = g.World.CreateObject("item");
        int before = p._moneyPool!.Count;
        p.StartRoutine(p.MoneyBrust(item, 10f, count, null));
        // The routine belongs to the pool: returning the item does not stop it.
        item.SetActive(false);
        g.Seconds(1);
        Assert.Equal(bills, before - p._moneyPool.Count);
        var out_ = g.World.FindAll<MoneyController>().Where(m => m.gameObject.activeInHierarchy).ToList();
        Assert.Equal(bills, out_.Count);
        // Skipped for a count of 0, where no bill appears and the division would have no meaning.
        if (bills > 0) Assert.All(out_, m => Assert.Equal(10f / count, m.realValue, 5));
    }

    /// <summary>
    /// Dust keeps the scale of 3 it was given, so its next use starts with that; the other kinds
    /// tested go back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_returned_effect_has_its_scale_reset_except_dust(int kind, bool reset)
    {
        using var g = new GameHarness();
        g.Seconds(0.6);
        var p = ItemPool.instance!;
        var at = g.World.CreateObject("at");
        var pool = kind switch { 0 => p._dustPool!, 1 => p._confettiPool!, 3 => p._leafPool!, _ => p._dustConsPool! };
        // The top of the stack is what the next spawn takes, so the effect can be held here before
        // it is spawned.
        var fx = pool.objectPool.Peek();
        switch (kind)
        {
            case 0: p.SpawnDust(at); fx.transform.localScale = new Vector3(3); break;
            case 1: p.SpawnConfetti(at, new Vector3(3)); break;
            case 3: p.SpawnLeaf(at, new Vector3(3)); break;
            default: p.SpawnDustCons(at, new Vector3(3)); break;
        }
        Assert.True(fx.activeSelf);
        // Long enough for the effect to end and return to its pool by itself.
        g.Seconds(2);
        Assert.False(fx.activeSelf);
        Assert.Same(fx, pool.objectPool.Peek());
        Assert.Equal(reset ? Vector3.One : new Vector3(3), fx.transform.localScale);
    }

    [Fact]
    public void An_effect_of_an_unknown_kind_stays_where_it_is()
    {
        using var g = new GameHarness();
        var p = ItemPool.instance!;
        var fx = p._dustPool!.GetObjectFromPool();
        // No pool matches kind 9, so the effect is neither switched off nor stacked.
        p.BackToPoolParticle(fx, (EffectKind)9);
        Assert.True(fx.activeSelf);
    }
}
