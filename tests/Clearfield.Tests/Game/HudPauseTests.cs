/*
 * Drives the pause menu with scripted keys and clicks and reads the outcome from the game clock,
 * the menu's panels, the settings and the day in play. Start seeds the store, builds the harness
 * and feeds it a script stamped in seconds; a test then advances the run to a moment between two
 * entries and asserts there, so script times and step lengths have to change together. A few tests
 * change the settings or call the menu directly instead. The menu and the vehicle are reached
 * through static instances, and the "Game" collection keeps xUnit from running this class
 * alongside others of that collection.
 */
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Platform.Input;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Game;

/// <summary>The pause menu: Escape stops the game clock and starts it again, the settings, a new game after asking, quitting.</summary>
[Collection("Game")]
public class HudPauseTests
{
    /// <summary>The game with a script on the seconds of the run, as the program feeds one.</summary>
    private static GameHarness Start(string script, Action<Clearfield.Platform.Storage.MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        // Entries fall due by the seconds of the run, not by g.World.Clock, which stands still
        // during a pause; otherwise an Escape stamped 3 s could not end a pause begun at 1 s.
        g.Loop.InputSource = new RunTimeInput(ScriptedInput.Parse(script), g.Scenes.Clock);
        return g;
    }

    /// <summary>
    /// Read from the static at each use, so it follows the instance should a new game put another
    /// menu there.
    /// </summary>
    private static PauseMenu Menu => PauseMenu.instance!;

    [Fact]
    public void Escape_stops_the_game_clock_and_a_second_Escape_starts_it_again()
    {
        using var g = Start("1 key Escape\n3 key Escape\n");
        g.Seconds(2);
        Assert.True(Menu.paused);
        Assert.True(Menu.overlay!.activeSelf && Menu.menuPanel!.activeSelf);
        Assert.Equal(1.0, g.World.Clock.time, 1);
        var vehicle = Clearfield.Game.Vehicle.PlayerController.instance!.transform.position;
        // Stops at 2.9 s, a tenth before the second Escape, so clock and vehicle are compared
        // while still paused.
        g.Seconds(0.9);
        Assert.Equal(1.0, g.World.Clock.time, 1);
        Assert.Equal(vehicle, Clearfield.Game.Vehicle.PlayerController.instance!.transform.position);
        g.Seconds(2);
        Assert.False(Menu.paused);
        Assert.False(Menu.overlay.activeSelf);
        // 4.9 s of the run, 2 of them paused.
        Assert.Equal(2.9, g.World.Clock.time, 1);
    }

    [Theory]
    [InlineData("SettingsButton", "settingsPanel")]
    [InlineData("NewGameButton", "confirmPanel")]
    public void Escape_from_the_settings_or_the_new_game_question_goes_back_to_the_menu_not_the_game(string button, string panel)
    {
        // The first look, at 1.7 s, falls after the click and before the Escape; the second, at
        // 2.2 s, falls after it.
        using var g = Start($"1 key Escape\n1.5 click {button}\n2 key Escape\n");
        g.Seconds(1.7);
        // Any name but settingsPanel selects the confirm panel, so a row for a third panel needs a
        // case here.
        var shown = panel == "settingsPanel" ? Menu.settingsPanel! : Menu.confirmPanel!;
        Assert.True(shown.activeSelf);
        Assert.False(Menu.menuPanel!.activeSelf);
        g.Seconds(0.5);
        Assert.True(Menu.paused);
        Assert.True(Menu.menuPanel.activeSelf);
        Assert.False(shown.activeSelf);
    }

    [Fact]
    public void A_new_game_after_the_question_wipes_the_save_and_starts_day_0_with_the_clock_running()
    {
        using var g = Start("1 key Escape\n1.2 click NewGameButton\n1.4 click ConfirmNewGameButton\n", s =>
        {
            s.SetInt("dayIndex", 2);
            s.SetFloat("Money", 300);
        });
        // At 1.3 s the question is open but not yet answered, so the seeded day 2 must still
        // stand; the confirming click comes at 1.4 s.
        g.Seconds(1.3);
        Assert.Equal(2, g.Gm.dayIndex);
        g.Seconds(0.5);
        Assert.Equal(0, g.Gm.dayIndex);
        Assert.Equal(0f, g.Gm.currentMoney);
        Assert.Equal(1f, g.World.Clock.timeScale);
        // A time scale of 1 does not prove that time moves, so one second of the run must also add
        // over 0.9 s to the game clock.
        double t = g.World.Clock.time;
        g.Seconds(1);
        Assert.True(g.World.Clock.time > t + 0.9, "the clock stayed stopped after the new game");
        Assert.False(PauseMenu.instance!.paused);
    }

