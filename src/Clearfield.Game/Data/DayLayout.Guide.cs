using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>A day's tutorial targets, water and plants (the fields "tutorial", "water" and "plants").</summary>
public sealed partial class DayLayout
{
    public GuideLayout guide { get; init; } = GuideLayout.Empty;

    /// <summary>
    /// Where the day's tutorial targets stand (world positions): steps of the first tutorial
    /// (<c>refs</c>, the first being where the marker waits when a game begins) and of the second
    /// (<c>refs2</c>), the tree and key targets, the sign of the first tutorial's last step, and the
    /// area whose first visit starts the second key tutorial.
    /// </summary>
    public sealed record TutorialLayout(Vector3[] refs, Vector3[] refs2, Vector3? sign, Vector3? treeRef, Vector3? keyRef, Vector3? keyRef2, AreaLayout? keyArea)
    {
        public static readonly TutorialLayout None = new([], [], null, null, null, null, null);
    }

    public readonly record struct AreaLayout(Vector3 position, Vector3 size);

    /// <summary>A water surface: a flat rectangle whose texture flows by <c>flow</c> texture units a second, times <c>speed</c>.</summary>
    public sealed record WaterLayout(Vector3 position, Vector2 size, Vector2 flow, float speed);

    public enum PlantKind { reed, bush, flower }

    /// <summary>A row of <c>count</c> plants of one kind, evenly spaced from <c>from</c> to <c>to</c>.</summary>
    public sealed record PlantLayout(PlantKind kind, Vector3 from, Vector3 to, int count);

    /// <summary>Everything the day holds for guidance and scenery.</summary>
    public sealed record GuideLayout(TutorialLayout tutorial, WaterLayout[] water, PlantLayout[] plants)
    {
        public static readonly GuideLayout Empty = new(TutorialLayout.None, [], []);
    }

    private static GuideLayout ParseGuide(DataReader r)
    {
        var tutorial = TutorialLayout.None;
        if (r.Has("tutorial"))
        {
            var t = r.Object("tutorial");
            Vector3? At(string f) => t.Has(f) ? t.Vector3(f) : null;
            AreaLayout? area = null;
            if (t.Has("keyArea"))
            {
                var a = t.Object("keyArea");
                var size = a.Vector3("size");
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new GameDataException($"{r.File}: field 'tutorial.keyArea.size' must be positive on every axis.");
                area = new AreaLayout(a.Vector3("position"), size);
            }
            tutorial = new TutorialLayout(
                t.Has("refs") ? t.Vector3Array("refs") : [],
                t.Has("refs2") ? t.Vector3Array("refs2") : [],
                At("sign"), At("treeRef"), At("keyRef"), At("keyRef2"), area);
            if (area != null && tutorial.keyRef2 == null)
                throw new GameDataException($"{r.File}: field 'tutorial.keyArea' needs a 'tutorial.keyRef2' on the same day: the area starts the tutorial that leads there.");
        }
        var water = r.ObjectsOrEmpty("water").Select(x =>
        {
            var size = x.Vector3("size");
            if (size.X <= 0 || size.Z <= 0) throw new GameDataException($"{r.File}: field '{x.Path}.size' must have a positive width and depth.");
            var flow = x.Has("flow") ? x.FloatArray("flow", 2) : [0f, 0.1f];
            if (flow.Length != 2) throw new GameDataException($"{r.File}: field '{x.Path}.flow' must be two numbers [u, v].");
            return new WaterLayout(x.Vector3("position"), new Vector2(size.X, size.Z), new Vector2(flow[0], flow[1]), x.Float("speed", 1f));
        }).ToArray();
        var plants = r.ObjectsOrEmpty("plants").Select(x => new PlantLayout(
            x.Enum<PlantKind>("kind"), x.Vector3("from"), x.Vector3("to", x.Vector3("from")), x.Int("count", min: 1, max: 40, fallback: 1))).ToArray();
        return new GuideLayout(tutorial, water, plants);
    }

    /// <summary>
    /// The tutorials' targets of the whole chain, checked together: the first and second tutorial
    /// take one target per hint of <paramref name="texts"/>, gathered day after day, and the tree and
    /// key targets stand on one day each.
    /// </summary>
    public static void CheckTutorial(IReadOnlyList<DayLayout> days, HintTexts texts)
    {
        int refs = days.Sum(d => d.guide.tutorial.refs.Length), refs2 = days.Sum(d => d.guide.tutorial.refs2.Length);
        if (refs != texts.tutorial.Length)
            throw new GameDataException($"{HintTexts.File}: field 'tutorial' has {texts.tutorial.Length} hints but the days' 'tutorial.refs' place {refs} targets; there must be one target a hint.");
        if (refs2 != texts.tutorial2.Length)
            throw new GameDataException($"{HintTexts.File}: field 'tutorial2' has {texts.tutorial2.Length} hints but the days' 'tutorial.refs2' place {refs2} targets; there must be one target a hint.");
        foreach (var (field, get) in new (string, Func<TutorialLayout, object?>)[]
                 { ("treeRef", t => t.treeRef), ("keyRef", t => t.keyRef), ("keyRef2", t => t.keyRef2), ("keyArea", t => t.keyArea), ("sign", t => t.sign) })
        {
            var with = days.Where(d => get(d.guide.tutorial) != null).ToList();
            if (with.Count > 1) throw new GameDataException($"{with[1].File}: field 'tutorial.{field}' is also given in {with[0].File}; the chain has one.");
        }
    }
}
