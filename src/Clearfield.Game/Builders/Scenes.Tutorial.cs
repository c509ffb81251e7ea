using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Data;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>The guidance of the main scene: the tutorial marker with its targets and hints, and the two arrows.</summary>
public static partial class Scenes
{
    /// <summary>The guidance colour: the guidance arrow, the marker and the hints' badges share it, so one leads to the other.</summary>
    public static readonly Color GuideColor = Color.FromRgb(40, 222, 232);

    private static readonly Material GuideMat = new Material("guide", GuideColor).Frozen();
    private static readonly Material GuideBeam = new Material("guide beam", GuideColor.WithAlpha(0.22f), transparent: true).Frozen();
    private static readonly Material GuideRim = new Material("guide rim", Color.FromRgb(235, 255, 255)).Frozen();
    private static readonly Color HintColor = new(0.06f, 0.09f, 0.15f, 0.84f);

    private const float HintFont = 25f;

    /// <summary>
    /// The tutorial marker (started before the game manager, which arms it while it loads), its
    /// targets placed from the days' layouts, its hints from <c>texts.json</c>, and the guidance arrow.
    /// </summary>
    private static void Guidance(World w, IReadOnlyList<DayLayout> layouts)
    {
        var texts = HintTexts.Load();
        DayLayout.CheckTutorial(layouts, texts);
        var tutorials = layouts.Select(l => l.guide.tutorial).ToArray();

        var root = w.CreateObject("TargetRef");
        var first = tutorials.SelectMany(t => t.refs).ToArray();
        root.transform.position = first.Length > 0 ? first[0] with { Y = 0 } : new Vector3(0, 0, -2);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        trigger.center = new Vector3(0, 1f, 0);
        var beacon = root.AddComponent<TargetBeacon>();
        Beacon(w, root.transform, beacon);
        var tr = root.AddComponent<TargetRefController>();
        beacon.marker = tr;

        var refs = w.CreateObject("TutorialRefs");
        Transform Point(string name, Vector3 p)
        {
            var o = w.CreateObject(name, refs.transform);
            o.transform.position = p;
            return o.transform;
        }
        tr.Refs = first.Select((p, i) => Point("Ref" + i, p)).ToArray();
        tr.Refs2 = tutorials.SelectMany(t => t.refs2).Select((p, i) => Point("Ref2_" + i, p)).ToArray();
        Transform? One(Func<DayLayout.TutorialLayout, Vector3?> get, string name) =>
            tutorials.Select(get).FirstOrDefault(p => p != null) is Vector3 p ? Point(name, p) : null;
        tr.treeRef = One(t => t.treeRef, "TreeRef");
        tr.keyRef = One(t => t.keyRef, "KeyRef");
        tr.keyRef2 = One(t => t.keyRef2, "KeyRef2");

        var canvas = w.CreateObject("Hints");
        canvas.AddComponent<UiCanvas>();
        tr._canvas = canvas;
        tr._tutsParent = w.CreateObject("Tuts", canvas.transform);
        tr.Tuts = texts.tutorial.Select((text, i) => i == 3
            ? Sign(w, tr._tutsParent.transform, "Tut3", text, SignPlace(layouts, tutorials, tr.Refs))
            : ScreenHint(w, tr._tutsParent.transform, "Tut" + i, text, i + 1)).ToArray();
        tr._tutsParent2 = w.CreateObject("Tuts2", canvas.transform);
        tr.Tuts2 = texts.tutorial2.Select((text, i) => ScreenHint(w, tr._tutsParent2.transform, "Tut2_" + i, text, i + 1)).ToArray();
        tr.treeTut = ScreenHint(w, canvas.transform, "TreeTut", texts.tree, 0);
        tr.keyTut = ScreenHint(w, canvas.transform, "KeyTut", texts.key, 0);
        tr.keyTut2 = ScreenHint(w, canvas.transform, "KeyTut2", texts.key2, 0);

        Arrow(w, "GuideArrow", guidance: true);
    }

    /// <summary>
    /// Where the last step's sign lies, relative to the day's dirty area it is laid on: the data's
    /// sign if given, else beside that step's target.
    /// </summary>
    private static Vector3 SignPlace(IReadOnlyList<DayLayout> layouts, DayLayout.TutorialLayout[] tutorials, Transform[] refs)
    {
        int day = Array.FindIndex(tutorials, t => t.sign != null);
        var world = day >= 0 ? tutorials[day].sign!.Value : refs.Length > 3 ? refs[3].position + new Vector3(0, 0, -2.4f) : Vector3.Zero;
        // The day's dirty area sits at its land's origin (DayTemplates.Ground), a hair above it.
        var origin = layouts[Math.Max(day, 0)].origin;
        return world - (origin with { Y = 0 });
    }

