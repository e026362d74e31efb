using Spotless.Engine.Persistence;

namespace Spotless.Game.Flow;

/// <summary>
/// Where the player is going next, remembered across scenes and launches: the mode and level to
/// load, the routing code the transition scene obeys, and the rate-us address. A typed copy of
/// five keys of the preference store; every property write saves all five at once (the store
/// flushes them to disk at its own time).
/// </summary>
public sealed class Preferences
{
    /// <summary>Routing code: the transition scene goes on to the main menu.</summary>
    public const int RouteMainMenu = 1;

    /// <summary>Routing code: the transition scene goes on to the mode selection.</summary>
    public const int RouteSelection = 2;

    private static PreferenceStore? _store;
    private static Preferences? _instance;

    private int mode;
    private int sceneLoadName1;
    private int sceneLoadName2;
    private int gotoMenu;
    private string rateUsLink = "";

    private Preferences() => Load();

    /// <summary>
    /// Binds the game to the store it remembers in; the host calls it once, before the first scene.
    /// The next <see cref="Instance"/> reads its values afresh.
    /// </summary>
    public static void UseStore(PreferenceStore store)
    {
        _store = store;
        _instance = null;
    }

    /// <summary>The store the game remembers in.</summary>
    public static PreferenceStore Store =>
        _store ?? throw new InvalidOperationException("no preference store: the host must call Preferences.UseStore first");

    /// <summary>The single instance, loaded from the store on first use.</summary>
    public static Preferences Instance => _instance ??= new Preferences();

    /// <summary>Mode value kept in the store; nothing else in the game reads it.</summary>
    public int Mode
    {
        get => mode;
        set { mode = value; Save(); }
    }

    /// <summary>Routing code for the transition scene (1 menu, 2 selection, anything else a level).</summary>
    public int GotoMenu
    {
        get => gotoMenu;
        set { gotoMenu = value; Save(); }
    }

    /// <summary>Mode number of the level to load.</summary>
    public int SceneLoadName1
    {
        get => sceneLoadName1;
        set { sceneLoadName1 = value; Save(); }
    }

    /// <summary>Level number within the mode.</summary>
    public int SceneLoadName2
    {
        get => sceneLoadName2;
        set { sceneLoadName2 = value; Save(); }
    }

    /// <summary>The address the rate-us buttons open.</summary>
    public string RateUsLink
    {
        get => rateUsLink;
        set { rateUsLink = value ?? ""; Save(); }
    }

    /// <summary>
    /// Deletes every key of the store (coins and sound switches included), flushes, and reloads
    /// the five values, which then read as their defaults.
    /// </summary>
    public void Reset()
    {
        Store.DeleteAll();
        Store.Flush();
        Load();
    }

    private void Load()
    {
        var store = Store;
        mode = store.GetInt("Mode", 0);
        sceneLoadName1 = store.GetInt("SceneLoadName1", 0);
        sceneLoadName2 = store.GetInt("SceneLoadName2", 0);
        rateUsLink = store.GetString("RateUsLink", "");
        gotoMenu = store.GetInt("GotoMenu", 0);
    }

    private void Save()
    {
        var store = Store;
        store.SetInt("Mode", mode);
        store.SetInt("SceneLoadName1", sceneLoadName1);
        store.SetInt("SceneLoadName2", sceneLoadName2);
        store.SetString("RateUsLink", rateUsLink);
        store.SetInt("GotoMenu", gotoMenu);
    }
}
