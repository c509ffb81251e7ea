using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// Records, once each, that the day was opened and that it was cleared: an int 1 under the record's
/// name in the saved game and an analytics design event of that name. A tutorial day's first record
/// is the cleared one.
/// </summary>
public sealed class OpenArea : Component
{
    public string areaName = "";
    public string clearedName = "";
    public bool tutArea;

    public void SetAreaOpen()
    {
        var store = World.Store;
        string key;
        if (tutArea || store.GetInt(areaName) != 0)
        {
            if (store.GetInt(clearedName) != 0) return;
            key = clearedName;
        }
        else key = areaName;
        // A day without record names (a hand-built test day) has nothing to record.
        if (key.Length == 0) return;
        store.SetInt(key, 1);
        World.Services.Analytics.DesignEvent(key);
        World.Log.Info(key);
    }
}
