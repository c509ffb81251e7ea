/*
 * Drives building sites inside a GameHarness, frame by frame, and checks how bricks become placed
 * blocks, how one part gives way to the next, and what is stored and restored. Most tests seed the
 * store through OnDay1, step the game, then work on the day's own cottage or on a small TestSite
 * whose blocks can be counted by hand. Drop throws bricks in by way of the day's recycle zone, and
 * Placed and PlaceTimes observe the result. Frame limits go by 60 frames a second, so 120 frames
 * are two seconds.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game;

/// <summary>Building sites: bricks delivered, blocks placed and flying in, parts handed over, completion and its restore.</summary>
[Collection("Game")]
public class ConstructionTests
{
    private static readonly Vector3 TestSitePlace = new(-9, 0, 24.5f);

    /// <summary>
    /// Starts a game whose store says that day 0 is opened and cleared and that day 1 is current.
    /// The callback runs after these writes, so a test can add keys or overwrite these ones.
    /// </summary>
    private static GameHarness OnDay1(Action<Clearfield.Platform.Storage.MemoryKeyValueStore>? more = null) => new(s =>
    {
        s.SetInt("dayIndex", 1);
        s.SetInt("openedDay00", 1);
        s.SetInt("clearedDay00", 1);
        more?.Invoke(s);
    });

    private static DayManager Day(GameHarness g) => g.Gm.currentDay!;

    /// <summary>
    /// Site number 0 of the day, hence the leading 0 in its store keys, such as 0Day01Complete. The
    /// keys of a TestSite start with 1.
    /// </summary>
    private static BuildManager Cottage(GameHarness g) => Day(g).Builds[0];

    /// <summary>
    /// The search includes inactive objects, so the zone is found even while it is switched off.
    /// Bricks from Drop are registered here, in the same list as those the day's grinder makes.
    /// </summary>
    private static RecycleZoneController Zone(GameHarness g) =>
        Day(g)._scrapMachine!.GetComponentInChildren<RecycleZoneController>(includeInactive: true)!;

    /// <summary>A plain blueprint with parts of the given block counts, small enough to count by hand.</summary>
    private static Blueprint Small(params int[] parts)
    {
        var b = new Blueprint("TestSite", new Vector2(3, 3), 1.5f);
        foreach (int n in parts)
        {
            b.Part();
            // Blocks stand in a row 0.2 apart and are 0.18 wide, which leaves gaps of 0.02. Looks
            // cycle through 1, 2 and 3, so a part of 4 blocks gets 1, 2, 3, 1.
            for (int i = 0; i < n; i++) b.Box((BlockLook)(1 + i % 3), new Vector3(-1 + 0.2f * i, 0.2f, 0), new Vector3(0.18f));
        }
        return b;
    }

    /// <summary>A test site on day 1 (number 1 there: the cottage is number 0), started and open.</summary>
    private static BuildManager TestSite(GameHarness g, params int[] parts)
    {
        // The variable is filled inside the callback, so it can be read only after Build has run
        // it. The two frames that follow let the site open, which must have happened before a test
        // drops bricks.
        BuildManager? site = null;
        g.World.Build(() => site = BuildTemplates.Site(g.World, Day(g).transform, Small(parts), TestSitePlace, 0,
            new DayLayout.IncomeLayout(TestSitePlace + new Vector3(-3, 0, 0), 0, 3, 3), 1));
        g.Step(2);
        Assert.True(site!.buildOpened);
        return site;
    }

    /// <summary>Bricks of the given values dropped together into a site; they enter it when their throw pause ends.</summary>
    private static List<BrickPrefabController> Drop(GameHarness g, BuildManager site, params int[] values)
    {
        var zone = Zone(g);
        var bricks = new List<BrickPrefabController>();
        for (int i = 0; i < values.Length; i++)
        {
            var spot = g.World.CreateObject("spot");
            spot.transform.position = site.transform.position + new Vector3(0.7f * i - 0.3f, 0.3f, 0.2f);
            ItemPool.instance!.SpawnBrick(0, spot, Vector3.Zero, zone);
            // SpawnBrick puts the new brick at the end of the zone's list, so the last entry is
            // the one just made. Its value is replaced at once, while the throw pause still keeps
            // it out of the site.
            var b = zone.Bricks[^1];
            b.value = values[i];
            bricks.Add(b);
        }
        return bricks;
    }

    /// <summary>
    /// Counts blocks whose object is active, which they become at placement. Their mesh stays
    /// hidden until the flying copy lands, so this count runs ahead of what can be seen.
    /// </summary>
    private static int Placed(BuildPartManager part) => part.RealBlocks.Count(b => b.activeSelf);

    /// <summary>
    /// Runs the given number of frames and returns the clock time of each block placed in them.
    /// Blocks already standing at the call form the baseline and are left out.
    /// </summary>
    private static List<double> PlaceTimes(GameHarness g, BuildManager site, int frames)
    {
        var times = new List<double>();
        int before = site.BuildParts.Sum(Placed);
        for (int i = 0; i < frames; i++)
        {
            g.Step();
            int now = site.BuildParts.Sum(Placed);
            // Adds one entry per new block, so a frame that placed two would give two equal times
            // instead of losing one.
            for (; before < now; before++) times.Add(g.World.Clock.time);
        }
        return times;
    }

    /// <summary>
    /// A brick on its own yields one block more than its value: 3 places 4. The first part holds
    /// 10, so no handover to the second part disturbs the count.
    /// </summary>
    [Fact]
    public void A_brick_of_value_3_places_4_blocks_a_tick_apart_then_goes_back_to_its_pool()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 10, 3);
        g.Gm.economy.moneyUpCount = 2;
        float money = g.Gm.currentMoney;
        int wanted = site.brickCount;
        var brick = Drop(g, site, 3)[0];
        var times = PlaceTimes(g, site, 120);

        Assert.Equal(4, times.Count);
        // Compares neighbouring times. A tick of 0.05 s is three frames; the upper limit of 0.07
        // admits one that slips to a fourth frame (0.067 s), and 1e-6 absorbs rounding.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, BuildManager.TickPeriod - 1e-6, 0.07));
        Assert.Equal(4, Placed(site.BuildParts[0]));
        Assert.False(brick.gameObject.activeSelf);
        Assert.DoesNotContain(brick, Zone(g).Bricks);
        Assert.Empty(site.Bricks);
        Assert.False(site.contact);
        // The counter shows the blocks still to go: it falls by the four placed.
        Assert.Equal(wanted - 4, site.brickCount);
        // Each block pays moneyUpCount, so four blocks at 2 bring 8.
        Assert.Equal(money + 4 * 2, g.Gm.currentMoney);
    }

    /// <summary>
    /// The extra block comes once per run and not once per brick: 2 + 2 gives 5, whereas two
    /// separate runs of value 2 would give 3 + 3 = 6. That is why both bricks must be inside before
    /// the counting starts.
    /// </summary>
    [Fact]
    public void Two_bricks_of_value_2_entering_together_place_5_blocks()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 10, 3);
        var bricks = Drop(g, site, 2, 2);
        Assert.True(g.Host.RunUntil(() => site.Bricks.Count == 2, 60));
        Assert.Equal(4, site.itemValue);
        Assert.Equal(5, PlaceTimes(g, site, 120).Count);
        Assert.All(bricks, b => Assert.False(b.gameObject.activeSelf));
    }

    /// <summary>
    /// The brick's value of 9 exceeds the 5 blocks of the site, so the pause between the parts
    /// comes from the first part being full and not from a lack of bricks.
    /// </summary>
    [Fact]
    public void The_tick_after_a_part_runs_out_hands_over_to_the_next_part_whose_ghosts_appear_and_which_is_saved()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 2, 3);
        var (first, second) = (site.BuildParts[0], site.BuildParts[1]);
        Assert.True(first.ProjectBlockParent!.gameObject.activeSelf);
        Assert.False(second.ProjectBlockParent!.gameObject.activeSelf);
        Drop(g, site, 9);
        Assert.True(g.Host.RunUntil(() => Placed(first) == 2, 120));
        // The tick that placed the last block of part 0 did nothing more.
        Assert.False(second.ProjectBlockParent.gameObject.activeSelf);
        Assert.Equal(0, site.currentPartIndex);
        // Four frames cover one tick of three frames with one to spare. That tick is spent on the
        // handover alone, which is why the second part still has no block placed right after it.
        Assert.True(g.Host.RunUntil(() => site.currentPartIndex == 1, 4));
        Assert.True(second.ProjectBlockParent.gameObject.activeSelf);
        Assert.True(first.partCompleted);
        Assert.True(second.projectOpen);
        Assert.Same(second, site.currentBuildPart);
        Assert.Contains("Called", g.Log.Recent(20));
        Assert.Equal(0, Placed(second));
        // The finished part and the part now open are stored, so that a restart starts from here.
        Assert.Equal(1, g.Store.GetInt("1Day010"));
        // Keys begin with the site number and the day, here 1Day01. Appending a part's index marks
        // that part as finished (1Day010 for part 0), and this suffix holds the index of the part
        // now open.
        Assert.Equal(1, g.Store.GetInt("1Day01currentBuildPartIndex"));
        Assert.Equal(1, g.Store.GetInt("1Day01"));
        Assert.True(g.Host.RunUntil(() => Placed(second) == 3, 60));
    }

    /// <summary>
    /// Placement and appearance are separate moments. The tick activates the block with its
    /// renderer off; the landing turns the renderer on and the ghost off, so the ghost fills the
    /// spot during the flight.
    /// </summary>
    [Fact]
    public void A_placed_block_shows_when_its_flying_copy_lands_and_its_ghost_goes()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 10, 3);
        var part = site.BuildParts[0];
        var block = part.RealBlocks[0];
        var ghost = block.GetComponent<RealBlockManager>()!.projectBlock!;
        var renderer = block.GetComponent<MeshRenderer>()!;
        Drop(g, site, 1);
        Assert.True(g.Host.RunUntil(() => block.activeSelf, 120));
        double placed = g.World.Clock.time;
        Assert.False(renderer.enabled);
        Assert.True(ghost.activeSelf);
        Assert.True(g.Host.RunUntil(() => renderer.enabled, 60));
        // Up 0.4 s, down 0.2 s, squash 0.08 s, land 0.04 s.
        Assert.InRange(g.World.Clock.time - placed, 0.72 - 1e-6, 0.72 + 0.05);
        Assert.False(ghost.activeSelf);
        // The copy went back to its pool; a long build reuses a handful of them.
        Assert.True(CollectManager.instance!.CopiesMade <= 2);
    }

    /// <summary>
    /// The value of 10 is more than the 4 blocks use up, so the empty brick list shows that
    /// leftover value does not keep a brick in a finished site.
    /// </summary>
    [Fact]
    public void Finishing_the_last_part_completes_the_site()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 2, 2);
        Drop(g, site, 10);
        Assert.True(g.Host.RunUntil(() => site.buildComplete, 120));
        Assert.False(site.GetComponent<Collider>()!.enabled);
        Assert.True(site._buildPay!.gameObject.activeSelf);
        Assert.False(site._tempPost!.activeSelf);
        Assert.True(site._solid!.activeSelf);
        Assert.Equal(0, site.camVBuild!.priority);
        Assert.Empty(site.Bricks);
        // The states above must hold in the frame of completion; the canvas may take up to half a
        // second longer to go.
        g.Seconds(0.5);
        Assert.False(site._canvas!.activeSelf);
        // The cottage still stands unfinished, so the day's grinder keeps making bricks.
        Assert.True(Day(g)._scrapMachine!.GetComponent<ScrapMachineManager>()!.scrapBuild);
    }

    /// <summary>
    /// A value of 30 gives 31 blocks, about 1.5 s of building, which is long enough to drive in,
    /// out and in again. The first part has 40 blocks, so building stops for want of bricks and the
    /// site stays unfinished.
    /// </summary>
    [Fact]
    public void The_close_up_camera_shows_while_the_blade_is_in_a_site_that_is_building_and_lets_go_a_second_after()
    {
        using var g = OnDay1();
        g.Step();
        var site = TestSite(g, 40, 3);
        var cam = site.camVBuild!;
        var pc = PlayerController.instance!;
        Drop(g, site, 30);
        Assert.True(g.Host.RunUntil(() => site.contact, 60));
        // Building alone does not raise the camera: the vehicle has not been moved into the site
        // yet.
        Assert.Equal(0, cam.priority);
        pc.transform.position = site.transform.position;
        Assert.True(g.Host.RunUntil(() => cam.priority == BuildManager.CameraPriority, 10));
        // Driving out releases the camera within 10 frames although building goes on. The
        // one-second delay applies only when the building stops with the vehicle still inside.
        pc.transform.position = site.transform.position + new Vector3(0, 0, -8);
        Assert.True(g.Host.RunUntil(() => cam.priority == 0, 10));
        // Back in while it builds, then it stops: the camera lets go a second after the last block.
        pc.transform.position = site.transform.position;
        Assert.True(g.Host.RunUntil(() => cam.priority == BuildManager.CameraPriority, 10));
        Assert.True(g.Host.RunUntil(() => !site.contact, 120));
        double stopped = g.World.Clock.time;
        Assert.True(g.Host.RunUntil(() => cam.priority == 0, 120));
        Assert.InRange(g.World.Clock.time - stopped, 1.0 - 1e-6, 1.1);
    }

    [Fact]
    public void Each_block_gives_a_short_pulse_and_the_finished_site_a_strong_one()
    {
        using var g = OnDay1();
        g.Step();
        // The cast holds because the harness supplies NullHaptics. Its counter is read before the
        // drop so that only the pulses after it are judged.
        var haptics = (Clearfield.Platform.Services.NullHaptics)g.Services.Haptics;
        var site = TestSite(g, 3, 2);
        int before = haptics.Pulses;
        Drop(g, site, 10);
        Assert.True(g.Host.RunUntil(() => site.buildComplete, 120));
        // A pulse a block (ticks fall 0.05 s apart, on the edge of the 50 ms gate, which drops some);
        // the strong one logs its line.
        Assert.True(haptics.Pulses - before >= 3, $"{haptics.Pulses - before} pulses");
        Assert.Contains("vib", g.Log.Recent(30));
    }

    [Fact]
    public void A_site_stored_complete_starts_complete_and_its_day_makes_items()
    {
        using var g = OnDay1(s => s.SetInt("0Day01Complete", 1));
        g.Step(2);
        var site = Cottage(g);
        Assert.True(site.buildComplete);
        Assert.All(site.BuildParts.SelectMany(p => p.RealBlocks), b =>
        {
            Assert.True(b.activeSelf);
            Assert.True(b.GetComponent<MeshRenderer>()!.enabled);
        });
        // A ghost's own flag can still be on beneath a switched-off parent, so activeInHierarchy
        // is what tells whether it shows.
        Assert.All(site.BuildParts.SelectMany(p => p.ProjectBlocks), gh => Assert.False(gh.activeInHierarchy));
        Assert.False(site._canvas!.activeSelf);
        Assert.False(site.GetComponent<Collider>()!.enabled);
        Assert.True(site._buildPay!.gameObject.activeInHierarchy);
        Assert.False(Day(g)._scrapMachine!.GetComponent<ScrapMachineManager>()!.scrapBuild);
        Assert.True(Day(g).buildsComplete);
        g.Seconds(4.5);
        Assert.True(site._buildPay.MoneyPrefs.Count >= 2);
    }

    [Fact]
    public void A_finished_windmill_turns_its_sails()
    {
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", 6);
            s.SetInt("0Day06Complete", 1);
        });
        g.Step(2);
        var mill = Day(g).Builds[0];
        Assert.True(mill.buildComplete);
        // Positions are compared, not rotations, so this block has to sit away from the axis: one
        // at the hub would turn without moving.
        var sail = mill.BuildParts[^1].RealBlocks[^1].transform;
        var before = sail.position;
        g.Seconds(1);
        Assert.True(Vector3.Distance(before, sail.position) > 0.1f, "the sails turn");
        Assert.All(mill.BuildParts[0].RealBlocks, b => Assert.Same(mill.BuildParts[0].RealBlockParent, b.transform.parent));
    }

    /// <summary>
    /// The two stored keys are ones a handover writes: part 0 finished, part 1 open. The counter
    /// must then start at the total less part 0's blocks, and part 0 must have none left to select.
    /// </summary>
    [Fact]
    public void A_restart_after_a_finished_part_shows_it_standing_and_opens_the_next()
    {
        using var g = OnDay1(s =>
        {
            s.SetInt("0Day010", 1);
            s.SetInt("0Day01currentBuildPartIndex", 1);
        });
        g.Step(2);
        var site = Cottage(g);
        var (first, second) = (site.BuildParts[0], site.BuildParts[1]);
        Assert.False(site.buildComplete);
        Assert.Equal(1, site.currentPartIndex);
        Assert.Same(second, site.currentBuildPart);
        Assert.All(first.RealBlocks, b => Assert.True(b.GetComponent<MeshRenderer>()!.enabled && b.activeSelf));
        Assert.False(first.ProjectBlockParent!.gameObject.activeSelf);
        Assert.True(second.ProjectBlockParent!.gameObject.activeSelf);
        Assert.Empty(first.SelectedBlock);
        Assert.Equal(site.TotalBlocks - first.RealBlocks.Count, site.brickCount);
        Assert.Contains("Opened", g.Log.Recent(50));
    }

    /// <summary>
    /// A value of 1000 is meant to outlast the cottage, and 1800 frames leave room for at most 600
    /// ticks. The step after completion gives the day a frame in which to store the key.
    /// </summary>
    [Fact]
    public void The_day_saves_a_complete_site_under_its_Complete_key()
    {
        using var g = OnDay1();
        g.Step();
        var site = Cottage(g);
        Assert.Equal(0, g.Store.GetInt("0Day01Complete"));
        Drop(g, site, 1000);
        Assert.True(g.Host.RunUntil(() => site.buildComplete, 60 * 30));
        g.Step();
        Assert.Equal(1, g.Store.GetInt("0Day01Complete"));
    }

    /// <summary>
    /// A credit of 3 in slot 1 yields a brick while the sites are unfinished, and 3 in slot 0
    /// yields an item once they stand. The wait of 150 frames, 2.5 s, outlasts one two-second check
    /// of the credit.
    /// </summary>
    [Fact]
    public void A_construction_days_grinder_makes_bricks_until_its_sites_stand_then_pays_the_bricks_lying_about()
    {
        using var g = OnDay1();
        g.Step();
        g.Seconds(2.2);
        var zone = Zone(g);
        zone.ItemCounts[1] = 3;
        Assert.True(g.Host.RunUntil(() => zone.Bricks.Count == 1, 150));
        var lying = zone.Bricks[0];
        Assert.Equal(g.Gm.economy.BrickValues[0], lying.value);
        Assert.Empty(zone.Items);
        float money = g.Gm.currentMoney;
        // Setting the flag by hand and calling BuildControl directly lets the whole switch be
        // checked without running a frame.
        Cottage(g).buildComplete = true;
        Day(g).BuildControl();
        Assert.False(Day(g)._scrapMachine!.GetComponent<ScrapMachineManager>()!.scrapBuild);
        Assert.False(lying.gameObject.activeSelf);
        Assert.Equal(money + lying.value, g.Gm.currentMoney);
        zone.ItemCounts[0] = 3;
        Assert.True(g.Host.RunUntil(() => zone.Items.Count == 1, 150));
    }

    /// <summary>
    /// Only digits at the very start count, and reading stops at the first other character. With
    /// none there the result is 1, so x12 gives 1 and not 12.
    /// </summary>
    [Theory]
    [InlineData("12 roof", 12)]
    [InlineData("7x wall", 7)]
    [InlineData("7", 7)]
    [InlineData("roof", 1)]
    [InlineData("", 1)]
    [InlineData("x12", 1)]
    public void A_blocks_look_is_the_number_its_material_name_starts_with(string name, int matID) =>
        Assert.Equal(matID, RealBlockManager.MatId(name));

    /// <summary>
    /// Three things must agree for a look: its enum value, the number its material name starts
    /// with, and its position in BlockForms. Changing one without the others would make a block fly
    /// in with the wrong look.
    /// </summary>
    [Fact]
    public void Every_block_of_every_design_flies_in_its_own_look()
    {
        var copy = new GameHarness();
        using (copy)
        {
            var forms = copy.World.Instantiate(BuildTemplates.FlyingBlock()).GetComponent<BlockPrefabController>()!.BlockForms;
            foreach (var design in Enum.GetValues<DayLayout.BuildDesign>())
                foreach (var block in BuildDesigns.For(design).Parts.SelectMany(p => p))
                {
                    int id = RealBlockManager.MatId(BuildTemplates.Looks[(int)block.look].name);
                    Assert.Equal((int)block.look, id);
                    Assert.InRange(id, 0, forms.Length - 1);
                    Assert.Same(BuildTemplates.Looks[id], forms[id].GetComponentInChildren<MeshRenderer>(includeInactive: true)!.sharedMaterial);
                }
        }
    }

    /// <summary>
    /// Ghosts and blocks are paired by position, so both lists need the same length and order. The
    /// hierarchy is fixed too: a part sits two levels below its site's BuildManager and has three
    /// children.
    /// </summary>
    [Fact]
    public void A_site_is_built_as_its_parts_index_it()
    {
        using var g = OnDay1();
        g.Step();
        var site = Cottage(g);
        Assert.Equal(3, site.BuildParts.Length);
        foreach (var part in site.BuildParts)
        {
            Assert.Same(site, part.transform.parent!.parent!.gameObject.GetComponent<BuildManager>());
            Assert.Equal(3, part.transform.childCount);
            Assert.Equal(part.RealBlocks.Count, part.ProjectBlocks.Count);
            for (int k = 0; k < part.RealBlocks.Count; k++)
                Assert.Same(part.ProjectBlocks[k], part.RealBlocks[k].GetComponent<RealBlockManager>()!.projectBlock);
        }
        Assert.Equal(site.TotalBlocks, site.brickCount);
    }

    [Fact]
    public void The_autopilot_builds_the_first_construction_days_site()
    {
        using var g = OnDay1(s => s.SetInt("Level", 2));
        // The autopilot gets a function and not a scene, so it can ask for the current one
        // whenever it needs it.
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        g.Step();
        var site = Cottage(g);
        Assert.True(g.Host.RunUntil(() => site.buildComplete, 400 * 60), $"the cottage has {site.PlacedBlocks} of {site.TotalBlocks} blocks after 400 s");
        Assert.False(Day(g)._scrapMachine!.GetComponent<ScrapMachineManager>()!.scrapBuild);
    }
}
