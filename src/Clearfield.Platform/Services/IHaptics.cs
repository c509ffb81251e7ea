namespace Clearfield.Platform.Services;

/// <summary>A haptic pulse device (the phone's vibrator; on the desktop a log line or a camera shake).</summary>
public interface IHaptics
{
    void Vibrate(int milliseconds, int amplitude);
    void Cancel();
}
