using System.Globalization;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>Screenshots under a name made of the screen size and the local time.</summary>
public static class UtilScript
{
    /// <summary>Folder for screenshots; empty means the working folder.</summary>
    public static string ssFolder = "";

    public static string TakeSS(World world)
    {
        var screen = world.Feature<ScreenInfo>();
#pragma warning disable RS0030 // the file name is for the player, who expects the time of day on it
        var now = DateTime.Now;
#pragma warning restore RS0030
        string name = screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + screen.Height.ToString(CultureInfo.InvariantCulture) + "_" +
            now.ToString("yyyy-MM-dd_HH-mm-ss.fff", CultureInfo.InvariantCulture) + ".png";
        string path = ssFolder.Length == 0 ? name : ssFolder + "/" + name;
        if (world.Services.ScreenCapture.Capture(path)) world.Log.Info("Screenshot " + path);
        return name;
    }
}
