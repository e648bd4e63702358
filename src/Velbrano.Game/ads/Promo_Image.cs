using Velbrano.Game.Platform.Ads;
using System.Collections;
using System.Text;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>
/// The promotion image cache: PNG files in the promo cache folder of the data folder, named
/// after the last "/" piece of their address. A name that could reach outside the folder or
/// that the file system would mangle is refused.
/// </summary>
public static class PromoCache
{
    /// <summary>Longest file name accepted, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 255;
    /// <summary>Largest cached file read back.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The text after the last "/" of the address (the whole address when it has none).</summary>
    public static string FileNameFromAddress(string address)
    {
        int slash = address.LastIndexOf('/');
        return slash >= 0 ? address[(slash + 1)..] : address;
    }

    /// <summary>True when <paramref name="name"/> may be a cache file name; otherwise why not.</summary>
    public static bool IsSafeName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (name == "." || name == "..") { reason = $"the name is \"{name}\""; return false; }
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar) { reason = "the name contains a path separator"; return false; }
            if (c == '\0') { reason = "the name contains a NUL character"; return false; }
            if (char.IsControl(c)) { reason = "the name contains a control character"; return false; }
        }
        int bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes > MaxNameBytes) { reason = $"the name is {bytes} bytes long; the limit is {MaxNameBytes}"; return false; }
        return true;
    }

    /// <summary>The full path of a safe name inside the folder, or null (with the reason) for anything else.</summary>
    public static string? PathFor(string? folder, string? name, out string reason)
    {
        if (folder == null) { reason = "there is no data folder"; return null; }
        if (!IsSafeName(name, out reason)) return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name!));
        if (Path.GetDirectoryName(full) != root.TrimEnd(Path.DirectorySeparatorChar)) { reason = "the name leads outside the cache folder"; return null; }
        return full;
    }
}

/// <summary>
/// The cross-promotion pop-up: advertises another app with a picture downloaded from the
/// configuration's links and cached as PNG, and opens that app's store page when tapped. An app
/// the player has tapped once is not offered again.
/// </summary>
public sealed class Promo_Image : Component
{
    /// <summary>The pop-up image; its object is shown and hidden. Tapping it calls <see cref="playLink"/> (scene wiring).</summary>
    public Image? promoImage;
    public List<string?>? store_Ids;
    public List<string?>? img_Links;
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public Promo_Image? ins;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The active pop-up component.</summary>
    public static Promo_Image? ins { get => Shared.Now.ins; set => Shared.Now.ins = value; }
    public int random_No;
    /// <summary>Picks, over this component's life, that landed on an already tapped app.</summary>
    public int clicked;

    private Sequence? _downloads;

    /// <summary>True while the download sequence runs.</summary>
    public bool Downloading => _downloads is { IsRunning: true };

    private AdPlatform Platform => AdPlatform.For(World);

    protected override void OnFirstRun()
    {
        ins = this;
        promoImage?.Object.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
        _run?.Cancel();
    }

    /// <summary>Most promoted apps taken from one document, over all its elements; the rest are ignored with one warning.</summary>
    public const int MaxPromotedApps = 32;

    /// <summary>Most pictures downloading at once. A download keeps its place through its decoding, so no more bodies than this wait in memory.</summary>
    public const int MaxDownloads = 4;

    /// <summary>Decoded pictures kept for showing at once, in bytes of pixels; others are read back from the cache when shown.</summary>
    public const long KeptPictureBytes = 4L * 1024 * 1024;

    // The work of one document: each call of PromoLinks supersedes the last and cancels its downloads.
    private CancellationTokenSource? _run;
    private int _generation;
    private readonly SemaphoreSlim _slots = new(MaxDownloads);
    private readonly SemaphoreSlim _decoding = new(1);
    private int _decodesNow, _peakDecodes;

    /// <summary>Most pictures this component has had decoding at the same moment (one, by design).</summary>
    internal int PeakDecodes => Volatile.Read(ref _peakDecodes);
    // The apps the current document has listed so far (its elements are applied in one frame).
    private long _documentFrame = -1;
    private int _documentApps;
    private bool _documentWarned;

