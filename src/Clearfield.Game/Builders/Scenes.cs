using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>The set-up of the two scenes: what stands in them and how it is wired.</summary>
public static partial class Scenes
{
    public static void Start(World w, GameOptions options)
    {
        w.CreateObject("Main Camera").AddComponent<Clearfield.Platform.Cameras.Camera>().backgroundColor = Color.FromRgb(60, 140, 90);
        CameraBrain.Attach(w);
        var cam = w.CreateObject("CM vcam Start").AddComponent<VirtualCamera>();
        cam.transform.eulerAngles = new Vector3(50, 0, 0);
        cam.priority = 1;

        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        UiBuild.Panel(w, canvas.transform, "Background", Vector2.Zero, Vector2.Zero, new Vector2(4000, 4000), Color.FromRgb(62, 140, 88), Vector2.Zero).cornerRadius = 0;
        var title = UiBuild.Text(w, canvas.transform, "Title", GameInfo.Title, new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(600, 110), 96);
        var subtitle = UiBuild.Text(w, canvas.transform, "Subtitle", "push the scrap, grow the green", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40), 30);
        subtitle.color = new Color(1, 1, 1, 0.85f);

        var loading = w.CreateObject("LoadingPanel", canvas.transform);
        var fill = UiBuild.Bar(w, loading.transform, "LoadingBar", new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(520, 30), UiBuild.Gold, new Vector2(0.5f));
        UiBuild.Text(w, loading.transform, "LoadingText", "Loading", new Vector2(0.5f, 0.81f), Vector2.Zero, new Vector2(300, 36), 26);
        loading.AddComponent<LoadTabManager>()._fill = fill;

