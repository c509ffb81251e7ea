/*
 * Counts vibration requests without vibrating anything; Cancel leaves the count unchanged.
 */
namespace Clearfield.Platform.Services;

public sealed class NullHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void Vibrate(int milliseconds, int amplitude) => Pulses++;
    public void Cancel() { }
}
