/*
 * Exercises the reader that fetches the advertising configuration as XML over HTTP and applies it
 * to the AdsSequence lists, the saved identifiers and the promotion links. Docs builds the
 * documents, and ReaderRig joins an AdsRig, a pop-up, a reader and usually a loopback server; its
 * Fetch runs frames until the reader has settled on a final state. The tests separate four
 * outcomes: a document applied, a body that cannot be parsed and configures nothing, a failed
 * request that brings in the fallback, and no network at all. The last tests check HttpFetch
 * limits and host names without a reader.
 */
using Velbrano.Game.Platform.Ads;
using System.Net;
using System.Net.Sockets;
using Velbrano.Game.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

/// <summary>Builds configuration documents for the reader tests.</summary>
public static class Docs
{
    /// <summary>
    /// The order counts: the promotion pair comes first, then the ad lists, then the identifiers,
    /// in the sequence the reader takes them. The missing-attribute test works out from these
    /// positions which lists should be set, so a new name belongs where the reader reads it.
    /// </summary>
    public static readonly string[] AttributeNames =
    {
        "storeLink", "imgLinks", "MainMenu", "OnSuccess", "OnFailure", "LoadingScene1", "onReward", "onNative",
        "AdmobInterstitialAdUnitID", "AdmobRewardedVideoAdUnitID", "AdmobBannerAdUnitID", "AdmobNativeAdUnitID",
        "ApplovinID", "VideoadsAppID", "FacebookInterstitialUnitId", "FacebookRewardedUnitId", "FacebookNativeId", "FacebookBannerId",
    };

    /// <summary>
    /// The tag goes into the links and identifiers, so a test can tell which of two elements a
    /// value came from; the ad lists are the same for every tag. Each call returns a new dictionary
    /// that the test is free to change.
    /// </summary>
    public static Dictionary<string, string> Complete(string tag = "a") => new()
    {
        ["storeLink"] = $"https://example.org/{tag}1,https://example.org/{tag}2",
        ["imgLinks"] = $"http://127.0.0.1:9/{tag}1.png,http://127.0.0.1:9/{tag}2.png",
        ["MainMenu"] = "ADMOBINTERSTITIAL,VIDEOADS",
        ["OnSuccess"] = "FACEBOOKINTERSTITIAL",
        ["OnFailure"] = "APPLOVININTERSTITIAL,CHARTBOOST",
        ["LoadingScene1"] = "VUNGLEINTERSTITIAL,ADMOBINTERSTITIAL",
        ["onReward"] = "ADMOBREWARDEDVIDEO,VIDEOADSREWARDEDVIDEO",
        ["onNative"] = "AdmobNative",
        ["AdmobInterstitialAdUnitID"] = $"{tag}-admob-inter",
        ["AdmobRewardedVideoAdUnitID"] = $"{tag}-admob-rewarded",
        ["AdmobBannerAdUnitID"] = $"{tag}-admob-banner",
        ["AdmobNativeAdUnitID"] = $"{tag}-admob-native",
        ["ApplovinID"] = $"{tag}-applovin",
        ["VideoadsAppID"] = $"{tag}-videoads",
        ["FacebookInterstitialUnitId"] = $"{tag}-fb-inter",
        ["FacebookRewardedUnitId"] = $"{tag}-fb-rewarded",
        ["FacebookNativeId"] = $"{tag}-fb-native",
        ["FacebookBannerId"] = $"{tag}-fb-banner",
    };

    /// <summary>
    /// Values are escaped so that quotes, ampersands and angle brackets in a test value cannot
    /// break the document itself.
    /// </summary>
    public static string Element(Dictionary<string, string> attrs) =>
        "<IDs " + string.Join(" ", attrs.Select(a => $"{a.Key}=\"{System.Security.SecurityElement.Escape(a.Value)}\"")) + " />";

    /// <summary>
    /// The Other element carries a MainMenu attribute as a decoy: a reader that took attributes
    /// from the wrong element would put CHARTBOOST into the first list.
    /// </summary>
    public static string Document(params Dictionary<string, string>[] elements) =>
        "<?xml version=\"1.0\"?>\n<Config>\n<!-- a comment -->\n<Other MainMenu=\"CHARTBOOST\" />\n" + string.Join("\n", elements.Select(Element)) + "\n</Config>";
}

