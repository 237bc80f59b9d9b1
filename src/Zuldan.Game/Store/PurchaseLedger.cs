using System.Text.Json;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;
using Zuldan.Game.State;

namespace Zuldan.Game.Store;

/// <summary>
/// Remembers which payments have been turned into coins, so each is credited exactly once even when the
/// game dies half-way. A credit is written as "crediting" with the balance before it, then the coins are
/// added (the game data is saved at once), then the entry becomes "credited". At the next start an entry
/// still "crediting" is settled by the balance: it is either the balance before or the balance after, as
/// nothing else can change the coins in between. Gateway payments also pass through "open" (created) and
/// "verifying" (reported paid, not yet verified by the backend) so that a restart finishes them.
/// </summary>
public static class PurchaseLedger
{
    public const string FileName = "purchases.json";
    public const string Open = "open", Verifying = "verifying", Crediting = "crediting", Credited = "credited";

    public sealed class Entry
    {
        public string key { get; set; } = "";
        public string state { get; set; } = Open;
        public int coins { get; set; }
        public int before { get; set; }
        public string product { get; set; } = "";
    }

    private static Dictionary<string, Entry>? entries;
    private static string? loadedFrom;

    /// <summary>The data folder the ledger lives in; set at boot (tests switch it).</summary>
    public static string? dataDir;

    private static string Dir => Path.Combine(dataDir ?? GameApp.options?.dataDir ?? DataFolder.Resolve(), "store");
    private static string FilePath => Path.Combine(Dir, FileName);

    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (entries != null && loadedFrom == FilePath) return entries;
            loadedFrom = FilePath;
            entries = Load(FilePath);
            return entries;
        }
    }

    public static void Reset()
    {
        entries = null;
        loadedFrom = null;
    }

    public static string? StateOf(string key) => Entries.TryGetValue(key, out var e) ? e.state : null;

    public static bool IsCredited(string key) => StateOf(key) == Credited;

    public static IReadOnlyList<Entry> InState(string state) => Entries.Values.Where(e => e.state == state).ToList();

    /// <summary>Records a step of a payment that is not yet credited (never moves a credited one back).</summary>
    public static void Note(string key, string state, string product = "")
    {
        if (IsCredited(key) || state is Crediting or Credited) return;
        var e = Entries.TryGetValue(key, out var old) ? old : new Entry { key = key };
        e.state = state;
        if (product.Length > 0) e.product = product;
        Entries[key] = e;
        Write();
    }

    /// <summary>Drops an entry that will never be credited (a failed or cancelled payment).</summary>
    public static void Forget(string key)
    {
        if (IsCredited(key) || !Entries.Remove(key)) return;
        Write();
    }

    /// <summary>
    /// Credits <paramref name="coins"/> once for <paramref name="key"/> through <paramref name="give"/>, which
    /// adds the coins and says whether it did. False when the key was credited before or give refused.
    /// </summary>
    public static bool CreditOnce(string key, int coins, Func<bool> give)
    {
        if (IsCredited(key)) return false;
        var owner = GameDataController.instance;
        var e = Entries.TryGetValue(key, out var old) ? old : new Entry { key = key };
        e.state = Crediting;
        e.coins = coins;
        e.before = owner?.coins ?? 0;
        Entries[key] = e;
        Write();
        if (!give())
        {
            Entries.Remove(key);
            Write();
            return false;
        }
        e.state = Credited;
        Write();
        return true;
    }

    /// <summary>Settles credits a crash interrupted; run once at start-up, before anything can spend.</summary>
    public static void Resolve()
    {
        var owner = GameDataController.instance;
        if (owner == null) return;
        var changed = false;
        foreach (var e in Entries.Values.Where(e => e.state == Crediting).ToList())
        {
            if (owner.coins == e.before + e.coins)
            {
                e.state = Credited;
            }
            else if (owner.coins == e.before)
            {
                owner.coins += e.coins;
                owner.Save();
                e.state = Credited;
                Log.Info($"Store: finished crediting {e.coins} coins for {e.key} after a restart");
            }
            else
            {
                // The balance is neither: the record was restored from elsewhere. Never pay twice.
                e.state = Credited;
                Log.Warning($"Store: could not tell whether {e.key} was credited; treating it as credited");
            }
            changed = true;
        }
        if (changed) Write();
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, Entry>(StringComparer.Ordinal);
            var list = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllBytes(path)) ?? [];
            return list.Where(e => e.key.Length > 0).GroupBy(e => e.key).ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Kept aside, never overwritten: it may be the only proof of what was paid.
            Log.Warning($"Store: the purchase ledger is unreadable ({e.Message}); keeping it as {path}.bad");
            try { File.Copy(path, path + ".bad", overwrite: true); } catch (IOException) { }
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    private static void Write()
    {
        try
        {
            Directory.CreateDirectory(Dir);
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(Entries.Values.ToList()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the purchase ledger could not be written ({e.Message})");
        }
    }
}
