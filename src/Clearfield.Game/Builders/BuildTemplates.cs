using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Stations;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>
/// Construction: building sites from their blueprints, the flying copy of a block, bricks, income
/// stations and money trees. A site's parts are children of its "Parts" object, each part with
/// child 0 its real blocks, child 1 their ghosts and child 2 a spare group, as the parts index them.
/// </summary>
public static class BuildTemplates
{
    private static Material Look(int id, string name, int r, int g, int b) =>
        new Material(id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + name, Color.FromRgb(r, g, b)).Frozen();

    /// <summary>The block looks by matID; each material's name starts with its number, which is how a block finds its flying look.</summary>
    public static readonly Material[] Looks = MakeLooks();

    private static Material[] MakeLooks()
    {
        var looks = new Material[(int)BlockLook.leaf + 1];
        looks[(int)BlockLook.brick] = Look(1, "brick", 176, 86, 60);
        looks[(int)BlockLook.plaster] = Look(2, "plaster", 240, 230, 208);
        looks[(int)BlockLook.timber] = Look(3, "timber", 168, 118, 72);
        looks[(int)BlockLook.roofTile] = Look(4, "roof tile", 200, 78, 52);
        looks[(int)BlockLook.stone] = Look(5, "stone", 156, 152, 144);
        looks[(int)BlockLook.trim] = Look(6, "trim", 248, 248, 244);
        looks[(int)BlockLook.darkWood] = Look(7, "dark wood", 96, 64, 44);
        looks[(int)BlockLook.glass] = Look(8, "glass", 160, 215, 240);
        looks[(int)BlockLook.slate] = Look(9, "slate", 84, 96, 116);
        looks[(int)BlockLook.cloth] = Look(10, "sail cloth", 244, 236, 214);
        looks[(int)BlockLook.steel] = Look(11, "steel", 134, 152, 168);
        looks[(int)BlockLook.leaf] = Look(12, "leaf", 92, 170, 78);
        // No name gives 0; a flying copy asked for it shows the first look.
        looks[0] = looks[1];
        return looks;
    }

    /// <summary>The preview of each look: the same colour, faint and see-through.</summary>
    public static readonly Material[] Ghosts = Looks.Select(m => new Material("ghost " + m.name, m.color.WithAlpha(0.3f), transparent: true).Frozen()).ToArray();

    private static readonly Material Plot = new Material("building plot", Color.FromRgb(214, 196, 160)).Frozen();
    private static readonly Material Stake = new Material("plot stake", Color.FromRgb(230, 150, 50)).Frozen();
    private static readonly Material Rope = new Material("plot rope", Color.FromRgb(250, 240, 220)).Frozen();
    private static readonly Material Mat = new Material("income mat", Color.FromRgb(236, 226, 196)).Frozen();
    private static readonly Material MatEdge = new Material("income mat edge", Color.FromRgb(120, 84, 56)).Frozen();
    private static readonly Material Coin = new Material("income coin", Color.FromRgb(250, 205, 60)).Frozen();
    private static readonly Material Bark = new Material("money tree bark", Color.FromRgb(120, 84, 56)).Frozen();
    // Darker than the bills, so that the money in it shows.
    private static readonly Material Crown = new Material("money tree crown", Color.FromRgb(38, 104, 60)).Frozen();
    private static readonly Material CrownLight = new Material("money tree crown light", Color.FromRgb(56, 128, 66)).Frozen();
    private static readonly Material Pallet = new Material("brick pallet", Color.FromRgb(176, 130, 80)).Frozen();

    /// <summary>The two looks of a brick: the raw red one and the pale one that a mixing zone sometimes throws.</summary>
    public static Material[] BrickLooks => Palette.Bricks;

    // ---- the building site --------------------------------------------------------------------

    /// <summary>
    /// A building site under a day: the site's trigger over its plot, the parts with their hidden
    /// blocks and open ghosts, the counter over it, its close-up camera, the staked plot shown while
    /// it is unfinished, the solid ground of the finished building and its income station (off).
    /// </summary>
    public static BuildManager Site(World w, Transform day, DayLayout.BuildLayout layout, int buildId) =>
        Site(w, day, BuildDesigns.For(layout.design), layout.position, layout.yaw, layout.income, buildId);

