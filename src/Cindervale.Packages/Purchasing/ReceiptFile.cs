using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cindervale.Engine;

namespace Cindervale.Packages.Purchasing;

/// <summary>Where a sandbox transaction stands.</summary>
public enum ReceiptState
{
    /// <summary>Waiting for someone's approval; not paid yet.</summary>
    Deferred,
    /// <summary>Paid; the game has not confirmed it, so it is delivered again on every start until it does.</summary>
    Pending,
    /// <summary>Paid and confirmed by the game.</summary>
    Confirmed,
}

/// <summary>One transaction of the sandbox store.</summary>
public sealed record Receipt(string transactionId, string productId, ProductType type, string price, string currency, DateTime timeUtc, ReceiptState state);

/// <summary>
/// The sandbox store's receipts: one JSON object a line after a header line, so a file cut short
/// loses at most its last line. Written whole to a temporary file, flushed to disk and renamed over
/// the old one, so a crash leaves the old file or the new one, never a mix.
/// </summary>
public sealed class ReceiptFile
{
    public const string FileName = "purchases.jsonl";
    const string Header = "{\"format\":\"cindervale-sandbox-receipts\",\"version\":1}";

    public readonly string path;
    readonly IWallClock clock;

    public ReceiptFile(string path, IWallClock clock)
    {
        this.path = path;
        this.clock = clock;
    }

    /// <summary>
    /// Reads the receipts. A missing file is an empty list. A file that is not entirely readable is
    /// copied aside (its path in <paramref name="keptAs"/>), logged, and whatever lines could be read
    /// are returned, so nothing readable is lost.
    /// </summary>
    public List<Receipt> Load(out string? keptAs)
    {
        keptAs = null;
        var list = new List<Receipt>();
        if (!File.Exists(path)) return list;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SandboxStore - cannot read the receipts file '{path}': {e.Message}. Starting with no receipts; the file is left as it is.");
            keptAs = path;
            return list;
        }

        var problems = new List<string>();
        var lines = text.Split('\n');
        int first = 0;
        if (lines.Length == 0 || lines[0].Trim() != Header)
            problems.Add(lines.Length == 0 || lines[0].Trim().Length == 0 ? "no header line" : "the header line is not the receipts header");
        else
            first = 1;
        for (int i = first; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            if (TryParse(line, out var r, out var why)) list.Add(r!);
            else problems.Add($"line {i + 1}: {why}");
        }
        if (problems.Count == 0) return list;

        keptAs = KeepAside();
        Log.Error($"SandboxStore - the receipts file '{path}' is damaged ({string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $"; {problems.Count - 5} more" : "")}). "
                  + $"{list.Count} receipt(s) could be read and are kept; the file as found was kept as '{keptAs ?? "(could not copy)"}'.");
        return list;
    }

    string? KeepAside()
    {
        var stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{path}.damaged-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Copy(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"SandboxStore - could not keep a copy of the damaged receipts file: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Writes all receipts atomically. Throws IOException when the file cannot be written; the old file is then untouched.</summary>
    public void Save(IReadOnlyList<Receipt> receipts)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var r in receipts) sb.Append(Format(r)).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the temp file is rewritten next time */ }
            throw new IOException($"cannot write the receipts file '{path}': {e.Message}", e);
        }
        SyncFolder(folder);
    }

    // the rename is durable only once the folder's entry is on disk
    static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return;
        try
        {
            using var handle = File.OpenHandle(folder, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // some file systems cannot sync a folder; the file itself is already on disk
        }
    }

    static string Format(Receipt r)
    {
        var o = new JsonObject
        {
            ["tx"] = r.transactionId,
            ["product"] = r.productId,
            ["type"] = r.type.ToString(),
            ["price"] = r.price,
            ["currency"] = r.currency,
            ["time"] = r.timeUtc.ToString("o", CultureInfo.InvariantCulture),
            ["state"] = r.state.ToString(),
        };
        return o.ToJsonString();
    }

    static bool TryParse(string line, out Receipt? r, out string why)
    {
        r = null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(line);
        }
        catch (JsonException e)
        {
            why = "not JSON (" + e.Message.Split('.')[0] + ")";
            return false;
        }
        if (node is not JsonObject o) { why = "not a receipt object"; return false; }
        string? S(string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var tx = S("tx");
        var product = S("product");
        if (string.IsNullOrEmpty(tx) || string.IsNullOrEmpty(product)) { why = "no transaction or product id"; return false; }
        if (!Enum.TryParse<ProductType>(S("type"), false, out var type) || !Enum.IsDefined(type)) { why = $"transaction {tx}: unknown product type"; return false; }
        if (!Enum.TryParse<ReceiptState>(S("state"), false, out var state) || !Enum.IsDefined(state)) { why = $"transaction {tx}: unknown state"; return false; }
        if (!DateTime.TryParse(S("time"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)) { why = $"transaction {tx}: unreadable time"; return false; }
        r = new Receipt(tx, product, type, S("price") ?? "", S("currency") ?? "", time.ToUniversalTime(), state);
        why = "";
        return true;
    }
}
