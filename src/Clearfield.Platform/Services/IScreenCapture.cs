namespace Clearfield.Platform.Services;

/// <summary>
/// Saves the next drawn frame as a PNG. Headless, there is nothing to capture. The capture itself
/// happens after the frame is drawn, so the device reports how it went (log and notices), not the caller.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Asks for the next frame to be written to <paramref name="path"/>; false where nothing is drawn.</summary>
    bool Capture(string path);
}