    /// <summary>
    /// Takes the promoted apps' store links and image addresses, stores them and starts
    /// downloading the images, replacing (and cancelling) whatever an earlier call started. All
    /// the elements of one document (applied in the same frame) share <see cref="MaxPromotedApps"/>;
    /// the downloads begin at the next frame, so elements that a later one replaces at once cost
    /// no download at all.
    /// </summary>
    public void PromoLinks(IReadOnlyList<string?> storeIds, IReadOnlyList<string?> imgLinks)
    {
        long frame = World.Time.FrameCount;
        if (frame != _documentFrame) (_documentFrame, _documentApps, _documentWarned) = (frame, 0, false);
        int stores = storeIds.Count, images = imgLinks.Count;
        int listed = Math.Max(stores, images);
        int left = Math.Max(0, MaxPromotedApps - _documentApps);
        _documentApps += listed;
        if (listed > left)
        {
            if (!_documentWarned)
                World.Log.Warning($"The ad configuration lists {(_documentApps == listed ? "" : "at least ")}{_documentApps} promoted apps; the first {MaxPromotedApps} are used and the rest ignored.");
            _documentWarned = true;
            if (left == 0) return; // this element brings nothing the document may still take
            stores = Math.Min(stores, left);
            images = Math.Min(images, left);
        }
        store_Ids = new List<string?>(new string?[stores]);
        img_Links = new List<string?>(new string?[images]);
        // Whatever the last call started is superseded now, whether or not this one downloads.
        _run?.Cancel();
        _run = null;
        if (_downloads != null) StopSequence(_downloads);
        _downloads = null;
        int generation = ++_generation;
        var st = World.Settings;
        for (int n = 0; n < stores; n++)
        {
            store_Ids[n] = storeIds[n];
            st.SetString(SettingsKeys.storeLink(n), storeIds[n] ?? "");
            if (n >= images)
                throw new ArgumentException($"The configuration lists {stores} store links but only {images} images.", nameof(imgLinks));
            img_Links[n] = imgLinks[n];
            st.SetString(SettingsKeys.imgLink(n), imgLinks[n] ?? "");
        }
        World.Log.Debug($"Promotion links taken ({img_Links!.Count} pictures); downloading.");
        _run = new CancellationTokenSource();
        _downloads = StartSequence(GetTexture(generation, _run.Token));
    }

    // One picture's outcome, made on a worker and applied on the main thread.
    private readonly record struct Fetched(int Index, string Name, Sprite? Picture, bool Cached, string Message, bool Warn);

