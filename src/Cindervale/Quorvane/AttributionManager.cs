using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// Starts and stops the install-attribution package. It initialises when it wakes unless the
/// player counts as in the EU without agreement to the terms; the consent answers switch its
/// tracking off and on. With no package in the world its events are dropped with a debug line.
/// </summary>
public sealed class AttributionManager : Component
{
    public const string ObjectName = "AttributionManager";
    /// <summary>The scene object that would carry the package's callbacks.</summary>
    public const string CallbackObjectName = "AttributionCallbacks";

    /// <summary>The attribution account's key: a deployment setting, empty in this build.</summary>
    public string AppKey = "";
    /// <summary>The app's store identifier.</summary>
    public string AppID = Cindervale.GameRoot.BundleIdentifier;
    public bool isInitialized;

    static Cindervale.Packages.Analytics.IAttributionService? Package => PlatformServices.Current.attribution;

    protected override void Awake()
    {
        if (Platform.IsReportingRefused || isInitialized) return;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Context.AttributionHelper == this) Context.AttributionHelper = null;
    }

    public void Initialize()
    {
        Debugger.Log("AttributionManager.Initialize");
        Context.AttributionHelper = this;
        if (world.Find(CallbackObjectName) == null) world.CreateObject(CallbackObjectName, sceneObject);
        if (Package is { } package) package.StartTracking(AppKey, AppID, Profile.ADID);
        else Debugger.Log("AttributionManager.Initialize - no attribution package");
        isInitialized = true;
    }

    /// <summary>Stops tracking (<paramref name="turnOff"/>) or resumes it, initialising first when no wrapper is registered yet.</summary>
    public void TrackingONOFF(bool turnOff)
    {
        if (turnOff)
        {
            Debugger.Log("AttributionManager.TrackingONOFF - tracking off");
            Package?.StopTracking(true);
            return;
        }
        if (Context.AttributionHelper == null) Initialize();
        Debugger.Log("AttributionManager.TrackingONOFF - tracking on");
        Package?.StopTracking(false);
    }

    /// <summary>The wrapper of the current world, registered or not; null when there is none.</summary>
    public static AttributionManager? Find() => Context.AttributionHelper ?? World.CurrentOrNull?.FindComponent<AttributionManager>(true);

    /// <summary>Records an in-app event with the attribution package, whether or not it was initialised; its result is not looked at.</summary>
    public static void LogEvent(string name, params KeyValuePair<string, string>[] values)
    {
        if (Package is not { } package)
        {
            Log.Debug("AttributionManager - no attribution package: " + name + " dropped");
            return;
        }
        try
        {
            package.LogEvent(name, values);
        }
        catch (Exception e)
        {
            Debugger.LogError("AttributionManager - the attribution package failed on " + name + ": " + e.Message);
        }
    }

    public static AttributionManager Install(SceneObject holder) => holder.GetComponent<AttributionManager>() ?? holder.AddComponent<AttributionManager>();
}