public class ReaderTests
{
    /// <summary>A rig with a sequencer, a pop-up component and a reader pointed at a loopback server.</summary>
    private sealed class ReaderRig : IDisposable
    {
        public readonly AdsRig Rig;
        /// <summary>
        /// Null when no handler is given; the host must then be passed in, as in the
        /// refused-connection test.
        /// </summary>
        public readonly LoopbackHttpServer? Server;
        public Reader Reader = null!;
        public Promo_Image Promo = null!;

        /// <summary>
        /// Sets the host, reachability and time-out before the reader is created, because the
        /// reader starts its fetch by itself once frames run. The constructor runs no frame after
        /// adding it, so a test can still change settings before calling Fetch.
        /// </summary>
        public ReaderRig(Func<string, LoopbackResponse>? handler, string? host = null, bool reachable = true, TimeSpan? timeout = null)
        {
            Rig = new AdsRig();
            if (handler != null) Server = new LoopbackHttpServer(handler);
            Rig.Platform.HostOverride = host ?? Server!.Host;
            Rig.Platform.IsReachable = _ => reachable;
            if (timeout != null) Rig.Platform.UseTimeout(timeout.Value);
            var promoObj = Rig.World.CreateObject("promo");
            Promo = promoObj.AddComponent<Promo_Image>();
            // The picture shares the component's object here, so hiding it also deactivates the
            // pop-up component. That does not matter for tests that only look at links.
            promoObj.AddComponent<Image>();
            Promo.promoImage = promoObj.GetComponent<Image>();
            Rig.World.Frame(AdsRig.Frame);
            Reader = Rig.World.CreateObject("reader").AddComponent<Reader>();
        }

        public void Fetch()
        {
            // Both states before an outcome count as unfinished, so the wait also covers the
            // frames before the request is sent.
            Rig.RunUntil(() => Reader.State is not (ReaderState.NotStarted or ReaderState.Waiting), "the configuration fetch");
            Rig.Run(0.2f); // the game keeps running
        }

        public AdsSequence S => Rig.S;
        /// <summary>
        /// Null means that no list was ever set for the scene, which differs from a list holding
        /// code 0 for an unrecognised name.
        /// </summary>
        public List<int>? Inter(int n) => S.scenesArray[n].interstialScene.interstitialAndVideoDetails;

