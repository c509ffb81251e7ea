using Clearfield.Game.Core;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>A trigger inside a machine that credits and removes pieces the machine took over.</summary>
public sealed class ScrapDestroyerManager : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Scrap)) other.gameObject.GetComponent<ScrapController>()?.DestroyScrap();
    }
}
