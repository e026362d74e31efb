using Spotless.Engine;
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

    private readonly PreferenceStore store;

    private int mode;
    private int sceneLoadName1;
    private int sceneLoadName2;
    private int gotoMenu;
    private string rateUsLink = "";

    private Preferences(PreferenceStore store)
    {
        this.store = store;
        Load();
    }

    /// <summary>The preferences of one world, loaded from its store on first use.</summary>
    public sealed class RunState(World world)
    {
        private Preferences? _instance;

        /// <summary>
        /// The world's preferences, loaded from <see cref="World.Prefs"/> on first use and loaded
        /// afresh when the host gives the world another store.
        /// </summary>
        public Preferences Instance
        {
            get
            {
                var store = StoreOf(world);
                if (_instance is null || _instance.store != store) _instance = new Preferences(store);
                return _instance;
            }
        }
    }

    /// <summary>The preferences' run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot(static w => new RunState(w));

    /// <summary>The store the game remembers in: the world's, or a clear error when the host gave none.</summary>
    public static PreferenceStore StoreOf(World world) =>
        world.Prefs ?? throw new InvalidOperationException("no preference store: the host must set World.Prefs first");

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
        store.DeleteAll();
        store.Flush();
        Load();
    }

    private void Load()
    {
        mode = store.GetInt("Mode", 0);
        sceneLoadName1 = store.GetInt("SceneLoadName1", 0);
        sceneLoadName2 = store.GetInt("SceneLoadName2", 0);
        rateUsLink = store.GetString("RateUsLink", "");
        gotoMenu = store.GetInt("GotoMenu", 0);
    }

    private void Save()
    {
        store.SetInt("Mode", mode);
        store.SetInt("SceneLoadName1", sceneLoadName1);
        store.SetInt("SceneLoadName2", sceneLoadName2);
        store.SetString("RateUsLink", rateUsLink);
        store.SetInt("GotoMenu", gotoMenu);
    }
}
