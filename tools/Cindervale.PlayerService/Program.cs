/*
 * Turns a command line into one action on the player database and returns the process exit code.
 * Run checks the verb and its option names against Allowed, opens the store, then either handles
 * the verb in its switch or hands over to Serve or AddMessage. Bad input is thrown as
 * UsageException from wherever it is found, and Run alone turns it into a message and exit code 2.
 * Serve also needs a cipher file, made on first use in the data folder, and holds the store open
 * until the web host shuts down.
 */
using System.Globalization;
using System.Security.Cryptography;
using Cindervale.PlayerService;
using Quorvane;

return Cli.Run(args, Console.Out, Console.Error);

namespace Cindervale.PlayerService
{
    /// <summary>The service's command line: "serve" and the admin verbs, all on the same database.</summary>
    public static class Cli
    {
        public const string PostgresVariable = "CINDERVALE_PLAYER_SERVICE_POSTGRES";
        public const string CipherFileName = "cipher.txt";
        public const string SqliteFileName = "players.db";

        /// <summary>
        /// Option names and the environment variable are written out by hand here, so a change to
        /// Allowed, to the common options in Run or to PostgresVariable has to be repeated in this
        /// text.
        /// </summary>
        const string Usage = """
            usage: cindervale-player-service COMMAND [OPTIONS]

            commands:
              serve                      answer the game's profile requests
                  [--urls URL]           where to listen (default http://127.0.0.1:5080; loopback unless told otherwise)
              add-message (--all | --player UUID) --title TEXT [--desc TEXT] [--item ID --amount N] [--url URL] [--idx ID]
                                         a notice, or with --item and --amount a gift ("gamemoney" or "coin" for coins,
                                         an item id, or a catalogue entry id followed by "_pkg")
              add-gift (--all | --player UUID) --item ID --amount N [--title TEXT] [--desc TEXT] [--idx ID]
              remove-message --idx ID
              list-messages
              set-level (--player UUID | --all) --level N
                                         --all: every player seen so far and every new one
              list-players
              set-config KEY (--value TEXT | --value-file FILE | --remove)
                                         a remote value sent with every answer (the game reads "adconfig")

            options of every command:
              --data DIR                 the service's folder: players.db and cipher.txt
                                         (default $XDG_DATA_HOME/cindervale-player-service or ~/.local/share/cindervale-player-service)
              --cipher-file FILE         the 16-character text the game shares (default DIR/cipher.txt; "serve" makes one when absent)
              --postgres CONNECTION      use this PostgreSQL database instead of DIR/players.db
                                         (or set CINDERVALE_PLAYER_SERVICE_POSTGRES, which keeps a password off the command line)
            """;

        /// <summary>
        /// Splits the words after the verb into named options and positional words. It knows
        /// nothing of verbs; Run decides afterwards which names and how many positionals are
        /// acceptable.
        /// </summary>
        sealed class Args
        {
            /// <summary>
            /// A flag is stored with a null value, so the indexer gives null both for a flag and
            /// for an absent option. Has is the way to ask about "--all" and "--remove".
            /// </summary>
            readonly Dictionary<string, string?> named = new(StringComparer.Ordinal);
            public readonly List<string> positional = new();
            static readonly HashSet<string> Flags = ["--all", "--remove"];

            public Args(IEnumerable<string> args)
            {
                using var e = args.GetEnumerator();
                while (e.MoveNext())
                {
                    var a = e.Current;
                    if (!a.StartsWith("--", StringComparison.Ordinal)) { positional.Add(a); continue; }
                    // Flags take no value and may be repeated without error, unlike the valued
                    // options below.
                    if (Flags.Contains(a)) { named[a] = null; continue; }
                    // The next word is taken as the value whatever it looks like: "--title --all"
                    // gives the title "--all" and sets no flag.
                    if (!e.MoveNext()) throw new UsageException(a + " needs a value");
                    if (!named.TryAdd(a, e.Current)) throw new UsageException(a + " is given twice");
                }
            }

            public string? this[string name] => named.TryGetValue(name, out var v) ? v : null;
            public bool Has(string name) => named.ContainsKey(name);
            public IEnumerable<string> Names => named.Keys;
        }

