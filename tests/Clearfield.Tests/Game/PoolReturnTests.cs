using System.Numerics;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Tests.Game;

/// <summary>
/// Returning an object to its pool takes it out of play in one place: no tween it was running moves
/// it while it waits, none acts on it once it is handed out again, and the return itself pays nothing.
/// </summary>
[Collection("Game")]
public class PoolReturnTests
{
    public enum Kind { Bill, PayingBill, Item, Brick, Confetti }

    private static (ObjectPool pool, Action<GameObject> back) Take(ItemPool p, Kind kind) => kind switch
    {
        Kind.Bill => (p._moneyPool!, o => o.GetComponent<MoneyController>()!.BacktoPool()),
        Kind.PayingBill => (p._moneyPool!, o => o.GetComponent<MoneyController>()!.BacktoPool2()),
        Kind.Item => (p.ItemPools[0], o => o.GetComponent<ItemController>()!.BacktoPool()),
        Kind.Brick => (p.BrickPools[0], o => o.GetComponent<BrickPrefabController>()!.BacktoPool2()),
        _ => (p._confettiPool!, o => p.BackToPoolParticle(o, EffectKind.Confetti)),
    };

    [Theory]
    [InlineData(Kind.Bill)]
    [InlineData(Kind.PayingBill)]
    [InlineData(Kind.Item)]
    [InlineData(Kind.Brick)]
    [InlineData(Kind.Confetti)]
    public void A_returned_object_runs_no_tween_and_its_next_use_inherits_none(Kind kind)
    {
        using var g = new GameHarness();
        g.Step();
        var (pool, back) = Take(ItemPool.instance!, kind);
        var obj = pool.GetObjectFromPool();
        var child = obj.transform.GetChild(0);
        var tw = g.World.Tweens;
        // Slow tweens on the object and on its visible child, as a glide and a wiggle would be.
        tw.Move(obj.transform, obj.transform.position + new Vector3(8, 0, 8), 2f);
        tw.LocalMoveAxis(child, Axis.X, 3f, 2f);
        tw.Scale(child, 4f, 2f);
        g.Step(10);

        back(obj);
        Assert.False(obj.activeSelf);
        var (pos, local, scale) = (obj.transform.position, child.localPosition, child.localScale);
        g.Step(30);
        Assert.Equal(pos, obj.transform.position);
        Assert.Equal(local, child.localPosition);
        Assert.Equal(scale, child.localScale);

        // Handed out again (the stack is last in, first out) and set somewhere new: nothing old pulls it.
        Assert.Same(obj, pool.GetObjectFromPool());
        obj.transform.position = new Vector3(-5, 0, -5);
        if (obj.GetComponent<RigidBody>() is { } rb) rb.isKinematic = true;
        child.localPosition = Vector3.Zero;
        child.localScale = Vector3.One;
        g.Step(30);
        Assert.Equal(new Vector3(-5, 0, -5), obj.transform.position);
        Assert.Equal(Vector3.Zero, child.localPosition);
        Assert.Equal(Vector3.One, child.localScale);
    }

    [Fact]
    public void An_item_picked_up_while_gliding_onto_a_stack_is_not_dragged_after_its_return()
    {
        using var g = new GameHarness();
        g.Step();
        // The vehicle stands well away from the item's glide, so that only the test takes it.
        PlayerController.instance!.transform.position = new Vector3(-10, 0, -10);
        g.Step();
        var item = ItemPool.instance!.ItemPools[0].GetObjectFromPool().GetComponent<ItemController>()!;
        item.transform.position = new Vector3(0, 0.5f, 0);
        // The glide onto the stack takes 0.5 s; the vehicle takes the item 0.1 s into it.
        item.Place(new Vector3(6, 0.5f, 6), null);
        g.Step(6);
        var pickedAt = new Vector3(-2, 0.5f, 0);
        item.GetCollect2(pickedAt);
        for (int i = 0; i < 60 && item.gameObject.activeSelf; i++) g.Step();
        Assert.False(item.gameObject.activeSelf);
        // Its burst's later bills start from where the item went: there it stays.
        g.Step(30);
        Assert.Equal(pickedAt, item.transform.position);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_bill_pays_once_on_arrival_and_never_when_it_only_paid_a_pad(bool arrival, int credits)
    {
        using var g = new GameHarness();
        g.Step();
        var gm = g.Gm;
        var bill = ItemPool.instance!._moneyPool!.GetObjectFromPool().GetComponent<MoneyController>()!;
        bill.realValue = 7f;
        float before = gm.currentMoney;
        float one = gm.economy.moneyUpCount * gm.moneyUpCount * 7f;
        if (arrival) bill.BacktoPool();
        else bill.BacktoPool2();
        g.Step(30);
        Assert.Equal(before + credits * one, gm.currentMoney, 3);
        Assert.False(bill.gameObject.activeSelf);

        // The pool's own return path never pays, whatever the bill carries.
        var again = ItemPool.instance._moneyPool.GetObjectFromPool();
        Assert.Same(bill.gameObject, again);
        ItemPool.instance._moneyPool.SetObjectToPool(again);
        g.Step(5);
        Assert.Equal(before + credits * one, gm.currentMoney, 3);
    }
}
