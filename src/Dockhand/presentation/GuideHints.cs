using Dockhand.Platform.Storage;

namespace Dockhand.Presentation;

/// <summary>The first-start hints, one at a time; each goes once its step is done.</summary>
public enum GuideHint
{
    None,
    Walk,
    Pad,
}

/// <summary>
/// The first-start hints: how to walk, until the character has walked <see cref="WalkMetres"/>;
/// then how to buy, until the first unit is paid into a pad. A hint done is written into the
/// preference store (1 under its key) and saved at once, so it never comes back; the keys are the
/// host's (they belong with the player's settings, which resetting the progress leaves alone).
/// </summary>
public sealed class GuideHints
{
    public const string WalkText = "Drag or use WASD to walk";
    public const string PadText = "Stand on the pad to unlock";
    public const float WalkMetres = 4f;

    private readonly PreferenceStore store;
    private readonly string walkKey, padKey;
    private bool walkDone, padDone;
    private float walked;

    public GuideHints(PreferenceStore store, string walkKey, string padKey)
    {
        this.store = store;
        this.walkKey = walkKey;
        this.padKey = padKey;
        walkDone = store != null && store.GetInt(walkKey, 0) != 0;
        padDone = store != null && store.GetInt(padKey, 0) != 0;
    }

    /// <summary>The hint to show now.</summary>
    public GuideHint Current => !walkDone ? GuideHint.Walk : !padDone ? GuideHint.Pad : GuideHint.None;

    /// <summary>The text of <see cref="Current"/>, or null.</summary>
    public string Text => Current switch
    {
        GuideHint.Walk => WalkText,
        GuideHint.Pad => PadText,
        _ => null,
    };

    public bool WalkDone => walkDone;
    public bool PadDone => padDone;

    /// <summary>The character walked <paramref name="metres"/> more.</summary>
    public void Walked(float metres)
    {
        if (walkDone || !(metres > 0f)) return;
        walked += metres;
        if (walked >= WalkMetres) Done(ref walkDone, walkKey);
    }

    /// <summary>Something has been paid into a pad.</summary>
    public void PaidIntoPad() => Done(ref padDone, padKey);

    private void Done(ref bool done, string key)
    {
        if (done) return;
        done = true;
        if (store == null) return;
        store.SetInt(key, 1);
        store.Save();
    }
}
