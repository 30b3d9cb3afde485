using Dockhand.Platform;
using Dockhand.Platform.Scene;

namespace Dockhand.Economy;

/// <summary>
/// The unlock sequence: the level's pads in an ordered list of groups. At start only the first group
/// is on offer; whenever every pad of a group is bought, every pad of the next group is shown. With
/// the pads' saved states this rebuilds the progress of earlier sessions at every start. A group
/// without pads counts as complete; a level pad never counts as bought.
/// </summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager instance { get => WorldSingleton<UpgradeManager>.Instance; set => WorldSingleton<UpgradeManager>.Instance = value; }

    /// <summary>One group of pads, offered together.</summary>
    public struct UpgradeGroup
    {
        public List<Upgrade> upgrades;
    }

    public List<UpgradeGroup> upgradeGroups = new();
    [NotSceneSet] public List<int> upgradesDone = new();
    [NotSceneSet] public bool initiated;

    private bool checking;
    private bool askedAgain;

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        initiated = true;
        for (int g = 1; g < upgradeGroups.Count; g++)
        {
            var pads = upgradeGroups[g].upgrades;
            if (pads == null) continue;
            for (int i = 0; i < pads.Count; i++)
                if (Usable(pads[i])) pads[i].SceneObject.SetActive(false);
        }
        CheckUpgrades();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Recounts the bought pads of every group and shows the pads of the group after each complete
    /// one. Called by a pad when it is bought, and once on the first frame.
    /// <para>
    /// Showing a bought pad makes it repeat its purchase, which calls this again. Run nested, those
    /// calls would walk the groups again from inside the walk, and a restart of a long progression
    /// would show pads a factorial number of times. So a call that arrives during a walk only asks
    /// for another one: the walk is redone, with a fresh count, for as long as the calls it caused
    /// found pads bought that the count before it had not (each redo counts more, so it ends). The
    /// pads shown and hidden in the end are those of the nested walks.
    /// </para>
    /// </summary>
    public void CheckUpgrades()
    {
        if (!initiated) return;
        if (checking)
        {
            askedAgain = true;
            return;
        }
        checking = true;
        try
        {
            int bought;
            do
            {
                askedAgain = false;
                bought = Recount();
                ShowNextGroups();
            }
            while (askedAgain && CountBought() != bought);
        }
        finally
        {
            checking = false;
        }
    }

    /// <summary>Fills <see cref="upgradesDone"/> afresh; returns the pads bought in all groups.</summary>
    private int Recount()
    {
        upgradesDone.Clear();
        int total = 0;
        for (int g = 0; g < upgradeGroups.Count; g++)
        {
            int done = CountBought(upgradeGroups[g].upgrades);
            upgradesDone.Add(done);
            total += done;
        }
        return total;
    }

    private int CountBought()
    {
        int total = 0;
        for (int g = 0; g < upgradeGroups.Count; g++) total += CountBought(upgradeGroups[g].upgrades);
        return total;
    }

    private static int CountBought(List<Upgrade> pads)
    {
        int done = 0;
        if (pads == null) return 0;
        for (int i = 0; i < pads.Count; i++)
            if (Usable(pads[i]) && pads[i].IsActive()) done++;
        return done;
    }

    // Index loops throughout: a pad shown here buys itself again and may change the lists' counts.
    private void ShowNextGroups()
    {
        for (int g = 0; g + 1 < upgradeGroups.Count && g < upgradesDone.Count; g++)
        {
            if (upgradesDone[g] != PadCount(upgradeGroups[g].upgrades)) continue;
            var next = upgradeGroups[g + 1].upgrades;
            if (next == null) continue;
            for (int i = 0; i < next.Count; i++)
                if (Usable(next[i])) next[i].SceneObject.SetActive(true);
        }
    }

    /// <summary>The pads a group holds; an entry that names nothing (or a destroyed pad) does not count.</summary>
    private static int PadCount(List<Upgrade> pads)
    {
        if (pads == null) return 0;
        int n = 0;
        for (int i = 0; i < pads.Count; i++) if (Usable(pads[i])) n++;
        return n;
    }

    private static bool Usable(Upgrade pad) => pad != null && pad.SceneObject != null && pad.SceneObject.Exists;
}
