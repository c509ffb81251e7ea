using System.Globalization;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>
/// Escape (or a gamepad's Start) opens the pause menu and stops the game clock; Escape again steps
/// back (from the settings or the new-game question to the menu, from the menu to the game). The
/// menu resumes, opens the settings (full screen, window size, UI size, volume: the host applies and
/// keeps them), starts a new game after asking, or ends the run.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? instance;

    /// <summary>Window sizes the settings offer, smallest first.</summary>
    public static readonly (int width, int height)[] WindowSizes = [(800, 600), (1280, 720), (1600, 900), (1920, 1080)];

    public const float UiScaleStep = 0.1f, VolumeStep = 0.1f;

    public GameObject? overlay, menuPanel, settingsPanel, confirmPanel;
    public UiButton? resumeButton, settingsBackButton, confirmNoButton;
    public UiText? fullscreenText, windowText, uiScaleText, volumeText;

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

    protected override void Update()
    {
        if (!World.Input.KeyPressed(Key.Escape)) return;
        if (!paused) Pause();
        else if (settingsPanel is { activeSelf: true } || confirmPanel is { activeSelf: true }) ShowMenu();
        else Resume();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        _timeScale = World.Clock.timeScale;
        World.Clock.timeScale = 0f;
        overlay?.SetActive(true);
        ShowMenu();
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
        foreach (var p in new[] { menuPanel, settingsPanel, confirmPanel }) p?.SetActive(p == panel);
        UiSystem.Attach(World).Focus(focus);
    }

    // ---- settings ------------------------------------------------------------------------------

    private ISettings Settings => World.Services.Settings;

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
    }

    private static string Percent(float f) => MathF.Round(f * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