    /// <summary>A site of any blueprint (tests build small ones); <paramref name="buildId"/> is its number within the day.</summary>
    public static BuildManager Site(World w, Transform day, Blueprint bp, Vector3 position, float yaw, DayLayout.IncomeLayout income, int buildId)
    {
        var root = w.CreateObject(bp.Name, day);
        root.transform.position = position;
        root.transform.eulerAngles = new Vector3(0, yaw, 0);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(bp.Footprint.X, 2f, bp.Footprint.Y);
        trigger.center = new Vector3(0, 1f, 0);
        var site = root.AddComponent<BuildManager>();
        site.buildId = buildId;
        // Open from the start with part 0: the stored part (after a restart) is opened when it loads.
        site.buildOpened = true;

        var partsParent = w.CreateObject("Parts", root.transform);
        var parts = new List<BuildPartManager>();
        for (int i = 0; i < bp.Parts.Count; i++)
            parts.Add(SitePart(w, partsParent.transform, bp.Parts[i], i));
        site.BuildParts = parts.ToArray();

        var canvas = w.CreateObject("Canvas", root.transform);
        canvas.transform.localPosition = new Vector3(0, bp.Height + 2f, 0);
        var count = canvas.AddComponent<WorldUi>();
        count.kind = WorldUiKind.Text;
        count.fontSize = 34;
        count.color = Color.FromRgb(255, 236, 190);
        site._countText = count;
        // Under the count, far enough down the screen to clear its text at any zoom the cameras use.
        var bar = w.CreateObject("Bar", canvas.transform).AddComponent<WorldUi>();
        bar.kind = WorldUiKind.Bar;
        bar.worldSize = new Vector2(2.2f, 0.2f);
        bar.worldOffset = new Vector3(0, -1.1f, 0);
        bar.fill = 0;
        bar.color = Color.FromRgb(230, 120, 70);
        site._progressBar = bar;
        var label = w.CreateObject("Label", canvas.transform).AddComponent<WorldUi>();
        label.kind = WorldUiKind.Text;
        label.fontSize = 20;
        label.text = "blocks to go";
        label.worldOffset = new Vector3(0, -1.9f, 0);
        site._canvas = canvas;

        var cam = w.CreateObject("CamBuild", root.transform).AddComponent<VirtualCamera>();
        cam.transform.position = position + new Vector3(0, bp.Height * 0.45f, -0.6f);
        cam.transform.eulerAngles = new Vector3(50, 0, 0);
        cam.orthographicSize = MathF.Max(6f, bp.Height * 0.85f + 2f);
        site.camVBuild = cam;

        site._tempPost = PlotMarks(w, root.transform, bp.Footprint);
        var solid = w.CreateObject("Solid", root.transform);
        var sc = solid.AddComponent<BoxCollider>();
        sc.size = new Vector3(bp.Footprint.X - 0.4f, 2.5f, bp.Footprint.Y - 0.4f);
        sc.center = new Vector3(0, 1.25f, 0);
        solid.SetActive(false);
        site._solid = solid;
        site._buildPay = IncomeStation(w, root.transform, income);
        if (bp.Spinner is var (spinPart, pivot, axis))
        {
            var spinner = root.AddComponent<BuildSpinner>();
            spinner.site = site;
            spinner.part = spinPart;
            spinner.pivot = pivot;
            spinner.axis = axis;
        }
        return site;
    }

    private static BuildPartManager SitePart(World w, Transform parent, List<BlockSpec> blocks, int partId)
    {
        var go = w.CreateObject("Part" + partId, parent);
        var part = go.AddComponent<BuildPartManager>();
        part.partId = partId;
        var real = w.CreateObject("RealBlocks", go.transform);
        var ghosts = w.CreateObject("ProjectBlocks", go.transform);
        var hidden = w.CreateObject("HiddenBlocks", go.transform);
        foreach (var b in blocks)
        {
            var block = Block(w, real.transform, "Block", b, Looks[(int)b.look]);
            var r = block.GetComponent<MeshRenderer>()!;
            // Hidden until placed: the block shows once its flying copy lands.
            r.enabled = false;
            block.AddComponent<RealBlockManager>().matID = (int)b.look;
            block.SetActive(false);
            Block(w, ghosts.transform, "Ghost", b, Ghosts[(int)b.look]);
        }
        ghosts.SetActive(false);
        // A stored part is opened before the parts are set up, so its ghosts' parent is known from the start.
        part.RealBlockParent = real.transform;
        part.ProjectBlockParent = ghosts.transform;
        part.HiddenBlockParent = hidden.transform;
        return part;
    }

    private static GameObject Block(World w, Transform parent, string name, BlockSpec b, Material m)
    {
        var go = Part(w, parent, name, b.mesh, m, b.position, b.size, b.euler);
        return go;
    }

