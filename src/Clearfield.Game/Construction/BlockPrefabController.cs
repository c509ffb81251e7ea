using System.Collections;
using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// The flying copy of a block: it pops up in the look of the block's material, flies from the brick
/// to a point above the block's place, drops onto it, squashes and lands; then the real block shows
/// and its ghost goes.
/// </summary>
public sealed class BlockPrefabController : Component
{
    /// <summary>The copy's looks by matID; each holds one renderer whose mesh and size follow the block it stands for.</summary>
    public GameObject[] BlockForms = [];
    public GameObject? currentBlock;

    public void SetBlock(int id, Vector3 position, MeshRenderer mesh, GameObject? ghost)
    {
        currentBlock?.SetActive(false);
        // A look the forms do not cover would be a data fault; the block still flies, in look 1.
        if (id < 0 || id >= BlockForms.Length) id = Math.Min(1, BlockForms.Length - 1);
        if (id < 0) return;
        currentBlock = BlockForms[id];
        currentBlock.SetActive(true);
        if (currentBlock.transform.childCount > 0 && currentBlock.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>() is { } shape)
        {
            shape.mesh = mesh.mesh;
            shape.transform.localScale = mesh.transform.lossyScale;
        }
        currentBlock.transform.localScale = new Vector3(0.3f);
        World.Tweens.Scale(currentBlock.transform, 1f, 0.2f);
        StartRoutine(MoveBlock(position, mesh, ghost));
    }

    private IEnumerator MoveBlock(Vector3 position, MeshRenderer mesh, GameObject? ghost)
    {
        World.Tweens.Move(transform, position + Vector3.UnitY, 0.4f);
        yield return Wait.Seconds(0.4f);
        World.Tweens.Move(transform, position, 0.2f);
        yield return Wait.Seconds(0.2f);
        if (currentBlock != null) World.Tweens.Scale(currentBlock.transform, 1.2f, 0.08f);
        yield return Wait.Seconds(0.08f);
        if (currentBlock != null) World.Tweens.Scale(currentBlock.transform, 1f, 0.04f);
        yield return Wait.Seconds(0.04f);
        mesh.enabled = true;
        ghost?.SetActive(false);
        if (CollectManager.instance is { } cm) cm.BackToPool(gameObject);
        else gameObject.SetActive(false);
    }
}