    /// <summary>
    /// Downloads the images, at most <see cref="MaxDownloads"/> at once and decoding one at a
    /// time, and caches those not cached yet. Fetching, decoding and the PNG encoding run on
    /// workers; each picture's outcome comes back through the main-thread queue, and only while
    /// these links are still the current ones. At the end, cached pictures the document no longer
    /// lists are removed. Cancelled (downloads and all) as soon as another call supersedes it.
    /// </summary>
    private IEnumerator GetTexture(int generation, CancellationToken cancel)
    {
        yield return null; // a later element of the same document may supersede this one first
        var links = img_Links;
        if (links == null || cancel.IsCancellationRequested) yield break;
        var http = Platform.Http;
        string? folder = Platform.PromoCacheFolder;
        var log = World.Log;
        var main = World.MainThread;
        var st = World.Settings;
        var slots = _slots;
        var decoding = _decoding;
        // What the workers need from the settings, read here on the main thread.
        var known = new string[links.Count];
        for (int n = 0; n < links.Count; n++) known[n] = st.GetString(SettingsKeys.ImageName(n));
        var list = links.ToArray();
        var task = Task.Run(async () =>
        {
            var listed = new HashSet<string>(StringComparer.Ordinal);
            async Task One(int n)
            {
                try { await slots.WaitAsync(cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                try
                {
                    var result = await FetchOne(n, list[n], known[n], folder, http, log, decoding, Decoding, cancel).ConfigureAwait(false);
                    if (cancel.IsCancellationRequested) return;
                    if (result.Name.Length > 0) lock (listed) listed.Add(result.Name);
                    main.Post(() => Apply(generation, result));
                }
                finally { slots.Release(); }
            }
            var jobs = new Task[list.Length];
            for (int n = 0; n < list.Length; n++) jobs[n] = One(n);
            await Task.WhenAll(jobs).ConfigureAwait(false);
            if (!cancel.IsCancellationRequested) PruneCache(folder, listed, log);
        });
        yield return Wait.Until(() => task.IsCompleted);
        yield return null; // the outcomes posted before the end are applied by the next frame's queue
        if (task.IsFaulted) log.Warning($"Promotion images stopped: {Log.Outside(task.Exception?.GetBaseException().Message)}");
    }

    // Counts the decodes running at once around one decode (the gate keeps it at one).
    private IDisposable Decoding()
    {
        int now = Interlocked.Increment(ref _decodesNow);
        for (int peak = Volatile.Read(ref _peakDecodes); now > peak; peak = Volatile.Read(ref _peakDecodes))
            if (Interlocked.CompareExchange(ref _peakDecodes, now, peak) == peak) break;
        return new DecodeMark(this);
    }

    private sealed class DecodeMark(Promo_Image owner) : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref owner._decodesNow);
    }

