using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>A body that switches its grass creators off and on as it meets danger areas.</summary>
public sealed class BodyController : Component
{
    public GameObject[] GrassCreators = [];

    public void CloseGrassCreators()
    {
        foreach (var g in GrassCreators) g.SetActive(false);
        if (GameManager.instance is { danger: false } gm) gm.AreaAlert();
    }

    public void OpenGrassCreators() { }

    public void CloseGrassCreators1()
    {
        foreach (var g in GrassCreators) g.SetActive(false);
    }

    public void OpenGrassCreators1()
    {
        foreach (var g in GrassCreators) g.SetActive(true);
    }
}
