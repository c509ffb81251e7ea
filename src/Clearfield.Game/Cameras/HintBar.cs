using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Cameras;

/// <summary>
/// Keeps a screen hint where the HUD leaves room: at the bottom of the screen, or just under the
/// quest bar while a purchase panel or the health bar holds the bottom.
/// </summary>
public sealed class HintBar : Component
{
    /// <summary>Pixels between the screen's bottom edge and the bar's middle; and between the top edge and its middle when it moves up.</summary>
    public float bottom = 62f, top = 158f;

    /// <summary>Pixels from one bar's middle to the next when two hints are up at once.</summary>
    public float spacing = 66f;

    private UiElement? _bar;

    /// <summary>The bars on screen in the order they were shown: two tutorials can each have a hint up
    /// (a key tutorial begun while a step of another waits), and the last shown takes the bar's own place.</summary>
    private sealed class Shown
    {
        public readonly List<HintBar> Bars = new();
    }

    protected override void Awake() => _bar = GetComponent<UiElement>();

    protected override void OnEnable() => World.Feature<Shown>().Bars.Add(this);

    protected override void OnDisable() => World.Feature<Shown>().Bars.Remove(this);

    protected override void LateUpdate()
    {
        if (_bar == null) return;
        var bars = World.Feature<Shown>().Bars;
        // Newer bars stand nearer the edge; older ones step away from it, so that none covers another.
        int away = bars.Count - 1 - bars.IndexOf(this);
        bool up = BottomBusy(GameManager.instance);
        _bar.anchor = new Vector2(0.5f, up ? 0f : 1f);
        _bar.offset = new Vector2(0, up ? top + away * spacing : -bottom - away * spacing);
    }

    /// <summary>Half a bar's height, in UI units.</summary>
    private const float HalfBar = 29f;

    /// <summary>
    /// How far from the screen's edge the hint bars shown now reach, in UI units: from the bottom edge,
    /// or from the top edge while a panel holds the bottom (0 with none shown). Signs on the ground keep out of it.
    /// </summary>
    public static float Reach(World world)
    {
        var bars = world.Feature<Shown>().Bars;
        if (bars.Count == 0) return 0f;
        var first = bars[0];
        float edge = BottomBusy(GameManager.instance) ? first.top : first.bottom;
        return edge + HalfBar + (bars.Count - 1) * first.spacing;
    }

    /// <summary>Whether a panel of the HUD is open at the bottom of the screen (the purchase and day panels, the health bar).</summary>
    public static bool BottomBusy(GameManager? gm)
    {
        // Asked by every bar and sign each frame: no list is made for it.
        if (gm == null) return false;
        return Open(gm.DayTab) || Open(gm.NewDayTab) || Open(gm.UpgradeSpaneTab) || Open(gm.UpgradePlayerTab) || Open(gm.StationBuyTab) || Open(gm.healtBar);
        static bool Open(GameObject? p) => p != null && p.activeInHierarchy;
    }
}
