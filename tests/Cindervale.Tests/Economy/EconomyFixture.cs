using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.Tests.Engine.Settings;
using Quorvane;

namespace Cindervale.Tests.Economy;

/// <summary>Records what the wallet and the store tell the event log and the screens.</summary>
public sealed class RecordingServices : EconomyServices
{
    public readonly List<string[]> events = new();
    public readonly List<string> messages = new();
    public readonly List<(string kind, string id, int count, int newCount, string? where)> items = new();
    public int adsStopped;
    public readonly List<bool> input = new();
    public readonly List<int> coinAnimations = new();
    public bool dummy;

    public override bool isDummyIAP => dummy;
    /// <summary>Stands the store's sheet in the window (the sandbox) or on an outside screen (a phone's store); null: as the service says.</summary>
    public bool? sheetInWindow;
    public override bool purchaseSheetInWindow => sheetInWindow ?? base.purchaseSheetInWindow;
    public override void logEvent(string name, params string[] values) => events.Add([name, .. values]);
    public override void logItemEarn(string id, int count, int newCount, string? where, float price) => items.Add(("earn", id, count, newCount, where));
    public override void logItemBuy(string id, int count, int newCount, string? where, float price) => items.Add(("buy", id, count, newCount, where));
    public override void logItemUse(string id, int count, int newCount, string? where, float price) => items.Add(("use", id, count, newCount, where));
    public override void ShowMessage(string text) => messages.Add(text);
    public override void StopAds() => adsStopped++;
    public override void SetStoreInput(bool on) => input.Add(on);
    public override void PlayCoinAnimation(int coins, string entryId, Action done)
    {
        coinAnimations.Add(coins);
        done();
    }
    public override void PlaySound(string name, float volume = 1, float minInterval = 0) { }

    public IEnumerable<string[]> Named(string name) => events.Where(e => e[0] == name);
}

/// <summary>
/// A world with the economy and, unless told otherwise, the sandbox store in a temporary data
/// folder whose sheet answers at once. <see cref="Restart"/> is a new run of the game on the same
/// files (the settings database and the receipts), after whatever was not saved is lost.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly TempFolder folder;
    readonly bool ownsFolder;
    public World world = null!;
    public SqliteSettingsStore settings = null!;
    public SandboxStore? sandbox;
    public readonly SandboxFaults faults;
    public readonly AutoAnswerSheet sheet = new();
    public RecordingServices services = null!;
    public PursewellContext context = null!;
    readonly bool withStore;

    public EconomyFixture(bool withStore = true, SandboxFaults? faults = null, TempFolder? folder = null, Action<ISettingsStore>? before = null)
    {
        this.withStore = withStore;
        this.faults = faults ?? new SandboxFaults();
        ownsFolder = folder == null;
        this.folder = folder ?? new TempFolder();
        Open(before);
    }

    public string SettingsPath => folder.File("settings.db");
    public string ReceiptsPath => folder.File(ReceiptFile.FileName);

    void Open(Action<ISettingsStore>? before)
    {
        settings = SqliteSettingsStore.Open(SettingsPath, new FixedWallClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc)));
        before?.Invoke(settings);
        world = new World(1, settings);
        services = new RecordingServices { network = new SandboxNetwork(faults) };
        sandbox = withStore
            ? new SandboxStore(folder.Path, Cindervale.economy.Economy.SandboxCatalogue(PursewellContext.WithDefaultCatalogue()), sheet,
                new FixedWallClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc)), faults)
            : null;
        context = Cindervale.economy.Economy.Install(world, sandbox, services);
    }

    /// <summary>Steps frames, letting the store's worker finish between them, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            world.MakeCurrent();
            if (condition()) return true;
            sandbox?.WaitIdle();
            world.Step(1f / 60f);
        }
        return condition();
    }

    /// <summary>Steps until the store has started (or failed to).</summary>
    public void Started() => RunUntil(() => Quorvane.Store.IAPHelper.Instance.isInitialized && (sandbox?.queuedCallbacks ?? 0) == 0);

    /// <summary>A few frames with the worker idle in between: every queued result has been delivered.</summary>
    public void Settle(int frames = 5) => RunUntil(() => false, frames);

    /// <summary>The process ends here without saving: unsaved settings are lost, the store's worker is stopped.</summary>
    public void Crash()
    {
        sandbox?.WaitIdle();
        sandbox?.Dispose();
        settings.Dispose();
    }

    /// <summary>A new run on the same files.</summary>
    public void Restart(Action<ISettingsStore>? before = null)
    {
        Open(before);
    }

    public void Dispose()
    {
        sandbox?.Dispose();
        settings.Dispose();
        if (ownsFolder) folder.Dispose();
    }
}
