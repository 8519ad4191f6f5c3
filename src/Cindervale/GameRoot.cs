using System.Reflection;
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.Packages.Purchasing;
using Cindervale.platform;
using Quorvane;
using Cindervale.services;

namespace Cindervale;

/// <summary>The composition root of the game: what a host calls to build and start it in a world.</summary>
public static class GameRoot
{
    /// <summary>The data set the game ships with.</summary>
    public const string DefaultDataSet = "Default";

    /// <summary>The game's package identifier, as the native bridge reports it.</summary>
    public const string BundleIdentifier = "cindervale";

    /// <summary>The game's version name (the assembly's informational version without its build metadata).</summary>
    public static string BundleVersion
    {
        get
        {
            var v = typeof(GameRoot).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                    ?? typeof(GameRoot).Assembly.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>Names of every sound effect the game may play; hosts prepare a sound for each.</summary>
    public static IReadOnlyList<string> SoundEffectNames => services.SimpleSound.EffectNames;

    /// <summary>
    /// Builds the first scene in <paramref name="world"/>. Safe to call once per world. The host
    /// puts its platform pieces (wall clock, native extension) into the world's
    /// <see cref="PlatformServices"/> before; a world given none runs on the fixed-value extension.
    /// </summary>
    /// <param name="dataFolder">The player's data folder, where the developer copies of the game data live; null for the default folder.</param>
    /// <param name="startBoard">A developer board (see <see cref="puzzle.BoardText"/>) that replaces the opening rows once the opening is over.</param>
    /// <param name="purchasing">The purchasing service; null gives the sandbox store in <paramref name="dataFolder"/> (none without a data folder).</param>
    /// <param name="storeFaults">What the sandbox store is told to get wrong (see <see cref="SandboxFaults.TryParse"/>); null for nothing.</param>
    public static void Start(World world, string? dataFolder = null, int[,]? startBoard = null, IPurchasingService? purchasing = null,
        SandboxFaults? storeFaults = null)
    {
        world.MakeCurrent();
        // the loading and consent screens come before the main scene: they read the player's text size too
        ui.TextScale.Apply(world);
        // set before the data set is chosen: choosing it sets the file system's sub-path
        if (dataFolder != null) DataContainer.FileSystem = new ResourceFileSystem(dataFolder);
        // a developer's saved data set takes the packaged one's place
        DataContainer.DeveloperCopies = dataFolder != null;
        SelectGameData(DefaultDataSet);
        // the start's data set; a later change reaches the prefix through the container's event
        AnalyticsHelper.prefix = DataContainer.PrefixOf(DataContainer<Data.Root>.GetPostfix());
        StartPlatform(world);
        StartEconomy(world, dataFolder, purchasing, storeFaults);
        // the keyboard answers what is on top from the first screen on (the consent screens too)
        screens.KeyFocus.Ensure(world);
        // the loading screen builds the main scene and lets its director choose the first screen
        var loading = scenes.LoadingScene.Build(world, () =>
        {
            var director = scenes.MainScene.BuildForDirector(world, new screens.ScreenPlayServices());
            Economy.services = new screens.ScreenEconomyServices { network = Economy.services.network };
            if (!screens.CoinPurse.IsSet) screens.CoinPurse.Current = new screens.WalletPurse();
            screens.RatePopupHandler.opener = new screens.PlatformRateOpener();
            if (startBoard != null) screens.SimpleSceneManager.ssm!.StartRoutine(LoadWhenPlaying(world.FindComponent<puzzle.Tessary>(true)!, startBoard));
            return director;
        });
        // what reads the consent starts once it is settled: at once for a player who answered before
        if (QVConsent.IsNeeded) loading.afterConsent = () => StartConsentReaders(world);
        else StartConsentReaders(world);
    }

    /// <summary>
    /// The platform pieces that read the player's consent: the ad network is told it, the analytics
    /// bridge sets the user's properties (or not), the attribution package starts (or not), and the
    /// native extension starts.
    /// </summary>
    static void StartConsentReaders(World world)
    {
        world.MakeCurrent();
        var platform = Context.QVPlatform!;
        Platform.InitConsent();
        AnalyticsHelper.Install(platform.sceneObject);
        AttributionManager.Install(platform.sceneObject);
        Platform.InitNativeExtension();
    }

    static void StartPlatform(World world)
    {
        var platform = PlatformContext.Ensure(world);
        var services = PlatformServices.Current;
        services.isRunning = true;
        // the check reads no consent yet (an answer given after it counts from then), and the consent's own events wait for it
        Platform.CheckServices(platform);
        Quorvane.Diagnostics.TraceListener.Start(world, platform);
        VantorHelper.Install(platform.sceneObject);
        if (services.mobileAds == null && services.sandboxAds)
        {
            var sandbox = new Cindervale.Packages.Ads.SandboxAds(1, services.sandboxAdFill);
            world.ApplicationQuit += sandbox.Dispose;
            services.mobileAds = sandbox;
        }
        // before the profile's version check, which rewrites the version the zone list is checked against
        if (Context.AdManager == null) platform.sceneObject.AddComponent<Quorvane.Promotion.AdManager>();
        ControlCenter.GetControlCenterInfo();
        Profile.Init();
        platform.LogStart();
        Log.Info("GameRoot - " + BundleIdentifier + " " + NativeInterface.GetBundleVersion() + ", locale " + NativeInterface.GetCurrentLocaleID()
                 + ", network " + NativeInterface.GetNetworkReachability() + ", profile " + Profile.ToString());
    }

    /// <summary>
    /// The wallet and the store. Without a service given, a data folder gets the sandbox store with
    /// <paramref name="storeFaults"/> (its confirmation sheet waits in <see cref="Economy.purchaseSheet"/>
    /// for the screen layer); it finishes its writes when the world quits.
    /// </summary>
    public static Quorvane.PursewellContext StartEconomy(World world, string? dataFolder, IPurchasingService? purchasing, SandboxFaults? storeFaults)
    {
        world.MakeCurrent();
        var catalogue = Quorvane.PursewellContext.WithDefaultCatalogue();
        var faults = storeFaults ?? new SandboxFaults();
        var services = new EconomyServices();
        if (purchasing == null && dataFolder != null)
        {
            var sandbox = new SandboxStore(dataFolder, Economy.SandboxCatalogue(catalogue), Economy.purchaseSheet, SystemWallClock.Instance, faults);
            services.network = new SandboxNetwork(faults);
            world.ApplicationQuit += sandbox.Dispose;
            purchasing = sandbox;
        }
        return Economy.Install(world, purchasing, services, catalogue);
    }

    // the board goes in on the frame the opening ends, before anyone can see the opening's rows at rest
    static System.Collections.IEnumerator LoadWhenPlaying(puzzle.Tessary tessary, int[,] cells)
    {
        while (!tessary.sceneObject.activeInHierarchy) yield return null;
        tessary.StartRoutine(LoadWhenOpened(tessary, cells));
    }

    static System.Collections.IEnumerator LoadWhenOpened(puzzle.Tessary tessary, int[,] cells)
    {
        // a new player's first game is the tutorial: the board replaces what it leaves, once it is over
        while (!puzzle.Tessary.isBoardSettingEnd || !tessary.isTutorialCleared || tessary.isTutorialRunning || puzzle.Tessary.isGenerating) yield return null;
        tessary.LoadBoard(cells);
        Log.Info("GameRoot - started on the developer board\n" + puzzle.BoardText.Format(tessary.board));
    }

    /// <summary>Registers the packaged files and selects (and loads) a data set; a set already loaded is kept.</summary>
    public static void SelectGameData(string dataSet)
    {
        PackagedResources.Register(typeof(GameRoot).Assembly);
        if (DataContainer<Data.Root>.GetPostfix() == dataSet && DataContainer<Data.Root>.Data != null)
            return;
        DataContainer<Data.Root>.SetPostfix(dataSet);
        DataContainer<Data.Root>.Reload();
        Log.Info("postfix: " + DataContainer<Data.Root>.GetPostfix());
    }
}
