/*
 * Exercises the promotion pop-up from end to end: PromoLinks takes store links paired with picture
 * addresses, pictures are downloaded, decoded and cached as files, and showPopUp later picks one
 * app at random for playLink to open. Background work comes back only while the rig runs frames,
 * so the Download and Show helpers start an operation and then run the rig until the component's
 * busy flag drops. A loopback server takes the place of the picture host. Results are read from
 * the cache folder, the settings, the log lines and the recorded process launches. Tests that need
 * two launches share one data directory between two rigs and delete it at the end.
 */
using Velbrano.Game.Content.Ads;
using Velbrano.Game.Platform.Ads;
using System.Collections.Concurrent;
using System.Text;
using StbImageWriteSharp;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

public class PromoTests
{
    /// <summary>Serves whatever bytes the test puts under a path; counts requests per path.</summary>
    private sealed class ImageServer : IDisposable
    {
        /// <summary>
        /// Keyed by request path; the key "*" answers for paths without an entry of their own.
        /// Tests may swap an entry between requests, and the dictionary is concurrent because the
        /// server's handler reads it outside the test's own flow.
        /// </summary>
        public readonly ConcurrentDictionary<string, byte[]> Files = new();
        /// <summary>
        /// Requests that end in a 404 are counted too, since the count is raised before the lookup.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Hits = new();
        public readonly LoopbackHttpServer Server;

        public ImageServer()
        {
            Server = new LoopbackHttpServer(path =>
            {
                Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                // The exact path wins over "*". The type header says JPEG even when the bytes are
                // PNG, so tests that serve PNG data here also show that a wrong header does not
                // keep a picture out of the cache.
                return Files.TryGetValue(path, out var b) || Files.TryGetValue("*", out b) ? new LoopbackResponse(200, "image/jpeg", b) : LoopbackResponse.NotFound();
            });
        }

        public string Url(string path) => Server.Url(path);
        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Builds a pop-up whose picture sits on a child object, so hiding the picture leaves the
    /// component's own object active. The picture has to be assigned before the frame runs, because
    /// it must come out of that frame hidden. A second call in the same rig makes the newer
    /// component the current Promo_Image.ins.
    /// </summary>
    private static Promo_Image AddPromo(AdsRig rig)
    {
        var o = rig.World.CreateObject("promo");
        var promo = o.AddComponent<Promo_Image>();
        var pic = rig.World.CreateObject("picture", o.Node);
        promo.promoImage = pic.AddComponent<Image>();
        rig.World.Frame(AdsRig.Frame);
        Assert.Same(promo, Promo_Image.ins);
        Assert.False(pic.ActiveSelf);
        return promo;
    }

    /// <summary>Asks for the pop-up and lets the worker read and decode the picture.</summary>
    private static void Show(AdsRig rig, Promo_Image promo)
    {
        // This call only begins the work; the sprite and the visible state can be checked once
        // PictureLoading is false. When there is nothing to load, for example with every app
        // tapped, the wait simply finds the flag down.
        promo.showPopUp();
        rig.RunUntil(() => !promo.PictureLoading, "the pop-up picture");
    }

    /// <summary>
    /// The two arrays are paired by index and must be equally long; otherwise PromoLinks throws and
    /// the wait is not reached. Failed downloads also end the wait, so callers must check for
    /// themselves what was cached.
    /// </summary>
    private static void Download(AdsRig rig, Promo_Image promo, string[] stores, string[] images)
    {
        promo.PromoLinks(stores, images);
        rig.RunUntil(() => !promo.Downloading, "the downloads");
    }

    /// <summary>
    /// Encodes a picture whose bytes are all zero, four per pixel, so 16 by 16 takes 1024 bytes
    /// before compression. The uniform content keeps even large pictures small to send.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(new byte[w * h * 4], w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Makes a PNG with an intact signature and header but unusable pixel data, so a decoder gets
    /// past the first checks and fails only while unpacking.
    /// </summary>
    private static byte[] BrokenPng()
    {
        var png = Png(16, 16);
        // ASCII decoding turns each byte into exactly one character, with unknown ones becoming a
        // question mark, so the index in the string is also the index in the byte array.
        int idat = Encoding.ASCII.GetString(png).IndexOf("IDAT", StringComparison.Ordinal);
        // Starts after the four letters of the chunk type and stops 16 bytes before the end: a PNG
        // closes with a 12-byte IEND chunk, and the 4 bytes before that are the checksum of the
        // pixel data.
        for (int i = idat + 4; i < png.Length - 16; i++) png[i] = 0xFF;
        return png;
    }

