/*
 * Fills an empty World with objects for the title screen (Start) or for play (Main). Main loads
 * the economy, then builds the ground, managers, pool, vehicle and cameras, and last the
 * GameManager, whose fields receive the day templates and, through Hud, the widgets. Hud builds
 * its purchase panels with Tab, UpgradePanel and CostButton, and connects their buttons to methods
 * of the GameManager. The order follows the references: the player and the effect anchor must
 * exist before the camera and the HUD can be tied to them.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Data;

/// <summary>The set-up of the two scenes: what stands in them and how it is wired.</summary>
public static partial class Scenes
{
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.72f);
    private static readonly Color Gold = Color.FromRgb(255, 200, 50);

    /// <summary>
    /// Builds the title screen: a camera, a canvas with title and loading bar, and the script
    /// object that receives the title's animator.
    /// </summary>
    public static void Start(World w, GameOptions options)
    {
        w.CreateObject("Main Camera").AddComponent<Clearfield.Platform.Cameras.Camera>().backgroundColor = Color.FromRgb(60, 140, 90);
        CameraBrain.Attach(w);
        var cam = w.CreateObject("CM vcam Start").AddComponent<VirtualCamera>();
        cam.transform.eulerAngles = new Vector3(50, 0, 0);
        cam.priority = 1;

        var canvas = w.CreateObject("Canvas");
        // Anchored at the top left corner and 4000 units wide and high, so that it covers the
        // canvas at usual window sizes without being resized.
        UiBuild.Panel(w, canvas.transform, "Background", Vector2.Zero, Vector2.Zero, new Vector2(4000, 4000), Color.FromRgb(62, 140, 88), Vector2.Zero).cornerRadius = 0;
        var title = UiBuild.Text(w, canvas.transform, "Title", GameInfo.Title, new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(600, 110), 96);
        var subtitle = UiBuild.Text(w, canvas.transform, "Subtitle", "push the scrap, grow the green", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40), 30);
        subtitle.color = new Color(1, 1, 1, 0.85f);

        var loading = w.CreateObject("LoadingPanel", canvas.transform);
        var fill = UiBuild.Bar(w, loading.transform, "LoadingBar", new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(520, 30), Gold, new Vector2(0.5f));
        UiBuild.Text(w, loading.transform, "LoadingText", "Loading", new Vector2(0.5f, 0.81f), Vector2.Zero, new Vector2(300, 36), 26);
        // The bar's fill is handed over here because LoadTabManager sits on the loading panel, not
        // on the bar itself.
        loading.AddComponent<LoadTabManager>()._fill = fill;

        var script = w.CreateObject("LoadScene").AddComponent<LoadSceneScript>();
        // Without SkipIntro the script keeps its own default delay.
        if (options.SkipIntro) script.StartDelaySecond = 0f;
        // One Animator on the title serves both the IntroAnimation and the LoadSceneScript; they
        // must get the same instance to refer to the same animation.
        var animator = title.gameObject.AddComponent<Animator>();
        title.gameObject.AddComponent<IntroAnimation>().animator = animator;
        script.StartAnimator = animator;
    }

    /// <summary>
    /// Builds the play scene. Components are added first and their fields set afterwards, so those
    /// values are not there yet while AddComponent runs.
    /// </summary>
    public static void Main(World w, GameOptions options)
    {
        // This one instance goes to the item templates, the day layouts and the GameManager, so
        // that they work from the same prices and tiers.
        var economy = Economy.Load();
        var light = w.CreateObject("Directional Light");
        light.transform.eulerAngles = new Vector3(50, -30, 0);

        var outer = w.CreateObject("OuterGround");
        outer.transform.position = new Vector3(0, -1.05f, 220);
        outer.transform.localScale = new Vector3(400, 1, 700);
        var outerRenderer = outer.AddComponent<MeshRenderer>();
        outerRenderer.sharedMaterial = Palette.Outer;
        // The scale roughly follows the ground's 400 by 700 proportions: 400 / 60 is about 6.7 and
        // 700 / 100 is 7, so the texture is hardly stretched.
        outerRenderer.material.mainTextureScale = new Vector2(60, 100);
        Ground(w, outer);

        // The tutorial target starts first: the game manager points it while it loads.
        var targetRef = w.CreateObject("TargetRef");
        targetRef.transform.position = new Vector3(0, 0.02f, -2);
        var marker = Templates.Part(w, targetRef.transform, "Marker", MeshKind.Cylinder, Palette.Target, Vector3.Zero, new Vector3(2.2f, 0.04f, 2.2f));
        marker.GetComponent<MeshRenderer>()!.material.color = new Color(1f, 0.35f, 0.35f, 0.45f);
        targetRef.AddComponent<TargetRefController>();

        VehicleTemplates.LandArrow(w);
        w.CreateObject("GrassManager").AddComponent<GrassManager>();
        w.CreateObject("QuestManager").AddComponent<QuestManager>();
        w.CreateObject("UpgradeManager").AddComponent<UpgradeManager>();

        var pool = w.CreateObject("ItemPool").AddComponent<ItemPool>();
        // The position in the array equals the tier. The range ends at the length of ItemTiers
        // because Item reads economy.ItemTiers[tier] when it builds an object.
        pool.ItemPrefaps = Enumerable.Range(0, economy.ItemTiers.Length).Select(i => PoolTemplates.Item(i, economy)).ToArray();
        pool.BrickPrefaps = Enumerable.Range(0, 2).Select(PoolTemplates.Brick).ToArray();
        pool._monePrefap = PoolTemplates.Bill();
        pool._dustPrefap = PoolTemplates.EffectTemplate(EffectKind.Dust);
        pool._confettiPrefap = PoolTemplates.EffectTemplate(EffectKind.Confetti);
        pool._dustScrapPrefap = PoolTemplates.EffectTemplate(EffectKind.ScrapDust);
        pool._leafPrefap = PoolTemplates.EffectTemplate(EffectKind.Leaf);
        // DustCons has no case of its own in EffectTemplate and gets the look of the default arm.
        pool._dustConsPrefap = PoolTemplates.EffectTemplate(EffectKind.DustCons);
        pool._grassPrefap = Enumerable.Range(0, 5).Select(PoolTemplates.Grass).ToArray();

        // Built before the cameras because the virtual camera follows its transform, and Hud later
        // stores the level bars through it.
        var player = VehicleTemplates.Vehicle(w);

        var mainCam = w.CreateObject("Main Camera");
        mainCam.AddComponent<Clearfield.Platform.Cameras.Camera>().backgroundColor = Color.FromRgb(140, 195, 230);
        mainCam.AddComponent<DepthTexture>();
        // Child 0 of the camera is where screen-wide effects (the stars' confetti) play.
        var anchor = w.CreateObject("EffectAnchor", mainCam.transform);
        anchor.transform.localPosition = new Vector3(0, 2, 3);
        var brain = CameraBrain.Attach(w);
        brain.blendTime = 1.2f;
        var vcam = w.CreateObject("CM vcam Player").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 10f;
        vcam.transform.eulerAngles = new Vector3(50, 0, 0);
        vcam.Follow = player.transform;
        vcam.followOffset = new Vector3(0, 0, 1.5f);
        vcam.priority = 1;
        w.CreateObject("CameraManager").AddComponent<CameraManager>().camVPlayer = vcam;

        var gmObject = w.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<DebugKeys>();
        gm.economy = economy;
        gm.debugKeys = options.DebugKeys;
        // Without the option the folder already set in the services stays as it is.
        if (options.ScreenshotDir != null) w.Services.ScreenshotFolder = options.ScreenshotDir;
        var layouts = DayLayout.LoadAll(economy);
        gm.DayPrefabs = layouts.Select(DayTemplates.Day).ToArray();
        // Flattens the paid pads of the day layouts into pairs of upgrade and index, in layout
        // order and then pad order. Unpaid pads are dropped and equal pairs are kept: two days
        // with the same paid pad give two entries.
        gm.PadLevels = layouts.SelectMany(l => l.pads).Where(p => p.paid).Select(p => (p.upgrade, p.index)).ToArray();
        Hud(w, gm, player, anchor.transform);
    }

    /// <summary>
    /// Creates the widgets and stores them in the GameManager's fields. Anchors are fractions of
    /// the parent measured from its top left corner, with y growing downwards: (0.5, 1) is the
    /// middle of the bottom edge, and a negative y offset moves up from there.
    /// </summary>
    private static void Hud(World w, GameManager gm, PlayerController player, Transform effectAnchor)
    {
        var canvas = w.CreateObject("Canvas").transform;

        var moneyPanel = UiBuild.Panel(w, canvas, "MoneyPanel", Vector2.Zero, new Vector2(18, 18), new Vector2(230, 58), PanelColor);
        var icon = UiBuild.Image(w, moneyPanel.transform, "MoneyIcon", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(44, 44), Color.Clear, pivot: new Vector2(0.5f));
        icon.icon = "money";
        gm.moneyRef2 = icon.gameObject;
        // Both references point to the same icon, so moving or hiding it through one shows in the
        // other.
        gm.moneyRef = icon.gameObject;
        gm._moneyText = UiBuild.Text(w, moneyPanel.transform, "MoneyText", "0", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(160, 50), 36, TextAlign.Right);

        gm.fpsText = UiBuild.Text(w, canvas, "FpsText", "", new Vector2(1, 0), new Vector2(-14, 10), new Vector2(140, 24), 18, TextAlign.Right);
        gm.fpsText.color = new Color(1, 1, 1, 0.7f);

        var quest = UiBuild.Panel(w, canvas, "QuestTab", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(440, 104), PanelColor);
        gm.QuestTab = quest.gameObject;
        gm._areaText = UiBuild.Text(w, quest.transform, "AreaText", "Level 1", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(300, 34), 28);
        gm._questFill = UiBuild.Bar(w, quest.transform, "QuestBar", new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(380, 26), Color.FromRgb(120, 220, 90), new Vector2(0.5f, 0));
        gm._scrapPrText = UiBuild.Text(w, quest.transform, "ScrapPrText", "%0", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(200, 24), 20, pivot: new Vector2(0.5f, 1));
        var stars = new List<GameObject>();
        // The numbers are fractions of the width of the fill's parent, so the stars stand at 40,
        // 75 and 100 percent. They are stored from left to right, which makes index 0 the lowest
        // mark.
        foreach (float x in new[] { 0.4f, 0.75f, 1f })
        {
            var s = UiBuild.Image(w, gm._questFill.transform.parent!, "Star", new Vector2(x, 0.5f), Vector2.Zero, new Vector2(34, 34), Gold, pivot: new Vector2(0.5f));
            s.icon = "star";
            s.iconColor = Gold;
            s.color = Color.Clear;
            s.gameObject.SetActive(false);
            stars.Add(s.gameObject);
        }
        gm.Stars = stars.ToArray();
        quest.gameObject.SetActive(false);

        // The body is not needed here; the "Go on" button below is attached through gm.DayTab, so
        // this line must come before it.
        gm.DayTab = Tab(w, canvas, "DayTab", "Next day?", out _);
        gm.AreaTab = UiBuild.Text(w, canvas, "AreaTab", "New land!", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(500, 80), 64).gameObject;
        gm.AreaTab.SetActive(false);
        gm.NewDayTab = Tab(w, canvas, "NewDayTab", "A new day", out _);
        gm.UpgradeSpaneTab = Tab(w, canvas, "UpgradeSpaneTab", "Blade", out var spaneBody);
        UpgradePanel(w, gm, player, spaneBody, Upgrades.Panel.blade);
        gm.UpgradePlayerTab = Tab(w, canvas, "UpgradePlayerTab", "Vehicle", out var playerBody);
        UpgradePanel(w, gm, player, playerBody, Upgrades.Panel.vehicle);
        gm.StationBuyTab = Tab(w, canvas, "StationBuyTab", "Machine", out var stationBody);
        gm._upgradeStationButton = CostButton(w, stationBody, "UpgradeStationButton", "Buy", 0, out gm._stationCostText, out gm._stationCostText2);
        // CostButton returns the object that carries the UiButton, which is why the lookup is
        // taken as non-null.
        gm._upgradeStationButton.GetComponent<UiButton>()!.onClick = gm.OpenCurrentStation;
        var next = UiBuild.Button(w, gm.DayTab.transform, "NextDayButton", "Go on", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(200, 56), Color.FromRgb(60, 150, 220), out _, new Vector2(0.5f));
        next.onClick = gm.NextDay;
        // Hangs on the camera's effect anchor rather than on the canvas, so the burst moves with
        // the view. It starts inactive.
        var moneyPart = w.CreateObject("MoneyPart", effectAnchor);
        var coins = moneyPart.AddComponent<ParticleEffect>();
        coins.color = Color.FromRgb(255, 215, 60);
        coins.color2 = Color.FromRgb(120, 220, 110);
        coins.burstCount = 30;
        coins.speed = 6;
        coins.lifetime = 1.2f;
        coins.size = 0.18f;
        moneyPart.SetActive(false);
        gm._moneyPart = moneyPart;

        var danger = UiBuild.Panel(w, canvas, "DangerArea", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(10, 10), Color.Clear, new Vector2(0.5f));
        UiBuild.Panel(w, danger.transform, "Glow", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.Clear, new Vector2(0.5f));
        var warning = UiBuild.Text(w, danger.transform, "Warning", "Bigger blade needed!", new Vector2(0.5f), Vector2.Zero, new Vector2(520, 50), 38);
        warning.color = Color.FromRgb(255, 110, 90);
        // The warning text alone is hidden; the danger panel around it stays active and is
        // invisible through its clear colour.
        warning.gameObject.SetActive(false);
        gm._dangerArea = danger.gameObject;

        var health = UiBuild.Panel(w, canvas, "HealtBar", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 30), PanelColor, new Vector2(0.5f, 1));
        gm._healtFill = UiBuild.Bar(w, health.transform, "HealtFill", new Vector2(0.5f), Vector2.Zero, new Vector2(280, 18), Color.FromRgb(230, 80, 70), new Vector2(0.5f));
        health.gameObject.SetActive(false);
        gm.healtBar = health.gameObject;
    }

    /// <summary>The buttons and level bars of the upgrade kinds on one panel, side by side 220 px apart.</summary>
    private static void UpgradePanel(World w, GameManager gm, PlayerController player, Transform body, Upgrades.Panel panel)
    {
        // Keeps the order of Upgrades.All, which therefore decides the order of the buttons from
        // left to right.
        var rows = Upgrades.All.Where(r => r.panel == panel).ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var button = CostButton(w, body, "Upgrade" + row.Title + "Button", row.Title, X(i), out var cost, out var cost2);
            // The lambda captures row, which is new in each pass. Capturing i instead would leave
            // every button with the loop's final value, one past the end of rows.
            button.GetComponent<UiButton>()!.onClick = () => gm.Buy(row.kind);
            // Hud calls this method for the blade panel and then for the vehicle panel, so the
            // list collects the entries of both.
            gm.UpgradeButtons.Add(new GameManager.UpgradeButton(row.kind, button, cost, cost2));
        }
        for (int i = 0; i < rows.Length; i++)
            player.LevelBar(rows[i].kind) = UiBuild.Bar(w, body, rows[i].Title + "Level", new Vector2(0.5f, 1), new Vector2(X(i), -20), new Vector2(180, 14), Gold, new Vector2(0.5f, 1));
        // Centres the row on the panel: one button stands at 0, two at -110 and 110, three at
        // -220, 0 and 220. The 2f matters, since whole-number division would put two buttons at 0
        // and 220. Two buttons 190 px wide reach 205 px to either side and fit the 480 px panel;
        // three would reach 315 px.
        float X(int i) => (i - (rows.Length - 1) / 2f) * 220f;
    }

    /// <summary>A purchase panel in the lower middle of the screen, closed until a pad opens it.</summary>
    private static GameObject Tab(World w, Transform canvas, string name, string title, out Transform body)
    {
        var panel = UiBuild.Panel(w, canvas, name, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(480, 170), PanelColor, new Vector2(0.5f, 1));
        UiBuild.Text(w, panel.transform, name + "Title", title, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(400, 36), 30, pivot: new Vector2(0.5f, 0));
        // The body is the transform of the returned panel itself, so what callers add to it is
        // hidden and shown together with the panel.
        body = panel.transform;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// Makes a buy button with two empty price texts, x pixels from the panel's middle, for the
    /// caller to keep. The first is a child of the button and sits at its lower edge. The second is
    /// a child of the panel at the button's own position, so it does not depend on the button being
    /// active.
    /// </summary>
    private static GameObject CostButton(World w, Transform parent, string name, string label, float x, out UiText? cost, out UiText? cost2)
    {
        var b = UiBuild.Button(w, parent, name, label, new Vector2(0.5f, 0.55f), new Vector2(x, 0), new Vector2(190, 58), Color.FromRgb(60, 170, 80), out var text, new Vector2(0.5f));
        text.fontSize = 22;
        cost = UiBuild.Text(w, b.transform, name + "Cost", "", new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(180, 26), 22, pivot: new Vector2(0.5f, 0));
        cost2 = UiBuild.Text(w, parent, name + "Cost2", "", new Vector2(0.5f, 0.55f), new Vector2(x, 0), new Vector2(180, 40), 26, pivot: new Vector2(0.5f));
        return b.gameObject;
    }
}
