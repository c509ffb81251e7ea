/*
 * Builds the pause menu as one hidden overlay with four panels: main, settings, keys and the
 * new-game question. PauseMenu first has End build the end screen, then makes the panels and ties
 * each button to a method of the PauseMenu component, which also receives the panels and the texts
 * that change. Centered makes a titled panel, Stacked the main panel's buttons, and Row and
 * StepRow the setting lines, whose heights come from RowY. Only the main panel is left active
 * under the overlay, so switching the overlay on shows it first.
 */
using System.Numerics;
using System.Reflection;
using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>The pause menu with its settings and new-game question, over everything else on the canvas.</summary>
public static partial class Scenes
{
    private static void PauseMenu(World w, Transform canvas)
    {
        // The end screen is built first: Escape over it still opens the menu, and the menu is drawn over it.
        var endTexts = End(w, canvas);
        // Kept outside the overlay, so the component stays active while the overlay is hidden.
        var menu = w.CreateObject("PauseMenu").AddComponent<PauseMenu>();
        menu.texts = endTexts;
        // A dim veil over the whole screen; a button under the panels takes the clicks that miss them.
        var overlay = w.CreateObject("PauseOverlay", canvas);
        UiBuild.Panel(w, overlay.transform, "PauseVeil", Vector2.Zero, Vector2.Zero, new Vector2(20000, 20000), new Color(0.02f, 0.03f, 0.06f, 0.55f), Vector2.Zero).cornerRadius = 0;
        UiBuild.Element<UiButton>(w, overlay.transform, "PauseBlocker", Vector2.Zero, Vector2.Zero, new Vector2(20000, 20000));
        menu.overlay = overlay;

        // Four stacked buttons end at 308; the two record lines and the version follow at 318, 344
        // and 376, the last ending at 400 of 410. A fifth button needs a taller panel and these
        // lines moved down.
        var main = Centered(w, overlay.transform, "PausePanel", "Paused", new Vector2(340, 410));
        menu.resumeButton = Stacked(w, main, "ResumeButton", "Resume", 0, UiBuild.Blue, menu.Resume);
        Stacked(w, main, "SettingsButton", "Settings", 1, UiBuild.Disabled, menu.OpenSettings);
        Stacked(w, main, "NewGameButton", "New game", 2, UiBuild.Disabled, menu.AskNewGame);
        Stacked(w, main, "QuitButton", "Quit", 3, UiBuild.Red, menu.Quit);
        // The games played to the end on this computer: they outlast every new game.
        menu.recordsText = UiBuild.Text(w, main, "RecordsText", "", new Vector2(0.5f, 0), new Vector2(0, 318), new Vector2(300, 24), 18);
        // Not gold: on the menu that colour belongs to the notices that must keep clear of it.
        menu.recordsText.color = new Color(0.85f, 0.87f, 0.92f, 1f);
        menu.recordTimesText = UiBuild.Text(w, main, "RecordTimesText", "", new Vector2(0.5f, 0), new Vector2(0, 344), new Vector2(300, 24), 18);
        // Which release this is, for a player writing a bug report.
        var version = UiBuild.Text(w, main, "VersionText", "Clearfield " + Version, new Vector2(0.5f, 0), new Vector2(0, 376), new Vector2(300, 24), 16);
        version.color = new Color(0.70f, 0.73f, 0.80f, 1f);
        menu.menuPanel = main.gameObject;

        // Row 5 ends at 366 + 48 = 414, and the Back button takes up the 52 pixels that end 18
        // above the bottom, from 450. A seventh row would run into it unless the panel grows.
        var settings = Centered(w, overlay.transform, "SettingsPanel", "Settings", new Vector2(480, 520));
        menu.fullscreenText = Row(w, settings, "Full screen", 0, out _, "FullscreenButton", menu.ToggleFullscreen);
        menu.windowText = Row(w, settings, "Window", 1, out _, "WindowSizeButton", menu.NextWindowSize);
        menu.uiScaleText = StepRow(w, settings, "UI size", 2, "UiScale", menu.UiScaleBy);
        menu.volumeText = StepRow(w, settings, "Volume", 3, "Volume", menu.VolumeBy);
        menu.vsyncText = Row(w, settings, "VSync", 4, out _, "VSyncButton", menu.ToggleVSync);
        // Not a setting with a value: the row is reused as a way into the keys panel, so its text
        // is set once here and not kept in the menu.
        Row(w, settings, "Keys", 5, out _, "KeysButton", menu.OpenKeys).text = "Change…";
        menu.settingsBackButton = UiBuild.Button(w, settings, "SettingsBackButton", "Back", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(220, 52), UiBuild.Blue, out _);
        menu.settingsBackButton.onClick = menu.ShowMenu;
        menu.settingsPanel = settings.gameObject;

        var keys = Centered(w, overlay.transform, "KeysPanel", "Keys", new Vector2(480, 460));
        // Core. is needed because the method PauseMenu in this class hides the type of that name
        // in an expression. The panel has room for five rows: the fifth ends at 354 and Back
        // starts at 390.
        for (int i = 0; i < Core.PauseMenu.KeyActions.Length; i++)
        {
            // A local of its own for each pass, so each button remaps its own action. A lambda
            // that read KeyActions[i] would see i after the loop had ended, one past the last
            // entry.
            string action = Core.PauseMenu.KeyActions[i];
            // The texts go into an array the menu already holds, at the same index as the action,
            // so it must have at least as many places as KeyActions.
            menu.keyTexts[i] = Row(w, keys, action, i, out _, "Key" + action + "Button", () => menu.Remap(action));
        }
        menu.keysBackButton = UiBuild.Button(w, keys, "KeysBackButton", "Back", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(220, 52), UiBuild.Blue, out _);
        // Goes one level up, to the settings that opened this panel, not to the main panel.
        menu.keysBackButton.onClick = menu.OpenSettings;
        menu.keysPanel = keys.gameObject;

        var confirm = Centered(w, overlay.transform, "NewGamePanel", "Start a new game?", new Vector2(500, 210));
        var note = UiBuild.Text(w, confirm, "NewGameNote", "All progress on this computer is wiped.", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(460, 30), 20);
        note.color = new Color(0.85f, 0.87f, 0.92f, 1f);
        // The two buttons are 210 wide around -115 and +115, which leaves 20 between them.
        var yes = UiBuild.Button(w, confirm, "ConfirmNewGameButton", "Start over", new Vector2(0.5f, 1), new Vector2(-115, -22), new Vector2(210, 54), UiBuild.Red, out _);
        yes.onClick = menu.ConfirmNewGame;
        menu.confirmNoButton = UiBuild.Button(w, confirm, "CancelNewGameButton", "Keep playing", new Vector2(0.5f, 1), new Vector2(115, -22), new Vector2(210, 54), UiBuild.Blue, out _);
        menu.confirmNoButton.onClick = menu.ShowMenu;
        menu.confirmPanel = confirm.gameObject;

        // Each panel has its own active flag under the overlay. These three are switched off one
        // by one, or they would show together with the main panel once the overlay comes on.
        settings.gameObject.SetActive(false);
        keys.gameObject.SetActive(false);
        confirm.gameObject.SetActive(false);
        overlay.SetActive(false);
    }

