using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>
/// The process's one Raylib window. Raylib saves a screenshot of its own on every F12 press
/// (<c>screenshot000.png</c> and on, overwriting, in the folder the process was in when the window
/// opened) and has no switch to turn that off; the game's own F12 screenshot is the only one we want.
/// Raylib reads that folder once, in InitWindow, so the window is opened from a private scratch folder
/// (the working folder is put back at once) and whatever Raylib writes there is removed after each F12
/// press and on close. Nothing in the program may call Raylib's GetWorkingDirectory: Raylib keeps its
/// answer in the buffer it took that folder from.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>The smallest window a player can drag it to.</summary>
    public const int MinWidth = 800, MinHeight = 600;

    private readonly string? _scratch;
    private bool _closed;

    private GameWindow(string? scratch) => _scratch = scratch;

    /// <summary>The folder Raylib writes its own screenshots into (null when no scratch folder could be made).</summary>
    public string? RaylibScreenshotFolder => _scratch;

    /// <summary>Opens the window, or says in one sentence why it cannot (no display, no OpenGL).</summary>
    /// <param name="displayReady">Called once the display answered, before the window itself is asked for (work that needs a window to be likely starts then).</param>
    public static GameWindow? Open(int width, int height, string title, ConfigFlags flags, bool verbose, out string? problem, Action? displayReady = null)
    {
        problem = DisplayProbe.Problem(out var hold);
        if (problem != null) return null;
        displayReady?.Invoke();
        using var _ = hold;
        string? scratch = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("clearfield-raylib-").FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No temporary folder: the window still opens, and Raylib's own F12 files land in the working folder.
        }
        // Painted on another core while the window opens; only handed to the window once it is there.
        var icons = Task.Run(() => AppIcon.WindowSizes.Select(AppIcon.Paint).ToArray());
        var cwd = Directory.GetCurrentDirectory();
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        if (scratch != null) Directory.SetCurrentDirectory(scratch);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
        var window = new GameWindow(scratch);
        if (!Raylib.IsWindowReady())
        {
            window.Dispose();
            problem = $"No window could be opened (the display refused an OpenGL window): {DisplayProbe.Advice}.";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // Below 800x600 the panels overlap; a run that asked for a smaller window keeps what it asked for.
        Raylib.SetWindowMinSize(Math.Min(MinWidth, width), Math.Min(MinHeight, height));
        SetIcon(icons.Result);
        return window;
    }

    /// <summary>Gives the window the game's icon at the sizes a title bar and a task bar pick from (the system copies the pixels).</summary>
    private static unsafe void SetIcon(byte[][] pixels)
    {
        var handles = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pixels.Length];
            for (int i = 0; i < pixels.Length; i++)
            {
                int size = AppIcon.WindowSizes[i];
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            Raylib.SetWindowIcons(images, pixels.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>Call after each EndDrawing: removes the file Raylib wrote if F12 went down in that frame.</summary>
    public void AfterPresent()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) Sweep();
    }

    private void Sweep()
    {
        if (_scratch == null || !Directory.Exists(_scratch)) return;
        foreach (var f in Directory.EnumerateFiles(_scratch))
        {
            try { File.Delete(f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        if (_scratch == null) return;
        try { Directory.Delete(_scratch, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
