/*
 * Measures the managed bytes that headless play allocates in each frame. The first argument may
 * choose a separate mode; otherwise the options lead either to seeded games, one world each, or to
 * Steady, which keeps one world going. In both, PhaseProbe brackets a single player.Step between
 * BeginFrame and EndFrame, and the bookkeeping stays outside that bracket so that its own
 * allocations are not counted. AllocationTicks gathers type names for the seeded games, while
 * Buffers tells Steady which collections grew. All byte counts are those of the current thread, so
 * play and measuring must share it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Cindervale.Benchmarks;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

// Plays whole careless games headless and reports the bytes each frame of warm play allocates,
// split by what the player was doing and by the phase of the frame, with the allocating types
// sampled from the runtime's allocation ticks (one tick about every 100 KB).
//   cindervale-allocprobe [--games N] [--warmup FRAMES] [--top K] [--fingerprints]
// With stacks (the runtime's trace of allocation ticks, read back afterwards):
//   DOTNET_EnableEventPipe=1 DOTNET_EventPipeOutputPath=t.nettrace DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x1:5 \
//     cindervale-allocprobe stacks-play GAMES greedy|random|both LEVEL JOBS
//   cindervale-allocprobe stacks-read t.nettrace DEPTH TOP [METHOD: only stacks through it, by default the warm frames of stacks-play]
// Every allocation instead of one tick per 100 KB: DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x280001:5 (short runs: it is a lot).
// Frames under an open popup of the popup benchmark that allocate, with their sizes:
//   cindervale-allocprobe popup TutorialPopup|RatePopup|Store
// stacks-read takes "*" as METHOD for every stack (other threads, a window run's trace), and
// ALLOC_AFTER_MS=N leaves out what the first N ms of the trace allocated (the start).

int games = 18, warmup = 600, top = 25, steady = 0;
bool fingerprints = false;
// The modes are matched before the option loop, which would refuse their words as unknown options;
// each returns its own exit code.
if (args.Length > 0 && args[0] == "stacks-play")
    return Stacks.Play(int.Parse(args[1], CultureInfo.InvariantCulture), args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
if (args.Length > 0 && args[0] == "peaks")
    return Peaks.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), args.Length > 3 && args[3] == "buffers");
if (args.Length > 0 && args[0] == "popup")
{
    var b = new PopupBenchmark { popup = args[1] };
    b.Setup();
    // These frames are not measured, so that what the first ones allocate once does not count.
    for (int i = 0; i < 100; i++) b.FrameUnderOpenPopup();
    var popupSizes = new List<long>();
    for (int i = 0; i < 2000; i++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        b.FrameUnderOpenPopup();
        long d = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Packs frame and size into one number, for sizes below 100000: frame 12 with 480 B
        // becomes 1200480, which / and % take apart again below.
        if (d > 0) popupSizes.Add(i * 100000L + d);
    }
    Console.WriteLine($"{args[1]}: {popupSizes.Count} of 2000 frames allocated: " + string.Join(" ", popupSizes.Take(20).Select(x => $"#{x / 100000}:{x % 100000}B")));
    return 0;
}
if (args.Length > 0 && args[0] == "stacks-read")
    return args.Length > 4 ? Stacks.Read(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), args[4])
        : Stacks.Read(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--games": games = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--top": top = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--fingerprints": fingerprints = true; break;
        // one world playing game after game, as the benchmark does: N measured frames after a long warm-up
        case "--steady": steady = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

// Takes the id of the thread running this code, because the games are played on it and ticks from
// other threads are dropped.
using var ticks = new AllocationTicks(Native.gettid());
if (steady > 0) return Steady(steady, warmup);
// Ends a game that does not finish by itself after 14,400 frames, warm-up included; its
// fingerprint then says "over False".
const int MaxFrames = 60 * 60 * 4;
var byAct = new Dictionary<CarelessPlayer.Act, Tally>();
// Every act gets its tally beforehand, so the lookup in the measuring loop cannot miss.
foreach (var a in Enum.GetValues<CarelessPlayer.Act>()) byAct[a] = new Tally();
var growth = new Tally();
var phases = new long[PhaseProbe.Names.Length];
// the largest frames, kept without allocating while measuring
var worst = new Worst[16];
var prints = new StringBuilder();
// warm frames that allocated, by size and by how far into the game they came
var sizes = new Dictionary<long, int>();
// Bytes by stretch of the game. The edges are exclusive: frame 1499 falls in the first slot and
// frame 1500 in the second, and int.MaxValue catches the rest.
var late = new long[4];
int[] lateEdges = { 1500, 3000, 6000, int.MaxValue };

for (int seed = 1; seed <= games; seed++)
{
    // Goes through three levels: seed 1 plays 10, seed 2 plays 15, seed 3 plays 5, then again.
    int level = 5 * (1 + seed % 3);
    // Set by the callback that receives the player's world, which has to have run before the first
    // BeginFrame.
    PhaseProbe probe = null!;
    var player = new CarelessPlayer(seed, level, w => probe = PhaseProbe.Install(w));
    int frames = 0;
    // The count carries on into the measured loop, so later frame numbers are counted from the
    // start of the game. A game that ends during warm-up adds no measured frames.
    for (; frames < warmup && !player.isGameOver; frames++) player.Step();
    ticks.Open();
    for (; frames < MaxFrames && !player.isGameOver; frames++)
    {
        // Both counters are read before the step; a difference afterwards means that a pool had to
        // make new objects in this frame, which then counts as growth and not as warm play.
        int created = SimplePool.createdCount, tweensMade = player.world.tweens.PooledMadeCount;
        probe.BeginFrame();
        player.Step();
        var bytes = probe.EndFrame();
        bool grew = SimplePool.createdCount != created || player.world.tweens.PooledMadeCount != tweensMade;
        (grew ? growth : byAct[player.act]).Add(bytes[^1]);
        if (!grew)
            for (int k = 0; k < phases.Length; k++) phases[k] += bytes[k];
        if (!grew && bytes[^1] > 0)
        {
            sizes[bytes[^1]] = sizes.GetValueOrDefault(bytes[^1]) + 1;
            int k = 0;
            while (frames >= lateEdges[k]) k++;
            late[k] += bytes[^1];
        }
        // The array is sorted from largest to smallest, so comparing with its last entry is enough
        // to turn most frames away.
        if (!grew && bytes[^1] > worst[^1].total)
        {
            int w = worst.Length - 1;
            // Moves smaller entries down one place until the new one fits; the smallest falls off
            // the end.
            while (w > 0 && worst[w - 1].total < bytes[^1]) { worst[w] = worst[w - 1]; w--; }
            worst[w] = new Worst(seed, player.world.time.frameCount, player.act, bytes);
        }
    }
    ticks.Close();
    var t = player.tessary;
    // Sums up how the game went, so that two runs with the same seeds can be compared for the same
    // play. It is collected in any case but printed only with --fingerprints.
    prints.AppendLine(CultureInfo.InvariantCulture, $"seed {seed,2} level {level,2}: frames {frames,5} over {player.isGameOver,-5} score {t.currentScore,6} rows {t.spawnCount,4} max {t.maxNumber,2} coins {t.gainCoin,3} merges {t.mergeCount,4} board {BoardHash(player)} errors {player.errors.Count}");
}

Console.WriteLine($"warm-up {warmup} frames per game, {games} games");
Console.WriteLine("frames by action (frames in which the object or tween pools grew apart):");
foreach (var (a, tl) in byAct) Console.WriteLine($"  {a,-7} {tl}");
Console.WriteLine($"  growth  {growth}");
var all = new Tally();
foreach (var tl in byAct.Values) all.Merge(tl);
Console.WriteLine($"  warm    {all}");
Console.WriteLine("bytes by phase of warm frames:");
for (int k = 0; k < phases.Length; k++) Console.WriteLine($"  {PhaseProbe.Names[k],-9} {phases[k],12:N0}");
Console.WriteLine("warm bytes by frame of the game: " + string.Join(", ", late.Select((b, k) => $"<{(lateEdges[k] == int.MaxValue ? "end" : lateEdges[k].ToString(CultureInfo.InvariantCulture))}: {b:N0}")));
Console.WriteLine("allocating warm frames by size: " + string.Join(", ", sizes.OrderByDescending(kv => kv.Value).Take(20).Select(kv => $"{kv.Key} B x{kv.Value}")));
Console.WriteLine("largest warm frames:");
foreach (var w in worst.Where(w => w.total > 0)) Console.WriteLine($"  {w}");
Thread.Sleep(1500); // let the listener drain
Console.WriteLine($"allocation ticks on the game thread while measuring ({ticks.Count} ticks):");
foreach (var (type, n) in ticks.ByType().Take(top)) Console.WriteLine($"  {n,5}  {type}");
if (fingerprints) Console.Write(prints);
return 0;

// Unlike the seeded games, this counts frames in which a pool grew in the same total and only
// marks them in the list of the largest.
static int Steady(int frames, int warmup)
{
    PhaseProbe probe = null!;
    var player = new CarelessPlayer(14, 15, w => probe = PhaseProbe.Install(w));
    for (int i = 0; i < warmup; i++)
    {
        if (player.isGameOver) player.Restart();
        player.Step();
    }
    // Built after the warm-up, when the world's collections exist. The walk allocates a lot
    // itself, so it has to come before the measured frames.
    var buffers = new Buffers(player.world);
    long total = 0;
    int allocating = 0, restarts = 0;
    var grown = new Dictionary<string, int>();
    var worst = new Worst[24];
    for (int i = 0; i < frames; i++)
    {
        // Starts anew outside the bracket, so the cost of a restart is not measured, and already
        // when the blocks come within two rows of the board's height.
        if (player.isGameOver || player.highestRow >= Cindervale.puzzle.Board.height - 2) { player.Restart(); restarts++; }
        int created = SimplePool.createdCount, tweensMade = player.world.tweens.PooledMadeCount;
        // Reading capacities by reflection allocates, so this must come before BeginFrame.
        buffers.Snapshot();
        probe.BeginFrame();
        player.Step();
        var bytes = probe.EndFrame();
        // Grown compares with the last snapshot as it is enumerated, so it must be used up before
        // the next Snapshot.
        if (bytes[^1] > 0)
            foreach (var name in buffers.Grown()) grown[name] = grown.GetValueOrDefault(name) + 1;
        total += bytes[^1];
        if (bytes[^1] > 0) allocating++;
        if (bytes[^1] > worst[^1].total)
        {
            int w = worst.Length - 1;
            while (w > 0 && worst[w - 1].total < bytes[^1]) { worst[w] = worst[w - 1]; w--; }
            // The seed field serves as a flag here: -1 if a pool grew in the frame, otherwise 0.
            worst[w] = new Worst(SimplePool.createdCount != created || player.world.tweens.PooledMadeCount != tweensMade ? -1 : 0, player.world.time.frameCount, player.act, bytes);
        }
    }
    Console.WriteLine($"steady: {frames} frames after {warmup} warm-up frames, {restarts} new games between them: {total:N0} B, {allocating} frames allocating, {total / (double)frames:F2} B/frame");
    Console.WriteLine("largest (seed -1: a pool grew in that frame):");
    foreach (var w in worst.Where(w => w.total > 0)) Console.WriteLine($"  {w}");
    Console.WriteLine("buffers that grew in allocating frames: " + string.Join(", ", grown.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} x{kv.Value}")));
    return 0;
}

// Sorting by row and column makes the hash independent of the order of the block list. Twelve hex
// digits of the SHA-256 are kept.
static string BoardHash(CarelessPlayer p)
{
    var sb = new StringBuilder();
    foreach (var b in p.tessary.blocks.OrderBy(b => b.y).ThenBy(b => b.x)) sb.Append(CultureInfo.InvariantCulture, $"{b.x}{b.y}:{b.number};");
    return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..12];
}

/// <summary>
/// Every collection and array reachable from the world through engine and game objects, with its
/// capacity, so that a frame's allocation can be put down to a buffer growing.
/// </summary>
sealed class Buffers
{
    readonly List<(string name, object o)> found = new();
    /// <summary>
    /// Capacities at the last snapshot, index for index with found.
    /// </summary>
    readonly List<int> before = new();

    public Buffers(World world)
    {
        // Compares by identity: two collections with equal content both count, and a cycle of
        // references ends at the first object met again.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(world, "world", seen, 0);
        foreach (var s in new object[] { world.Service<SimplePool.State>(), world.Service<Tessary.Statics>() }) Walk(s, s.GetType().Name, seen, 0);
    }

    /// <summary>
    /// Records collections under the path they were first reached by and goes on into their items
    /// and into the fields of game objects, at most six steps from the root.
    /// </summary>
    void Walk(object o, string path, HashSet<object> seen, int depth)
    {
        if (depth > 6 || !seen.Add(o)) return;
        var type = o.GetType();
        if (o is Array a)
        {
            found.Add((path, o));
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < Math.Min(a.Length, 64); i++)
                    if (a.GetValue(i) is { } e && Interesting(e)) Walk(e, path + "[]", seen, depth + 1);
            return;
        }
        if (o is System.Collections.IEnumerable and not string && type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true)
        {
            found.Add((path, o));
            int n = 0;
            foreach (var e in (System.Collections.IEnumerable)o)
            {
                if (++n > 64) break;
                var item = e;
                // A dictionary yields key-value pairs; only the value is followed.
                if (item != null && item.GetType().IsGenericType && item.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
                    item = item.GetType().GetProperty("Value")!.GetValue(item);
                if (item != null && Interesting(item)) Walk(item, path + "[]", seen, depth + 1);
            }
            return;
        }
        if (!Interesting(o)) return;
        // GetFields leaves out the private fields of base classes, so each class in the chain is
        // asked for the fields it declares itself.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                if (f.GetValue(o) is { } v) Walk(v, $"{type.Name}.{f.Name}", seen, depth + 1);
            }
    }

    static bool Interesting(object o) =>
        o is System.Collections.IEnumerable and not string || o.GetType().Namespace?.StartsWith("Cindervale", StringComparison.Ordinal) == true;

    /// <summary>
    /// Lists have a Capacity property. Dictionaries, sets and queues answer EnsureCapacity(0) with
    /// their present capacity and do not grow from it. Anything else gives -1 each time and so
    /// never shows as grown.
    /// </summary>
    static int Capacity(object o) => o switch
    {
        Array a => a.Length,
        _ => o.GetType().GetProperty("Capacity")?.GetValue(o) as int?
             ?? o.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(o, new object[] { 0 }) as int?
             ?? -1,
    };

    public void Snapshot()
    {
        before.Clear();
        foreach (var (_, o) in found) before.Add(Capacity(o));
    }

    public IEnumerable<string> Grown()
    {
        for (int i = 0; i < found.Count; i++)
            if (Capacity(found[i].o) != before[i]) yield return found[i].name;
    }
}

readonly struct Worst
{
    public readonly int seed, frame;
    public readonly CarelessPlayer.Act act;
    public readonly long input, fix, update, routines, tweens, late, total;

    /// <summary>
    /// Copies the figures out of b, in the order of PhaseProbe.Names, because the probe reuses that
    /// array for the next frame. An unused slot keeps total 0, by which the printing skips it.
    /// </summary>
    public Worst(int seed, int frame, CarelessPlayer.Act act, long[] b)
    {
        this.seed = seed; this.frame = frame; this.act = act;
        (input, fix, update, routines, tweens, late, total) = (b[0], b[1], b[2], b[3], b[4], b[5], b[6]);
    }

    public override string ToString()
    {
        long[] b = { input, fix, update, routines, tweens, late };
        var parts = PhaseProbe.Names.Take(6).Select((n, k) => b[k] > 0 ? $"{n} {b[k]}" : null).Where(x => x != null);
        return $"{total,7} B  seed {seed} frame {frame} {act}: {string.Join(", ", parts)}";
    }
}

sealed class Tally
{
    public long frames, allocating, bytes, max;
    public void Add(long b)
    {
        frames++;
        bytes += b;
        if (b > 0) allocating++;
        if (b > max) max = b;
    }
    public void Merge(Tally o) { frames += o.frames; allocating += o.allocating; bytes += o.bytes; max = Math.Max(max, o.max); }
    public override string ToString() =>
        $"frames {frames,7}  allocating {allocating,7}  bytes {bytes,12:N0}  mean {(frames == 0 ? 0 : bytes / (double)frames),9:F1} B/frame  max {max,7}";
}

/// <summary>Reads the thread's allocated bytes at the start of each phase of a frame.</summary>
sealed class PhaseProbe : Component
{
    /// <summary>
    /// The order is that of the slots in result; the first six are phases and the last is the whole
    /// frame.
    /// </summary>
    public static readonly string[] Names = { "input", "fixed", "update", "routines", "tweens", "late+end", "total" };
    readonly long[] marks = new long[7];
    readonly long[] result = new long[7];
    bool fixedSeen;

    public static PhaseProbe Install(World w)
    {
        var o = w.CreateObject("AllocProbe");
        var p = o.AddComponent<PhaseProbe>();
        // first in each list: the probe's routine opens the routine phase, its tween the tween phase
        p.StartRoutine(p.Mark());
        // The very long duration keeps the tween alive through the run, so its callback can set
        // the mark in each frame.
        w.tweens.Float(0, 1, 1e6f, _ => p.marks[4] = Now());
        return p;
    }

    static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// Resumed once a frame by the routine phase, where it sets the mark and waits for the next
    /// frame.
    /// </summary>
    IEnumerator Mark()
    {
        while (true)
        {
            marks[3] = Now();
            yield return null;
        }
    }

    public void BeginFrame()
    {
        fixedSeen = false;
        marks[0] = Now();
    }

    protected override void FixedUpdate()
    {
        // A frame may have several fixed steps; only the first marks the start of the phase.
        if (fixedSeen) return;
        fixedSeen = true;
        marks[1] = Now();
    }

    protected override void Update() => marks[2] = Now();
    protected override void LateUpdate() => marks[5] = Now();

    public long[] EndFrame()
    {
        long end = Now();
        // Without a fixed step the mark is left over from an earlier frame. Taking the start of
        // update instead makes the fixed phase 0 and leaves the bytes before it to input.
        if (!fixedSeen) marks[1] = marks[2];
        // A phase lasts from its own mark to the next: marks 100, 100, 148, 180 give input 0,
        // fixed 48 and update 32.
        for (int k = 0; k < 5; k++) result[k] = marks[k + 1] - marks[k];
        result[5] = end - marks[5];
        result[6] = end - marks[0];
        // The same array is returned every frame, so a caller must copy what it wants to keep.
        return result;
    }
}

/// <summary>
/// The runtime's allocation ticks (type names) from one thread. They arrive late, on the listener's
/// thread, so they are sorted into the measuring windows by their time stamps at the end.
/// </summary>
sealed class AllocationTicks : EventListener
{
    readonly long thread;
    readonly ConcurrentQueue<(DateTime at, string type)> seen = new();
    readonly List<(DateTime from, DateTime to)> windows = new();
    DateTime openedAt;

    /// <summary>
    /// EventListener's own constructor can already enable the source. The queue exists by then, as
    /// field initialisers run first, and ticks arriving while thread is still 0 match no thread and
    /// are dropped.
    /// </summary>
    public AllocationTicks(long osThread) => thread = osThread;

    public int Count => ByType().Sum(x => x.n);

    public void Open() => openedAt = DateTime.UtcNow;
    /// <summary>
    /// Needs an Open before it; each pair adds one window, here one per game.
    /// </summary>
    public void Close() => windows.Add((openedAt, DateTime.UtcNow));

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks belong to the runtime's GC keyword, 0x1, and are sent only at the
        // verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the event's name can carry a version suffix.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (e.OSThreadId != thread) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
        // Brought to UTC to be comparable with the windows, which are taken from UtcNow.
        seen.Enqueue((e.TimeStamp.ToUniversalTime(), type));
    }

    /// <summary>
    /// Filters anew at each call, so ticks that came in late are included; call it after the last
    /// Close.
    /// </summary>
    public IEnumerable<(string type, int n)> ByType() =>
        seen.Where(s => windows.Any(w => s.at >= w.from && s.at <= w.to))
            .GroupBy(s => s.type).Select(g => (g.Key, g.Count())).OrderByDescending(x => x.Item2);
}

static partial class Native
{
    /// <summary>
    /// The system's thread id is what OSThreadId in the events holds; the managed thread id would
    /// not match it.
    /// </summary>
    [LibraryImport("libc")]
    internal static partial int gettid();
}