        var script = w.CreateObject("LoadScene").AddComponent<LoadSceneScript>();
        if (options.SkipIntro) script.StartDelaySecond = 0f;
        var animator = title.gameObject.AddComponent<Animator>();
        title.gameObject.AddComponent<IntroAnimation>().animator = animator;
        script.StartAnimator = animator;
    }

    /// <summary>
    /// A catch volume under the whole world. A hard knock can fling a piece over the fence faster than
    /// the catch areas beside it see (they are tested once a step); it would fall for ever, stay counted
    /// on its day and keep that day from ever being cleaned. Here it is taken off its day as those areas
    /// take one. It is deep, so that nothing falls through it within one step. (A loose key is brought
    /// back long before it gets this far.)
    /// </summary>
    private static void Underworld(World w)
    {
        var floor = w.CreateObject("Underworld");
        floor.transform.position = new Vector3(0, -40, 220);
        var c = floor.AddComponent<Clearfield.Platform.Physics.BoxCollider>();
        c.isTrigger = true;
        c.size = new Vector3(4000, 40, 4000);
        var area = floor.AddComponent<AreaController>();
        area.anyDay = true;
        area.strays = true;
    }

    public static void Main(World w, GameOptions options)
    {
        Economy economy;
        DayLayout[] layouts;
        if (options.DataText is { } text)
        {
            economy = Economy.Parse(Economy.FileName, text(Economy.FileName));
            layouts = Enumerable.Range(0, economy.dayCount).Select(i => DayLayout.Parse(DayLayout.FileNameFor(i), text(DayLayout.FileNameFor(i)), i, economy)).ToArray();
            DayLayout.CheckPadKeys(layouts);
        }
        else
        {
            economy = Economy.Load();
            layouts = DayLayout.LoadAll(economy);
        }
        var light = w.CreateObject("Directional Light");
        light.transform.eulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<SectorLight>();

        var outer = w.CreateObject("OuterGround");
        outer.transform.position = new Vector3(0, -1.05f, 220);
        outer.transform.localScale = new Vector3(400, 1, 700);
        var outerRenderer = outer.AddComponent<MeshRenderer>();
        outerRenderer.sharedMaterial = Palette.Outer;
        outerRenderer.material.mainTextureScale = new Vector2(60, 100);
        Ground(w, outer);
        Underworld(w);

        // The tutorial target starts first: the game manager points it while it loads.
        Guidance(w, layouts);

        VehicleTemplates.LandArrow(w);
        w.CreateObject("GrassManager").AddComponent<GrassManager>();
        w.CreateObject("QuestManager").AddComponent<QuestManager>();
        w.CreateObject("UpgradeManager").AddComponent<UpgradeManager>();

        var pool = w.CreateObject("ItemPool").AddComponent<ItemPool>();
        pool.ItemPrefaps = Enumerable.Range(0, economy.ItemTiers.Length).Select(i => PoolTemplates.Item(i, economy)).ToArray();
        pool.BrickPrefaps = Enumerable.Range(0, economy.ItemTiers.Length).Select(i => BuildTemplates.Brick(i, economy)).ToArray();
        pool._monePrefap = PoolTemplates.Bill();
        pool._dustPrefap = PoolTemplates.EffectTemplate(EffectKind.Dust);
        pool._confettiPrefap = PoolTemplates.EffectTemplate(EffectKind.Confetti);
        pool._dustScrapPrefap = PoolTemplates.EffectTemplate(EffectKind.ScrapDust);
        pool._leafPrefap = PoolTemplates.EffectTemplate(EffectKind.Leaf);
        pool._dustConsPrefap = PoolTemplates.EffectTemplate(EffectKind.DustCons);
        pool._grassPrefap = Enumerable.Range(0, 5).Select(PoolTemplates.Grass).ToArray();

        var player = VehicleTemplates.Vehicle(w);
        Construction(w);

        var mainCam = w.CreateObject("Main Camera");
        mainCam.AddComponent<Clearfield.Platform.Cameras.Camera>().backgroundColor = Color.FromRgb(140, 195, 230);
        mainCam.AddComponent<DepthTexture>();
        // Child 0 of the camera is where screen-wide effects (the stars' confetti) play.
        var anchor = w.CreateObject("EffectAnchor", mainCam.transform);
        anchor.transform.localPosition = new Vector3(0, 2, 3);
        var brain = CameraBrain.Attach(w);
        brain.blendTime = 1.2f;
        var vcam = w.CreateObject("CM vcam Player").AddComponent<VirtualCamera>();
        // The view's centre is 2.6 units ahead of the vehicle, so that it sits a little below the middle
        // of the screen: the band between the top panels and the purchase panels, with more ground ahead.
        vcam.orthographicSize = 10.5f;
        vcam.transform.eulerAngles = new Vector3(50, 0, 0);
        vcam.Follow = player.transform;
        vcam.followOffset = new Vector3(0, 0, 2.6f);
        vcam.priority = 1;
        w.CreateObject("CameraManager").AddComponent<CameraManager>().camVPlayer = vcam;

        var gmObject = w.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<DebugKeys>();
        gm.economy = economy;
        gm.debugKeys = options.DebugKeys;
        if (options.ScreenshotDir != null) w.Services.ScreenshotFolder = options.ScreenshotDir;
        gm.DayPrefabs = layouts.Select(DayTemplates.Day).ToArray();
        gm.PadLevels = layouts.SelectMany(l => l.pads).Where(p => p.paid).Select(p => (p.upgrade, p.index)).ToArray();
        player.PadSteps = layouts.SelectMany(l => l.pads).Where(p => p.paid).Select(p => (p.upgrade, UpgradeZoneManger.KeyFor(p.position.X, p.position.Y))).ToArray();
        player.DayLands = layouts.Select(l => l.land).ToArray();
        Hud(w, gm, player, anchor.transform);
    }

    /// <summary>
    /// The HUD, laid out in reference pixels on a 720-high canvas that scales with the window: the money
    /// counter top left, the quest panel top centre (day, vehicle level, progress, stars), the purchase
    /// panels low in the middle, the day panel low on the right, the alerts between. The quest panel and
    /// the purchase panels move aside from the grinder, the pads and the vehicle (GameManager.PlaceTabs).
    /// </summary>
    private static void Hud(World w, GameManager gm, PlayerController player, Transform effectAnchor)
    {
        var canvasObject = w.CreateObject("Canvas");
        canvasObject.AddComponent<UiCanvas>();
        var canvas = canvasObject.transform;

        var moneyPanel = UiBuild.HudPanel(w, canvas, "MoneyPanel", Vector2.Zero, new Vector2(16, 14), new Vector2(210, 54));
        var icon = UiBuild.Image(w, moneyPanel.transform, "MoneyIcon", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(40, 40), Color.Clear, pivot: new Vector2(0.5f));
        icon.icon = "money";
        // Bills fly to the icon; the whole counter pops when one lands.
        gm.moneyRef = icon.gameObject;
        gm.moneyRef2 = moneyPanel.gameObject;
        gm._moneyText = UiBuild.Text(w, moneyPanel.transform, "MoneyText", "0", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(144, 46), 34, TextAlign.Right, new Vector2(1, 0.5f));

        // Under the money counter: the quest panel may take the top right.
        gm.fpsText = UiBuild.Text(w, canvas, "FpsText", "", Vector2.Zero, new Vector2(20, 72), new Vector2(110, 20), 15, TextAlign.Left);
        gm.fpsText.color = new Color(1, 1, 1, 0.7f);

        var quest = UiBuild.HudPanel(w, canvas, "QuestTab", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(400, 84));
        gm.QuestTab = quest.gameObject;
        gm._areaText = UiBuild.Text(w, quest.transform, "AreaText", "Day 1", Vector2.Zero, new Vector2(18, 7), new Vector2(160, 32), 26, TextAlign.Left);
        gm._levelText = UiBuild.Text(w, quest.transform, "LevelText", GameManager.LevelText(0), new Vector2(1, 0), new Vector2(-18, 7), new Vector2(190, 32), 23, TextAlign.Right);
        gm._levelText.color = UiBuild.Gold;
        gm._questFill = UiBuild.Bar(w, quest.transform, "QuestBar", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(350, 26), Color.FromRgb(120, 220, 90));
        var barBack = gm._questFill.transform.parent!;
        gm._scrapPrText = UiBuild.Text(w, barBack, "ScrapPrText", "%0", new Vector2(0.5f), Vector2.Zero, new Vector2(120, 22), 17);
        var stars = new List<GameObject>();
        foreach (float x in new[] { 0.4f, 0.8f, 1f })
        {
            var s = UiBuild.Image(w, barBack, "Star", new Vector2(x, 0.5f), Vector2.Zero, new Vector2(30, 30), UiBuild.Gold, pivot: new Vector2(0.5f));
            s.icon = "star";
            s.iconColor = UiBuild.Gold;
            s.color = Color.Clear;
            s.gameObject.SetActive(false);
            stars.Add(s.gameObject);
        }
        gm.Stars = stars.ToArray();
        quest.gameObject.SetActive(false);

        // The day panel sits low at a side, above the purchase panels, which may be open with it.
        var day = UiBuild.HudPanel(w, canvas, "DayTab", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(240, 132));
        UiBuild.Text(w, day.transform, "DayTabTitle", "Next day?", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(210, 34), 26);
        var next = UiBuild.Button(w, day.transform, "NextDayButton", "Go on", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(190, 54), UiBuild.Blue, out _);
        next.onClick = gm.NextDay;
        day.gameObject.SetActive(false);
        gm.DayTab = day.gameObject;
        gm.AreaTab = UiBuild.Text(w, canvas, "AreaTab", "New land!", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(500, 80), 64).gameObject;
        gm.AreaTab.SetActive(false);

        gm.NewDayTab = Tab(w, canvas, "NewDayTab", "A new day", 0, out _);
        gm.UpgradeSpaneTab = Tab(w, canvas, "UpgradeSpaneTab", "Blade", 0, out var spaneBody);
        UpgradePanel(w, gm, player, spaneBody, Upgrades.Panel.blade);
        gm.UpgradePlayerTab = Tab(w, canvas, "UpgradePlayerTab", "Vehicle", 0, out var playerBody);
        UpgradePanel(w, gm, player, playerBody, Upgrades.Panel.vehicle);
        // A station pad opens this with the vehicle panel: it stands on top of it.
        gm.StationBuyTab = Tab(w, canvas, "StationBuyTab", "Machine", TabHeight + 10, out var stationBody);
        var station = CostButton(w, stationBody, "UpgradeStationButton", "New machine", 0, out gm._stationCostText, out gm._stationCostText2, out _);
        station.GetComponent<UiButton>()!.onClick = () =>
        {
            var bought = gm._currentStation;
            bool before = bought?.opened ?? true;
            gm.OpenCurrentStation();
            if (bought != null && !before && bought.opened) w.Services.Sound.Play(Sounds.Buy);
        };
        gm._upgradeStationButton = station;

        var moneyPart = w.CreateObject("MoneyPart", effectAnchor);
        var coins = moneyPart.AddComponent<ParticleEffect>();
        coins.color = Color.FromRgb(255, 215, 60);
        coins.color2 = Color.FromRgb(255, 240, 150);
        coins.burstCount = 30;
        coins.speed = 6;
        coins.lifetime = 1.2f;
        coins.size = 0.22f;
        coins.shape = ParticleShape.Coin;
        coins.flash = 1.2f;
        moneyPart.SetActive(false);
        gm._moneyPart = moneyPart;

        // The danger element pulses for as long as the game runs; what it carries shows only in an alert.
        var danger = UiBuild.Panel(w, canvas, "DangerArea", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(10, 10), Color.Clear, new Vector2(0.5f));
        UiBuild.Panel(w, danger.transform, "Glow", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.Clear, new Vector2(0.5f));
        var warning = UiBuild.Panel(w, danger.transform, "Warning", new Vector2(0.5f), Vector2.Zero, new Vector2(430, 58), new Color(0.55f, 0.1f, 0.08f, 0.94f), new Vector2(0.5f));
        warning.borderColor = Color.FromRgb(255, 150, 120);
        var warningText = UiBuild.Text(w, warning.transform, "WarningText", "Bigger blade needed!", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 50), 32);
        warningText.color = Color.FromRgb(255, 236, 220);
        warning.gameObject.SetActive(false);
        gm._dangerArea = danger.gameObject;

        var health = UiBuild.HudPanel(w, canvas, "HealtBar", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 30));
        gm._healtFill = UiBuild.Bar(w, health.transform, "HealtFill", new Vector2(0.5f), Vector2.Zero, new Vector2(280, 18), Color.FromRgb(230, 80, 70), new Vector2(0.5f));
        health.gameObject.SetActive(false);
        gm.healtBar = health.gameObject;

        PauseMenu(w, canvas);
    }

    private const float TabWidth = 500f, TabHeight = 172f, CardSpacing = 236f;

    /// <summary>A label over each kind's level bar and buy button on one panel, side by side.</summary>
    private static void UpgradePanel(World w, GameManager gm, PlayerController player, Transform body, Upgrades.Panel panel)
    {
        var rows = Upgrades.All.Where(r => r.panel == panel).ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var kind = row.kind;
            var button = CostButton(w, body, "Upgrade" + row.Title + "Button", Label(kind), X(i), out var cost, out var cost2, out var label);
            label!.gameObject.name = row.Title + "Label";
            button.GetComponent<UiButton>()!.onClick = () =>
            {
                int before = gm.UpgradeCount(kind);
                gm.Buy(kind);
                if (gm.UpgradeCount(kind) != before) w.Services.Sound.Play(Sounds.Buy);
            };
            gm.UpgradeButtons.Add(new GameManager.UpgradeButton(kind, button, cost, cost2, label));
            player.LevelBar(kind) = UiBuild.Bar(w, body, row.Title + "Level", new Vector2(0.5f, 0), new Vector2(X(i), 74), new Vector2(196, 14), UiBuild.Gold);
        }
        float X(int i) => (i - (rows.Length - 1) / 2f) * CardSpacing;
    }

    /// <summary>What the panels call each kind of upgrade.</summary>
    private static string Label(UpgradeZoneManger.UpType kind) => kind switch
    {
        UpgradeZoneManger.UpType.width => "Blade width",
        UpgradeZoneManger.UpType.height => "Blade height",
        UpgradeZoneManger.UpType.speed => "Speed",
        UpgradeZoneManger.UpType.capacity => "Capacity",
    };

    /// <summary>A purchase panel low in the middle of the screen, <paramref name="raise"/> reference pixels up, closed until a pad opens it.</summary>
    private static GameObject Tab(World w, Transform canvas, string name, string title, float raise, out Transform body)
    {
        var panel = UiBuild.HudPanel(w, canvas, name, new Vector2(0.5f, 1), new Vector2(0, -14 - raise), new Vector2(TabWidth, TabHeight));
        UiBuild.Text(w, panel.transform, name + "Title", title, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(400, 34), 26);
        body = panel.transform;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// One buying card: its label on top (always there), and the buy button with the price on it over a
    /// grey plate that shows the price or MAX while the button is hidden.
    /// </summary>
    private static GameObject CostButton(World w, Transform parent, string name, string label, float x, out UiText? cost, out UiText? cost2, out UiText? labelText)
    {
        labelText = UiBuild.Text(w, parent, name + "Label", label, new Vector2(0.5f, 0), new Vector2(x, 44), new Vector2(216, 26), 20);
        var buttonSize = new Vector2(196, 54);
        var plate = UiBuild.Image(w, parent, name + "Plate", new Vector2(0.5f, 0), new Vector2(x, 98), buttonSize, UiBuild.Disabled, ImageShape.Rounded);
        cost2 = UiBuild.Text(w, plate.transform, name + "Cost2", "", new Vector2(0.5f), Vector2.Zero, buttonSize - new Vector2(16, 8), 26);
        cost2.color = new Color(0.82f, 0.84f, 0.9f, 1f);
        var b = UiBuild.Button(w, parent, name, "", new Vector2(0.5f, 0), new Vector2(x, 98), buttonSize, UiBuild.BuyGreen, out _);
        var look = b.transform.GetChild(0);
        var coin = UiBuild.Image(w, look, name + "Coin", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(30, 30), Color.Clear, pivot: new Vector2(0.5f));
        coin.icon = "money";
        cost = UiBuild.Text(w, look, name + "Cost", "", new Vector2(0.5f), new Vector2(14, 0), buttonSize - new Vector2(64, 8), 28);
        return b.gameObject;
    }
}