    /// <summary>A pale plot with a stake at each corner and a rope between them: where to bring the bricks.</summary>
    private static GameObject PlotMarks(World w, Transform parent, Vector2 footprint)
    {
        var plot = w.CreateObject("Plot", parent);
        plot.AddComponent<BuildPropManger>();
        Part(w, plot.transform, "Ground", MeshKind.Plane, Plot, new Vector3(0, 0.015f, 0), new Vector3(footprint.X, 1, footprint.Y));
        float hx = footprint.X / 2, hz = footprint.Y / 2;
        var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
        for (int i = 0; i < 4; i++)
        {
            var stake = Part(w, plot.transform, "Stake", MeshKind.Cylinder, Stake, corners[i] + new Vector3(0, 0.3f, 0), new Vector3(0.1f, 0.6f, 0.1f));
            stake.AddComponent<BuildPropManger>();
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            bool alongX = MathF.Abs(c.X - a.X) > 0.01f;
            var size = alongX ? new Vector3(MathF.Abs(c.X - a.X), 0.03f, 0.03f) : new Vector3(0.03f, 0.03f, MathF.Abs(c.Z - a.Z));
            Part(w, plot.transform, "Rope", MeshKind.Box, Rope, (a + c) / 2 + new Vector3(0, 0.45f, 0), size);
        }
        return plot;
    }

    // ---- the flying copy of a block --------------------------------------------------------------

