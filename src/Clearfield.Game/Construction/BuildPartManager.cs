using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// One part of a building: its real blocks under child 0 (hidden until placed), their ghosts under
/// child 1 (the preview, shown while the part's project is open) and a spare group under child 2.
/// Blocks are placed in child order; when none is left the part hands over to the next one.
/// </summary>
public sealed class BuildPartManager : Component
{
    public int partId;
    public BuildManager? build;
    public string saveTag = "";
    public bool partCompleted;
    public bool projectOpen;
    public Transform? RealBlockParent;
    public List<GameObject> RealBlocks = new();
    public Transform? ProjectBlockParent;
    public List<GameObject> ProjectBlocks = new();
    public Transform? HiddenBlockParent;
    public List<GameObject> SelectedBlock = new();
    public BuildPartManager? nextPart;

    public void SetPart()
    {
        build = transform.parent?.parent?.gameObject.GetComponent<BuildManager>();
        if (transform.childCount < 3) return;
        RealBlockParent = transform.GetChild(0);
        ProjectBlockParent = transform.GetChild(1);
        HiddenBlockParent = transform.GetChild(2);
        ProjectBlocks.Clear();
        foreach (var g in ProjectBlockParent.Children) ProjectBlocks.Add(g.gameObject);
        RealBlocks.Clear();
        var real = RealBlockParent.Children;
        for (int k = 0; k < real.Count; k++)
        {
            var block = real[k].gameObject;
            if (block.GetComponent<RealBlockManager>() is { } rb && k < ProjectBlocks.Count) rb.projectBlock = ProjectBlocks[k];
            RealBlocks.Add(block);
        }
        bool finished = World.Store.GetInt(saveTag) == 1;
        // The counter shows the blocks still to go: a part finished before a restart is not among them.
        if (build != null && !finished) build.brickCount += RealBlocks.Count;
        if (finished) LoadPart();
    }

    public void SetSelectedBlock()
    {
        // A part that stands already has nothing left to place.
        if (partCompleted) return;
        foreach (var b in RealBlocks)
            if (!SelectedBlock.Contains(b)) SelectedBlock.Add(b);
    }

    /// <summary>
    /// Shows the part standing: every real block visible, its ghosts gone. It runs only for a part
    /// that is finished (its own key, or the whole site's), so it shows the blocks in either case.
    /// </summary>
    public void LoadPart()
    {
        ProjectBlockParent?.gameObject.SetActive(true);
        foreach (var b in RealBlocks)
        {
            b.SetActive(true);
            if (b.GetComponent<MeshRenderer>() is { } r) r.enabled = true;
        }
        foreach (var g in ProjectBlocks) g.SetActive(false);
        ProjectBlockParent?.gameObject.SetActive(false);
        SelectedBlock.Clear();
        partCompleted = true;
        projectOpen = true;
    }

    /// <summary>
    /// Shows the first <paramref name="count"/> blocks still to be placed standing, as their flying
    /// copies would have left them: a restart puts back what the part had built.
    /// </summary>
    public int PlaceStanding(int count)
    {
        int n = Math.Min(count, SelectedBlock.Count);
        for (int i = 0; i < n; i++)
        {
            var b = SelectedBlock[i];
            b.SetActive(true);
            if (b.GetComponent<MeshRenderer>() is { } r) r.enabled = true;
            b.GetComponent<RealBlockManager>()?.projectBlock?.SetActive(false);
        }
        SelectedBlock.RemoveRange(0, n);
        return n;
    }

    /// <summary>One placement tick: the next block flies in from <paramref name="position"/>, or with none left the part hands over.</summary>
    public void AddBlock(Vector3 position)
    {
        if (SelectedBlock.Count > 0)
        {
            var block = SelectedBlock[0];
            block.SetActive(true);
            GameManager.instance?.MoneyUp(Data.Economy.Current.blockPay);
            block.GetComponent<RealBlockManager>()?.OpenBlock(position);
            SelectedBlock.RemoveAt(0);
            build?.RemoveItem(1);
            return;
        }
        if (partCompleted) return;
        if (nextPart != null) CompletePart();
        else CompletePartBuild();
    }

    public void CompletePart()
    {
        World.Log.Info("Called");
        build?.UpBuildPart();
        partCompleted = true;
        SavePart();
        build?.SaveBuild();
        nextPart?.OpenProject();
    }

    public void CompletePartBuild()
    {
        partCompleted = true;
        SavePart();
        build?.SaveBuild();
        if (build == null || build.buildComplete) return;
        build._tempPost?.SetActive(false);
        GameManager.instance?.VibrateHigh();
        build.BuildComplete();
    }

    /// <summary>Opens the first part from here on whose project is not open yet; past the last, the site is complete.</summary>
    public void OpenProject()
    {
        var part = this;
        while (part.projectOpen)
        {
            if (part.nextPart == null)
            {
                if (build != null && !build.buildComplete)
                {
                    build._tempPost?.SetActive(false);
                    GameManager.instance?.VibrateHigh();
                    build.BuildComplete();
                }
                return;
            }
            build?.UpBuildPart();
            part = part.nextPart;
        }
        part.projectOpen = true;
        part.ProjectBlockParent?.gameObject.SetActive(true);
    }

    public void SavePart() => World.Store.SetInt(saveTag, 1);

    public void AddItem(int value)
    {
        if (build != null) build.itemValue += value;
    }

    public void RemoveItem(int value) => build?.RemoveItem(value);
}