    [Fact]
    public void Keep_playing_leaves_the_save_alone_and_Quit_asks_the_host_to_end_the_run()
    {
        using var g = Start("1 key Escape\n1.2 click NewGameButton\n1.4 click CancelNewGameButton\n1.6 click QuitButton\n", s => s.SetInt("dayIndex", 1));
        // At 1.5 s the question has been cancelled and Quit, due at 1.6 s, not yet clicked: the
        // menu is back and the seeded day untouched.
        g.Seconds(1.5);
        Assert.Equal(1, g.Gm.dayIndex);
        Assert.True(Menu.menuPanel!.activeSelf);
        Assert.False(g.Services.QuitRequested);
        // Quitting only raises a flag in this harness, so the game can still be inspected: same
        // day, and the time scale back at 1 although the menu was open.
        g.Seconds(0.3);
        Assert.True(g.Services.QuitRequested);
        Assert.Equal(1, g.Gm.dayIndex);
        Assert.Equal(1f, g.World.Clock.timeScale);
    }

    [Fact]
    public void The_settings_rows_change_the_settings_in_force_within_their_ranges()
    {
        // The volume clicks fall at 1.60, 1.65 and so on to 2.15 s, twelve in all, to run into the
        // top of the range. The looks come at 1.25, 1.35, 1.55, 2.45 and 2.65 s, each after one
        // group of clicks and before the next.
        using var g = Start("1 key Escape\n1.1 click SettingsButton\n" +
                            "1.2 click FullscreenButton\n1.3 click WindowSizeButton\n" +
                            "1.4 click UiScaleUpButton\n1.5 click UiScaleUpButton\n" +
                            string.Concat(Enumerable.Range(0, 12).Select(i => $"{1.6 + i * 0.05:0.00} click VolumeUpButton\n")) +
                            "2.5 click VolumeDownButton\n");
        var settings = (MemorySettings)g.Services.Settings;
        g.Seconds(1.25);
        Assert.True(settings.Current.Fullscreen);
        Assert.Equal("On", Menu.fullscreenText!.text);
        g.Seconds(0.1);
        // A window size leaves full screen; after 1280 by 720 comes 1600 by 900.
        Assert.False(settings.Current.Fullscreen);
        Assert.Equal((1600, 900), (settings.Current.WindowWidth, settings.Current.WindowHeight));
        Assert.Equal("1600 × 900", Menu.windowText!.text);
        g.Seconds(0.2);
        Assert.Equal(1.2f, settings.Current.UiScale, 3);
        Assert.Equal("120 %", Menu.uiScaleText!.text);
        g.Seconds(0.9);
        Assert.Equal(1f, settings.Current.Volume);
        g.Seconds(0.2);
        // One step down from the limit gives 0.9, which shows that the surplus clicks up were not
        // saved.
        Assert.Equal(0.9f, settings.Current.Volume, 3);
        Assert.Equal("90 %", Menu.volumeText!.text);
    }

    [Fact]
    public void The_vsync_row_turns_waiting_for_the_screen_off_and_on()
    {
        using var g = Start("1 key Escape\n1.1 click SettingsButton\n1.2 click VSyncButton\n1.4 click VSyncButton\n");
        var settings = (MemorySettings)g.Services.Settings;
        Assert.True(settings.Current.VSync);
        g.Seconds(1.3);
        Assert.False(settings.Current.VSync);
        Assert.Equal("Off", Menu.vsyncText!.text);
        g.Seconds(0.2);
        Assert.True(settings.Current.VSync);
        Assert.Equal("On", Menu.vsyncText!.text);
    }

