using System.Globalization;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>
/// Escape (or a gamepad's Start) opens the pause menu and stops the game clock; Escape again steps
/// back (from the settings or the new-game question to the menu, from the menu to the game). The
/// menu resumes, opens the settings (full screen, window size, UI size, volume, vsync, the driving and
/// pause keys: the host applies and keeps them), starts a new game after asking, or ends the run.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    /// <summary>Window sizes the settings offer, smallest first.</summary>
    public static readonly (int width, int height)[] WindowSizes = [(800, 600), (1280, 720), (1600, 900), (1920, 1080)];

    public const float UiScaleStep = 0.1f, VolumeStep = 0.1f;

    /// <summary>What the keys panel can rebind, in its order.</summary>
    public static readonly string[] KeyActions = ["Up", "Down", "Left", "Right", "Pause"];

    public GameObject? overlay, menuPanel, settingsPanel, confirmPanel, keysPanel;
    public UiButton? resumeButton, settingsBackButton, confirmNoButton, keysBackButton;

    /// <summary>The values shown on the keys panel's rows, in the order of <see cref="KeyActions"/>.</summary>
    public readonly UiText?[] keyTexts = new UiText?[KeyActions.Length];

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? remapping;

    private int _remapFrame;
    public UiText? fullscreenText, windowText, uiScaleText, volumeText, vsyncText;

    /// <summary>The menu's lines about the finished games: how many, and the best and last times.</summary>
    public UiText? recordsText, recordTimesText;

    public Data.EndTexts? texts;

    /// <summary>The game clock is stopped by the menu.</summary>
    public bool paused;

    private float _timeScale = 1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A new game or a quit from the menu must not leave the shared clock stopped for the next scene.
        if (paused) World.Clock.timeScale = _timeScale;
        if (instance == this) instance = null;
    }

    private string? _pauseKeyOf;
    private Key _pauseKey;

    protected override void Update()
    {
        if (remapping != null)
        {
            TakeRemapKey();
            return;
        }
        // The binding's name is read every frame; its key is worked out again only when it changes.
        var bound = Settings.Current.KeyPause;
        if (!ReferenceEquals(bound, _pauseKeyOf))
        {
            _pauseKey = GameSettings.KeyOf(bound);
            _pauseKeyOf = bound;
        }
        var pauseKey = _pauseKey;
        if (!World.Input.KeyPressed(Key.Escape) && !(pauseKey != Key.None && World.Input.KeyPressed(pauseKey))) return;
        if (!paused) Pause();
        else if (keysPanel is { activeSelf: true }) OpenSettings();
        else if (settingsPanel is { activeSelf: true } || confirmPanel is { activeSelf: true }) ShowMenu();
        else Resume();
    }

    public void OpenKeys()
    {
        remapping = null;
        Refresh();
        Show(keysPanel, keysBackButton);
    }

    /// <summary>Waits for the next key for <paramref name="action"/>; Escape gives up and keeps the old one.</summary>
    public void Remap(string action)
    {
        if (Array.IndexOf(KeyActions, action) < 0) return;
        remapping = action;
        // The press that clicked the row (Enter on a focused button) is not the new key.
        _remapFrame = World.Clock.frameCount;
        Refresh();
    }

    private void TakeRemapKey()
    {
        if (World.Clock.frameCount == _remapFrame) return;
        var input = World.Input;
        if (input.KeyPressed(Key.Escape))
        {
            remapping = null;
            Refresh();
            return;
        }
        var key = input.PressedKeys.FirstOrDefault(k => k != Key.None);
        if (key == Key.None) return;
        string action = remapping!;
        remapping = null;
        var s = Settings.Current;
        string old = Bound(s, action), name = key.ToString();
        // A key has one job: the action that had it takes this one's old key.
        foreach (var other in KeyActions)
            if (other != action && Bound(s, other) == name) s = Bind(s, other, old);
        Change(Bind(s, action, name));
    }

    private static string Bound(GameSettings s, string action) => action switch
    {
        "Up" => s.KeyUp,
        "Down" => s.KeyDown,
        "Left" => s.KeyLeft,
        "Right" => s.KeyRight,
        _ => s.KeyPause,
    };

    private static GameSettings Bind(GameSettings s, string action, string key) => action switch
    {
        "Up" => s with { KeyUp = key },
        "Down" => s with { KeyDown = key },
        "Left" => s with { KeyLeft = key },
        "Right" => s with { KeyRight = key },
        _ => s with { KeyPause = key },
    };

    public void Pause()
    {
        if (paused) return;
        paused = true;
        _timeScale = World.Clock.timeScale;
        World.Clock.timeScale = 0f;
        overlay?.SetActive(true);
        ShowRecords();
        ShowMenu();
    }

    /// <summary>The finished games the save keeps, as the menu's two lines.</summary>
    public void ShowRecords()
    {
        var games = GameRecord.Stored(World.Store);
        var words = texts ??= Data.EndTexts.Load();
        string count = games.Count.ToString(CultureInfo.InvariantCulture);
        if (recordsText != null)
            recordsText.text = games.Count == 0 ? words.finishedNone : games.Count == 1 ? words.finishedOne : words.finishedMany.Replace("{count}", count, StringComparison.Ordinal);
        if (recordTimesText != null)
            recordTimesText.text = games.Count == 0 ? ""
                : words.finishedTimes.Replace("{best}", EndScreen.Clock(games.Min(g => g.game.Seconds)), StringComparison.Ordinal)
                    .Replace("{last}", EndScreen.Clock(games[^1].game.Seconds), StringComparison.Ordinal);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        overlay?.SetActive(false);
        World.Clock.timeScale = _timeScale;
    }

    public void ShowMenu() => Show(menuPanel, resumeButton);

    public void OpenSettings()
    {
        Refresh();
        Show(settingsPanel, settingsBackButton);
    }

    public void AskNewGame() => Show(confirmPanel, confirmNoButton);

    /// <summary>Wipes the saved game and starts again at day 0.</summary>
    public void ConfirmNewGame()
    {
        Resume();
        GameManager.instance?.RestartNextMapGame();
    }

    public void Quit()
    {
        Resume();
        World.Services.RequestQuit();
    }

    private void Show(GameObject? panel, UiButton? focus)
    {
        remapping = null;
        foreach (var p in new[] { menuPanel, settingsPanel, confirmPanel, keysPanel }) p?.SetActive(p == panel);
        UiSystem.Attach(World).Focus(focus);
    }

    // ---- settings ------------------------------------------------------------------------------

    private ISettings Settings => World.Services.Settings;

    public void ToggleVSync() => Change(Settings.Current with { VSync = !Settings.Current.VSync });

    public void ToggleFullscreen() => Change(Settings.Current with { Fullscreen = !Settings.Current.Fullscreen });

    /// <summary>The next window size of <see cref="WindowSizes"/> after the current one, round to the first.</summary>
    public void NextWindowSize()
    {
        var s = Settings.Current;
        int at = Array.FindIndex(WindowSizes, z => z.width > s.WindowWidth || z.width == s.WindowWidth && z.height > s.WindowHeight);
        var next = WindowSizes[at < 0 ? 0 : at];
        Change(s with { WindowWidth = next.width, WindowHeight = next.height, Fullscreen = false });
    }

    public void UiScaleBy(int steps) => Change(Settings.Current with { UiScale = MathF.Round((Settings.Current.UiScale + steps * UiScaleStep) * 10f) / 10f });

    public void VolumeBy(int steps) => Change(Settings.Current with { Volume = MathF.Round((Settings.Current.Volume + steps * VolumeStep) * 10f) / 10f });

    private void Change(GameSettings next)
    {
        Settings.Change(next);
        Refresh();
    }

    /// <summary>Shows the settings in force on their rows.</summary>
    public void Refresh()
    {
        var s = Settings.Current;
        if (fullscreenText != null) fullscreenText.text = s.Fullscreen ? "On" : "Off";
        if (windowText != null) windowText.text = string.Create(CultureInfo.InvariantCulture, $"{s.WindowWidth} × {s.WindowHeight}");
        if (uiScaleText != null) uiScaleText.text = Percent(s.UiScale);
        if (volumeText != null) volumeText.text = Percent(s.Volume);
        if (vsyncText != null) vsyncText.text = s.VSync ? "On" : "Off";
        for (int i = 0; i < KeyActions.Length; i++)
            if (keyTexts[i] is { } t) t.text = remapping == KeyActions[i] ? "Press a key…" : Bound(s, KeyActions[i]);
    }

    private static string Percent(float f) => MathF.Round(f * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
