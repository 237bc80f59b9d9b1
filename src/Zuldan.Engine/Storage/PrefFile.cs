using Zuldan.Engine.Diagnostics;

namespace Zuldan.Engine.Storage;

/// <summary>
/// The preference medium on the player's machine: one file in the data folder, read whole when opened and
/// replaced whole by <see cref="Save"/> through <see cref="DeferredFile"/>, so the file on disk is always either the
/// previous save or the new one: at once for a killed process, once the background flush is done for a power loss.
/// An unreadable file is never overwritten unseen: it is renamed to "&lt;name&gt;.corrupt", and the store starts from
/// the last copy known to be on the disk ("&lt;name&gt;.safe", what a power loss mid-save leaves), else empty.
/// </summary>
public sealed class PrefFile : IPrefMedium
{
    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    // String values set through SetText, kept in their buffers; a key is in one of the two maps, never both.
    private readonly Dictionary<string, PrefFileFormat.TextValue> texts = new(StringComparer.Ordinal);
    private bool dirty;
    // Text buffers for keys not set yet: made by Reserve, and given back by keys deleted.
    private readonly Stack<PrefFileFormat.TextValue> spare = new();
    private const int MaxSpare = 16;

    // Set when the old file could be neither read nor moved aside: replacing it would destroy it.
    private bool keepUnreadableFile;

    public string FilePath { get; }

    private readonly DeferredFile file;
    private readonly PrefFileFormat.Writer writer = new();

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public PrefFile(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        file = new DeferredFile(FilePath, keepSafeCopy: true);
        Load();
    }

    public string SafePath => file.SafePath;

    /// <summary>Waits until every save so far is on the disk (see <see cref="DeferredFile.WaitDurable"/>).</summary>
    public bool WaitDurable(TimeSpan timeout) => file.WaitDurable(timeout);

    /// <summary>The store in the player's data folder (see <see cref="DataFolder"/>).</summary>
    public static PrefFile InDataFolder(string? folder = null) =>
        new(Path.Combine(folder ?? DataFolder.Resolve(), DefaultFileName));

    public string TempPath => AtomicFile.TempPathFor(FilePath);

    public bool TryGet(string key, out PrefValue value)
    {
        if (values.TryGetValue(key, out value)) return true;
        if (!texts.TryGetValue(key, out var text)) return false;
        value = PrefValue.Of(text.AsString);
        return true;
    }

    public void Set(string key, PrefValue value)
    {
        if (texts.Remove(key)) dirty = true;
        else if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void SetText(string key, ReadOnlySpan<char> text)
    {
        if (values.TryGetValue(key, out var old))
        {
            if (old.Kind == PrefKind.String && old.AsString.AsSpan().SequenceEqual(text)) return;
            values.Remove(key);
            dirty = true;
        }
        if (!texts.TryGetValue(key, out var kept))
        {
            texts[key] = kept = spare.Count > 0 ? spare.Pop() : new PrefFileFormat.TextValue();
            kept.Clear();
            dirty = true;
        }
        dirty |= kept.Assign(text);
    }

    public void Reserve(int entries, int chars)
    {
        entries = Math.Clamp(entries, 0, MaxSpare);
        values.EnsureCapacity(values.Count + entries);
        texts.EnsureCapacity(texts.Count + entries);
        writer.Reserve(values.Count + texts.Count + entries);
        while (spare.Count < entries) spare.Push(new PrefFileFormat.TextValue());
        foreach (var s in spare) s.Reserve(chars);
    }

    public bool HasKey(string key) => values.ContainsKey(key) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        dirty |= values.Remove(key);
        if (!texts.Remove(key, out var text)) return;
        dirty = true;
        if (spare.Count < MaxSpare) spare.Push(text);
    }

    public void DeleteAll()
    {
        if (values.Count == 0 && texts.Count == 0) return;
        values.Clear();
        texts.Clear();
        dirty = true;
    }

    public IReadOnlyCollection<string> Keys => texts.Count == 0 ? values.Keys : [.. values.Keys, .. texts.Keys];

    public bool Save()
    {
        if (!dirty) return true;
        if (keepUnreadableFile)
        {
            Log.Error($"Preferences not saved: {FilePath} could not be read or set aside, so it is left as it is");
            return false;
        }
        try
        {
            file.Write(writer.Write(values, texts));
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("it cannot be read: " + e.Message);
            LoadSafeCopy();
            return;
        }
        if (!PrefFileFormat.TryParse(bytes, out var parsed, out var error))
        {
            SetAside(error);
            LoadSafeCopy();
            return;
        }
        if (!DeferredFile.IsWhole(FilePath, bytes))
        {
            SetAside("it is not the whole of any save: an overwrite cut short by a power loss");
            LoadSafeCopy();
            return;
        }
        foreach (var (key, value) in parsed) values[key] = value;
        file.Adopt(bytes);
    }

    // Only for an unreadable file: a missing one is a fresh start, whatever an old copy says.
    private void LoadSafeCopy()
    {
        try
        {
            if (!File.Exists(SafePath)) return;
            if (!PrefFileFormat.TryParse(File.ReadAllBytes(SafePath), out var parsed, out var error))
            {
                Log.Error($"The last flushed copy {SafePath} is unreadable too ({error}); starting empty");
                return;
            }
            foreach (var (key, value) in parsed) values[key] = value;
            // Written back at the next save, in place of the file set aside.
            dirty = values.Count > 0;
            Log.Warning($"Preferences taken from the last flushed copy {SafePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The last flushed copy {SafePath} cannot be read: {e.Message}; starting empty");
        }
    }

    // Moves the unreadable file out of the way under a free "<name>.corrupt" name, with one log line.
    private void SetAside(string reason)
    {
        string? failure = null;
        for (var n = 1; n <= 100; n++)
        {
            var target = n == 1 ? FilePath + ".corrupt" : $"{FilePath}.corrupt.{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                Log.Error($"Preference file {FilePath} is unreadable ({reason}); starting empty, the old file is kept as {target}");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                if (File.Exists(target)) continue; // taken meanwhile; try the next name
                break;
            }
        }
        keepUnreadableFile = true;
        Log.Error($"Preference file {FilePath} is unreadable ({reason}); starting empty, and the file is left in place because it could not be set aside ({failure ?? "no free name"})");
    }
}
