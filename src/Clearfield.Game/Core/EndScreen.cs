using System.Globalization;
using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>
/// The end of the game: driving into the last day's gate keeps the game in the save's finished
/// games (<see cref="GameRecord.EndGame"/>) and shows it as a picture, with confetti and a fanfare:
/// the time on each day as bars, the purchases on a time line, the money it earned, the buildings it
/// raised (naming those left unfinished) and the best game so far. "Play again" starts the new game
/// as the gate did before. The save keeps the mark that the screen shows until that new game's wipe,
/// so a game stopped here comes back to this screen, and the game is never kept twice.
/// The game's clock stands still under the screen, as under the pause menu: the game is over, and
/// nothing (a bill landing, a tree growing) may change it after it was kept. The confetti falls in
/// real time.
/// </summary>
public sealed class EndScreen : Component
{
    public static EndScreen? instance;

    /// <summary>The name of the button that starts the new game (a pilot presses it as a player would).</summary>
    public const string PlayAgainName = "PlayAgainButton";

    public GameObject? root;
    public UiText? titleText, subtitleText, moneyText, buildingsText, bestText, openText, timelineEndText;
    public UiButton? playAgainButton;
    public Data.EndTexts? texts;

    /// <summary>One bar a day, its day number under it and its time over it; the bars stand on <see cref="chartHeight"/>.</summary>
    public UiImage[] bars = [];
    public UiText[] barTimes = [];

    /// <summary>Ticks for the purchases along the time line, <see cref="timelineWidth"/> long; a purchase past the last tick is not drawn.</summary>
    public UiImage[] ticks = [];

    public UiImage[] confetti = [];

    public float chartHeight = 150f, timelineStart = 40f, timelineWidth = 860f;

    /// <summary>Seconds the confetti falls.</summary>
    public float confettiSeconds = 6f;

    /// <summary>The end screen is up.</summary>
    public bool showing;

    /// <summary>Real time (the clock's unscaled time) the screen came up at.</summary>
    public double ShownAt { get; private set; }

    /// <summary>The finished game on show and its number in the save.</summary>
    public GameRecord.FinishedGame? Game { get; private set; }

    public int Number { get; private set; }

