using Clearfield.Platform.Cameras;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// One land section ("day") with its reference point, border, overview cameras and flags. Its
/// object name (Day00 … Day12) is part of the stored keys.
/// </summary>
public sealed class DayManager : Component
{
    public int dayIndex;
    public int sectorIndex;
    public bool newSector;
    public bool buildDay;
    public bool _checked;
    public bool opened;
    public bool cleared;
    public bool focusClean;
    public int totalScrapCount;
    public int totalScrapCountFirst;
    public Transform? dayRef;
    public GameObject? border;
    public GameObject? land;
    public VirtualCamera? camV1;
    public VirtualCamera? camV2;
    public ScrapGroupManager? tutGroup;

    public void SetDay()
    {
        var store = World.Store;
        opened = store.GetInt("opened" + name) == 1 || dayIndex == 0;
        cleared = store.GetInt("cleared" + name) == 1;
        focusClean = store.GetInt("focusClean" + name) == 1;
    }

    public void SetDay2()
    {
        opened = true;
        border?.SetActive(true);
    }

    public void SetDay3() => gameObject.SetActive(true);

    public void SaveDay()
    {
        var store = World.Store;
        store.SetInt("opened" + name, opened ? 1 : 0);
        store.SetInt("cleared" + name, cleared ? 1 : 0);
        store.SetInt("focusClean" + name, focusClean ? 1 : 0);
    }

    public void CloseStation() { }

    public void ScrapsLvControl() { }
}

/// <summary>A cluster of scrap pieces of one day.</summary>
public sealed class ScrapGroupManager : Component
{
    public int scrapCount;

    public void OpenScraps() { }
}