    private static async Task<Fetched> FetchOne(int n, string? link, string known, string? folder, HttpFetch http, Log log, SemaphoreSlim decoding, Func<IDisposable> mark, CancellationToken cancel)
    {
        if (link == null) return new Fetched(n, "", null, false, $"Promotion image {n} has no store link; not downloaded.", false);
        string name = PromoCache.FileNameFromAddress(link);
        try
        {
            // The picture cached for this app under this app's own name is kept; one that has gone
            // (a cleared cache), or a name left by an app that stood here before, is fetched again.
            string? knownPath = known.Length > 0 && known == name ? PromoCache.PathFor(folder, known, out _) : null;
            bool needed = knownPath == null || !File.Exists(knownPath);
            var r = await http.GetAsync(link, HttpFetch.ImageLimit, cancel).ConfigureAwait(false);
            if (cancel.IsCancellationRequested) return new Fetched(n, "", null, false, "", false);
            if (!r.Ok) return new Fetched(n, needed ? "" : known, null, false, Log.Outside(r.Error, 1000), false);
            if (!needed) return new Fetched(n, known, null, false, "", false);
            await decoding.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                using var decodingNow = mark();
                var tex = ImageCodec.Decode(r.Body, out string why, name);
                r = null!; // the body is not needed past the decoding
                if (tex == null) return new Fetched(n, "", null, false, $"Promotion image {HttpFetch.Printable(link)} rejected: {why}.", true);
                if (!PromoCache.IsSafeName(name, out string reason))
                    return new Fetched(n, "", null, false, $"Promotion image {n} not cached: {reason}.", true);
                if (cancel.IsCancellationRequested) return new Fetched(n, "", null, false, "", false);
                bool saved = SaveTexture(tex, name, folder, log);
                // A big picture is not kept decoded: the pop-up reads it back from the cache when shown.
                var keep = (long)tex.Width * tex.Height * 4 <= KeptPictureBytes ? new Sprite("promo:" + name, tex) : null;
                return new Fetched(n, saved ? name : "", keep, saved, "", false);
            }
            finally { decoding.Release(); }
        }
        catch (OperationCanceledException)
        {
            return new Fetched(n, "", null, false, "", false);
        }
        catch (Exception e)
        {
            return new Fetched(n, "", null, false, $"Promotion image {n} failed: {Log.Outside(e.Message)}", true);
        }
    }

    // Main thread: records a picture's outcome, when it belongs to the links in use.
    private void Apply(int generation, Fetched f)
    {
        if (generation != _generation || !IsAlive) return; // superseded: its names belong to other apps
        if (f.Message.Length > 0)
        {
            if (f.Warn) World.Log.Warning(f.Message);
            else World.Log.Info(f.Message);
        }
        if (f.Picture != null) Remember(f.Name, f.Picture);
        // A cached name is only ever written for the app whose address it comes from.
        if (f.Cached && img_Links != null && f.Index < img_Links.Count && img_Links[f.Index] is string link && PromoCache.FileNameFromAddress(link) == f.Name)
            World.Settings.SetString(SettingsKeys.ImageName(f.Index), f.Name);
    }

    // Keeps a decoded picture for showing at once, within KeptPictureBytes (the oldest go first).
    private void Remember(string name, Sprite picture)
    {
        long bytes = PictureBytes(picture);
        if (bytes > KeptPictureBytes) return;
        if (_decoded.Remove(name, out var old)) { _keptBytes -= PictureBytes(old); _keptOrder.Remove(name); }
        while (_keptBytes + bytes > KeptPictureBytes && _keptOrder.Count > 0)
        {
            string first = _keptOrder[0];
            _keptOrder.RemoveAt(0);
            if (_decoded.Remove(first, out var gone)) _keptBytes -= PictureBytes(gone);
        }
        _decoded[name] = picture;
        _keptOrder.Add(name);
        _keptBytes += bytes;
    }

    private static long PictureBytes(Sprite s) => s.Texture == null ? 0 : (long)s.Texture.Width * s.Texture.Height * 4;

    private readonly List<string> _keptOrder = new();
    private long _keptBytes;

    /// <summary>Removes cached files (and left-over partial writes) that the last document does not list.</summary>
    internal static void PruneCache(string? folder, IReadOnlySet<string> listed, Log log)
    {
        if (folder == null || !Directory.Exists(folder)) return;
        int removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            if (listed.Contains(Path.GetFileName(path))) continue;
            try { File.Delete(path); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the old promotion image '{Log.Outside(Path.GetFileName(path))}': {Log.Outside(e.Message)}");
            }
        }
        if (removed > 0) log.Info($"Removed {removed} cached promotion image(s) the ad configuration no longer lists.");
    }

    // Pictures decoded on a worker, by cache file name (main thread only).
    private readonly Dictionary<string, Sprite> _decoded = new(StringComparer.Ordinal);
    private int _showRequest;
    private int _loads;

    /// <summary>True while a cached picture is being read and decoded for the pop-up.</summary>
    internal bool PictureLoading => _loads > 0;

    private bool CachedFileExists(string name)
    {
        string? path = PromoCache.PathFor(Platform.PromoCacheFolder, name, out _);
        return path != null && File.Exists(path);
    }

    /// <summary>Writes the image as PNG under <paramref name="imgname"/> in the cache folder, replacing a file of that name. False (logged) when the name is refused or the write fails.</summary>
    public static bool SaveTexture(Texture2D texture, string imgname, string? folder, Log log)
    {
        log.Info(HttpFetch.Printable(imgname));
        string? path = PromoCache.PathFor(folder, imgname, out string reason);
        if (path == null)
        {
            log.Warning($"Promotion image '{HttpFetch.Printable(imgname)}' not written: {reason}.");
            return false;
        }
        // Written beside the target under a short temporary name, then moved over it in one step.
        string temp = Path.Combine(Path.GetDirectoryName(path)!, $".promo-{Guid.NewGuid():N}.part");
        try
        {
            Directory.CreateDirectory(folder!);
            File.WriteAllBytes(temp, ImageCodec.EncodePng(texture));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Promotion image '{Log.Outside(imgname)}' could not be written: {Log.Outside(e.Message, 400)}");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to clean */ }
            return false;
        }
    }

    /// <summary>Reads a cached image into a sprite; null when there is no such file or it cannot be used.</summary>
    public static Sprite? LoadSprite(string name, string? folder, Log log)
    {
        string? path = PromoCache.PathFor(folder, name, out _);
        if (path == null || !File.Exists(path)) return null;
        byte[] data;
        try
        {
            if (new FileInfo(path).Length > PromoCache.MaxFileBytes) { log.Warning($"Cached promotion image '{Log.Outside(name)}' is too large; ignored."); return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cached promotion image '{Log.Outside(name)}' could not be read: {Log.Outside(e.Message, 400)}");
            return null;
        }
        var tex = ImageCodec.Decode(data, out string why, name);
        if (tex == null) { log.Warning($"Cached promotion image '{Log.Outside(name)}' is unusable: {why}."); return null; }
        return new Sprite("promo:" + name, tex);
    }

    /// <summary>Picks an app not tapped yet and shows its cached image, if there is one.</summary>
    public void showPopUp()
    {
        World.Log.Debug("Promotion pop-up asked for: picking an app.");
        try
        {
            var st = World.Settings;
            while (true)
            {
                int n = World.Random.Range(0, img_Links!.Count);
                random_No = n;
                if (st.GetInt(SettingsKeys.Imageclick(n)) != 1)
                {
                    World.Log.Debug($"Promotion pop-up: showing app {n}.");
                    ShowPicture(n, st.GetString(SettingsKeys.ImageName(n)));
                    return;
                }
                World.Log.Debug($"Promotion pop-up: app {n} was tapped before; trying another.");
                clicked++;
                if (clicked >= img_Links.Count) return;
            }
        }
        catch (Exception)
        {
            // No links yet or no pop-up element: nothing to show.
        }
    }

    /// <summary>
    /// Shows the cached picture of app <paramref name="n"/>: at once when it is decoded already,
    /// else once a worker has read and decoded the file (handed back through the main-thread
    /// queue; a later request or a hidden pop-up wins over a late picture).
    /// </summary>
    private void ShowPicture(int n, string name)
    {
        if (name.Length == 0 || promoImage == null) return;
        if (_decoded.TryGetValue(name, out var ready))
        {
            promoImage.Object.SetActive(true);
            promoImage.Sprite = ready;
            return;
        }
        int request = ++_showRequest;
        _loads++;
        string? folder = Platform.PromoCacheFolder;
        var log = World.Log;
        var main = World.MainThread;
        var decoding = _decoding;
        Task.Run(async () =>
        {
            Sprite? sprite;
            await decoding.WaitAsync().ConfigureAwait(false); // one decode at a time, downloads included
            try
            {
                using var decodingNow = Decoding();
                sprite = LoadSprite(name, folder, log);
            }
            finally { decoding.Release(); }
            main.Post(() =>
            {
                _loads--;
                if (sprite == null || !IsAlive || promoImage == null) return;
                Remember(name, sprite);
                if (request != _showRequest || random_No != n) return;
                promoImage.Object.SetActive(true);
                promoImage.Sprite = sprite;
            });
        });
    }

    /// <summary>Hides the pop-up.</summary>
    public void destroyPopUp()
    {
        _showRequest++; // a picture still being read stays hidden
        promoImage!.Object.SetActive(false);
    }

    /// <summary>Hides the active pop-up; does nothing when there is no pop-up component or element.</summary>
    internal static void HideActive()
    {
        try { ins!.destroyPopUp(); }
        catch (Exception) { /* no pop-up component: nothing to hide */ }
    }

    /// <summary>Opens the shown app's store page, remembers the tap and hides the pop-up.</summary>
    public void playLink(string link)
    {
        // A document with more pictures than store links leaves pictures without a store page:
        // such a tap opens nothing (and says so) but still counts and closes the pop-up.
        if (store_Ids != null && random_No >= 0 && random_No < store_Ids.Count) Platform.Links.Open(store_Ids[random_No]);
        else World.Log.Warning($"Promotion {random_No} has no store link; nothing to open.");
        World.Settings.SetInt(SettingsKeys.Imageclick(random_No), 1);
        destroyPopUp();
    }
}