    /// <summary>The flying copy: one form per look (inactive), each a holder that pops and a shape that takes the block's mesh and size.</summary>
    public static Template FlyingBlock() => new("FlyingBlock", w =>
    {
        var root = w.CreateObject("FlyingBlock");
        var forms = new GameObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var form = w.CreateObject("Form" + i, root.transform);
            Part(w, form.transform, "Shape", MeshKind.Box, Looks[i], Vector3.Zero, new Vector3(0.4f), shadow: true);
            form.SetActive(false);
            forms[i] = form;
        }
        root.AddComponent<BlockPrefabController>().BlockForms = forms;
        return root;
    });

    // ---- bricks --------------------------------------------------------------------------------

    /// <summary>Bricks of a tier: (across, up, deep), the bigger tiers on a pallet.</summary>
    private static (int x, int y, int z, bool pallet) Stack(int tier) => tier switch
    {
        0 => (1, 1, 1, false),
        1 => (1, 2, 1, false),
        2 => (1, 2, 2, false),
        3 => (1, 3, 2, true),
        4 => (2, 2, 2, true),
        _ => (2, 3, 2, true),
    };

    private static readonly Vector3 BrickSize = new(0.6f, 0.3f, 0.35f);

    /// <summary>
    /// A brick of a tier: child 0 and 1 its two looks (a stack that grows with the tier), then its
    /// solid box. How many blocks it builds is the economy's brick value of its tier.
    /// </summary>
    public static Template Brick(int tier, Economy economy) => new("Brick" + tier, w =>
    {
        var root = w.CreateObject("Brick" + tier);
        root.tag = Tags.Brick;
        var (nx, ny, nz, pallet) = Stack(tier);
        float palletH = pallet ? 0.12f : 0f;
        var size = new Vector3(nx * BrickSize.X, ny * BrickSize.Y + palletH, nz * BrickSize.Z);
        var looks = new GameObject[2];
        for (int l = 0; l < 2; l++)
        {
            var look = w.CreateObject(l == 0 ? "Raw" : "Mixed", root.transform);
            var origin = new Vector3(-size.X / 2, -size.Y / 2, -size.Z / 2);
            if (pallet) Part(w, look.transform, "Pallet", MeshKind.Box, Pallet, origin + new Vector3(size.X / 2, palletH / 2, size.Z / 2), new Vector3(size.X + 0.06f, palletH, size.Z + 0.06f), shadow: true);
            for (int x = 0; x < nx; x++)
                for (int y = 0; y < ny; y++)
                    for (int z = 0; z < nz; z++)
                    {
                        var at = origin + new Vector3((x + 0.5f) * BrickSize.X, palletH + (y + 0.5f) * BrickSize.Y, (z + 0.5f) * BrickSize.Z);
                        Part(w, look.transform, "Brick", MeshKind.Box, BrickLooks[l], at, BrickSize - new Vector3(0.03f), shadow: !pallet && x == 0 && y == 0 && z == 0);
                    }
            looks[l] = look;
        }
        looks[1].SetActive(false);
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.6f * MathF.Sqrt(nx * ny * nz);
        // As with items: the collider that sites see is the sensor, paused after a throw; the solid box a child.
        var sensor = root.AddComponent<BoxCollider>();
        sensor.size = size + new Vector3(0.05f);
        sensor.isTrigger = true;
        var solid = w.CreateObject("Solid", root.transform);
        solid.AddComponent<BoxCollider>().size = size;
        var bc = root.AddComponent<BrickPrefabController>();
        bc.index = tier;
        bc.value = economy.BrickValues[Math.Min(tier, economy.BrickValues.Length - 1)];
        // Every tier flies out of the chute alike, however heavy its stack.
        bc.launchPower = 100f * rb.mass / 0.6f;
        bc.Bricks = looks;
        return root;
    });

    // ---- pay stations --------------------------------------------------------------------------

    /// <summary>A green mat with bill slots in rows of three and a coin on a post; off until its site is complete.</summary>
    public static BuildPayManager IncomeStation(World w, Transform parent, DayLayout.IncomeLayout layout)
    {
        var go = w.CreateObject("IncomeStation", parent);
        go.transform.SetPositionAndRotation(layout.position, MathX.Euler(0, layout.yaw, 0));
        int rows = (layout.slots + 2) / 3;
        var mat = new Vector2(2.4f, 0.3f + 0.7f * rows);
        Part(w, go.transform, "Edge", MeshKind.Box, MatEdge, new Vector3(0, 0.03f, 0), new Vector3(mat.X + 0.14f, 0.05f, mat.Y + 0.14f));
        Part(w, go.transform, "Mat", MeshKind.Box, Mat, new Vector3(0, 0.05f, 0), new Vector3(mat.X, 0.06f, mat.Y));
        Part(w, go.transform, "Post", MeshKind.Cylinder, MatEdge, new Vector3(mat.X / 2 + 0.25f, 0.55f, mat.Y / 2), new Vector3(0.08f, 1.1f, 0.08f));
        Part(w, go.transform, "Coin", MeshKind.Cylinder, Coin, new Vector3(mat.X / 2 + 0.25f, 1.25f, mat.Y / 2), new Vector3(0.5f, 0.06f, 0.5f), new Vector3(90, 0, 0));
        var slots = new GameObject[layout.slots];
        for (int i = 0; i < layout.slots; i++)
        {
            var s = w.CreateObject("Slot" + i, go.transform);
            int row = i / 3, col = i % 3;
            s.transform.localPosition = new Vector3((col - 1) * 0.72f, 0.14f, -mat.Y / 2 + 0.5f + row * 0.7f);
            s.transform.localEulerAngles = new Vector3(0, (i * 37) % 30 - 15, 0);
            slots[i] = s;
        }
        var pay = go.AddComponent<BuildPayManager>();
        pay.moneyLimit = layout.limit;
        pay.MoneyRefs = slots;
        go.SetActive(false);
        return pay;
    }

    /// <summary>A round tree whose crown holds bills; bumping its trunk throws them.</summary>
    public static TreePayStation MoneyTree(World w, Transform parent, DayLayout.MoneyTreeLayout layout, int index)
    {
        var root = w.CreateObject("MoneyTree" + index, parent);
        root.transform.position = layout.position;
        root.transform.eulerAngles = new Vector3(0, index * 73 % 360, 0);
        root.transform.localScale = new Vector3(1.25f);
        var bump = root.AddComponent<BoxCollider>();
        bump.isTrigger = true;
        bump.size = new Vector3(1.5f, 1.6f, 1.5f);
        bump.center = new Vector3(0, 0.8f, 0);
        Part(w, root.transform, "Trunk", MeshKind.Cylinder, Bark, new Vector3(0, 0.9f, 0), new Vector3(0.42f, 1.8f, 0.42f), shadow: true);
        Part(w, root.transform, "Root", MeshKind.Cone, Bark, new Vector3(0, 0.15f, 0), new Vector3(0.8f, 0.3f, 0.8f));
        // Scrap is stopped by the trunk; the vehicle drives into it to bump the tree.
        var trunk = w.CreateObject("TrunkSolid", root.transform);
        trunk.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2f, 0.5f);
        trunk.transform.localPosition = new Vector3(0, 1f, 0);
        Part(w, root.transform, "Crown", MeshKind.Sphere, Crown, new Vector3(0, 2.35f, 0), new Vector3(2.1f, 1.7f, 2.1f));
        Part(w, root.transform, "Crown2", MeshKind.Sphere, CrownLight, new Vector3(0.55f, 2.75f, -0.3f), new Vector3(1.3f, 1.1f, 1.3f));
        Part(w, root.transform, "Crown3", MeshKind.Sphere, CrownLight, new Vector3(-0.6f, 2.1f, 0.35f), new Vector3(1.1f, 0.95f, 1.1f));
        var bills = w.CreateObject("Bills", root.transform);
        var slots = new GameObject[layout.bills];
        for (int i = 0; i < layout.bills; i++)
        {
            // Round the crown on a spiral, just off its surface so that they show, tilted like hanging leaves.
            float a = i * 2.39996323f;
            float y = 1.95f + 0.8f * (i + 0.5f) / layout.bills;
            float dy = (y - 2.35f) / 0.85f;
            float r = 1.05f * MathF.Sqrt(MathF.Max(0f, 1f - dy * dy)) + 0.12f;
            var s = w.CreateObject("Slot" + i, root.transform);
            s.transform.localPosition = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            s.transform.localEulerAngles = new Vector3(-60, a * 180f / MathF.PI, 10);
            slots[i] = s;
        }
        var tree = root.AddComponent<TreePayStation>();
        tree._moneyParent = bills;
        tree.MoneySlots = slots;
        return tree;
    }
}
