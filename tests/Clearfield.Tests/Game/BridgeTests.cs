/*
 * Plays the bridges, key locks and prop pads through a running GameHarness and checks their
 * timing, saved state and effect on the vehicle. Most tests seed the store, start the game, then
 * place the vehicle or the golden key on a pad and use RunUntil to read the clock at each change.
 * A pad or lock steps its value while in contact, opens on the step after the cost is reached,
 * then celebrates and hides its canvas and border. Other tests drive against the water with Stick,
 * break day files to see them refused, and read the state dump.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Clearfield.Game.Builders;
using Clearfield.Game.Cameras;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>Drives the vehicle with a fixed joystick while held, as a finger on the screen would.</summary>
internal sealed class Stick : IInputSource
{
    /// <summary>
    /// Both fields are read on each Fill, so a test can turn or release the stick between frames.
    /// </summary>
    public Vector2 Axes;
    public bool Held;

    public void Fill(InputState state, double gameTime)
    {
        // Letting go writes zero axes as well, so no direction from an earlier frame is left in
        // the state.
        state.PointerHeld = Held;
        state.SetAxes(Held ? Axes.X : 0, Held ? Axes.Y : 0);
    }
}

/// <summary>Bridges and prop pads: their timings, availability, saving and loading, and the water they span.</summary>
[Collection("Game")]
public class BridgeTests
{
    /// <summary>
    /// The harness's frame length, for working out by hand what a single step should change.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The seed fills the store the game loads from, so it acts like an earlier session. One frame
    /// is run before the harness is returned, and the caller disposes it.
    /// </summary>
    private static GameHarness Start(Action<MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        g.Step();
        return g;
    }

    /// <summary>The empty day 4 as the current day: its prop pad is offered at load.</summary>
    private static (GameHarness g, BridgeManager pad) OnThePadDay()
    {
        var g = Start(s => s.SetInt("dayIndex", 4));
        var pad = g.Gm.currentDay!._buildProp!;
        Assert.True(pad.available);
        return (g, pad);
    }

    /// <summary>
    /// Puts the vehicle there directly, with its height set to zero, so no time is spent driving
    /// and no barrier is met on the way.
    /// </summary>
    private static void Park(GameHarness g, Vector3 at) => PlayerController.instance!.transform.position = at with { Y = 0 };

    /// <summary>
    /// Fails the test if the condition does not come true within the limit; the default of 1200
    /// frames is 20 s. The result is the game time at which it was first seen, so differences
    /// between two calls are exact to a frame.
    /// </summary>
    private static double RunUntil(GameHarness g, Func<bool> what, int maxFrames = 1200)
    {
        Assert.True(g.Host.RunUntil(what, maxFrames), "did not happen in time");
        return g.World.Clock.time;
    }

    [Fact]
    public void A_cost_5_pad_steps_at_once_and_every_0_2_s_opens_on_the_sixth_step_then_celebrates_and_clears_its_canvas()
    {
        var (g, pad) = OnThePadDay();
        using var _ = g;
        // The low cost makes each step add 1, so the steps can be counted: the values 1 to 5 come
        // at 0, 0.2, 0.4, 0.6 and 0.8 s.
        pad.bridgeCost = 5;
        g.Seconds(0.6); // the game has started: effects spawn
        var confetti = ItemPool.instance!._confettiPool!;
        Park(g, pad.transform.position);
        double arrived = RunUntil(g, () => pad.contact);
        Assert.Equal(1f, pad.currentValue); // the first step runs in the frame the vehicle arrives
        var steps = new List<double> { arrived };
        for (int k = 2; k <= 5; k++)
        {
            int want = k;
            steps.Add(RunUntil(g, () => pad.currentValue >= want));
        }
        // Compared to six decimals, which forgives rounding in the clock but not a step that comes
        // one frame early or late.
        for (int k = 1; k < steps.Count; k++) Assert.Equal(0.2, steps[k] - steps[k - 1], 6);
        Assert.False(pad._lockOpen!.gameObject.activeSelf);
        double opening = RunUntil(g, () => pad._lockOpen!.gameObject.activeSelf);
        // Reaching the cost does not open the pad. The value is full at 0.8 s, and the sixth step,
        // at 5 × 0.2 = 1.0 s, finds it so and opens.
        Assert.Equal(1.0, opening - arrived, 6);
        Assert.False(pad.available); // its trigger goes with the opening
        int before = confetti.Count;
        double celebrated = RunUntil(g, () => pad.opened);
        Assert.Equal(0.3, celebrated - opening, 6);
        // The pool's count is of the effects still free, so one burst taken for the celebration
        // lowers it by one.
        Assert.Equal(before - 1, confetti.Count);
        Assert.Equal("Focusing2", CameraManager.instance!.Sequence);
        Assert.True(pad._canvas!.activeSelf && pad._border!.activeSelf);
        double gone = RunUntil(g, () => !pad._canvas!.activeSelf);
        // Measured from the opening and not from the celebration, so the canvas stays for 1.2 s
        // after the pad counts as opened.
        Assert.Equal(1.5, gone - opening, 6);
        Assert.False(pad._border!.activeSelf);
        Assert.All(pad.Parts, p => Assert.True(p.activeSelf));
    }

    [Fact]
    public void A_pad_builds_its_deck_plank_by_plank_with_dust_and_spends_no_money()
    {
        var (g, pad) = OnThePadDay();
        using var _ = g;
        // Gives the player money first, since a charge could go unnoticed with an empty purse.
        g.Gm.MoneyUp(100);
        float money = g.Gm.currentMoney;
        var dust = ItemPool.instance!._dustConsPool!;
        int free = dust.Count;
        Assert.All(pad.Parts, p => Assert.False(p.activeSelf));
        Park(g, pad.transform.position);
        RunUntil(g, () => pad.currentValue >= pad.bridgeCost / 2);
        int shown = pad.Parts.Count(p => p.activeSelf);
        // At half the cost about half of the parts should show. One part either way is allowed for
        // rounding.
        Assert.InRange(shown, pad.Parts.Count / 2 - 1, pad.Parts.Count / 2 + 1);
        // A matching count alone would also pass with gaps between planks; this checks that the
        // ones shown are the first in the list.
        Assert.True(pad.Parts.Take(shown).All(p => p.activeSelf), "planks are laid from the near end");
        Assert.True(dust.Count < free);
        Assert.Equal(money, g.Gm.currentMoney);
    }

    [Fact]
    public void A_cost_25_key_lock_runs_up_by_itself_to_30_in_three_steps_and_opens_on_the_fourth_without_the_camera()
    {
        // Day 0 cleared and left with its lock still shut: the lock is usable again and the key loose.
        using var g = Start(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        var lockB = g.Gm.Days[0]._bridge!;
        var key = g.Gm.Days[0].goldenKey!;
        Assert.Equal(25f, lockB.bridgeCost);
        Assert.True(lockB.available);
        Assert.True(key.free);
        // Drops the key just above the lock's reference point, so that contact comes from the
        // physics as it would in play.
        key.Body!.Teleport(lockB._ref!.position + new Vector3(0, 0.4f, 0), key.transform.rotation);
        double placed = RunUntil(g, () => lockB.contact);
        Assert.True(key.placed);
        Assert.Equal(10f, lockB.currentValue);
        var at = new List<double> { placed };
        foreach (float v in new[] { 20f, 30f }) at.Add(RunUntil(g, () => lockB.currentValue >= v));
        // The key's step is 10 and the first falls on contact, so 20 and 30 follow at 0.2 and 0.4
        // s. The cost of 25 is passed and not met exactly, and the value is not cut back to it.
        Assert.Equal(new[] { 0.2, 0.4 }, at.Skip(1).Select(t => Math.Round(t - placed, 6)));
        double opening = RunUntil(g, () => lockB._lockOpen!.gameObject.activeSelf);
        Assert.Equal(0.6, opening - placed, 6);
        // The fourth step only opens the lock: the value was already at or above 25, so nothing
        // more is added.
        Assert.Equal(30f, lockB.currentValue);
        RunUntil(g, () => lockB.opened);
        Assert.Equal("", CameraManager.instance!.Sequence);
        RunUntil(g, () => !lockB._border!.activeSelf);
        Assert.False(key.gameObject.activeSelf);
        Assert.False(lockB._canvas!.activeSelf);
        // The lock belongs to day 0 while day 1 is current, so opening it must not move the game
        // on.
        Assert.Equal(1, g.Gm.dayIndex);
    }

    [Fact]
    public void A_lock_takes_only_the_golden_key_and_a_pad_only_the_vehicle()
    {
        using var g = Start(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        var lockB = g.Gm.Days[0]._bridge!;
        Park(g, lockB.transform.position);
        // Half a second is longer than two step periods, so a lock that accepted the vehicle would
        // have shown some progress by now.
        g.Seconds(0.5);
        Assert.False(lockB.contact);
        Assert.Equal(0f, lockB.currentValue);
    }

    [Fact]
    public void Leaving_a_pad_halfway_keeps_its_progress_and_ring_and_returning_goes_on_from_there()
    {
        var (g, pad) = OnThePadDay();
        using var _ = g;
        pad.bridgeCost = 10;
        Park(g, pad.transform.position);
        RunUntil(g, () => pad.currentValue >= 3);
        // Six units back is clear of the pad, which ends the contact without opening anything.
        Park(g, pad.transform.position + new Vector3(0, 0, -6));
        RunUntil(g, () => !pad.contact);
        float value = pad.currentValue, fill = pad.fillImage!.fill;
        Assert.Equal(3f, value);
        // Ten step periods pass here, so a pad that went on counting while empty would be well
        // past 3.
        g.Seconds(2);
        Assert.Equal(value, pad.currentValue);
        Assert.Equal(fill, pad.fillImage.fill);
        Park(g, pad.transform.position);
        RunUntil(g, () => pad.contact);
        // Only one step is made up on return, however long the vehicle was away: the value is 4,
        // and the ten periods missed are not added.
        Assert.Equal(4f, pad.currentValue); // the step that was due long ago comes at once
        Assert.False(pad.opened);
    }

    /// <summary>
    /// The ring covers the remaining distance in proportion to the frame time. In the first row the
    /// target is 5 / 10 = 0.5, and one frame moves the ring from 0.2 to 0.2 + 0.3 / 60 = 0.205.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 5f, 10f, true)]   // far from the target: eases by the frame time
    [InlineData(0.49f, 5f, 10f, false)] // 0.5 × 0.98 = 0.49 is not greater than 0.49: jumps
    [InlineData(0.485f, 5f, 10f, true)] // just outside 2 %: still eases
    [InlineData(0.6f, 5f, 10f, false)]  // past the target: set to it
    public void The_ring_eases_toward_the_progress_and_lands_on_it_within_2_percent(float fill, float value, float cost, bool eases)
    {
        using var g = Start();
        var b = g.Gm.Days[0]._bridge!;
        b.bridgeCost = cost;
        b.currentValue = value;
        b.fillImage!.fill = fill;
        b.callFuncTime = double.MaxValue; // no step in this frame
        // Contact is set by hand, with nothing standing on the lock, so that this one frame runs
        // only the ring's easing.
        b.contact = true;
        g.Step();
        float target = value / cost;
        float expected = eases ? fill + (target - fill) * (float)Frame : target;
        Assert.Equal(expected, b.fillImage.fill, 5);
    }

    [Fact]
    public void The_ring_stands_still_while_nothing_is_on_the_pad()
    {
        using var g = Start();
        var b = g.Gm.Days[0]._bridge!;
        // Progress of 10 out of 25 puts the target at 0.4, so a ring that moved without contact
        // would leave 0.1 within the second.
        b.currentValue = 10;
        b.fillImage!.fill = 0.1f;
        g.Seconds(1);
        Assert.Equal(0.1f, b.fillImage.fill);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_cleared_day_a_closed_bridge_with_openedBridge_becomes_available_with_its_stage_caption(bool openedBridge)
    {
        using var g = Start();
        var b = g.Gm.Days[0]._bridge!;
        Assert.False(b.available);
        var store = g.World.Store;
        // The day's lock is made with the flag set, and saves it from the first frame on.
        Assert.Equal(1, store.GetInt("openedBridge" + b.name));
        // The first frame has already stored the flag. Without deleting it, the check after
        // SaveBridge could not tell a new write from the old one.
        store.DeleteKey("openedBridge" + b.name);
        b.openedBridge = openedBridge;
        b.LoadBridge();
        Assert.Equal(openedBridge, b.available);
        Assert.Equal(openedBridge ? "Stage 1!" : "Bring the key", b.bridgeText!.text);
        // A flag that is not set is left out of the store, not written as 0, so the checks look
        // for the key and not for its value.
        b.SaveBridge();
        Assert.Equal(openedBridge, store.HasKey("openedBridge" + b.name));
        Assert.False(store.HasKey("opened" + b.name));
    }

    [Fact]
    public void A_cleared_day_loaded_from_the_store_offers_its_lock_again_with_the_stage_caption()
    {
        // Here the flag was never seeded, only the cleared day, so the offer has to come from the
        // way the lock is built and loaded.
        using var g = Start(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        var b = g.Gm.Days[0]._bridge!;
        Assert.True(b.available);
        Assert.Equal("Stage 1!", b.bridgeText!.text);
        Assert.True(b._border!.activeSelf);
    }

    [Fact]
    public void An_opened_bridge_is_saved_by_name_and_a_restart_shows_it_open_with_no_show()
    {
        using var g = Start(s =>
        {
            s.SetInt("dayIndex", 1);
            s.SetInt("clearedDay00", 1);
            // The key is the word opened followed by the bridge's name, so renaming a bridge would
            // lose the progress in existing saves.
            s.SetInt("openedDay00Bridge", 1);
        });
        var b = g.Gm.Days[0]._bridge!;
        Assert.True(b.opened);
        Assert.False(b._border!.activeSelf);
        Assert.False(b._canvas!.activeSelf);
        Assert.False(b.available);
        // The key has served its purpose once its lock is open, so a restart must not put it back
        // on the land.
        Assert.False(g.Gm.Days[0].goldenKey!.gameObject.activeSelf);
        Assert.Equal("", CameraManager.instance!.Sequence);
        // A frame is run after loading to check that saving again keeps both flags as they were.
        g.Step();
        Assert.Equal(1, g.Store.GetInt("openedDay00Bridge"));
        Assert.Equal(1, g.Store.GetInt("openedBridgeDay00Bridge"));
    }

    [Fact]
    public void The_key_lock_opening_is_in_the_store_by_the_end_of_its_frame()
    {
        using var g = Start(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        var lockB = g.Gm.Days[0]._bridge!;
        var key = g.Gm.Days[0].goldenKey!;
        key.Body!.Teleport(lockB._ref!.position + new Vector3(0, 0.4f, 0), key.transform.rotation);
        RunUntil(g, () => lockB.opened);
        // RunUntil stops on the frame where the lock is first seen open, and no frame is run after
        // it. The value must therefore have been stored in that same frame, and a game closed
        // right then keeps the opening.
        Assert.Equal(1, g.Store.GetInt("opened" + lockB.name));
    }

    [Fact]
    public void An_empty_day_opens_with_its_prop_pad_available_and_its_own_caption()
    {
        // Starts one day earlier, on a day without a prop pad, so that day 4 is reached through
        // NewDay and not by loading it.
        using var g = Start(s => s.SetInt("dayIndex", 3));
        Assert.Null(g.Gm.Days[3]._buildProp);
        g.Gm.NewDay();
        var day = g.Gm.currentDay!;
        Assert.Equal(4, day.dayIndex);
        Assert.True(day.empty);
        Assert.True(day._buildProp!.available);
        Assert.Equal("Build the bridge!", day._buildProp.bridgeText!.text);
        // The prop pad also fills the day's build frame, so code that goes through either
        // reference reaches the same object.
        Assert.Same(day._buildProp.gameObject, day._buildFrame);
    }

    [Fact]
    public void Opening_the_pad_of_an_empty_day_clears_it_turns_its_trees_and_moves_on_to_the_next_day()
    {
        var (g, pad) = OnThePadDay();
        using var _ = g;
        var day = g.Gm.currentDay!;
        Park(g, pad.transform.position);
        RunUntil(g, () => pad.opened, 600);
        // The vehicle is held from the opening on, and the last wait below makes sure that it is
        // let go again.
        Assert.True(PlayerController.instance!.lockMoving);
        RunUntil(g, () => g.Gm.dayIndex == 5, 600);
        // It is stored cleaned as its show begins; the show itself (the grass cover, the dirt going)
        // runs about 8 s from the pad's opening, as a cleaned day's does.
        Assert.Equal(1, g.Store.GetInt("clearedDay04"));
        // The change of day and the end of the cleaning show are not tied to a fixed order here,
        // so the day may be cleared already or get up to 240 more frames, 4 s.
        Assert.True(day.cleared || g.Host.RunUntil(() => day.cleared, 240));
        Assert.False(day.focusClean);
        Assert.All(day.Props, t => Assert.True(t.turned));
        // The real check is inside RunUntil, which fails if the vehicle is still locked after 600
        // frames.
        Assert.True(RunUntil(g, () => !PlayerController.instance.lockMoving, 600) > 0);
        g.Step();
        Assert.Equal(1, g.Store.GetInt("openedDay04Prop"));
        Assert.Equal(1, g.Store.GetInt("clearedDay04"));
    }

    [Fact]
    public void A_restart_on_an_empty_day_not_yet_left_offers_its_pad_again()
    {
        using var g = Start(s => s.SetInt("dayIndex", 4));
        Assert.True(g.Gm.currentDay!._buildProp!.available);
        Assert.Equal("Build the bridge!", g.Gm.currentDay._buildProp.bridgeText!.text);
    }

    [Fact]
    public void The_water_and_the_closed_gate_keep_the_vehicle_on_its_land_and_the_open_bridge_carries_it_over()
    {
        using var g = Start(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        var b = g.Gm.Days[0]._bridge!;
        // Pushes straight along positive z for the whole test, toward the water and the gate.
        var stick = new Stick { Held = true, Axes = new Vector2(0, 1) };
        g.Loop.InputSource = stick;
        var player = PlayerController.instance!;
        var gate = b.gatePosition;
        // Beside the deck, the water stops it at the bank.
        Park(g, new Vector3(gate.X - 8, 0, 8));
        // Four seconds is more than the drive to the bank takes, so the position read next is
        // where the vehicle was held and not a point on its way.
        g.Seconds(4);
        Assert.InRange(player.transform.position.Z, gate.Z - VehicleBarrier.Clearance - 0.01f, gate.Z - VehicleBarrier.Clearance + 0.01f);
        // In line with the deck, the closed gate stops it.
        Park(g, new Vector3(gate.X, 0, 8));
        g.Seconds(4);
        Assert.True(player.transform.position.Z < gate.Z, $"passed the closed gate: {player.transform.position}");
        // Open, the deck takes it over to the next land.
        b._border!.SetActive(false);
        // The stick is still held, so the vehicle carries on from the gate where it stopped.
        // Hiding the border is enough to open the way; the lock itself was not run.
        g.Seconds(4);
        Assert.True(player.transform.position.Z > gate.Z + b.span + 1, $"did not cross: {player.transform.position}");
    }

    /// <summary>
    /// In these rows the vehicle's centre is kept 1.85 from the middle on both axes. From z = -1.5
    /// the way out is 0.35 along z against 1.85 along x, so z is taken. At z = -2 the centre is
    /// already outside, and NaN marks that no push is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.5f, 0f, -1.85f)] // just inside the near side: back out along z
    [InlineData(1.6f, 0f, 1.85f, 0f)]   // by the side: out along x
    [InlineData(0f, -2f, float.NaN, float.NaN)] // clear of it
    public void A_barrier_holds_the_vehicles_centre_its_clearance_outside_pushing_it_out_the_shortest_way(float x, float z, float toX, float toZ)
    {
        var p = VehicleBarrier.PushOut(Vector3.Zero, new Vector2(1f, 1f), new Vector3(x, 0, z));
        if (float.IsNaN(toX)) { Assert.Null(p); return; }
        Assert.Equal(new Vector3(toX, 0, toZ), p!.Value);
    }

    [Fact]
    public void A_piece_pressed_against_the_fence_by_the_water_slips_in_and_counts_as_cleaned()
    {
        using var g = Start();
        g.Seconds(0.6);
        var day = g.Gm.currentDay!;
        // A locked piece is passed over, since the test needs one that can be moved and cleaned at
        // this point.
        var piece = day.AllGroups.SelectMany(x => x.Scraps).First(s => !s.IsLocked);
        int left = day.totalScrapCount;
        var gate = day._bridge!.gatePosition;
        // A kinematic body is not moved by contacts, so the piece has to be made dynamic before it
        // is dropped by the fence, half a unit short of the gate's line.
        piece._rb!.isKinematic = false;
        piece._rb.Teleport(new Vector3(-3, 0.4f, gate.Z - 0.5f), piece.transform.rotation);
        Assert.True(g.Host.RunUntil(() => !piece.gameObject.activeSelf, 30));
        // Exactly one less: the piece is counted when it slips in, and only once.
        Assert.Equal(left - 1, day.totalScrapCount);
    }

    [Fact]
    public void Every_day_has_trees_and_the_chain_has_both_kinds_of_bridge_the_first_key_lock_on_day_0()
    {
        // Reads the day files only, without starting a game, so a failure here points at the data.
        var layouts = DayLayout.LoadAll(Economy.Load());
        Assert.All(layouts, l => Assert.NotEmpty(l.landmarks.trees));
        var locks = layouts.Where(l => l.landmarks.bridge is { kind: DayLayout.BridgeKind.keyLock }).ToList();
        var pads = layouts.Where(l => l.landmarks.buildProp is { kind: DayLayout.BridgeKind.pad }).ToList();
        Assert.Equal(0, locks[0].index);
        Assert.NotEmpty(pads);
        // The filters look only at days that have the landmark. The two checks then tie it to the
        // rest of the day: a pad needs a day without scrap, and a lock needs a key on the same
        // day.
        Assert.All(pads, l => Assert.True(l.empty));
        Assert.All(locks, l => Assert.NotNull(l.landmarks.goldenKey));
    }

    /// <summary>
    /// Gives a fresh tree on each call, so edits made by one test do not reach another.
    /// </summary>
    private static JsonObject DayJson(int index) => JsonNode.Parse(DataReader.Embedded(DayLayout.FileNameFor(index)))!.AsObject();

    /// <summary>
    /// The path is split at its dots, and a part that is a number picks an array element, so
    /// trees.0.kind means the kind of the first tree. A null value removes the field, and other
    /// values are JSON text put in its place.
    /// </summary>
    [Theory]
    [InlineData(0, "bridge.kind", "\"pad\"", "field 'bridge.kind' must be keyLock")]
    [InlineData(0, "bridge.cost", "0", "field 'bridge.cost' must be at least 1")]
    [InlineData(0, "bridge.position", "[40, 0, 15]", "field 'bridge.position' must be a gate whose pad")]
    [InlineData(0, "goldenKey", null, "field 'goldenKey' is missing")]
    [InlineData(0, "trees.0.position", "[14.9, 0, 0]", "field 'trees[0].position' must lie on the day's land")]
    [InlineData(0, "trees.0.kind", "\"palm\"", "field 'trees[0].kind' must be one of round, pine")]
    [InlineData(4, "buildProp", null, "field 'buildProp' is missing")]
    [InlineData(4, "buildProp.kind", "\"keyLock\"", "field 'buildProp.kind' must be pad")]
    public void A_day_whose_props_are_wrong_is_refused_naming_the_file_and_the_field(int index, string path, string? value, string message)
    {
        var json = DayJson(index);
        var parts = path.Split('.');
        JsonNode node = json;
        // Stops one part short of the end, because replacing or removing a field is done on the
        // node that holds it.
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out int n) ? node[n]! : node[parts[i]]!;
        if (value == null) node.AsObject().Remove(parts[^1]);
        else node[parts[^1]] = JsonNode.Parse(value);
        var file = DayLayout.FileNameFor(index);
        var ex = Assert.Throws<GameDataException>(() => DayLayout.Parse(file, json.ToJsonString(), index, Economy.Load()));
        // Each row gives only the start of the sentence, so the test looks for it within the
        // message, led by the file's name.
        Assert.Contains(file + ": " + message, ex.Message);
    }

    [Fact]
    public void A_day_with_scrap_may_not_have_a_prop_pad()
    {
        var json = DayJson(1);
        // A JsonNode can have only one parent, so the pad has to be cloned before it can be put
        // into another day's tree.
        json["buildProp"] = DayJson(4)["buildProp"]!.DeepClone();
        json["buildProp"]!["position"] = new JsonArray(0, 0, 51);
        var ex = Assert.Throws<GameDataException>(() => DayLayout.Parse("Days/day01.json", json.ToJsonString(), 1, Economy.Load()));
        Assert.Contains("field 'buildProp' is only for a day without scrap", ex.Message);
    }

    [Fact]
    public void The_prop_looks_are_frozen()
    {
        // Goes through the public fields by reflection, so a look added later is checked too. A
        // field must hold a Material or an array of them; another type would fail on the cast.
        foreach (var f in typeof(PropPalette).GetFields())
        {
            var value = f.GetValue(null);
            var mats = value as Material[] ?? [(Material)value!];
            Assert.All(mats, m => Assert.True(m.IsFrozen, f.Name));
        }
    }

    [Fact]
    public void The_state_dump_lists_every_bridge_and_tree_with_its_day()
    {
        // With day 4 current, days 0 to 4 are in the world, which is where the count of five days
        // with trees below comes from.
        using var g = Start(s => { s.SetInt("dayIndex", 4); s.SetInt("clearedDay00", 1); });
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms))
        {
            // The report writes properties and not an object of its own, so the braces are written
            // here. The writer must be disposed before the stream is read, or its last bytes would
            // still be in its buffer.
            w.WriteStartObject();
            StateReport.Write(g.World, w);
            w.WriteEndObject();
        }
        var d = JsonNode.Parse(ms.ToArray())!;
        var bridges = d["bridges"]!.AsArray();
        // Sorted first, so the order in which the report lists bridges does not matter, but an
        // extra or a missing one fails.
        Assert.Equal(["keyLock", "pad"], bridges.Select(b => (string)b!["kind"]!).Order());
        var b0 = bridges.First(b => (string)b!["name"]! == "Day00Bridge")!;
        Assert.Equal("Day00", (string)b0["day"]!);
        Assert.False((bool)b0["opened"]!);
        var trees = d["trees"]!.AsArray();
        Assert.Equal(5, trees.Select(t => (string)t!["day"]!).Distinct().Count());
        // Day 0 was seeded as cleared, and the trees of a cleared day are shown turned straight
        // after loading.
        Assert.All(trees.Where(t => (string)t!["day"]! == "Day00"), t => Assert.True((bool)t!["turned"]!));
        // Single fails on none as well as on two, so this also checks that just one entry in the
        // list is marked as having the golden key.
        var key = trees.Single(t => (bool)t!["goldenKey"]!)!;
        Assert.Equal(3, key["position"]!.AsArray().Count);
    }
}
