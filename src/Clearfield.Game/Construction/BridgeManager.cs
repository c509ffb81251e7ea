using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Construction;

/// <summary>A bridge or prop pad that the vehicle builds up by standing on it.</summary>
public sealed class BridgeManager : Component
{
    public bool opened;
    public WorldUi? bridgeText;
    public string emptyText = "Build";

    public void LoadBridge() => opened = World.Store.GetInt("opened" + name) == 1;

    public void SaveBridge()
    {
        if (opened) World.Store.SetInt("opened" + name, 1);
    }

    public void OpenBridgeCollider() { }

    public void ShowEmptyText()
    {
        if (bridgeText != null) bridgeText.text = emptyText;
    }
}