        public void Dispose()
        {
            Server?.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Only the configured document path gets the document; a request for another path receives a
    /// 404 and would lead the reader to the fallback.
    /// </summary>
    private static Func<string, LoopbackResponse> Serve(string document) =>
        path => path == AdPlatform.DocumentPath ? LoopbackResponse.Text(200, document, "application/xml") : LoopbackResponse.NotFound();

    [Fact]
    public void A_complete_document_configures_lists_identifiers_and_promotion_links()
    {
        using var r = new ReaderRig(Serve(Docs.Document(Docs.Complete())));
        r.Fetch();
        Assert.Equal(ReaderState.Applied, r.Reader.State);
        Assert.Equal($"http://{r.Server!.Host}/AdsXML/velbrano.xml", r.Reader.url);
        Assert.True(AdsSequence.Internet_Available);
        // Names become codes in document order: ADMOBINTERSTITIAL is 2 and VIDEOADS is 1, giving
        // 2, 1. LoadingScene1 fills scene 4, while scene 3 receives only the rewarded and native
        // lists, so its interstitial list stays null.
        Assert.Equal(new[] { 2, 1 }, r.Inter(0));
        Assert.Equal(new[] { 0 }, r.Inter(1));
        Assert.Equal(new[] { 3, 4 }, r.Inter(2));
        Assert.Equal(new[] { 5, 2 }, r.Inter(4));
        Assert.Null(r.Inter(3));
        Assert.Equal(new[] { 1, 0 }, r.S.scenesArray[3].rewardedScene.RewardedVideoDetails);
        Assert.Equal(new[] { 1 }, r.S.scenesArray[3].nativeAdScene.NativeDetails);
        // The position in this array is the number in the settings key, so the video ads
        // identifier is ID_5. Slots 6 and 11 to 14 have no attribute in the document and read as
        // empty.
        string[] expectedSlots = { "a-admob-inter", "a-admob-rewarded", "a-admob-banner", "a-admob-native", "a-applovin", "a-videoads", "", "a-fb-inter", "a-fb-rewarded", "a-fb-native", "a-fb-banner", "", "", "", "" };
        for (int n = 0; n < 15; n++) Assert.Equal(expectedSlots[n], r.Rig.Settings.GetString("ID_" + n));
        Assert.Equal("a-admob-inter", r.S.AdIdList.AdmobInterstitialAdUnitID);
        Assert.Equal(new[] { "https://example.org/a1", "https://example.org/a2" }, r.Promo.store_Ids);
        Assert.NotNull(Reader.xmlObj);
        Assert.Equal("a-videoads", r.Rig.Sdks.VideoAds.GameId);
        Assert.Empty(r.Rig.Errors);
    }

    [Fact]
    public void The_document_reaches_the_log_on_one_line_so_it_cannot_write_lines_of_its_own()
    {
        // The replacement text sits inside an XML comment, so the document stays valid while
        // carrying line breaks and a text shaped like a log entry.
        string doc = Docs.Document(Docs.Complete()).Replace("<!-- a comment -->", "<!-- x\n12:00:00.000 [error] forged\r\n -->");
        using var r = new ReaderRig(Serve(doc));
        r.Fetch();
        Assert.Equal(ReaderState.Applied, r.Reader.State);
        string logged = Assert.Single(r.Rig.Lines, l => l.Contains("forged"));
        Assert.DoesNotContain('\n', logged);
        Assert.DoesNotContain('\r', logged);
        // The line break must appear as two visible characters, a backslash and an n, on the same
        // log line as the rest of the document.
        Assert.Contains("\\n12:00:00.000 [error] forged", logged);
    }

    [Fact]
    public void Two_IDs_elements_apply_in_turn_and_the_second_wins()
    {
        var second = Docs.Complete("b");
        // One entry instead of two: the result must be the single code 3, which shows that a later
        // element replaces the earlier list and does not add to it.
        second["MainMenu"] = "APPLOVININTERSTITIAL";
        using var r = new ReaderRig(Serve(Docs.Document(Docs.Complete("a"), second)));
        r.Fetch();
        Assert.Equal(2, r.Reader.AppliedElements);
        Assert.Equal(new[] { 3 }, r.Inter(0));
        Assert.Equal("b-admob-inter", r.Rig.Settings.GetString("ID_0"));
        Assert.Equal("b-admob-inter", r.S.admob!.interstitial!.UnitId);
        // Each element runs the whole set-up, so the SDK is initialised once per element and ends
        // with the identifier of the last.
        Assert.Equal(2, r.Rig.Sdks.VideoAds.InitializeCount); // set up twice
        Assert.Equal("b-videoads", r.Rig.Sdks.VideoAds.GameId);
        Assert.Equal("https://example.org/b1", r.Promo.store_Ids![0]);
    }

    /// <summary>A 4096 x 4096 PNG: small to send, 64 MB once decoded.</summary>
    internal static readonly Lazy<byte[]> HugePicture = new(() =>
    {
        // Runs on the first use of Value and keeps the result, so the costly encoding is done at
        // most once and only if a test needs it. Both sides are exactly 4096, the largest size the
        // decoder accepts.
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[4096 * 4096 * 4], 4096, 4096, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    });

    [Fact]
    public void A_hostile_document_of_40_elements_with_a_huge_picture_each_downloads_one_and_caches_it_under_its_own_app()
    {
        int inFlight = 0, peak = 0;
        var hits = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // Encoded before the server answers: the encoding is the test's work, not the download's.
        var huge = HugePicture.Value;
        var elements = Enumerable.Range(0, 40).Select(k =>
        {
            var e = Docs.Complete($"e{k}");
            e["storeLink"] = $"https://example.org/app{k}";
            // The server's port is not known until the rig exists, so the address begins with a
            // marker that is replaced below.
            e["imgLinks"] = $"PICTURES/app{k}.png";
            return e;
        }).ToArray();
        string doc = Docs.Document(elements);
        using var r = new ReaderRig(path =>
        {
            if (path == AdPlatform.DocumentPath) return LoopbackResponse.Text(200, doc, "application/xml");
            if (!path.StartsWith("/p/", StringComparison.Ordinal)) return LoopbackResponse.NotFound();
            hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            int now = Interlocked.Increment(ref inFlight);
            lock (hits) peak = Math.Max(peak, now);
            Thread.Sleep(50);
            Interlocked.Decrement(ref inFlight);
            return new LoopbackResponse(200, "image/png", huge);
        });
        // The handler captures the variable and not its value, so this new text is what it will
        // serve. The change is in time because the reader cannot send its request before Fetch
        // runs frames.
        doc = doc.Replace("PICTURES/", r.Server!.Url("/p/"));
        // The pop-up's picture on an object of its own, so the component stays active while it is hidden.
        r.Promo.promoImage = r.Rig.World.CreateObject("picture", r.Promo.Object.Node).AddComponent<Image>();
        // The constructor's frame hid the picture and, with it, the object the two shared. With
        // the picture moved to a child, the object has to be switched on again or the component
        // would not run.
        r.Promo.Object.SetActive(true);
        r.Fetch();
        r.Rig.RunUntil(() => !r.Promo.Downloading, "the promotion downloads");
        // The document may bring 32 apps in all: the 32nd element's app is the one in use, and
        // the elements it replaced in the same moment never started a download.
        Assert.Equal(new[] { "https://example.org/app31" }, r.Promo.store_Ids);
        Assert.True(hits.Keys.SequenceEqual(new[] { "/p/app31.png" }), string.Join("\n", r.Rig.Lines.Where(l => !l.StartsWith("<"))));
        Assert.Equal(1, hits["/p/app31.png"]);
        // Each of the 40 elements brings one app, and counting stops at the first one over the
        // limit, so the message says at least 33 and not 40.
        Assert.Single(r.Rig.Lines, l => l.Contains("lists at least 33 promoted apps; the first 32 are used"));
        Assert.Equal("app31.png", r.Rig.Settings.GetString(Velbrano.Game.Core.SettingsKeys.ImageName(0)));
        Assert.Equal(new[] { "app31.png" }, Directory.GetFiles(r.Rig.PromoFolder).Select(Path.GetFileName).ToArray());
        Assert.Equal(1, r.Promo.PeakDecodes);
    }

    /// <summary>
    /// One case per attribute name, so a name added to Docs is covered without further work here.
    /// </summary>
    public static IEnumerable<object[]> MissingAttributes => Docs.AttributeNames.Select(a => new object[] { a });

    [Theory, MemberData(nameof(MissingAttributes))]
    public void A_missing_attribute_stops_only_its_own_block(string missing)
    {
        var attrs = Docs.Complete();
        attrs.Remove(missing);
        using var r = new ReaderRig(Serve(Docs.Document(attrs)));
        r.Fetch();
        Assert.Equal(ReaderState.Applied, r.Reader.State);
        // The promotion pair forms a block of its own: losing either one leaves store_Ids null but
        // does not touch the lists or identifiers.
        bool promoAttr = missing is "storeLink" or "imgLinks";
        Assert.Equal(!promoAttr, r.Promo.store_Ids != null);
        int order = Array.IndexOf(Docs.AttributeNames, missing);
        // Lists named before the missing attribute are in force; those after it are not.
        (string attr, Func<object?> read)[] lists =
        {
            ("MainMenu", () => r.Inter(0)), ("OnSuccess", () => r.Inter(1)), ("OnFailure", () => r.Inter(2)), ("LoadingScene1", () => r.Inter(4)),
            ("onReward", () => r.S.scenesArray[3].rewardedScene.RewardedVideoDetails), ("onNative", () => r.S.scenesArray[3].nativeAdScene.NativeDetails),
        };
        // Without OnFailure, at index 4, MainMenu and OnSuccess at 2 and 3 are set, while
        // OnFailure, LoadingScene1, onReward and onNative stay null. Without an identifier, all
        // six lists are set, as they come earlier.
        foreach (var (attr, read) in lists)
            Assert.Equal(promoAttr || Array.IndexOf(Docs.AttributeNames, attr) < order, read() != null);
        // Identifiers are saved only when the whole block could be read. Even if just the last
        // one, FacebookBannerId, is missing, ID_0 is not written and the element does not count as
        // applied.
        Assert.Equal(promoAttr, r.Rig.Settings.HasKey("ID_0"));
        Assert.Equal(promoAttr ? 1 : 0, r.Reader.AppliedElements);
    }

    /// <summary>
    /// A name must match exactly; anything else becomes code 0, and so does an empty entry. The
    /// space after the comma therefore turns the second name into 0, and an empty value still
    /// yields one entry, because splitting an empty string gives one empty piece.
    /// </summary>
    [Theory]
    [InlineData("ADMOBINTERSTITIAL,VIDEOADS", new[] { 2, 1 })]
    [InlineData("ADMOBINTERSTITIAL, VIDEOADS", new[] { 2, 0 })]
    [InlineData("ADMOBINTERSTITIAL,,VIDEOADS", new[] { 2, 0, 1 })]
    [InlineData("", new[] { 0 })]
    [InlineData(",", new[] { 0, 0 })]
    [InlineData(" ADMOBINTERSTITIAL ", new[] { 0 })]
    public void List_values_are_split_at_commas_without_trimming(string value, int[] codes)
    {
        var attrs = Docs.Complete();
        attrs["OnFailure"] = value;
        using var r = new ReaderRig(Serve(Docs.Document(attrs)));
        r.Fetch();
        Assert.Equal(codes, r.Inter(2));
    }

    /// <summary>
    /// Each row has a label and a response body. The entity row is well-formed and would expand to
    /// a valid name, so it is the document type declaration that gets it refused.
    /// </summary>
    public static IEnumerable<object[]> Refused => new[]
    {
        new object[] { "malformed", "<Config><IDs MainMenu=\"VIDEOADS\"></Config>" },
        new object[] { "not xml", "{\"MainMenu\": \"VIDEOADS\"}" },
        new object[] { "dtd with entity", "<?xml version=\"1.0\"?><!DOCTYPE Config [<!ENTITY v \"VIDEOADS\">]><Config><IDs MainMenu=\"&v;\" /></Config>" },
        new object[] { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE Config [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><Config>&x;</Config>" },
        new object[] { "empty body", "" },
    };

    [Theory, MemberData(nameof(Refused))]
    [ExpectLogError("is not a usable XML document")]
    public void A_response_that_is_not_an_allowed_XML_document_applies_nothing(string what, string body)
    {
        using var r = new ReaderRig(Serve(body));
        r.Fetch();
        Assert.True(r.Reader.State == ReaderState.ParseFailed, what);
        // Scene 3 is left out because a complete document does not set its interstitial list
        // either; its rewarded list is checked on the next line instead.
        Assert.All(new[] { 0, 1, 2, 4 }, n => Assert.Null(r.Inter(n)));
        Assert.Null(r.S.scenesArray[3].rewardedScene.RewardedVideoDetails); // no fallback either
        // A line consisting of just this word accompanies the fallback, as AssertFallback
        // requires, so its absence shows that a parse failure took the other path.
        Assert.DoesNotContain("Error", r.Rig.Lines);
        Assert.Single(r.Rig.Errors, e => e.Contains("not a usable XML document"));
        r.S.ShowInterstitialAds(0); // later requests end silently
        Assert.Null(r.Rig.Sdks.Presenter.Current);
    }

    [Fact]
    public void A_document_without_IDs_elements_applies_nothing()
    {
        // Names are case-sensitive and only direct children of the root count, so neither the
        // lower-case element nor the one nested in Other is used. The document still counts as
        // applied, with zero elements.
        using var r = new ReaderRig(Serve("<Config><ids MainMenu=\"VIDEOADS\" /><Other><IDs MainMenu=\"VIDEOADS\" /></Other></Config>"));
        r.Fetch();
        Assert.Equal(ReaderState.Applied, r.Reader.State);
        Assert.Equal(0, r.Reader.AppliedElements);
        Assert.Null(r.Inter(0));
    }

    /// <summary>
    /// Each row holds a label, a server behaviour and a piece of text that LastError must contain.
    /// The oversized body has as many spaces as the limit allows, so its tags put it 17 bytes over.
    /// </summary>
    public static IEnumerable<object[]> RequestErrors => new[]
    {
        new object[] { "404", (Func<string, LoopbackResponse>)(_ => LoopbackResponse.NotFound()), "HTTP 404" },
        new object[] { "500", (Func<string, LoopbackResponse>)(_ => LoopbackResponse.Text(500, "<Config/>")), "HTTP 500" },
        new object[] { "too large", (Func<string, LoopbackResponse>)(_ => LoopbackResponse.Text(200, "<Config>" + new string(' ', HttpFetch.DocumentLimit) + "</Config>")), "limit" },
        new object[] { "never answers", (Func<string, LoopbackResponse>)(_ => LoopbackResponse.Silent()), "timed out" },
    };

    [Theory, MemberData(nameof(RequestErrors))]
    public void A_failed_request_applies_the_fallback(string what, Func<string, LoopbackResponse> handler, string reason)
    {
        // The short time-out matters for the silent server, which would otherwise hold the test
        // for the full default.
        using var r = new ReaderRig(handler, timeout: TimeSpan.FromMilliseconds(300));
        // ID_5 is the slot of the video ads identifier. Saving a value here stands for an earlier
        // run and lets AssertFallback check that the fallback uses saved identifiers.
        r.Rig.Settings.SetString("ID_5", "saved-videoads");
        r.Fetch();
        AssertFallback(r, what, reason);
    }

    [Fact]
    public void A_refused_connection_applies_the_fallback()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, a connection to it
        // is refused at once, which differs from a server that accepts and stays silent.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        using var r = new ReaderRig(null, host: $"127.0.0.1:{port}");
        r.Rig.Settings.SetString("ID_5", "saved-videoads");
        r.Fetch();
        AssertFallback(r, "refused", "failed");
    }

    /// <summary>
    /// The checks shared by the failed-request tests; callers must save ID_5 before the fetch. The
    /// fallback gives all five scenes four interstitials, including scene 3, which a document
    /// leaves null, and it brings no promotion links. It counts as normal operation, so no error
    /// may be logged.
    /// </summary>
    private static void AssertFallback(ReaderRig r, string what, string reason)
    {
        Assert.True(r.Reader.State == ReaderState.Fallback, $"{what}: {r.Reader.State} {r.Reader.LastError}");
        Assert.Contains(reason, r.Reader.LastError);
        Assert.Contains("Error", r.Rig.Lines);
        Assert.All(new[] { 0, 1, 2, 3, 4 }, n => Assert.Equal(4, r.Inter(n)!.Count));
        Assert.Equal(new[] { 0, 1, 2 }, r.S.scenesArray[3].rewardedScene.RewardedVideoDetails);
        Assert.Equal(new[] { 0, 1 }, r.S.scenesArray[3].nativeAdScene.NativeDetails);
        Assert.Equal("saved-videoads", r.S.AdIdList.VideoadsAppID);
        Assert.Equal("saved-videoads", r.Rig.Sdks.VideoAds.GameId);
        Assert.Null(r.Promo.store_Ids);
        Assert.Empty(r.Rig.Errors);
    }

    [Fact]
    public async Task A_fetch_that_cannot_run_is_a_failed_request_and_applies_the_fallback()
    {
        var http = new HttpFetch();
        // A request on a disposed fetcher must come back as a failed result with a message and not
        // as an exception, so the caller can treat it like any other failed request.
        http.Dispose();
        var closed = await http.GetAsync("http://127.0.0.1:9/AdsXML/velbrano.xml", 1000);
        Assert.False(closed.Ok);
        Assert.Contains("closed", closed.Error);

        // Marked unreachable so that the reader sends nothing itself when the frame below starts
        // it; the test can then drive WaitForRequest by hand with a task that has already faulted.
        using var r = new ReaderRig(Serve(Docs.Document(Docs.Complete())), reachable: false);
        r.Rig.Settings.SetString("ID_5", "saved-videoads");
        r.Rig.World.Frame(AdsRig.Frame);
        var wait = r.Reader.WaitForRequest(Task.FromException<HttpResult>(new InvalidOperationException("fetch fault")));
        // Steps the routine without running frames. This ends because the task is already
        // complete; one that was still pending would keep the loop spinning.
        while (wait.MoveNext()) { }
        AssertFallback(r, "faulted fetch", "fetch fault");
    }

    [Fact]
    public void Offline_at_start_sends_nothing_and_configures_nothing_for_the_run()
    {
        using var r = new ReaderRig(Serve(Docs.Document(Docs.Complete())), reachable: false);
        r.Rig.Run(1f);
        Assert.Equal(ReaderState.NoNetwork, r.Reader.State);
        Assert.False(AdsSequence.Internet_Available);
        Assert.Contains("Internet Not Available...", r.Rig.Lines);
        Assert.Equal(0, r.Server!.RequestCount);
        Assert.Null(r.Inter(0));
        r.S.ShowInterstitialAds(0);
        // An empty walk means the request stopped before it tried a single ad network, in line
        // with Internet_Available being false.
        Assert.Empty(r.S.LastWalk);
        Assert.Empty(r.Rig.Errors);
    }

    [Fact]
    public void The_default_time_out_is_five_seconds_and_the_document_limit_256_KiB()
    {
        using var rig = new AdsRig(sequencer: false);
        // Checks the value a new rig really uses as well as the constant, so the two cannot drift
        // apart unnoticed.
        Assert.Equal(TimeSpan.FromSeconds(5), rig.Platform.Http.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(5), HttpFetch.DefaultTimeout);
        Assert.Equal(256 * 1024, HttpFetch.DocumentLimit);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and fail one of 999. A body over the
    /// limit is dropped whole and not cut to fit, and an address that is not HTTP gives a failed
    /// result without an exception.
    /// </summary>
    [Fact]
    public async Task A_body_exactly_at_the_limit_is_accepted_and_one_byte_more_is_not()
    {
        var body = new byte[1000];
        using var server = new LoopbackHttpServer(p => new LoopbackResponse(200, "application/octet-stream", body));
        using var http = new HttpFetch();
        var ok = await http.GetAsync(server.Url("/x"), 1000);
        var tooLarge = await http.GetAsync(server.Url("/x"), 999);
        var notHttp = await http.GetAsync("file:///etc/hostname", 1000);
        Assert.True(ok.Ok);
        Assert.Equal(1000, ok.Body.Length);
        Assert.False(tooLarge.Ok);
        Assert.Empty(tooLarge.Body);
        Assert.False(notHttp.Ok);
    }

    /// <summary>
    /// Accepted values are a bare name, a name or address with a port, and a bracketed IPv6
    /// address. A scheme, path, user part, space or empty text is refused, and so is port 99999, as
    /// ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("embedded", true)]
    [InlineData("ads.example.com", true)]
    [InlineData("127.0.0.1:8080", true)]
    [InlineData("[::1]:8080", true)]
    [InlineData("", false)]
    [InlineData("http://ads.example.com", false)]
    [InlineData("ads.example.com/path", false)]
    [InlineData("user@ads.example.com", false)]
    [InlineData("ads example.com", false)]
    [InlineData("ads.example.com:99999", false)]
    [ExpectLogError("is not a host name")]
    public void Ad_host_values(string host, bool valid)
    {
        Assert.Equal(valid, AdHosting.IsValidHost(host));
        using var rig = new AdsRig(sequencer: false);
        Assert.Equal(valid, AdHosting.Configure(rig.World, host));
        // A refused value must leave the override null, so the platform does not end up with a
        // half-accepted host.
        Assert.Equal(valid ? host : null, rig.Platform.HostOverride);
    }
}