    /// <summary>Every file under a folder, as relative paths.</summary>
    private static string[] FilesUnder(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Where(f => !f.StartsWith("settings.db")).Order().ToArray();

    /// <summary>
    /// Runs two launches over one data directory. The first must leave a PNG under the .jpg name;
    /// the second must fetch again yet leave the file's bytes and write time as they were.
    /// </summary>
    [Fact]
    public void A_JPEG_address_is_cached_as_PNG_under_its_name_and_a_second_launch_downloads_without_rewriting()
    {
        using var server = new ImageServer();
        server.Files["/promo/rally.jpg"] = AdPromoImages.Jpeg(0);
        string data = Directory.CreateTempSubdirectory("velbrano-promo-").FullName;
        try
        {
            string cached;
            DateTime written;
            // The first rig is disposed at the end of this block, before the second one opens the
            // same persistent settings and folder.
            using (var rig = new AdsRig(sequencer: false, dataDir: data, persistentSettings: true))
            {
                var promo = AddPromo(rig);
                Download(rig, promo, new[] { "https://example.org/rally" }, new[] { server.Url("/promo/rally.jpg") });
                cached = Path.Combine(rig.PromoFolder, "rally.jpg");
                Assert.True(File.Exists(cached));
                var bytes = File.ReadAllBytes(cached);
                // The name keeps its .jpg ending while the content is PNG, so code that reads the
                // cache must go by the bytes and not by the extension.
                Assert.True(ImageCodec.IsPng(bytes));
                var tex = ImageCodec.Decode(bytes, out _)!;
                Assert.Equal((AdPromoImages.Width, AdPromoImages.Height), (tex.Width, tex.Height));
                Assert.Equal("rally.jpg", rig.Settings.GetString(SettingsKeys.ImageName(0)));
                Assert.Equal("https://example.org/rally", rig.Settings.GetString(SettingsKeys.storeLink(0)));
                Assert.Equal(server.Url("/promo/rally.jpg"), rig.Settings.GetString(SettingsKeys.imgLink(0)));
                Assert.Contains("rally.jpg", rig.Lines);
                written = File.GetLastWriteTimeUtc(cached);
            }
            var before = File.ReadAllBytes(cached);
            // With a different picture on the server, a second launch that did rewrite the file
            // would show up as changed bytes, which the same picture could have hidden.
            server.Files["/promo/rally.jpg"] = AdPromoImages.Jpeg(2); // the server's picture changed
            using (var rig = new AdsRig(sequencer: false, dataDir: data, persistentSettings: true))
            {
                var promo = AddPromo(rig);
                Download(rig, promo, new[] { "https://example.org/rally" }, new[] { server.Url("/promo/rally.jpg") });
                // Two hits, one for each launch, prove that the existing file prevents only the
                // writing and not the request.
                Assert.Equal(2, server.Hits["/promo/rally.jpg"]);
                Assert.Equal(before, File.ReadAllBytes(cached));
                Assert.Equal(written, File.GetLastWriteTimeUtc(cached));
                Assert.Equal(new[] { Path.Combine(AdPlatform.PromoCacheFolderName, "rally.jpg") }, FilesUnder(data));
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Covers both ways a sprite can arrive, straight after a download and from a file on disk, and
    /// checks that neither one adds to the codec work counted for the thread that runs the frames.
    /// </summary>
    [Fact]
    public void Pictures_are_decoded_and_encoded_on_a_worker_and_handed_back_to_the_main_thread()
    {
        using var server = new ImageServer();
        server.Files["/promo/big.png"] = Png(1024, 1024);
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        // Counted per thread and read on the test's own thread, which also runs the rig's frames;
        // any decoding or encoding done inside a frame would raise it. The PNG made above does not
        // pass through ImageCodec.
        int before = ImageCodec.WorkOnThisThread;
        Download(rig, promo, new[] { "https://example.org/big" }, new[] { server.Url("/promo/big.png") });
        Assert.True(File.Exists(Path.Combine(rig.PromoFolder, "big.png")));
        Assert.Equal("big.png", rig.Settings.GetString(SettingsKeys.ImageName(0)));
        Show(rig, promo);
        Assert.True(promo.promoImage!.Object.ActiveSelf);
        Assert.Equal("promo:big.png", promo.promoImage.Sprite!.Name);
        // A second pop-up of a picture only on disk: read and decoded on a worker as well.
        var fresh = AddPromo(rig);
        // A new component has no links. Handing it the first one's lists, instead of calling
        // PromoLinks, lets it find the file through the saved image name without another download.
        fresh.store_Ids = promo.store_Ids;
        fresh.img_Links = promo.img_Links;
        Show(rig, fresh);
        Assert.True(fresh.promoImage!.Object.ActiveSelf);
        Assert.Equal(before, ImageCodec.WorkOnThisThread); // the main thread decoded and encoded nothing
    }

    [Fact]
    public void At_most_32_promoted_apps_are_taken_with_one_warning()
    {
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        var stores = Enumerable.Range(0, 4500).Select(n => $"https://example.org/app{n}").ToArray();
        // The test starts no server for these addresses. Only the lists and the saved links are
        // checked, so it does not matter how the downloads end.
        var images = Enumerable.Range(0, 4500).Select(n => $"http://127.0.0.1:9/app{n}.png").ToArray();
        Download(rig, promo, stores, images);
        Assert.Equal(Promo_Image.MaxPromotedApps, promo.store_Ids!.Count);
        Assert.Equal(Promo_Image.MaxPromotedApps, promo.img_Links!.Count);
        Assert.Single(rig.Lines, l => l.Contains("lists 4500 promoted apps; the first 32 are used"));
        // Indexes start at 0, so 32 apps fill 0 to 31, and 32 is the first key that must be
        // missing.
        Assert.True(rig.Settings.HasKey(SettingsKeys.storeLink(31)));
        Assert.False(rig.Settings.HasKey(SettingsKeys.storeLink(32)));
    }

    [Fact]
    public void Thirty_two_pictures_download_at_most_four_at_once_and_decode_one_at_a_time()
    {
        // inFlight is the number of requests inside the handler now, peak the highest value seen,
        // and arrived the running total that tells the first requests from the later ones.
        int inFlight = 0, peak = 0, arrived = 0;
        var picture = Png(64, 64);
        // The first downloads are held until as many as the cap are in flight together, so the cap
        // is reached however the threads happen to be scheduled; a cap too low never gets there.
        using var full = new CountdownEvent(Promo_Image.MaxDownloads);
        using var server = new LoopbackHttpServer(path =>
        {
            int now = Interlocked.Increment(ref inFlight);
            // Taking the maximum is a read followed by a write, so two handlers could overwrite
            // each other's result without a lock. The picture array serves merely as the lock
            // object.
            lock (picture) peak = Math.Max(peak, now);
            // Only the first MaxDownloads requests may signal, because a CountdownEvent throws
            // when it is signalled after reaching zero. Later requests sleep briefly instead, so
            // that they still overlap.
            if (Interlocked.Increment(ref arrived) <= Promo_Image.MaxDownloads)
            {
                full.Signal();
                full.Wait(TimeSpan.FromSeconds(3)); // well inside the fetch's time-out
            }
            else Thread.Sleep(40);
            // Lowered before the response is returned. Were it lowered after, a client that starts
            // its next download on receiving this one could be counted twice and push the peak
            // past the cap.
            Interlocked.Decrement(ref inFlight);
            return new LoopbackResponse(200, "image/png", picture);
        });
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        var stores = Enumerable.Range(0, 32).Select(n => $"https://example.org/app{n}").ToArray();
        var images = Enumerable.Range(0, 32).Select(n => server.Url($"/p/app{n}.png")).ToArray();
        Download(rig, promo, stores, images);
        Assert.Equal(32, server.RequestCount);
        Assert.Equal(Promo_Image.MaxDownloads, peak); // the cap is reached and never passed
        Assert.Equal(1, promo.PeakDecodes);
        // Downloads may finish in any order, but each name must be stored under the index of its
        // address: app 7's picture belongs to slot 7.
        for (int n = 0; n < 32; n++) Assert.Equal($"app{n}.png", rig.Settings.GetString(SettingsKeys.ImageName(n)));
    }

    /// <summary>
    /// Holds two old downloads at the server, replaces the list with a single new picture, then
    /// lets the old answers go and checks that they leave neither a name nor a file behind.
    /// </summary>
    [Fact]
    public void A_document_that_replaces_the_links_mid_download_cancels_the_old_downloads_and_keeps_only_its_own_names()
    {
        var release = new ManualResetEventSlim();
        var picture = Png(16, 16);
        using var server = new LoopbackHttpServer(path =>
        {
            // The limit on the wait lets the handler threads end even if the test fails before it
            // sets the event.
            if (path.StartsWith("/old/", StringComparison.Ordinal)) release.Wait(TimeSpan.FromSeconds(20)); // the old host is slow
            return new LoopbackResponse(200, "image/png", picture);
        });
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        promo.PromoLinks(new[] { "https://example.org/x", "https://example.org/y" }, new[] { server.Url("/old/x.png"), server.Url("/old/y.png") });
        // Gives the old requests time to reach the server before they are replaced; without it the
        // test could pass with downloads that had not begun.
        rig.Run(0.2f); // both old downloads are waiting on the slow host
        Download(rig, promo, new[] { "https://example.org/z" }, new[] { server.Url("/new/z.png") });
        release.Set(); // the old answers arrive late
        // Frames must go on running after the release, or a late answer that did get applied would
        // not show.
        rig.Run(0.5f);
        Assert.Equal("z.png", rig.Settings.GetString(SettingsKeys.ImageName(0)));
        // Slot 1 belonged only to the old list of two. The new list has one entry, so nothing may
        // be stored there, and a setting without a value reads as an empty string.
        Assert.Equal("", rig.Settings.GetString(SettingsKeys.ImageName(1)));
        Assert.Equal(new[] { "z.png" }, Directory.GetFiles(rig.PromoFolder).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void Cached_pictures_the_last_document_no_longer_lists_are_removed()
    {
        using var server = new ImageServer();
        server.Files["/promo/a.png"] = Png(8, 8);
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        // Nothing has been downloaded in this rig yet, so the folder is made here before files are
        // put into it.
        Directory.CreateDirectory(rig.PromoFolder);
        File.WriteAllBytes(Path.Combine(rig.PromoFolder, "old.png"), Png(4, 4));
        // A stray .part file must go just like the unlisted picture; a.png is the only file
        // allowed to remain.
        File.WriteAllBytes(Path.Combine(rig.PromoFolder, ".promo-0123.part"), new byte[3]);
        Download(rig, promo, new[] { "https://example.org/a" }, new[] { server.Url("/promo/a.png") });
        Assert.Equal(new[] { "a.png" }, Directory.GetFiles(rig.PromoFolder).Select(Path.GetFileName).ToArray());
    }

    /// <summary>
    /// Each row gives an address path and whether a file may appear in the cache for it. Rows that
    /// may not be cached must also leave the image name unset and a line in the log.
    /// </summary>
    [Theory]
    [InlineData("/promo/..", false)]
    [InlineData("/promo/%2e%2e", true)] // a literal name, harmless inside the cache
    [InlineData("/promo/a%2fb", true)]
    [InlineData("/promo/", false)]
    [InlineData("/promo/LONG", false)]
    public void Hostile_names_from_addresses_write_nothing_outside_the_cache(string path, bool cachedInside)
    {
        using var server = new ImageServer();
        // LONG stands for a name of 300 characters, which is over the 255-byte limit on names.
        path = path.Replace("LONG", new string('n', 300));
        // The wildcard serves a good picture at whatever path the client finally requests, so when
        // no file appears the cause is the name and not a 404 or bad data.
        server.Files["*"] = Png(4, 4);
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        string address = server.Url(path);
        Download(rig, promo, new[] { "https://example.org/x" }, new[] { address });
        var files = FilesUnder(rig.DataDir);
        // The separator is part of the prefix, so a neighbouring folder whose name merely begins
        // like the cache folder's would not pass.
        Assert.All(files, f => Assert.True(f.StartsWith(AdPlatform.PromoCacheFolderName + Path.DirectorySeparatorChar), $"{f} lies outside the cache"));
        Assert.Equal(cachedInside ? 1 : 0, files.Length);
        Assert.Equal(cachedInside, rig.Settings.GetString(SettingsKeys.ImageName(0)).Length > 0);
        // A name can be turned down before caching is tried or when the file is about to be
        // written, and the two places log different words; either one will do.
        if (!cachedInside) Assert.Contains(rig.Lines, l => l.StartsWith("Promotion image 0 not cached") || l.Contains("not written"));
    }

    /// <summary>
    /// Calls SaveTexture directly with a good texture, so the name is the only possible reason for
    /// a refusal. Nothing may be written, the refusal must be logged, and LoadSprite must return
    /// null for the same name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../escape.png")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("line\nbreak")]
    [InlineData("bell\u0007")]
    [InlineData("LONG")]
    [InlineData("MULTIBYTE")]
    public void SaveTexture_refuses_unsafe_names_and_logs_them(string name)
    {
        // The accented letter takes two bytes, so 128 of them are one byte over the limit although
        // the name has only 128 characters. A check that counted characters would let it through.
        name = name switch { "LONG" => new string('x', 300), "MULTIBYTE" => new string('é', 128), _ => name }; // 256 bytes of UTF-8
        using var rig = new AdsRig(sequencer: false);
        var tex = new Texture2D(2, 2);
        Assert.False(Promo_Image.SaveTexture(tex, name, rig.PromoFolder, rig.Log));
        Assert.Empty(FilesUnder(rig.DataDir));
        Assert.Contains(rig.Lines, l => l.Contains("not written"));
        Assert.Null(Promo_Image.LoadSprite(name, rig.PromoFolder, rig.Log));
    }

    [Theory]
    [InlineData("ok.png", true)]
    [InlineData("%2e%2e", true)]
    [InlineData("255", true)]
    [InlineData("256", false)]
    public void Names_up_to_255_bytes_are_kept(string name, bool safe)
    {
        // A row that is a number stands for a name of that length: 255 gives the longest accepted
        // name and 256 the shortest refused one. Other rows are used as written.
        if (int.TryParse(name, out int len)) name = new string('y', len);
        Assert.Equal(safe, PromoCache.IsSafeName(name, out string reason));
        // The reason is empty exactly when the name is accepted, so callers can log it as it
        // stands after a refusal.
        Assert.Equal(safe, reason.Length == 0);
    }

    /// <summary>
    /// Each row holds a label for the failure message and the bytes to serve. The last two are
    /// well-formed pictures, refused only because one side is a single pixel over 4096; keeping the
    /// other side at 1 makes them cheap to build.
    /// </summary>
    public static IEnumerable<object[]> BadImages => new[]
    {
        new object[] { "random bytes", Encoding.ASCII.GetBytes("this is not a picture at all, just text") },
        new object[] { "jpeg header only", AdPromoImages.Jpeg(1)[..20] },
        new object[] { "png with broken pixel data", BrokenPng() },
        new object[] { "png cut short", Png(64, 64)[..60] },
        new object[] { "empty", Array.Empty<byte>() },
        new object[] { "too wide", Png(4097, 1) },
        new object[] { "too tall", Png(1, 4097) },
    };

    [Theory, MemberData(nameof(BadImages))]
    public void Broken_and_oversized_images_are_rejected(string what, byte[] bytes)
    {
        using var server = new ImageServer();
        server.Files["/promo/bad.png"] = bytes;
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        Download(rig, promo, new[] { "https://example.org/x" }, new[] { server.Url("/promo/bad.png") });
        Assert.True(FilesUnder(rig.DataDir).Length == 0, what);
        Assert.Equal("", rig.Settings.GetString(SettingsKeys.ImageName(0)));
        // The component only logs the rejection, so the same bytes are decoded directly here to
        // get hold of the reason text.
        Assert.Null(ImageCodec.Decode(bytes, out string why));
        Assert.NotEqual("", why);
        // The decoder's own words come through readable: no control characters, nor their escapes.
        Assert.DoesNotContain(why, c => char.IsControl(c));
        Assert.DoesNotContain("\\u00", why);
        var warning = Assert.Single(rig.Lines, l => l.Contains("rejected:"));
        Assert.DoesNotContain("\\u00", warning);
    }

    /// <summary>
    /// The accepting side of the limit, tried on each axis in turn; the rejected rows above use
    /// 4097.
    /// </summary>
    [Fact]
    public void An_image_of_exactly_4096_pixels_is_accepted()
    {
        Assert.NotNull(ImageCodec.Decode(Png(4096, 1), out _));
        Assert.NotNull(ImageCodec.Decode(Png(1, 4096), out _));
    }

    /// <summary>
    /// The first address has no entry on the server and gets a 404. The second picture must still
    /// land in slot 1, as a failure leaves its own slot empty and does not move later ones up.
    /// </summary>
    [Fact]
    public void Download_errors_are_logged_and_the_sequence_goes_on_with_the_next_image()
    {
        using var server = new ImageServer();
        server.Files["/promo/second.png"] = Png(8, 8);
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        Download(rig, promo, new[] { "https://example.org/1", "https://example.org/2" }, new[] { server.Url("/promo/missing.png"), server.Url("/promo/second.png") });
        Assert.Contains(rig.Lines, l => l.Contains("HTTP 404"));
        Assert.Equal("", rig.Settings.GetString(SettingsKeys.ImageName(0)));
        Assert.Equal("second.png", rig.Settings.GetString(SettingsKeys.ImageName(1)));
    }

    [Fact]
    public void Three_store_links_and_two_images_store_every_link_and_download_nothing()
    {
        using var server = new ImageServer();
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        var stores = new[] { "https://example.org/1", "https://example.org/2", "https://example.org/3" };
        var images = new[] { server.Url("/a.png"), server.Url("/b.png") };
        // The links are saved before the exception leaves PromoLinks, which is why the loops below
        // find all three store links and both image addresses in the settings.
        Assert.Throws<ArgumentException>(() => promo.PromoLinks(stores, images));
        for (int n = 0; n < 3; n++) Assert.Equal(stores[n], rig.Settings.GetString(SettingsKeys.storeLink(n)));
        for (int n = 0; n < 2; n++) Assert.Equal(images[n], rig.Settings.GetString(SettingsKeys.imgLink(n)));
        // Runs frames for a while so that a download started in spite of the exception would have
        // time to reach the server.
        rig.Run(0.5f);
        Assert.Equal(0, server.Server.RequestCount);
        Assert.False(promo.Downloading);
    }

    /// <summary>A pop-up with <paramref name="apps"/> cached pictures, the listed ones already tapped.</summary>
    private static Promo_Image CachedPromo(AdsRig rig, int apps, params int[] tapped)
    {
        // The lists are set directly and not through PromoLinks, so no download starts. Each
        // picture is written with SaveTexture and its name stored under the same index, which is
        // how the pop-up finds the file.
        var promo = AddPromo(rig);
        promo.store_Ids = Enumerable.Range(0, apps).Select(n => (string?)$"https://example.org/app{n}").ToList();
        promo.img_Links = Enumerable.Range(0, apps).Select(n => (string?)$"http://127.0.0.1:9/app{n}.png").ToList();
        for (int n = 0; n < apps; n++)
        {
            Assert.True(Promo_Image.SaveTexture(new Texture2D(4, 2), $"app{n}.png", rig.PromoFolder, rig.Log));
            rig.Settings.SetString(SettingsKeys.ImageName(n), $"app{n}.png");
        }
        // A value of 1 under Imageclick marks an app as tapped, the same mark playLink leaves
        // after a real tap.
        foreach (int n in tapped) rig.Settings.SetInt(SettingsKeys.Imageclick(n), 1);
        return promo;
    }

    /// <summary>
    /// The seeds vary the random picks. With two apps, picking 1 shows it at once; 0 then 1 shows
    /// it with clicked at 1; 0 then 0 brings clicked to 2, the number of apps, and the request
    /// gives up. The test accepts these outcomes without tying one to a seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void With_the_first_of_two_apps_tapped_only_the_second_is_ever_shown(int seed)
    {
        using var rig = new AdsRig(sequencer: false, seed: seed);
        var promo = CachedPromo(rig, 2, 0);
        Show(rig, promo);
        var pic = promo.promoImage!;
        int clickedLines = rig.CountWith("was tapped before; trying another");
        // Each pick that lands on a tapped app raises clicked by one and logs one line, so the two
        // counts must agree.
        Assert.Equal(promo.clicked, clickedLines);
        if (pic.Object.ActiveSelf)
        {
            Assert.Equal(1, promo.random_No);
            Assert.Equal("promo:app1.png", pic.Sprite!.Name);
            Assert.Equal(1, rig.CountWith("Promotion pop-up: showing app"));
        }
        else
        {
            Assert.Equal(2, promo.clicked); // picked the tapped app twice and gave up
            Assert.Equal(0, rig.CountWith("Promotion pop-up: showing app"));
        }
        Assert.Equal(1, rig.Count("Promotion pop-up asked for: picking an app."));
    }

    [Fact]
    public void All_apps_tapped_shows_nothing_and_later_requests_pick_once()
    {
        using var rig = new AdsRig(sequencer: false);
        var promo = CachedPromo(rig, 3, 0, 1, 2);
        Show(rig, promo);
        Assert.Equal(3, promo.clicked);
        Assert.Equal(3, rig.CountWith("was tapped before; trying another"));
        Assert.False(promo.promoImage!.Object.ActiveSelf);
        Show(rig, promo);
        // The counter is not reset between requests. It already stands at 3, so the single pick of
        // the second request takes it to 4, past the number of apps, and the search stops there.
        Assert.Equal(4, promo.clicked);
        Assert.Equal(4, rig.CountWith("was tapped before; trying another"));
    }

    [Fact]
    public void Without_links_or_a_cached_image_nothing_is_shown()
    {
        using var rig = new AdsRig(sequencer: false);
        var promo = AddPromo(rig);
        Show(rig, promo); // no links yet
        Assert.False(promo.promoImage!.Object.ActiveSelf);
        // Links alone are not enough: no image name is saved and no file exists, so the request
        // must end without showing anything and without logging an error.
        promo.img_Links = new List<string?> { "http://127.0.0.1:9/a.png" };
        promo.store_Ids = new List<string?> { "https://example.org/a" };
        Show(rig, promo); // not cached yet
        Assert.False(promo.promoImage.Object.ActiveSelf);
        Assert.Equal(2, rig.Count("Promotion pop-up asked for: picking an app."));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("https://example.org/app0", true)]
    [InlineData("http://example.org/app?id=1&x=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/app", false)]
    [InlineData("-e http://example.org", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/a\nrm -rf", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void A_tap_opens_only_http_and_https_links_with_the_link_as_one_argument(string link, bool opened)
    {
        using var rig = new AdsRig(sequencer: false);
        var promo = CachedPromo(rig, 1);
        // Replaced after the picture was cached, so the pop-up still appears and the link is
        // judged only when it is tapped.
        promo.store_Ids![0] = link;
        Show(rig, promo);
        Assert.True(promo.promoImage!.Object.ActiveSelf);
        // The argument has no influence; the link comes from store_Ids at the index that was
        // picked.
        promo.playLink("ignored");
        Assert.False(promo.promoImage.Object.ActiveSelf);
        // The tap is recorded even when the link is refused, so an app with an unusable link is
        // not offered again either.
        Assert.Equal(1, rig.Settings.GetInt(SettingsKeys.Imageclick(0)));
        if (opened)
        {
            var psi = Assert.Single(rig.Launched);
            Assert.Equal("xdg-open", psi.FileName);
            // As an entry of ArgumentList the link reaches the program whole, with no shell to
            // split it or interpret its characters. Arguments must stay empty, because a process
            // cannot be started with both filled.
            Assert.Equal(new[] { link }, psi.ArgumentList);
            Assert.False(psi.UseShellExecute);
            Assert.Equal("", psi.Arguments);
        }
        else
        {
            Assert.Empty(rig.Launched);
            Assert.Contains(rig.Lines, l => l.StartsWith("Not opening link"));
        }
    }

    [Fact]
    public void A_tap_on_a_picture_without_a_store_link_opens_nothing_and_closes_the_pop_up()
    {
        using var rig = new AdsRig(sequencer: false);
        var promo = CachedPromo(rig, 2, 0); // app 1 is the only one offered
        promo.store_Ids!.RemoveAt(1);       // more pictures than store links
        // A request can land on the tapped app 0 and give up, so it is repeated until app 1 comes
        // up. Once clicked has reached 2, each request gets only one pick, hence the generous
        // bound.
        for (int i = 0; i < 50 && !promo.promoImage!.Object.ActiveSelf; i++) Show(rig, promo);
        Assert.True(promo.promoImage!.Object.ActiveSelf);
        // Index 1 is now past the end of the store list, which has one entry left, so the tap
        // below must cope with a missing link instead of an out-of-range access.
        Assert.Equal(1, promo.random_No);
        promo.playLink("ignored");
        Assert.Empty(rig.Launched);
        Assert.Contains(rig.Lines, l => l.Contains("has no store link"));
        Assert.False(promo.promoImage.Object.ActiveSelf);
        Assert.Equal(1, rig.Settings.GetInt(SettingsKeys.Imageclick(1)));
    }

    [Fact]
    public void A_cached_picture_that_has_gone_is_fetched_and_written_again()
    {
        using var server = new ImageServer();
        server.Files["/p.png"] = Png(8, 4);
        string data = Directory.CreateTempSubdirectory("velbrano-promo-").FullName;
        try
        {
            for (int launch = 0; launch < 2; launch++)
            {
                using var rig = new AdsRig(sequencer: false, dataDir: data, persistentSettings: true);
                // The image name saved by the first launch persists while its file is deleted, so
                // a saved name must not be taken as proof that the picture is still cached.
                if (launch == 1) File.Delete(Path.Combine(rig.PromoFolder, "p.png"));
                var promo = AddPromo(rig);
                Download(rig, promo, new[] { "https://example.org/p" }, new[] { server.Url("/p.png") });
                var tex = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(rig.PromoFolder, "p.png")), out _)!;
                Assert.Equal((8, 4), (tex.Width, tex.Height));
                // Writing a picture must not leave a partial file next to the finished one.
                Assert.Empty(Directory.GetFiles(rig.PromoFolder, "*.part"));
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Corrupted_pictures_are_refused_without_an_exception(int seed)
    {
        // A fixed seed repeats the same damage on every run, so a failing case can be reproduced.
        var rng = new Random(seed);
        foreach (var source in new[] { AdPromoImages.Jpeg(seed), Png(32, 16) })
            for (int round = 0; round < 60; round++)
            {
                var bytes = (byte[])source.Clone();
                // The first 8 bytes stay intact, which is the whole length of a PNG signature, so
                // the damage falls behind the format check. If cut is 8, the loop below changes
                // only byte 8, outside the slice, and the decoder gets just the 8 leading bytes.
                int cut = rng.Next(8, bytes.Length);
                for (int k = 0; k < 12; k++) bytes[rng.Next(8, cut)] = (byte)rng.Next(256);
                var tex = ImageCodec.Decode(bytes[..cut], out string why);
                // Some damaged pictures may still decode, and that is accepted; a null result must
                // come with a reason, and an exception would fail the test.
                Assert.True(tex != null || why.Length > 0);
            }
    }
}