        sealed class UsageException(string message) : Exception(message);

        /// <summary>
        /// The verbs that exist and the options each accepts beyond the common ones. A new verb
        /// needs an entry here and a case in Run, because the switch treats anything without its
        /// own case as set-config.
        /// </summary>
        static readonly Dictionary<string, string[]> Allowed = new()
        {
            ["serve"] = ["--urls"],
            ["add-message"] = ["--all", "--player", "--title", "--desc", "--item", "--amount", "--url", "--idx"],
            ["add-gift"] = ["--all", "--player", "--title", "--desc", "--item", "--amount", "--url", "--idx"],
            ["remove-message"] = ["--idx"],
            ["list-messages"] = [],
            ["set-level"] = ["--player", "--all", "--level"],
            ["list-players"] = [],
            ["set-config"] = ["--value", "--value-file", "--remove"],
        };

        /// <summary>
        /// Returns 0 on success, 2 for a usage error and 1 for a file, database or argument
        /// failure; other exceptions pass through to the caller.
        /// </summary>
        public static int Run(string[] argv, TextWriter output, TextWriter errors)
        {
            // No arguments at all counts as a mistake, so the usage goes to errors with code 2;
            // asking for help prints it to output with code 0.
            if (argv.Length == 0 || argv[0] is "-h" or "--help" or "help")
            {
                (argv.Length == 0 ? errors : output).WriteLine(Usage);
                return argv.Length == 0 ? 2 : 0;
            }
            try
            {
                var verb = argv[0];
                if (!Allowed.TryGetValue(verb, out var own)) throw new UsageException("unknown command '" + verb + "'");
                var a = new Args(argv.Skip(1));
                // Names are checked before the store is opened, so a misspelt option ends the run
                // without touching a database.
                foreach (var n in a.Names)
                    if (n is not ("--data" or "--cipher-file" or "--postgres") && Array.IndexOf(own, n) < 0)
                        throw new UsageException(n + " is not an option of " + verb);
                if (verb != "set-config" && a.positional.Count > 0) throw new UsageException("unexpected '" + a.positional[0] + "'");
                var data = a["--data"] ?? DefaultDataFolder();
                // Disposed when Run returns, whichever case returns or throws. For "serve" that is
                // after shutdown, so requests have the store for as long as the host runs.
                using var store = OpenStore(a, data, output);
                switch (verb)
                {
                    case "serve": return Serve(a, data, store, output);
                    case "add-message":
                    case "add-gift": return AddMessage(a, store, verb == "add-gift", output);
                    case "remove-message":
                        if (!store.RemoveMessage(Required(a, "--idx"))) throw new UsageException("no message " + a["--idx"]);
                        output.WriteLine("removed " + a["--idx"]);
                        return 0;
                    case "list-messages":
                        foreach (var m in store.Messages())
                            output.WriteLine($"{m.idx}\t{m.target ?? "all"}\t{(m.item.Length > 0 ? m.item + " x " + m.amount : "notice")}\t{m.title}\t{m.desc}");
                        return 0;
                    case "set-level":
                        // "2147483648" overflows and fails the parse, while "0" and "-3" parse and
                        // are stopped by the second test.
                        if (!int.TryParse(Required(a, "--level"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level <= 0)
                            throw new UsageException("--level needs a whole number from 1 to 2147483647 (the game takes 0 and below as its default)");
                        // Equal answers mean both or neither were given, and both cases are
                        // refused.
                        if (a.Has("--all") == a.Has("--player")) throw new UsageException("give either --all or --player UUID");
                        if (a.Has("--all"))
                        {
                            // The update runs while this string is being built, and its result is
                            // the player count shown. Level 255 prints as "255 (0xFF)".
                            output.WriteLine($"user level {level} (0x{level:X}) for {store.SetUserLevelForAll(level)} players and every new one");
                            return 0;
                        }
                        var uuid = Required(a, "--player");
                        if (!store.SetUserLevel(uuid, level)) throw new UsageException("no player " + uuid + " has been seen; list-players shows who has");
                        output.WriteLine($"{uuid} user level {level} (0x{level:X})");
                        return 0;
                    case "list-players":
                        output.WriteLine("uuid\tuser level\tcountry\tversion\tplatform\tlast seen (UTC)\trequests");
                        foreach (var p in store.Players())
                            output.WriteLine($"{p.uuid}\t{p.userLv}\t{p.country}\t{p.currentVersion}\t{p.platform}\t{DateTimeOffset.FromUnixTimeMilliseconds(p.lastSeen):yyyy-MM-dd HH:mm:ss}\t{p.requests}");
                        return 0;
                    // Only set-config arrives here, since Allowed has already refused unknown
                    // verbs.
                    default:
                        if (a.positional.Count != 1) throw new UsageException("set-config needs one KEY");
                        var key = a.positional[0];
                        if (!ProfileRequestReader.IsMessageId(key)) throw new UsageException("KEY must be 1 to 64 of A-Z a-z 0-9 _ -");
                        // A null value means removal. "--remove" wins over "--value", which wins
                        // over "--value-file". An empty "--value" is not null and is stored as an
                        // empty text, and a file is kept whole, final line break included.
                        string? value = a.Has("--remove") ? null : a["--value"] ?? (a["--value-file"] is { } f ? File.ReadAllText(f) : throw new UsageException("set-config needs --value, --value-file or --remove"));
                        store.SetConfig(key, value);
                        output.WriteLine(value == null ? "removed " + key : "set " + key + " (" + value.Length + " characters)");
                        return 0;
                }
            }
            catch (UsageException e)
            {
                errors.WriteLine("cindervale-player-service: " + e.Message);
                errors.WriteLine("run 'cindervale-player-service --help' for the commands");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
            {
                errors.WriteLine("cindervale-player-service: " + e.Message);
                return 1;
            }
        }

        /// <summary>
        /// An empty value counts as missing, so "--idx" followed by "" is refused just like no
        /// "--idx".
        /// </summary>
        static string Required(Args a, string name) => a[name] is { Length: > 0 } v ? v : throw new UsageException(name + " is needed");

        public static string DefaultDataFolder()
        {
            // An empty XDG_DATA_HOME is treated as unset and falls back to .local/share under the
            // user's home.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
            return Path.Combine(root, "cindervale-player-service");
        }

        static PlayerStore OpenStore(Args a, string data, TextWriter output)
        {
            // The option goes before the variable, even when empty: "--postgres" with "" hides the
            // variable and selects SQLite.
            var pg = a["--postgres"] ?? Environment.GetEnvironmentVariable(PostgresVariable);
            if (!string.IsNullOrEmpty(pg)) return PlayerStore.OpenPostgres(pg);
            return PlayerStore.OpenSqlite(Path.Combine(data, SqliteFileName));
        }

        /// <summary>The cipher text of a file: its first line, which must be 16 printable ASCII characters.</summary>
        public static byte[] ReadKey(string path)
        {
            // A missing file throws here as an IOException, which Run reports with code 1. The
            // size limit comes first so that a wrong path to a huge file is not read into memory.
            if (new FileInfo(path).Length > 4096) throw new UsageException(path + " is too large to hold a cipher text");
            // Trimming removes the line end that MakeKeyFile writes. Text on further lines stays
            // and is judged by KeyBytes with the rest.
            var text = File.ReadAllText(path).Trim();
            return Encryptor.KeyBytes(text, out var problem) ?? throw new UsageException(path + ": " + problem);
        }

        /// <summary>A fresh random cipher text in a file only its owner can read.</summary>
        public static void MakeKeyFile(string path)
        {
            // Leaves out I, O, l, 0 and 1, which are easily confused when copied by hand.
            const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
            var text = RandomNumberGenerator.GetString(alphabet, Encryptor.KeyLength);
            // The full path is taken first because a bare file name has no folder part to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // CreateNew fails if the file exists, so a key already in use is not overwritten, even
            // if it appeared after Serve looked for it.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The mode applies from the moment of creation, leaving no interval with wider
            // permissions. Setting this property on Windows throws, hence the test.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var f = new StreamWriter(new FileStream(path, options));
            f.WriteLine(text);
        }

        static int Serve(Args a, string data, PlayerStore store, TextWriter output)
        {
            var cipherFile = a["--cipher-file"] ?? Path.Combine(data, CipherFileName);
            // Only the default path is filled in automatically. A missing file named with
            // "--cipher-file" fails in ReadKey, so a mistyped path does not yield a new key the
            // game lacks.
            if (a["--cipher-file"] == null && !File.Exists(cipherFile))
            {
                MakeKeyFile(cipherFile);
                output.WriteLine("made a new cipher text in " + cipherFile + "; give the game the same file (--player-service-cipher)");
            }
            var key = ReadKey(cipherFile);
            var urls = a["--urls"] ?? ServiceOptions.DefaultUrls;
            var app = PlayerServiceApp.Build(new ServiceOptions { urls = urls, key = key, store = store });
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PlayerService");
            if (!PlayerServiceApp.IsLoopbackOnly(urls))
                log.LogWarning("listening beyond this machine: the game reaches such a server over https only");
            // A failure to listen, such as a port in use, throws here, before the log claims to be
            // serving.
            app.Start();
            log.LogInformation("serving on {Urls} with the {Kind} database{Where}", string.Join(", ", PlayerServiceApp.Addresses(app)), store.kind,
                store.kind == PlayerStore.Kind.Sqlite ? " in " + Path.Combine(data, SqliteFileName) : "");
            // Blocks until the host is told to stop; returning earlier would let Run dispose the
            // store under live requests.
            app.WaitForShutdown();
            return 0;
        }

        static int AddMessage(Args a, PlayerStore store, bool gift, TextWriter output)
        {
            bool all = a.Has("--all");
            var player = a["--player"];
            if (all == (player != null)) throw new UsageException("give either --all or --player UUID");
            // Checks only the form of the id, not whether the player has been seen, unlike
            // set-level.
            if (player != null && !ProfileRequestReader.IsMessageId(player)) throw new UsageException("--player is not a player id");
            var item = a["--item"] ?? "";
            var amountText = a["--amount"];
            if (gift && (item.Length == 0 || amountText == null)) throw new UsageException("add-gift needs --item and --amount");
            // An empty "--item" counts as none, so it is refused together with "--amount". Past
            // this point an item implies an amount, and a notice keeps amount 0.
            if ((item.Length > 0) != (amountText != null)) throw new UsageException("--item and --amount go together");
            int amount = 0;
            if (item.Length > 0)
            {
                if (!ProfileRequestReader.IsMessageId(item)) throw new UsageException("--item must be 1 to 64 of A-Z a-z 0-9 _ -");
                // NumberStyles.None admits digits only: "+5", " 5" and "1,000" are refused, as are
                // "0" and "100001".
                if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out amount) || amount < 1 || amount > 100_000)
                    throw new UsageException("--amount needs a whole number from 1 to 100000 (the most the game credits for one gift)");
            }
            var title = a["--title"] ?? (gift ? "A gift" : throw new UsageException("--title is needed"));
            var desc = a["--desc"] ?? "";
            if (item.Length == 0 && desc.Length == 0) throw new UsageException("a notice needs --desc");
            if (title.Length > 80 || desc.Length > 500) throw new UsageException("--title is at most 80 characters and --desc at most 500 (the game cuts longer ones)");
            // A generated id looks like "m1700000000000-3fa9c1", 21 characters and within the
            // limit of 64. The random part separates messages made in the same millisecond.
            var idx = a["--idx"] ?? "m" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + RandomNumberGenerator.GetHexString(6, lowercase: true);
            if (!ProfileRequestReader.IsMessageId(idx)) throw new UsageException("--idx must be 1 to 64 of A-Z a-z 0-9 _ -");
            // A null player is what marks a message for everyone; list-messages prints it as
            // "all".
            var m = new StoredMessage(idx, player, title, desc, item, amount, a["--url"] ?? "", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // The store refuses an idx it already has, which ends as a usage error rather than
            // replacing the earlier message.
            if (!store.AddMessage(m)) throw new UsageException("a message " + idx + " exists already");
            output.WriteLine("added " + idx + " for " + (player ?? "all players") + (item.Length > 0 ? ": " + item + " x " + amount : ""));
            return 0;
        }
    }
}