    /// <summary>The marker's look: a breathing ring, a soft column of light and a chevron turning over it.</summary>
    private static void Beacon(World w, Transform parent, TargetBeacon beacon)
    {
        var look = w.CreateObject("Look", parent);
        var ring = w.CreateObject("Ring", look.transform).AddComponent<WorldUi>();
        ring.kind = WorldUiKind.Ring;
        ring.worldSize = new Vector2(2.5f, 0.28f);
        ring.fill = 1f;
        ring.color = GuideColor;
        ring.backColor = new Color(1, 1, 1, 0.6f);
        ring.worldOffset = new Vector3(0, 0.06f, 0);
        Templates.Part(w, look.transform, "Beam", MeshKind.Cylinder, GuideBeam, new(0, 1.6f, 0), new(1.7f, 3.2f, 1.7f));
        Templates.Part(w, look.transform, "Floor", MeshKind.Cylinder, GuideBeam, new(0, 0.03f, 0), new(2.1f, 0.02f, 2.1f));
        var chevron = w.CreateObject("Chevron", look.transform);
        chevron.transform.localPosition = new Vector3(0, 3.2f, 0);
        Templates.Part(w, chevron.transform, "Head", MeshKind.Cone, GuideMat, Vector3.Zero, new(1.1f, 1.1f, 1.1f), new(180, 0, 0), shadow: true);
        beacon.look = look;
        beacon.ring = ring;
        beacon.chevron = chevron.transform;
        look.SetActive(false);
    }

    /// <summary>
    /// A hint on the screen: a dark bar with a numbered (or key) badge and one line of text at the
    /// bottom middle (see <see cref="HintBar"/>), closed until its step comes. Its pivot is its middle,
    /// so that a pop grows it evenly.
    /// </summary>
    private static GameObject ScreenHint(World w, Transform parent, string name, string text, int step)
    {
        float textWidth = MathF.Ceiling(text.Length * HintFont * 0.52f);
        float width = MathF.Min(textWidth + 96f, 700f);
        var bar = UiBuild.Panel(w, parent, name, new Vector2(0.5f, 1f), new Vector2(0, -62f), new Vector2(width, 58), HintColor, new Vector2(0.5f));
        bar.cornerRadius = 16f;
        bar.gameObject.AddComponent<HintBar>();
        var badge = UiBuild.Image(w, bar.transform, name + "Badge", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(40, 40), GuideColor, ImageShape.Circle, new Vector2(0.5f));
        // The steps of a tutorial are numbered; the key tutorials' badge is gold, like the key.
        badge.icon = step > 0 ? step.ToString(System.Globalization.CultureInfo.InvariantCulture) : "!";
        badge.iconColor = Color.FromRgb(10, 40, 50);
        if (step == 0) badge.color = Color.FromRgb(255, 204, 60);
        var label = UiBuild.Text(w, bar.transform, name + "Text", text, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(width - 76, 50), HintFont, TextAlign.Left, new Vector2(0, 0.5f));
        label.color = Color.White;
        bar.gameObject.SetActive(false);
        return bar.gameObject;
    }

    /// <summary>A hint that lies on the ground as a sign: text on a dark plate, kept clear of the HUD's bands.</summary>
    private static GameObject Sign(World w, Transform parent, string name, string text, Vector3 local)
    {
        var go = w.CreateObject(name, parent);
        go.transform.localPosition = local with { Y = 0.05f };
        var hint = go.AddComponent<WorldHint>();
        var plate = go.AddComponent<WorldUi>();
        plate.kind = WorldUiKind.Bar;
        plate.fill = 0f;
        plate.backColor = HintColor;
        plate.worldOffset = new Vector3(0, 0.1f, 0);
        var label = go.AddComponent<WorldUi>();
        label.kind = WorldUiKind.Text;
        label.text = text;
        label.fontSize = 27f;
        label.color = Color.FromRgb(255, 236, 150);
        label.worldOffset = plate.worldOffset;
        hint.text = label;
        hint.plate = plate;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// One of the two arrows that circle the vehicle: the guidance arrow (in the guidance colour,
    /// low and beating gently) or the way-back arrow (gold, higher up). Child 0 of the root is the
    /// part that turns, its child the arrow, whose child is what shows.
    /// </summary>
    internal static TargetIndicatorController Arrow(World w, string name, bool guidance)
    {
        var root = w.CreateObject(name);
        var pivot = w.CreateObject("Pivot", root.transform);
        var arrow = w.CreateObject("Arrow", pivot.transform);
        arrow.transform.localPosition = guidance ? new Vector3(0, 0.3f, 3.2f) : new Vector3(0, 1.1f, 2.7f);
        var sign = w.CreateObject("Sign", arrow.transform);
        var mat = guidance ? GuideMat : Palette.Arrow;
        float k = guidance ? 1.35f : 1f;
        Templates.Part(w, sign.transform, "Head", MeshKind.Cone, mat, new(0, 0, 0.35f * k), new Vector3(0.75f, 0.75f, 0.3f) * k, new(90, 0, 0));
        Templates.Part(w, sign.transform, "Shaft", MeshKind.Box, mat, new(0, 0, -0.2f * k), new Vector3(0.26f, 0.14f, 0.7f) * k);
        sign.SetActive(false);
        var t = root.AddComponent<TargetIndicatorController>();
        t._instance = guidance;
        t.indicator = arrow;
        t.indicatorSign = sign;
        t.beat = guidance ? 0.08f : 0f;
        return t;
    }
}
