/*
 * Records each requested path in call order, duplicates included; returns false because nothing is
 * captured.
 */
namespace Clearfield.Platform.Services;

public sealed class NullScreenCapture : IScreenCapture
{
    public List<string> Requests { get; } = new();
    public bool Capture(string path)
    {
        Requests.Add(path);
        return false;
    }
}
