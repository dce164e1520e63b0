/*
 * Opens ZIP archives of assets from a file or from bytes and turns their entries into typed engine
 * objects on demand. The opening calls meet in Open, which reads the index, lets ParseIndex check
 * it and registers the finished bundle in a process-wide list. A load then goes from Find, which
 * picks an entry by name and type, through GetOrBuild, which shares built assets through a cache,
 * to Build, which decodes the bytes and comes back to GetOrBuild for assets the entry refers to.
 * Loads hold the read side of _life and Unload takes the write side, so the archive stays open
 * while an entry is being built; _zipLock and _cacheLock are taken inside it for short steps.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// A loaded bundle: a ZIP archive (after an 11-byte pad in files) whose "bundle.json" names each asset's path,
/// kind and import settings. Assets load by name (full path, then file name, then file name without extension,
/// case-insensitive), once per entry: repeated loads of one entry give the same object until the bundle is
/// unloaded. Opening checks the archive's structure and its index; each entry's checksum is checked when the
/// entry is read, so a damaged entry fails its own load. Loads may run on worker threads; unloading waits for
/// loads in progress.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    /// <summary>
    /// Guards LoadedBundles, which is shared by all bundles of the process and changed from
    /// whichever thread opens or unloads one.
    /// </summary>
    private static readonly object RegistryLock = new();
    private static readonly List<AssetBundle> LoadedBundles = [];
    private static long _bundleLoads;

    /// <summary>
    /// Recursion is needed because one thread enters the read lock several times: PendingLoad.Run
    /// holds it around Load, and GetOrBuild enters it again for each nested reference. Without the
    /// recursive policy the second entry would throw. A thread that holds the read lock must not
    /// call Unload, since going from read to write throws too.
    /// </summary>
    private readonly ReaderWriterLockSlim _life = new(LockRecursionPolicy.SupportsRecursion);
    /// <summary>
    /// Lets one thread at a time read from the archive, because its entries share one underlying
    /// stream and position.
    /// </summary>
    private readonly object _zipLock = new();
    /// <summary>
    /// Guards _cache, _handedOut and _pending. It is not held while an asset is built, so a slow
    /// decode does not block look-ups of other assets.
    /// </summary>
    private readonly object _cacheLock = new();
    private readonly ZipArchive _zip;
    private readonly IndexEntry[] _entries;
    /// <summary>
    /// Three tables searched in order: full path, file name, file name without extension. One key
    /// may lead to several entries, kept in the order of _entries.
    /// </summary>
    private readonly Dictionary<string, List<IndexEntry>>[] _lookup;
    /// <summary>
    /// The current asset of each entry, keyed by the exact path from the index. An asset destroyed
    /// by its user stays here until the next load of that entry replaces it.
    /// </summary>
    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// What Unload(true) destroys. Unlike _cache it also holds a sprite's own texture and the
    /// earlier assets of entries that were built again.
    /// </summary>
    private readonly List<Asset> _handedOut = [];
    private readonly HashSet<PendingLoad> _pending = [];
    private bool _unloaded;
    private int _assetLoads;

    /// <summary>
    /// The entries must arrive sorted, as ParseIndex leaves them: their order decides which entry
    /// wins when a short name fits several.
    /// </summary>
    private AssetBundle(ZipArchive zip, string name, IndexEntry[] entries, string sourcePath)
    {
        _zip = zip;
        Name = name;
        SourcePath = sourcePath;
        _entries = entries;
        _lookup =
        [
            new(StringComparer.OrdinalIgnoreCase),
            new(StringComparer.OrdinalIgnoreCase),
            new(StringComparer.OrdinalIgnoreCase),
        ];
        foreach (var e in entries)
        {
            // For "ui/icons/star.png" the keys are the whole path, "star.png" and "star". A path
            // without a slash gives LastIndexOf -1, so the slice starts at 0 and the file name is
            // the whole path.
            var file = e.Path[(e.Path.LastIndexOf('/') + 1)..];
            AddKey(0, e.Path, e);
            AddKey(1, file, e);
            AddKey(2, Path.GetFileNameWithoutExtension(file), e);
        }
    }

    /// <summary>Bundles opened in this process so far (successful loads from files or bytes).</summary>
    public static long BundleLoadCount => Interlocked.Read(ref _bundleLoads);

    /// <summary>Where the bundle was read from: the file path, or empty for bytes.</summary>
    public string SourcePath { get; }

    /// <summary>Asset loads asked of this bundle (synchronous and asynchronous, found or not).</summary>
    public int AssetLoadCount => Volatile.Read(ref _assetLoads);

    /// <summary>
    /// Read without a lock, so the answer may be out of date by the time it is used. It serves as
    /// an early exit; GetOrBuild tests the flag again under the read lock before it touches the
    /// archive.
    /// </summary>
    public bool IsUnloaded => Volatile.Read(ref _unloaded);

    /// <summary>The bundles loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedBundles()
    {
        lock (RegistryLock)
        {
            // A copy, so callers can walk it while other threads open or unload bundles.
            return LoadedBundles.ToArray();
        }
    }

    /// <summary>
    /// The most recently loaded bundle of that name (case-insensitive; a ".dat" ending on either side is ignored),
    /// or null.
    /// </summary>
    public static AssetBundle? FindLoaded(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            return null;
        }

        var want = StripDat(bundleName);
        lock (RegistryLock)
        {
            // New bundles are appended, so walking backwards meets the latest one first when
            // several share a name.
            for (var i = LoadedBundles.Count - 1; i >= 0; i--)
            {
                if (string.Equals(StripDat(LoadedBundles[i].Name), want, StringComparison.OrdinalIgnoreCase))
                {
                    return LoadedBundles[i];
                }
            }
        }

        return null;
    }

    /// <summary>Opens a bundle file whose archive starts at <paramref name="offset"/>; null (with a logged reason) on failure.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        var bundle = TryLoadFromFile(path, offset, out var error);
        if (bundle is null)
        {
            Log.Warning(error);
        }

        return bundle;
    }

    public static AssetBundle? TryLoadFromFile(string path, long offset, out string error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "bundle path is empty";
            return null;
        }

        FileStream? fs = null;
        try
        {
            // The stream stays open for as long as the bundle is loaded, because entries are read
            // when they are first asked for. The share mode lets others write, rename or delete
            // the file meanwhile.
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            var length = fs.Length;
            // The test is on what remains after the offset: a 30-byte file with offset 11 leaves
            // 19 bytes and is refused. An offset past the end gives a negative remainder and fails
            // the same way.
            if (offset < 0 || length - offset < 22)
            {
                fs.Dispose();
                error = $"bundle '{path}': file is too short ({length} bytes, archive expected at {offset})";
                return null;
            }

            // Open takes over the stream and closes it on failure. It reports a bad archive
            // through its own result, so the catch below mainly serves a file that cannot be
            // opened or measured.
            return Open(new OffsetStream(fs, offset), path, Path.GetFileName(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fs?.Dispose();
            error = $"bundle '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            // The Try form keeps the reason, so it can go both to the log and into the request;
            // the request is completed on failure as well, with a null bundle.
            var bundle = TryLoadFromFile(path, offset, out var error);
            if (bundle is null)
            {
                Log.Warning(error);
            }

            request.Complete(bundle, error);
        });
        return request;
    }

    /// <summary>Opens a bundle from the archive's bytes (without the pad); null (with a logged reason) on failure.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        var bundle = TryLoadFromMemory(bytes, out var error);
        if (bundle is null)
        {
            Log.Warning(error);
        }

        return bundle;
    }

    public static AssetBundle? TryLoadFromMemory(byte[] bytes, out string error)
    {
        if (bytes is null || bytes.Length < 22)
        {
            error = $"bundle data is too short ({bytes?.Length ?? 0} bytes)";
            return null;
        }

        // The stream wraps the caller's array without copying it. Entries are read from it later,
        // so the array must not change while the bundle is loaded. With no file name to fall back
        // on, a bundle whose index gives no name has an empty one.
        return Open(new MemoryStream(bytes, false), "", "", out error);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            var bundle = TryLoadFromMemory(bytes, out var error);
            if (bundle is null)
            {
                Log.Warning(error);
            }

            request.Complete(bundle, error);
        });
        return request;
    }

    /// <summary>Every asset path in the bundle, sorted (ordinal); empty once unloaded.</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : _entries.Select(e => e.Path).ToArray();

    /// <summary>
    /// True means that the index lists a matching entry; nothing is read, so the entry may still
    /// fail to load.
    /// </summary>
    public bool Contains(string name) => !IsUnloaded && Find(name, typeof(Asset)) is not null;

    /// <summary>The kind of the named entry, or null.</summary>
    public AssetKind? GetKind(string name) => IsUnloaded ? null : Find(name, typeof(Asset))?.Kind;

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of the given type (a sprite entry also answers for its texture), or null.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Interlocked.Increment(ref _assetLoads);
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return null;
        }

        // The type takes part in the search: with "hero.png" and "hero.txt" in the bundle, "hero"
        // gives the texture when asked for a Texture2D and the text when asked for a TextAsset.
        var entry = Find(name, type);
        return entry is null ? null : Load(entry, type);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Asset));

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads on a worker thread; an entry loaded already completes at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Interlocked.Increment(ref _assetLoads);
        var entry = IsUnloaded || string.IsNullOrEmpty(name) ? null : Find(name, type);
        if (entry is null)
        {
            return new AssetBundleRequest(null);
        }

        // Answers from the cache without starting a worker. A destroyed asset does not count, so
        // it goes on to be built again.
        lock (_cacheLock)
        {
            if (_cache.TryGetValue(entry.Path, out var cached) && !cached.IsDestroyed)
            {
                return new AssetBundleRequest(Pick(cached, type));
            }
        }

        var pending = new PendingLoad(this, entry, type);
        // The load must be in _pending before its task is queued, so that an unload coming in
        // between finds it and runs it itself.
        lock (_cacheLock)
        {
            _pending.Add(pending);
        }

        Task.Run(pending.Run);
        return pending.Request;
    }

    /// <summary>Every asset of the bundle that loads, in name order.</summary>
    public Asset[] LoadAllAssets()
    {
        // Counts as one load however many entries the bundle has.
        Interlocked.Increment(ref _assetLoads);
        var list = new List<Asset>();
        foreach (var e in _entries)
        {
            // An entry that fails is logged by Build and left out, so the array can be shorter
            // than the list of names. On an unloaded bundle each entry answers null and the array
            // is empty.
            if (Load(e, typeof(Asset)) is { } a)
            {
                list.Add(a);
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// Closes the bundle. True also destroys every asset it handed out; false leaves them alive. Waits for loads
    /// in progress; later loads answer null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Loads asked for before the unload finish first, as if they had been quick.
        PendingLoad[] pending;
        // Works on a copy because each Run removes its load from _pending under this same lock.
        lock (_cacheLock)
        {
            pending = [.. _pending];
        }

        foreach (var p in pending)
        {
            // Runs a load here if no worker has begun it. If one has, Run returns at once, and
            // that worker still holds the read lock, so the write lock below waits for it to
            // finish.
            p.Run();
        }

        List<Asset> assets;
        _life.EnterWriteLock();
        try
        {
            // A second call stops here, before the archive is disposed again. As a result,
            // Unload(true) after Unload(false) does not destroy the assets that the first call
            // left alive.
            if (_unloaded)
            {
                return;
            }

            // Set under the write lock, when no load is inside GetOrBuild. Loads that enter
            // afterwards see it and answer null.
            Volatile.Write(ref _unloaded, true);
            lock (_zipLock)
            {
                // Also closes the file or memory stream, which the archive owns.
                _zip.Dispose();
            }

            lock (_cacheLock)
            {
                assets = [.. _handedOut];
                _handedOut.Clear();
                _cache.Clear();
            }
        }
        finally
        {
            _life.ExitWriteLock();
        }

        lock (RegistryLock)
        {
            LoadedBundles.Remove(this);
        }

        if (unloadAllLoadedObjects)
        {
            // Runs after the bundle's locks are released, so whatever an asset does when it is
            // destroyed does not happen under them.
            foreach (var a in assets)
            {
                DestroyImmediate(a);
            }
        }

        MarkDestroyed();
    }

    /// <summary>
    /// Destroying the bundle object itself closes it but leaves the assets it handed out alive.
    /// </summary>
    protected override void OnDestroyNow() => Unload(false);

    /// <summary>
    /// Reads and checks the index, but no other entry's data. It owns the stream from the start: it
    /// passes to the bundle on success and is closed on failure.
    /// </summary>
    private static AssetBundle? Open(Stream stream, string sourcePath, string fallbackName, out string error)
    {
        var label = sourcePath.Length > 0 ? sourcePath : "(bytes)";
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(BundleFormat.IndexName);
            if (indexEntry is null)
            {
                throw new InvalidDataException($"the archive has no \"{BundleFormat.IndexName}\"");
            }

            var indexBytes = ReadEntry(indexEntry, BundleFormat.MaxIndexBytes);
            var (name, entries) = ParseIndex(zip, indexBytes, indexEntry.Length);
            var bundle = new AssetBundle(zip, name.Length > 0 ? name : fallbackName, entries, sourcePath);
            // Registered only after the index has passed its checks, so other threads do not find
            // a half-read bundle.
            lock (RegistryLock)
            {
                LoadedBundles.Add(bundle);
            }

            Interlocked.Increment(ref _bundleLoads);
            // Gives the current player a resolver for asset references if it has none. One that is
            // already set is kept, and without a player nothing happens.
            if (Player.CurrentOrNull is { AssetReferences: null } player)
            {
                player.AssetReferences = BundleAssetResolver.Instance;
            }
            error = "";
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or InvalidOperationException
            or ArgumentException or KeyNotFoundException or FormatException or NotSupportedException)
        {
            // The archive closes the stream it owns. If its constructor threw there is no archive
            // yet, so the stream has to be closed directly.
            if (zip is not null)
            {
                zip.Dispose();
            }
            else
            {
                stream.Dispose();
            }

            error = $"bundle {label} is corrupt: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The index's entries, each checked against the cap of its kind and all together against the bundle's cap
    /// (from their declared sizes, so that no entry's memory is taken before it is known to fit).
    /// </summary>
    private static (string Name, IndexEntry[] Entries) ParseIndex(ZipArchive zip, byte[] indexBytes, long indexLength)
    {
        using var doc = JsonDocument.Parse(indexBytes, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        var name = JsonValues.String(root, "name", "");
        var list = new List<IndexEntry>();
        // Ignores case like the look-up tables do: "A.png" and "a.png" could not be told apart by
        // name, so listing both is refused.
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // The running total starts with the index's own size, so the index counts towards the
        // bundle's cap too.
        var declared = indexLength;
        // A missing "assets", "path" or "kind", or one of the wrong JSON type, throws here, and
        // Open turns that into a failed bundle; one bad item refuses the whole bundle.
        foreach (var a in root.GetProperty("assets").EnumerateArray())
        {
            var path = a.GetProperty("path").GetString() ?? "";
            var kindText = a.GetProperty("kind").GetString();
            if (!BundleFormat.TryParseKind(kindText, out var kind))
            {
                throw new InvalidDataException($"asset '{path}' has an unknown kind '{kindText}'");
            }

            if (!paths.Add(path))
            {
                throw new InvalidDataException($"asset '{path}' is listed twice");
            }

            // The index decides what exists: an archive entry it does not list cannot be loaded by
            // name.
            var zipEntry = zip.GetEntry(path) ?? throw new InvalidDataException($"\"{BundleFormat.IndexName}\" names a missing entry '{path}'");
            var max = BundleFormat.MaxEntryBytesOf(kind);
            if (zipEntry.Length < 0 || zipEntry.Length > max)
            {
                throw new InvalidDataException($"entry '{path}' declares {zipEntry.Length} bytes, more than a {BundleFormat.KindName(kind)} entry may hold ({max})");
            }

            declared += zipEntry.Length;
            if (declared > BundleFormat.MaxBundleBytes)
            {
                throw new InvalidDataException($"the entries declare more than a bundle may hold ({BundleFormat.MaxBundleBytes} bytes)");
            }

            var settings = a.TryGetProperty("settings", out var s) ? AssetImportSettings.Read(s) : new AssetImportSettings();
            list.Add(new IndexEntry(path, kind, settings, zipEntry));
        }

        // This order carries through to GetAllAssetNames, LoadAllAssets and the choice between
        // entries that share a short name. It is ordinal, so "Ui/b.png" comes before "ui/a.png".
        list.Sort((x, y) => string.CompareOrdinal(x.Path, y.Path));
        return (name, list.ToArray());
    }

    /// <summary>
    /// Reads a whole entry: its declared size is checked against <paramref name="max"/> before the buffer is
    /// taken, and the bytes that inflate must match that size exactly, and the checksum.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long max)
    {
        var length = entry.Length;
        if (length < 0 || length > max)
        {
            throw new InvalidDataException($"entry '{entry.FullName}' is too large ({length} bytes)");
        }

        var bytes = new byte[length];
        using (var s = entry.Open())
        {
            var read = 0;
            // One Read may give fewer bytes than asked for, so the loop goes on until the buffer
            // is full. If 10 bytes are declared and 7 inflate, Read returns 0 with read at 7 and
            // the entry is truncated.
            while (read < bytes.Length)
            {
                var n = s.Read(bytes, read, bytes.Length - read);
                if (n <= 0)
                {
                    throw new InvalidDataException($"entry '{entry.FullName}' is truncated");
                }

                read += n;
            }

            // The buffer is full, so the stream must now be at its end. If 12 bytes inflate where
            // 10 were declared, this reads the eleventh and the entry is refused. An empty entry
            // skips the loop and is tested here alone.
            if (s.ReadByte() >= 0)
            {
                throw new InvalidDataException($"entry '{entry.FullName}' is longer than declared");
            }
        }

        if (Crc32.Compute(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"entry '{entry.FullName}' fails its checksum");
        }

        return bytes;
    }

    /// <summary>Records where an asset came from (a template's scene template too, for references back to it).</summary>
    private void Claim(Asset asset, string path)
    {
        // A sprite's own texture is claimed with the sprite's path, so two objects can carry the
        // same AssetPath.
        asset.AssetPath = path;
        asset.Bundle = this;
        if (asset is TemplateAsset { Template: { } template })
        {
            BundleAssetResolver.Remember(template, this, path);
        }
    }

    /// <summary>
    /// Removes one ending in any case: "ui.DAT" gives "ui" and "ui.dat.dat" gives "ui.dat".
    /// </summary>
    internal static string StripDat(string name) =>
        name.EndsWith(".dat", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    /// <summary>
    /// Turns the asset built for an entry into the one asked for. Asked for an Asset, a sprite
    /// entry gives the sprite; asked for a Texture2D, it gives the sprite's texture. Null when
    /// neither fits.
    /// </summary>
    private static Asset? Pick(Asset primary, Type type)
    {
        if (type.IsInstanceOfType(primary))
        {
            return primary;
        }

        return primary is Sprite { Texture: { } t } && type.IsInstanceOfType(t) ? t : null;
    }

    /// <summary>
    /// The type an entry's kind promises before it is built. Controllers map to the base type
    /// because only parsing the file shows whether it is a plain controller or a variant.
    /// </summary>
    private static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorControllerBase),
        AssetKind.Model => typeof(Model),
        AssetKind.Skeleton => typeof(SkeletonData),
        _ => typeof(BundleManifest),
    };

    /// <summary>
    /// Whether an entry may satisfy a request, judged without building it. The type may be the
    /// kind's own or a base of it, a texture type for a sprite, or a particular controller type.
    /// The last is only a possibility: a request for an AnimatorControllerVariant accepts any
    /// controller entry, and Pick gives null if it turns out to be a plain one.
    /// </summary>
    private static bool Answers(IndexEntry e, Type type) =>
        type.IsAssignableFrom(TypeOf(e.Kind)) || (e.Kind == AssetKind.Sprite && type.IsAssignableFrom(typeof(Texture2D)))
        || (e.Kind == AssetKind.AnimatorController && typeof(AnimatorControllerBase).IsAssignableFrom(type));

    private void AddKey(int level, string key, IndexEntry e)
    {
        if (!_lookup[level].TryGetValue(key, out var list))
        {
            _lookup[level][key] = list = [];
        }

        list.Add(e);
    }

    /// <summary>
    /// Takes the first entry that fits the type, at the most exact level that has one. A name that
    /// matches only entries of the wrong type at one level goes on to the next. The name must not
    /// be null, since the dictionaries throw on that.
    /// </summary>
    private IndexEntry? Find(string name, Type type)
    {
        foreach (var level in _lookup)
        {
            if (level.TryGetValue(name, out var list))
            {
                foreach (var e in list)
                {
                    if (Answers(e, type))
                    {
                        return e;
                    }
                }
            }
        }

        return null;
    }

    private Asset? Load(IndexEntry entry, Type type)
    {
        var primary = GetOrBuild(entry, 0);
        return primary is null ? null : Pick(primary, type);
    }

    /// <summary>
    /// Gives the entry's living asset, or builds and records one. depth counts the references
    /// followed so far: 0 for a direct load, one more for each nested reference.
    /// </summary>
    private Asset? GetOrBuild(IndexEntry entry, int depth)
    {
        _life.EnterReadLock();
        try
        {
            if (_unloaded)
            {
                return null;
            }

            lock (_cacheLock)
            {
                // An asset destroyed by its user counts as not loaded: it is built again.
                if (_cache.TryGetValue(entry.Path, out var cached) && !cached.IsDestroyed)
                {
                    return cached;
                }
            }

            var built = Build(entry, depth, out var extra);
            // A failure is not remembered, so the next load of this entry tries again and logs
            // again.
            if (built is null)
            {
                return null;
            }

            lock (_cacheLock)
            {
                // Building ran outside this lock, so another thread may have finished the same
                // entry first. That one is kept and the asset built here is destroyed, so that
                // callers share one object.
                if (_cache.TryGetValue(entry.Path, out var raced) && !raced.IsDestroyed)
                {
                    DestroyImmediate(built);
                    return raced;
                }

                // Path and bundle are set before the asset enters the cache, so another thread
                // cannot get it without them.
                Claim(built, entry.Path);
                _cache[entry.Path] = built;
                _handedOut.Add(built);
                if (extra is not null)
                {
                    Claim(extra, entry.Path);
                    _handedOut.Add(extra);
                }

                return built;
            }
        }
        finally
        {
            _life.ExitReadLock();
        }
    }

    /// <summary>Makes the asset of an entry; <paramref name="extra"/> is a second object it owns (a sprite's own texture).</summary>
    private Asset? Build(IndexEntry e, int depth, out Asset? extra)
    {
        extra = null;
        var stem = Path.GetFileNameWithoutExtension(e.Path);
        string error;
        try
        {
            // Limits chains of references and ends cycles. A controller that names itself as its
            // base is not in the cache while it is being built, so it is built at depths 0 to 4
            // and refused at 5; each outer level then fails in turn for want of its base. An asset
            // already in the cache is returned whatever the depth.
            if (depth > 4)
            {
                throw new InvalidDataException("references nest too deeply");
            }

            var s = e.Settings;
            // A sprite cut from an atlas takes its pixels from another entry, so its own bytes are
            // not read. The atlas may be a texture or a sprite entry, whose texture is then used.
            // extra stays null because the atlas is cached and recorded under its own entry.
            if (e.Kind == AssetKind.Sprite && !string.IsNullOrEmpty(s.Atlas))
            {
                var atlasEntry = Find(s.Atlas, typeof(Texture2D));
                if (atlasEntry is null || atlasEntry == e || GetOrBuild(atlasEntry, depth + 1) is not { } atlasAsset
                    || Pick(atlasAsset, typeof(Texture2D)) is not Texture2D atlas)
                {
                    throw new InvalidDataException($"atlas '{s.Atlas}' is missing or unreadable");
                }

                return MakeSprite(atlas, s, stem);
            }

            byte[] bytes;
            // Only the read is done under the lock; decoding comes after it, so several workers
            // can decode at once.
            lock (_zipLock)
            {
                if (_unloaded)
                {
                    return null;
                }

                bytes = ReadEntry(e.Zip, BundleFormat.MaxEntryBytesOf(e.Kind));
            }

            switch (e.Kind)
            {
                case AssetKind.Text:
                    return new TextAsset(stem, bytes);
                case AssetKind.Texture:
                    return MakeTexture(bytes, s, stem, out error) ?? throw new InvalidDataException(error);
                case AssetKind.Sprite:
                    var texture = MakeTexture(bytes, s, stem, out error) ?? throw new InvalidDataException(error);
                    // Set before the sprite is made, so that the catch below can destroy the
                    // texture if making the sprite throws.
                    extra = texture;
                    return MakeSprite(texture, s, stem);
                case AssetKind.Font:
                    return new Font(stem, bytes);
                case AssetKind.Audio:
                    // A format given in the import settings wins over the one taken from the path.
                    var format = s.AudioFormat ?? AudioCodec.FormatFromPath(e.Path);
                    return AudioCodec.TryDecode(bytes, format, stem, out var clip, out error) ? clip : throw new InvalidDataException(error);
                case AssetKind.Template:
                    return new TemplateAsset(stem, bytes, Template.Parse(BundleAssetResolver.BindOwnReferences(TextCodec.DecodeUtf8(bytes), Name)));
                case AssetKind.Material:
                    return Material.Parse(TextCodec.DecodeUtf8(bytes), stem, (n, k) => Resolve(n, k, depth + 1), out error)
                        ?? throw new InvalidDataException(error);
                case AssetKind.Shader:
                    return Shader.Parse(TextCodec.DecodeUtf8(bytes), stem, out error) ?? throw new InvalidDataException(error);
                case AssetKind.AnimationClip:
                    return AnimationClip.Parse(TextCodec.DecodeUtf8(bytes), stem, out error) ?? throw new InvalidDataException(error);
                case AssetKind.AnimatorController:
                    // Clips and a base controller are looked up in this bundle, one level deeper,
                    // and are cached as entries of their own. A reference that gives null makes
                    // the parse fail, so one missing clip fails the whole controller.
                    return AnimatorControllerBase.Parse(TextCodec.DecodeUtf8(bytes), stem, (n, k) => Resolve(n, k, depth + 1), out error)
                        ?? throw new InvalidDataException(error);
                case AssetKind.Model:
                    return new Model(stem, bytes);
                case AssetKind.Skeleton:
                    return new SkeletonData(stem, bytes);
                default:
                    return BundleManifest.Parse(stem, TextCodec.DecodeUtf8(bytes), out error) ?? throw new InvalidDataException(error);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ObjectDisposedException or ArgumentException
            or InvalidOperationException or JsonException or FormatException)
        {
            // The texture has not been recorded in _handedOut yet, so an unload would not find it;
            // it has to be destroyed here.
            if (extra is not null)
            {
                DestroyImmediate(extra);
                extra = null;
            }

            if (!_unloaded)
            {
                Log.Error($"bundle '{Name}': asset '{e.Path}' cannot be loaded: {ex.Message}");
            }

            return null;
        }
    }

    /// <summary>Finds a referenced asset of this bundle by path or name; shaders also by their declared name.</summary>
    private Asset? Resolve(string name, AssetKind kind, int depth)
    {
        var type = TypeOf(kind);
        if (Find(name, type) is { } entry)
        {
            // Once an entry fits the name and type, its result is final: if it fails to build, the
            // ways below are not tried.
            return GetOrBuild(entry, depth) is { } a ? Pick(a, type) : null;
        }

        // "<model path>#<part>": a mesh, material or clip of a model of this bundle.
        var hash = name.LastIndexOf('#');
        // "hero.model#Run" splits into "hero.model" and "Run". The last '#' counts, so the path
        // may contain one but the part may not, and a name that starts with its only '#' is passed
        // over because the path would be empty.
        if (hash > 0 && Find(name[..hash], typeof(Model)) is { } modelEntry)
        {
            return GetOrBuild(modelEntry, depth) is Model model ? model.FindPart(name[(hash + 1)..], type) as Asset : null;
        }

        if (kind == AssetKind.Shader)
        {
            // A declared name is known only after parsing, so shaders are built in path order
            // until one matches; those built on the way stay cached. The comparison is
            // case-sensitive, unlike the look-up by path.
            foreach (var e in _entries)
            {
                if (e.Kind == AssetKind.Shader && GetOrBuild(e, depth) is Shader s && s.Name == name)
                {
                    return s;
                }
            }
        }

        return null;
    }

    /// <summary>The shader of this bundle whose declared name is <paramref name="name"/> (built on first look-up).</summary>
    internal Shader? FindShaderByDeclaredName(string name)
    {
        foreach (var e in _entries)
        {
            // Tested for each entry because an unload can come between two of them.
            if (IsUnloaded)
            {
                return null;
            }

            if (e.Kind == AssetKind.Shader && GetOrBuild(e, 0) is Shader { IsDestroyed: false } s && s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    private static Texture2D? MakeTexture(byte[] bytes, AssetImportSettings s, string name, out string error)
    {
        var t = Texture2D.Decode(bytes, name, out error);
        if (t is null)
        {
            return null;
        }

        // Bilinear filtering and clamped edges apply where the settings say nothing.
        t.Filter = s.Filter ?? FilterMode.Bilinear;
        t.Wrap = s.Wrap ?? TextureWrapMode.Clamp;
        // Only an explicit false gives up readability; a setting left out keeps the texture
        // readable.
        if (s.Readable == false)
        {
            t.Apply(makeNoLongerReadable: true);
        }

        return t;
    }

    private static Sprite MakeSprite(Texture2D texture, AssetImportSettings s, string name)
    {
        // Without settings, a 64 by 32 texture gives a rect of (0, 0, 64, 32), the same packed
        // rect, a pivot in the middle and 100 pixels per unit. The packed rect falls back to the
        // rect chosen here, not to the whole texture.
        var rect = s.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        var sprite = Sprite.Create(texture, rect, s.Pivot ?? new Vector2(0.5f, 0.5f), s.PixelsPerUnit ?? 100f, s.Extrude ?? 1,
            s.MeshType ?? SpriteMeshType.Tight, s.Border ?? Vector4.Zero, s.PackedRect ?? rect, s.Padding ?? Vector4.Zero);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>An asynchronous load, run once: by a worker, or by an unload that comes first.</summary>
    private sealed class PendingLoad(AssetBundle bundle, IndexEntry entry, Type type)
    {
        /// <summary>
        /// 0 until some thread takes the load, then 1 for good.
        /// </summary>
        private int _started;

        public AssetBundleRequest Request { get; } = new();

        public void Run()
        {
            // Entered before the load is claimed. Otherwise Unload could see it as begun, skip it
            // and close the archive before the worker had the read lock.
            bundle._life.EnterReadLock();
            try
            {
                if (Interlocked.Exchange(ref _started, 1) != 0)
                {
                    return;
                }

                // Stays null if the load fails, or if the bundle was unloaded before this began.
                // The finally block completes the request even when Load throws, so waiters are
                // not left hanging.
                Asset? result = null;
                try
                {
                    result = bundle.Load(entry, type);
                }
                finally
                {
                    lock (bundle._cacheLock)
                    {
                        bundle._pending.Remove(this);
                    }

                    // Still under the read lock, so an unload that waits for this load goes on
                    // only after its request has been completed.
                    Request.Complete(result);
                }
            }
            finally
            {
                bundle._life.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Zip can be opened only while the bundle's archive is; the other values outlive an unload.
    /// </summary>
    private sealed record IndexEntry(string Path, AssetKind Kind, AssetImportSettings Settings, ZipArchiveEntry Zip);
}