    private bool _checked;
    private float _timeScale = 1f;
    private readonly List<(float u, float fall, float sway, float phase, float delay)> _pieces = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // The clock is shared with the next scene: the new game must not start with it stopped.
        if (showing) World.Clock.timeScale = _timeScale;
        if (instance == this) instance = null;
    }

    /// <summary>The vehicle entered the last gate.</summary>
    public void Finish()
    {
        if (showing || World.Scenes?.HasPendingLoad == true) return;
        var gm = GameManager.instance;
        var record = GameRecord.Of(World);
        if (gm != null) record.Track(gm.dayIndex, gm.LastDayIndex, World.Clock.time);
        var game = record.EndGame(World);
        if (game == null) return;
        Show(game, World.Store.GetInt(SaveKeys.EndScreen), celebrate: true);
    }

    /// <summary>"Play again": the new game from day 0, as the gate started it before; the finished games stay.</summary>
    public void PlayAgain()
    {
        if (!showing) return;
        GameManager.instance?.RestartNextMapGame();
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!_checked && gm is { currentDay: not null })
        {
            _checked = true;
            Restore();
        }
        if (!showing) return;
        // A camera sequence or a loaded game must not give the wheel back under the screen.
        if (PlayerController.instance is { lockMoving: false } pc) pc.lockMoving = true;
        Fall();
    }

    /// <summary>A game loaded with its end screen up shows it again; the games in the save are checked once.</summary>
    private void Restore()
    {
        var stored = GameRecord.Stored(World.Store, World.Log.Info);
        int number = World.Store.GetInt(SaveKeys.EndScreen);
        if (number <= 0 || showing) return;
        foreach (var (n, game) in stored)
        {
            if (n != number) continue;
            GameRecord.Of(World).Resume(game);
            Show(game, n, celebrate: false);
            return;
        }
        // The game the screen was for cannot be read: the new game starts, and the other games are kept.
        World.Log.Info($"The end screen of finished game {number.ToString(CultureInfo.InvariantCulture)} has no readable record; a new game starts.");
        GameManager.instance?.RestartNextMapGame();
    }

    private void Show(GameRecord.FinishedGame game, int number, bool celebrate)
    {
        showing = true;
        Game = game;
        Number = number;
        ShownAt = World.Clock.realtimeSinceStartup;
        _timeScale = World.Clock.timeScale;
        World.Clock.timeScale = 0f;
        if (PlayerController.instance != null) PlayerController.instance.lockMoving = true;
        var stored = GameRecord.Stored(World.Store);
        Fill(game, number, stored.Select(s => s.game).Append(game));
        root?.SetActive(true);
        UiSystem.Attach(World).Focus(playAgainButton);
        Scatter(number);
        if (celebrate) World.Services.Sound.Play(Builders.Sounds.Fanfare);
    }

    private void Fill(GameRecord.FinishedGame game, int number, IEnumerable<GameRecord.FinishedGame> all)
    {
        var words = texts ?? Data.EndTexts.Load();
        if (subtitleText != null) subtitleText.text = words.subtitle.Replace("{game}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("{time}", Clock(game.Seconds), StringComparison.Ordinal);
        double longest = game.DayTimes.Length == 0 ? 0 : game.DayTimes.Max();
        for (int i = 0; i < bars.Length; i++)
        {
            double t = i < game.DayTimes.Length ? game.DayTimes[i] : 0;
            float h = longest > 0 ? MathF.Max(2f, (float)(chartHeight * t / longest)) : 2f;
            bars[i].size = new Vector2(bars[i].size.X, h);
            if (i < barTimes.Length)
            {
                barTimes[i].text = t > 0 ? Clock(t) : "";
                barTimes[i].offset = new Vector2(barTimes[i].offset.X, bars[i].offset.Y - h - 2);
            }
        }
        double total = Math.Max(1, game.Seconds);
        for (int i = 0; i < ticks.Length; i++)
        {
            bool shown = i < game.Purchases.Length;
            ticks[i].gameObject.SetActive(shown);
            if (!shown) continue;
            float x = timelineStart + (float)(timelineWidth * Math.Clamp(game.Purchases[i] / total, 0, 1));
            ticks[i].offset = new Vector2(x, ticks[i].offset.Y);
        }
        if (timelineEndText != null) timelineEndText.text = Clock(game.Seconds);
        if (moneyText != null) moneyText.text = Money(game.Money);
        if (buildingsText != null)
            buildingsText.text = words.builtOf.Replace("{built}", game.SitesComplete.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{total}", game.Sites.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        double best = all.Min(g => g.Seconds);
        if (bestText != null) bestText.text = game.Seconds <= best ? words.bestThis.Replace("{time}", Clock(game.Seconds), StringComparison.Ordinal) : Clock(best);
        if (openText != null)
        {
            var open = game.OpenSites ?? [];
            openText.text = open.Length == 0 ? words.allBuilt : words.toBuild + " " + string.Join(", ", open);
        }
    }

    /// <summary>Where each piece of confetti starts and how it falls: from a generator of its own, so the game's random numbers stay as they were.</summary>
    private void Scatter(int number)
    {
        _pieces.Clear();
        var r = new GameRandom(9000 + number);
        foreach (var _ in confetti)
            _pieces.Add((r.Range(0.02f, 0.98f), r.Range(160f, 320f), r.Range(10f, 40f), r.Range(0f, MathF.Tau), r.Range(0f, 1.6f)));
        Fall();
    }

    private void Fall()
    {
        float t = (float)(World.Clock.realtimeSinceStartup - ShownAt);
        // A piece shown again is drawn over what came up before it: none falls over the pause menu.
        bool paused = PauseMenu.instance is { paused: true } menu && menu.World == World;
        for (int i = 0; i < confetti.Length && i < _pieces.Count; i++)
        {
            var (u, fall, sway, phase, delay) = _pieces[i];
            float age = t - delay;
            bool up = !paused && age >= 0 && age < confettiSeconds;
            var piece = confetti[i];
            if (piece.gameObject.activeSelf != up) piece.gameObject.SetActive(up);
            if (!up) continue;
            piece.anchor = new Vector2(u, 0);
            piece.offset = new Vector2(sway * MathF.Sin(phase + age * 3f), -20f + fall * age);
            // Turning over as it falls: the piece narrows and widens.
            piece.size = new Vector2(12f * MathF.Abs(MathF.Cos(phase + age * 5f)) + 2f, 16f);
        }
    }

    /// <summary>Seconds as minutes and seconds (hours when there are any).</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }

    private static string Money(double m) => Math.Round(m).ToString("#,0", CultureInfo.InvariantCulture);
}
