using System.Globalization;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>Screenshots under a name made of the screen size and the local time.</summary>
public static class UtilScript
{
    /// <summary>Folder for screenshots, kept by the world's services (so two games never share it); empty means the working folder.</summary>
    public static string ssFolder(World world) => world.Services.ScreenshotFolder;

    /// <summary>Asks the screen capture for the next frame; the capture says in the log and the notices how it went.</summary>
    public static string TakeSS(World world)
    {
        var screen = world.Feature<ScreenInfo>();
#pragma warning disable RS0030 // the file name is for the player, who expects the time of day on it
        var now = DateTime.Now;
#pragma warning restore RS0030
        string name = screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + screen.Height.ToString(CultureInfo.InvariantCulture) + "_" +
            now.ToString("yyyy-MM-dd_HH-mm-ss.fff", CultureInfo.InvariantCulture) + ".png";
        string folder = ssFolder(world);
        world.Services.ScreenCapture.Capture(folder.Length == 0 ? name : Path.Combine(folder, name));
        return name;
    }
}