    [Fact]
    public void A_key_row_takes_the_next_key_pressed_and_escape_keeps_the_old_one()
    {
        using var g = Start("1 key Escape\n1.1 click SettingsButton\n1.2 click KeysButton\n" +
                            "1.3 click KeyUpButton\n1.4 key I\n" +
                            "1.5 click KeyLeftButton\n1.6 key Escape\n" +
                            "1.7 click KeyDownButton\n1.8 key I\n");
        var settings = (MemorySettings)g.Services.Settings;
        g.Seconds(1.35);
        Assert.True(Menu.keysPanel!.activeSelf);
        Assert.Equal("Press a key…", Menu.keyTexts[0]!.text);
        g.Seconds(0.1);
        Assert.Equal("I", settings.Current.KeyUp);
        Assert.Equal("I", Menu.keyTexts[0]!.text);
        g.Seconds(0.2);
        // Escape while a row waits gives up on it and leaves the menu where it was.
        Assert.Equal("A", settings.Current.KeyLeft);
        Assert.Null(Menu.remapping);
        Assert.True(Menu.paused);
        Assert.True(Menu.keysPanel.activeSelf);
        g.Seconds(0.2);
        // A key already bound changes hands: Up takes Down's old key.
        Assert.Equal("I", settings.Current.KeyDown);
        Assert.Equal("S", settings.Current.KeyUp);
    }

    [Fact]
    public void A_pause_key_of_the_players_choosing_pauses_and_resumes_and_escape_still_steps_back()
    {
        // Looked at after each entry: P pauses (1.1 s), Escape resumes (1.3 s), P pauses (1.5 s)
        // and P resumes (1.7 s), so both keys work on the same pause.
        using var g = Start("1 key P\n1.2 key Escape\n1.4 key P\n1.6 key P\n");
        g.Services.Settings.Change(g.Services.Settings.Current with { KeyPause = "P" });
        g.Seconds(1.1);
        Assert.True(Menu.paused);
        g.Seconds(0.2);
        Assert.False(Menu.paused);
        g.Seconds(0.2);
        Assert.True(Menu.paused);
        g.Seconds(0.2);
        Assert.False(Menu.paused);
    }

    [Fact]
    public void The_UI_size_setting_scales_the_HUD_on_top_of_the_windows_own_scale()
    {
        using var g = Start("");
        g.Step();
        var money = g.Gm.moneyRef2!.transform;
        Assert.Equal(1f, money.lossyScale.X, 3);
        g.Services.Settings.Change(g.Services.Settings.Current with { UiScale = 1.3f });
        g.Step(2);
        Assert.Equal(1.3f, money.lossyScale.X, 3);
        // A size out of range is held at the limit, not refused: asking for 9 shows MaxUiScale on
        // the counter.
        g.Services.Settings.Change(g.Services.Settings.Current with { UiScale = 9f });
        g.Step(2);
        Assert.Equal(GameSettings.MaxUiScale, money.lossyScale.X, 3);
    }

    [Fact]
    public void A_window_size_after_the_largest_goes_round_to_the_smallest()
    {
        using var g = Start("");
        g.Step();
        // This must be the last entry of WindowSizes for the next call to wrap; adding a larger
        // size to that list means changing it here too.
        g.Services.Settings.Change(g.Services.Settings.Current with { WindowWidth = 1920, WindowHeight = 1080 });
        PauseMenu.instance!.NextWindowSize();
        Assert.Equal(PauseMenu.WindowSizes[0], (g.Services.Settings.Current.WindowWidth, g.Services.Settings.Current.WindowHeight));
    }

    [Fact]
    public void While_paused_a_click_that_misses_the_menu_lands_on_the_veil_not_on_a_panel_under_it()
    {
        using var g = Start("1 key Escape\n", s => s.SetFloat("Money", 1000));
        // Opened before the Escape at 1 s, so it lies under the veil. The seeded 1000 is there to
        // make the width upgrade affordable, as a button that can't be paid for is hidden.
        g.Gm.UpgradeSpaneTab!.SetActive(true);
        g.Seconds(1.5);
        var ui = Clearfield.Platform.Ui.UiSystem.Attach(g.World);
        var width = g.Gm.UpgradeButtons.Single(b => b.kind == UpgradeZoneManger.UpType.width).button.GetComponent<Clearfield.Platform.Ui.UiButton>()!;
        var (min, size) = width.ScreenRect;
        var hit = ui.HitButton(min + size / 2);
        // The veil has to take the hit itself; finding no button at all would fail here as well.
        Assert.NotNull(hit);
        Assert.Equal("PauseBlocker", hit!.gameObject.name);
    }
}
