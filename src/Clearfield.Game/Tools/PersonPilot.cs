using System.Numerics;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>
/// A player modelled on a person at the controls: it knows only what the camera has shown it (and
/// remembers where it saw things), takes a reaction time before it acts on something new (a thing
/// coming into view, a panel opening, a new errand), steers with a little unsteadiness and does one
/// errand at a time. The errands and the way a push is driven are the autopilot's; what it knows is
/// its own. It plays through the same joystick and clicks as a person. Seeded: the same seed gives
/// the same game. Used by <c>--autoplay person</c>.
/// </summary>
public sealed class PersonPilot : IInputSource
{
    /// <summary>How far the steering wavers at most either side of where the person means to go, in radians.</summary>
    private const float Waver = 0.2f;

    /// <summary>
    /// Seconds the stick takes to come most of the way round to a new direction: what is left of a hand's
    /// lag once a person's looking ahead has made up for most of it (the errands' steering looks ahead not
    /// at all, so a person's whole lag here would make a far clumsier driver than a person is).
    /// </summary>
    private const float HandLag = 0.05f;

    private readonly Func<World?> _world;
    private readonly Autopilot _brain;
    private readonly InputState _meant = new();
    private ulong _rng;
    private float _waver;
    private Vector2 _stick;
    private float _dt;
    private string _errand = "";
    private double _errandAt = double.NegativeInfinity;
    private double _hesitation;
    private (bool held, float h, float v) _last;
    private string? _clickWanted;
    private double _clickAt;

    /// <summary>The person pilot that drives the game, for the state dump.</summary>
    internal static WeakReference<PersonPilot>? Latest;

    public PersonPilot(Func<World?> world, int seed)
    {
        Latest = new(this);
        _world = world;
        // SplitMix64's state from the seed: its own stream, apart from the game's random.
        _rng = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        Sight = new PersonSight(Reaction);
        _brain = new Autopilot(world, Sight);
    }

    /// <summary>What the person has seen and remembers.</summary>
    public PersonSight Sight { get; }

    /// <summary>What the person is doing, for the state dump and for people watching.</summary>
    public string Activity => _brain.Activity;

    /// <summary>The piece the person is after now, if any.</summary>
    internal Clearfield.Game.Days.ScrapController? TargetPiece => _brain.TargetPiece;

    /// <summary>Game seconds spent on each errand so far, by name (sorted, so that the dump reads alike every run).</summary>
    public SortedDictionary<string, double> Spent { get; } = new(StringComparer.Ordinal);

    private double _lastFill = double.NaN;

    /// <summary>The reaction time drawn last, in seconds.</summary>
    public double LastReaction { get; private set; }

    public void Fill(InputState state, double time)
    {
        var world = _world();
        if (world != null) Sight.Look(world, time);
        _meant.BeginFrame();
        _brain.Fill(_meant, time);

        string? click = _meant.ClickedButtons.Count > 0 ? _meant.ClickedButtons[0] : null;
        // A purchase button is looked for only once its panel has been read.
        if (click != null && click.StartsWith("Upgrade", StringComparison.Ordinal) && !Sight.PanelRead) click = null;
        if (click != _clickWanted)
        {
            // A button is pressed a reaction time after the person decides to press it.
            _clickWanted = click;
            _clickAt = time + Reaction();
        }
        if (click != null && time >= _clickAt)
        {
            state.Click(click);
            _clickWanted = null;
        }

        string errand = Errand(_brain.Activity);
        _dt = double.IsNaN(_lastFill) ? 0f : (float)Math.Clamp(time - _lastFill, 0, 0.1);
        Spent[errand] = Spent.GetValueOrDefault(errand) + _dt;
        _lastFill = time;
        if (errand != _errand)
        {
            // A new errand: the hands keep doing what they did until the person has taken it in.
            _errand = errand;
            _errandAt = time;
            _hesitation = Reaction();
        }
        (bool held, float h, float v) move;
        if (time - _errandAt < _hesitation) move = _last;
        else
        {
            move = (_meant.PointerHeld, _meant.Horizontal, _meant.Vertical);
            if (move.held) move = Unsteady(move.h, move.v);
            else _stick = Vector2.Zero;
        }
        _last = move;
        state.PointerHeld = move.held;
        state.SetAxes(move.h, move.v);
    }

    /// <summary>Getting behind a thing and pushing it are one errand; the rest are each their own.</summary>
    private static string Errand(string activity) => activity switch
    {
        "getting behind a piece" or "pushing scrap" => "scrap",
        "getting behind a brick" or "pushing a brick" => "brick",
        _ => activity,
    };

    /// <summary>The meant direction turned by a slowly wandering angle, as a hand on a stick wavers.</summary>
    private (bool, float, float) Unsteady(float h, float v)
    {
        _waver = Math.Clamp(_waver * 0.97f + (float)(Next() - 0.5) * 0.07f, -Waver, Waver);
        float c = MathF.Cos(_waver), s = MathF.Sin(_waver);
        var d = new Vector2(h * c - v * s, h * s + v * c);
        // The stick follows the meant direction a moment late, never jumping round at once.
        if (_stick.LengthSquared() > 1e-4f)
        {
            var blended = Vector2.Lerp(_stick, d, 1f - MathF.Exp(-_dt / HandLag));
            if (blended.LengthSquared() > 1e-4f) d = Vector2.Normalize(blended) * d.Length();
        }
        _stick = d;
        return (true, d.X, d.Y);
    }

    private double Reaction() => LastReaction = PersonSight.ReactionMin + (PersonSight.ReactionMax - PersonSight.ReactionMin) * Next();

    /// <summary>A uniform draw in [0, 1) from SplitMix64.</summary>
    private double Next()
    {
        ulong z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
