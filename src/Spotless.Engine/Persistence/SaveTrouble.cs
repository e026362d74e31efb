namespace Spotless.Engine.Persistence;

/// <summary>Why the preferences cannot be saved at the moment (see <see cref="PreferenceStore.Trouble"/>).</summary>
public enum SaveTrouble
{
    /// <summary>The last save succeeded, or none has failed.</summary>
    None,

    /// <summary>The disk (or the user's quota) is full; saving is tried again.</summary>
    DiskFull,

    /// <summary>The file or its folder cannot be written for another reason; saving is tried again.</summary>
    CannotWrite,

    /// <summary>Another copy of the game has taken the data folder; nothing more is saved this run.</summary>
    FolderTaken,
}