    /// <summary>The release's version as the build stamped it, without the commit it was built from.</summary>
    internal static string Version
    {
        get
        {
            // An informational version may carry build data after a plus sign: "x.y+abc" has it at
            // index 3 and gives "x.y". Without a plus the whole text is kept, and without the
            // attribute the result is empty.
            var v = typeof(Scenes).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>
    /// Anchor and pivot are both the middle, so the panel stays centred at any window size. The
    /// title ends at 54, above the first row at 66 and the first stacked button at 70.
    /// </summary>
    private static Transform Centered(World w, Transform parent, string name, string title, Vector2 size)
    {
        var panel = UiBuild.HudPanel(w, parent, name, new Vector2(0.5f), Vector2.Zero, size, new Vector2(0.5f));
        UiBuild.Text(w, panel.transform, name + "Title", title, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(size.X - 40, 40), 32);
        return panel.transform;
    }

    private static UiButton Stacked(World w, Transform panel, string name, string label, int index, Color color, Action onClick)
    {
        // A step of 62 for buttons 52 high leaves gaps of 10: index 0 is at 70, index 3 at 256.
        var b = UiBuild.Button(w, panel, name, label, new Vector2(0.5f, 0), new Vector2(0, 70 + index * 62), new Vector2(260, 52), color, out _);
        b.onClick = onClick;
        return b;
    }

    /// <summary>A settings row: its name on the left, a button showing the value on the right; returns the value's text.</summary>
    private static UiText Row(World w, Transform panel, string label, int index, out UiButton button, string name, Action onClick)
    {
        RowLabel(w, panel, label, index);
        button = UiBuild.Button(w, panel, name, "", new Vector2(0.5f, 0), new Vector2(100, RowY(index)), new Vector2(200, 48), UiBuild.Disabled, out var text);
        button.onClick = onClick;
        return text;
    }

    /// <summary>A settings row with − and + round the value; returns the value's text.</summary>
    private static UiText StepRow(World w, Transform panel, string label, int index, string name, Action<int> by)
    {
        // The minus, the value and the plus cover 0 to 50, 55 to 145 and 150 to 200 right of the
        // middle, the same span as the single button of Row, so both kinds of row line up.
        RowLabel(w, panel, label, index);
        var down = UiBuild.Button(w, panel, name + "DownButton", "−", new Vector2(0.5f, 0), new Vector2(25, RowY(index)), new Vector2(50, 48), UiBuild.Disabled, out _);
        down.onClick = () => by(-1);
        var value = UiBuild.Text(w, panel, name + "Value", "", new Vector2(0.5f, 0), new Vector2(100, RowY(index)), new Vector2(90, 48), 22);
        var up = UiBuild.Button(w, panel, name + "UpButton", "+", new Vector2(0.5f, 0), new Vector2(175, RowY(index)), new Vector2(50, 48), UiBuild.Disabled, out _);
        up.onClick = () => by(+1);
        return value;
    }

    /// <summary>
    /// The object's name is made from the visible label, so rewording a label renames its object
    /// too.
    /// </summary>
    private static void RowLabel(World w, Transform panel, string label, int index) =>
        UiBuild.Text(w, panel, label + "Label", label, new Vector2(0.5f, 0), new Vector2(-110, RowY(index)), new Vector2(200, 48), 22, TextAlign.Left);

    /// <summary>
    /// Label and controls both take their height from here, which keeps them level. Controls are 48
    /// high, so 12 pixels stay free between rows.
    /// </summary>
    private static float RowY(int index) => 66 + index * 60;
}
