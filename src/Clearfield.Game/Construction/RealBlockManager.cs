using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>A real block of a building: hidden until placed, when a copy of its look flies to it from the brick.</summary>
public sealed class RealBlockManager : Component
{
    public int matID;
    public GameObject? projectBlock;

    public void OpenBlock(Vector3 position)
    {
        GameManager.instance?.Vibrate();
        var mesh = GetComponent<MeshRenderer>();
        matID = MatId(mesh?.sharedMaterial.name);
        if (mesh != null) CollectManager.instance?.AddBlock(matID, transform, mesh, projectBlock, position);
    }

    /// <summary>
    /// The look of a block by its material's name: the number its first two characters make when
    /// both are digits, else its first character when that is a digit, else look 1.
    /// </summary>
    public static int MatId(string? materialName)
    {
        var n = materialName ?? "";
        if (n.Length >= 2 && char.IsAsciiDigit(n[0]) && char.IsAsciiDigit(n[1])) return (n[0] - '0') * 10 + (n[1] - '0');
        if (n.Length >= 1 && char.IsAsciiDigit(n[0])) return n[0] - '0';
        return 1;
    }
}
