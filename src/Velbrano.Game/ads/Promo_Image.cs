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
    /// <summary>The active pop-up component.</summary>
    public static Promo_Image? ins;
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
    }

    /// <summary>Takes the promoted apps' store links and image addresses, stores them and starts downloading the images.</summary>
    public void PromoLinks(IReadOnlyList<string?> storeIds, IReadOnlyList<string?> imgLinks)
    {
        store_Ids = new List<string?>(new string?[storeIds.Count]);
        img_Links = new List<string?>(new string?[imgLinks.Count]);
        var st = World.Settings;
        for (int n = 0; n < storeIds.Count; n++)
        {
            store_Ids[n] = storeIds[n];
            st.SetString(SettingsKeys.storeLink(n), storeIds[n] ?? "");
            if (n >= imgLinks.Count)
                throw new ArgumentException($"The configuration lists {storeIds.Count} store links but only {imgLinks.Count} images.", nameof(imgLinks));
            img_Links[n] = imgLinks[n];
            st.SetString(SettingsKeys.imgLink(n), imgLinks[n] ?? "");
        }
        World.Log.Info("image ");
        if (_downloads != null) StopSequence(_downloads);
        _downloads = StartSequence(GetTexture());
    }

    /// <summary>Downloads every image in turn and caches those not cached yet.</summary>
    public IEnumerator GetTexture()
    {
        var links = img_Links;
        if (links == null) yield break;
        for (int n = 0; n < links.Count; n++)
        {
            string? link = links[n];
            if (link == null)
            {
                World.Log.Info($"Promotion image {n} has no store link; not downloaded.");
                continue;
            }
            // A cached file that has gone (a cleared cache) is fetched again; one that is there is kept.
            string known = World.Settings.GetString(SettingsKeys.ImageName(n));
            bool needed = known.Length == 0 || !CachedFileExists(known);
            string name = PromoCache.FileNameFromAddress(link);
            var http = Platform.Http;
            var task = Task.Run(async () =>
            {
                var r = await http.GetAsync(link, HttpFetch.ImageLimit).ConfigureAwait(false);
                if (!r.Ok) return (ok: false, tex: (Texture2D?)null, error: r.Error);
                if (!needed) return (ok: true, tex: null, error: "");
                var tex = ImageCodec.Decode(r.Body, out string why, name);
                return (ok: true, tex, error: tex == null ? $"Promotion image {HttpFetch.Printable(link)} rejected: {why}." : "");
            });
            yield return Wait.Until(() => task.IsCompleted);
            if (task.IsFaulted)
            {
                World.Log.Warning($"Promotion image {n} failed: {Log.Outside(task.Exception?.GetBaseException().Message)}");
                continue;
            }
            var (ok, texture, error) = task.Result;
            if (!ok) { World.Log.Info(Log.Outside(error, 1000)); continue; }
            if (!needed) continue;
            if (texture == null) { World.Log.Warning(error); continue; }
            if (!PromoCache.IsSafeName(name, out string reason))
            {
                World.Log.Warning($"Promotion image {n} not cached: {reason}.");
                continue;
            }
            if (SaveTexture(texture, name, Platform.PromoCacheFolder, World.Log))
                World.Settings.SetString(SettingsKeys.ImageName(n), name);
        }
    }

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
        World.Log.Info("In");
        try
        {
            var st = World.Settings;
            while (true)
            {
                int n = World.Random.Range(0, img_Links!.Count);
                random_No = n;
                if (st.GetInt(SettingsKeys.Imageclick(n)) != 1)
                {
                    World.Log.Info("Not Clicked");
                    var sprite = LoadSprite(st.GetString(SettingsKeys.ImageName(n)), Platform.PromoCacheFolder, World.Log);
                    if (sprite != null)
                    {
                        promoImage!.Object.SetActive(true);
                        promoImage.Sprite = sprite;
                    }
                    return;
                }
                World.Log.Info("Clicked");
                clicked++;
                if (clicked >= img_Links.Count) return;
            }
        }
        catch (Exception)
        {
            // No links yet or no pop-up element: nothing to show.
        }
    }

    /// <summary>Hides the pop-up.</summary>
    public void destroyPopUp() => promoImage!.Object.SetActive(false);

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
