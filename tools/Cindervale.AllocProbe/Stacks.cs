/*
 * Plays seeded bot games on several threads to find what a frame still allocates once the warm-up
 * is over. Play and Run share one scheme: worker threads draw seeds from a shared counter until
 * the games run out, and results are printed after all have joined. Play sums bytes, while Run
 * samples pool sizes through Note and can list the collections that grew. Read plays nothing: it
 * works on a recorded trace and knows warm frames by the method name WarmFrame.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Cindervale.Sim;
using Cindervale.Sim.bots;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;
using Cindervale.services;

/// <summary>
/// Where warm play allocates, with call stacks. <see cref="Play"/> plays sim games as the sim does
/// and steps every frame after the warm-up inside <see cref="WarmFrame"/>; run it under the
/// runtime's own trace (DOTNET_EnableEventPipe=1, the GC keyword at verbose) and <see cref="Read"/>
/// sorts the allocation ticks (one about every 100 KB a thread allocates, so the counts are in
/// proportion to the bytes) whose stacks pass through that method by their stacks.
/// </summary>
static class Stacks
{
    public static int Play(int games, string bot, int level, int jobs)
    {
        long warmBytes = 0, warmFrames = 0, botBytes = 0, endBytes = 0;
        int next = 0;
        var threads = new Thread[jobs];
        for (int j = 0; j < jobs; j++)
        {
            threads[j] = new Thread(() =>
            {
                long wb = 0, wf = 0, bb = 0, eb = 0;
                int seed;
                while ((seed = Interlocked.Increment(ref next)) <= games)
                {
                    string name = bot == "both" ? (seed % 2 == 0 ? "greedy" : "random") : bot;
                    // Without a positive level the seed picks one of four: seed 1 gives 5 * (1 +
                    // 1) = 10, seed 2 gives 15, seed 3 gives 20 and seed 4 gives 5.
                    var game = new GameSession(seed, level > 0 ? level : 5 * (1 + seed % 4));
                    var b = Bot.Create(name, BotGame.BotSeed(seed));
                    while (game.frame < BotGame.DefaultMaxFrames && !game.isStopped)
                    {
                        game.MakeCurrent();
                        // The counter covers the calling thread alone, so games on other threads
                        // don't mix in. The reading after Act ends the bot's share and starts the
                        // game's.
                        long a = GC.GetAllocatedBytesForCurrentThread();
                        b.Act(game);
                        long s = GC.GetAllocatedBytesForCurrentThread();
                        if (game.frame >= BotGame.WarmUpFrames)
                        {
                            bb += s - a;
                            WarmFrame(game);
                            long d = GC.GetAllocatedBytesForCurrentThread() - s;
                            wb += d;
                            wf++;
                            // Only a step that stops the game counts here; a game cut off at
                            // DefaultMaxFrames adds nothing to the end bytes.
                            if (game.isStopped) eb += d;
                        }
                        else game.Step();
                    }
                    if (game.violation != null) Console.Error.WriteLine(game.violation.Report());
                }
                Interlocked.Add(ref warmBytes, wb);
                Interlocked.Add(ref warmFrames, wf);
                Interlocked.Add(ref botBytes, bb);
                Interlocked.Add(ref endBytes, eb);
            });
            threads[j].Start();
        }
        foreach (var t in threads) t.Join();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{games} {bot} games at level {(level > 0 ? level.ToString(CultureInfo.InvariantCulture) : "5-20")}: {warmFrames:N0} warm frames, {warmBytes:N0} B by the game ({warmBytes / (double)Math.Max(1, warmFrames):F2} B/frame), {endBytes:N0} B of them in the last frame of each game ({(warmBytes - endBytes) / (double)Math.Max(1, warmFrames):F2} B/frame without), {botBytes:N0} B by the bots"));
        return 0;
    }

    /// <summary>
    /// NoInlining keeps the JIT from merging this into Play, where its name would be lost from the
    /// stacks. Read has that name as its default marker, so rename both together.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WarmFrame(GameSession game) => game.Step();

    public static int Read(string file, int depth, int top, string marker = "Stacks.WarmFrame")
    {
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(file));
        var byStack = new Dictionary<string, (int n, string type)>();
        var typeNames = new Dictionary<long, string>();
        int all = 0, warm = 0;
        // ALLOC_AFTER_MS leaves out allocations before that time in the trace, in milliseconds;
        // unset means 0, and text that is no number throws.
        double after = double.Parse(Environment.GetEnvironmentVariable("ALLOC_AFTER_MS") ?? "0", CultureInfo.InvariantCulture);
        foreach (var e in log.Events)
        {
            // Type events are let through before the cut-off because they carry the names that
            // later sampled allocations refer to by id alone.
            if (e.TimeStampRelativeMSec < after && e is not GCBulkTypeTraceData) continue;
            string typeName;
            if (e is GCAllocationTickTraceData tick) typeName = tick.TypeName;
            else if (e is GCBulkTypeTraceData bulk)
            {
                for (int i = 0; i < bulk.Count; i++) typeNames[(long)bulk.Values(i).TypeID] = bulk.Values(i).TypeName;
                continue;
            }
            // every allocation, with the keywords 0x280001 (the GC's, types and sampled objects at high rate)
            else if (e is GCSampledObjectAllocationTraceData sampled)
                typeName = typeNames.GetValueOrDefault((long)sampled.TypeID, "?") + " " + sampled.TotalSizeForTypeSample.ToString(CultureInfo.InvariantCulture) + " B";
            else continue;
            all++;
            var stack = e.CallStack();
            var frames = new List<string>();
            bool inWarm = marker == "*";
            // Walks from the allocating method out to its callers. The marker is tested before the
            // depth limit, so a warm frame is found however deep the allocation lies, and the
            // names kept are the innermost ones below it. With "*" an event counts whether or not
            // the marker is met.
            for (var s = stack; s != null; s = s.Caller)
            {
                string m = s.CodeAddress.FullMethodName;
                if (m.Contains(marker, StringComparison.Ordinal)) { inWarm = true; break; }
                if (frames.Count < depth && m.Length > 0) frames.Add(m);
            }
            if (!inWarm) continue;
            warm++;
            // The type is part of the key, so two types allocated at one place get separate
            // entries. A sampled allocation carries its size in the name too, which splits entries
            // by size.
            string key = typeName + "\n      " + string.Join("\n      ", frames);
            byStack[key] = (byStack.GetValueOrDefault(key).n + 1, typeName);
        }
        Console.WriteLine($"{all} allocation ticks, {warm} in warm frames");
        foreach (var (key, v) in byStack.OrderByDescending(kv => kv.Value.n).Take(top))
            Console.WriteLine($"{v.n,5}  {key}\n");
        return 0;
    }
}

/// <summary>
/// How large each pool of a game gets: at the end of the warm-up and at the end of the game, over
/// many sim games, and which collections grew in warm frames that allocated.
/// </summary>
static class Peaks
{
    public static int Run(int games, int jobs, bool buffers)
    {
        var atWarm = new System.Collections.Concurrent.ConcurrentDictionary<string, List<int>>();
        var atEnd = new System.Collections.Concurrent.ConcurrentDictionary<string, List<int>>();
        var grown = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        int next = 0;
        var threads = new Thread[jobs];
        for (int j = 0; j < jobs; j++)
        {
            threads[j] = new Thread(() =>
            {
                int seed;
                while ((seed = Interlocked.Increment(ref next)) <= games)
                {
                    string name = seed % 2 == 0 ? "greedy" : "random";
                    var game = new GameSession(seed, 5 * (1 + seed % 4));
                    var b = Bot.Create(name, BotGame.BotSeed(seed));
                    Buffers? buf = null;
                    while (game.frame < BotGame.DefaultMaxFrames && !game.isStopped)
                    {
                        game.MakeCurrent();
                        b.Act(game);
                        // Sizes are noted after the bot has acted but before this frame's step. A
                        // game that stops earlier than this frame appears only in the end figures.
                        if (game.frame == BotGame.WarmUpFrames)
                        {
                            Note(atWarm, game);
                            if (buffers) buf = new Buffers(game.world);
                        }
                        // The snapshot comes before the byte count is read, so whatever it
                        // allocates itself isn't taken for the step's.
                        buf?.Snapshot();
                        long s = GC.GetAllocatedBytesForCurrentThread();
                        game.Step();
                        // Grown is asked only after a step that allocated on this thread; buf
                        // stays null until the warm-up is over.
                        if (buf != null && GC.GetAllocatedBytesForCurrentThread() != s)
                            foreach (var g in buf.Grown()) grown.AddOrUpdate(g, 1, (_, n) => n + 1);
                    }
                    Note(atEnd, game);
                }
            });
            threads[j].Start();
        }
        foreach (var t in threads) t.Join();
        Console.WriteLine($"{games} games (greedy and random, levels 5-20): pool sizes, at frame {BotGame.WarmUpFrames} and at the end: max, 99th, 90th, median");
        foreach (var key in atEnd.Keys.Order())
        {
            // Takes percentiles by index from the sorted list: with 10 values the indexes are 9,
            // 9, 9 and 5, so a short run shows its maximum in the first three columns. Sorting in
            // place needs no lock, as the threads have joined by then.
            static string Q(List<int> l)
            {
                l.Sort();
                return l.Count == 0 ? "-" : $"{l[^1],4} {l[(int)(l.Count * 0.99)],4} {l[(int)(l.Count * 0.9)],4} {l[l.Count / 2],4}";
            }
            Console.WriteLine($"  {key,-40} warm {(atWarm.TryGetValue(key, out var w) ? Q(w) : "-"),-20}  end {Q(atEnd[key])}");
        }
        if (buffers)
        {
            Console.WriteLine("collections that grew in allocating warm frames:");
            foreach (var (k, n) in grown.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {k}");
        }
        return 0;
    }

    static void Note(System.Collections.Concurrent.ConcurrentDictionary<string, List<int>> into, GameSession game)
    {
        // Games on several threads add to the same lists. The dictionary guards only the lookup,
        // so each list needs the lock.
        void Add(string k, int v)
        {
            var l = into.GetOrAdd(k, _ => new List<int>());
            lock (l) l.Add(v);
        }
        var w = game.world;
        foreach (var kind in Enum.GetValues<Cindervale.Engine.Tweening.TweenKind>()) Add("tween " + kind, w.tweens.PooledMade(kind));
        var pool = w.Service<Cindervale.services.SimplePool.State>();
        for (int i = 0; i < pool.objects.Length; i++) Add("pool " + pool.objects[i].name, pool.createdOf[i]);
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        // Finds the routine lists by field type, private ones included, so a new List of a
        // ReusableRoutine type is counted without a change here; other collection types are passed
        // over.
        foreach (var f in typeof(Cindervale.puzzle.Tessary).GetFields(F))
            if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>) && typeof(Cindervale.Engine.ReusableRoutine).IsAssignableFrom(f.FieldType.GetGenericArguments()[0]))
                Add("routine " + f.Name, ((System.Collections.ICollection)f.GetValue(game.tessary)!).Count);
        var runner = w.routines;
        // The field is looked up by its name as text, so renaming it still compiles and fails only
        // here, at run time.
        Add("routine spare", ((System.Collections.ICollection)typeof(Cindervale.Engine.RoutineRunner).GetField("spare", F)!.GetValue(runner)!).Count);
    }
}
