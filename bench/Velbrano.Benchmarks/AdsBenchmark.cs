/*
 * Measures four costs with one quiet, seeded world and QuickRunner's medians. The ad settings are
 * zeroed before the AdsSequence component is created and given its ids and network list, and the
 * walk is timed only after that. The parse and image figures need no world: they work on a byte
 * array and an image prepared outside the timed lambdas. Results leave through the report callback
 * as name, value and unit.
 */
using Velbrano.Game.Content.Ads;
using Velbrano.Game.Platform.Ads;
using Velbrano.Engine;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick ads: one interstitial walk over a six-network list where nothing fills (the longest
/// walk), parsing the bundled configuration document, and decoding a promotion JPEG and
/// encoding it as PNG for the cache.
/// </summary>
public sealed class QuickAds : IQuickBenchmark
{
    public string Name => "ads";

    public void Run(Action<string, double, string> report)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        foreach (var n in AdSimSettings.Networks)
        {
            world.Settings.SetFloat(AdSimSettings.Fill(n), 0f);
            world.Settings.SetFloat(AdSimSettings.Latency(n), 0f);
        }
        var seq = world.CreateObject("AdsSequence").AddComponent<AdsSequence>();
        world.Frame(1f / 60f);
        var ids = new string?[AdsSequence.SlotCount];
        ids[0] = "a"; ids[4] = "b"; ids[5] = "c";
        seq.AdsIdsInit(ids);
        seq.InspectorInterstitialAdsInit("ADMOBINTERSTITIAL,APPLOVININTERSTITIAL,VIDEOADS,CHARTBOOST,VUNGLEINTERSTITIAL,ADMOBINTERSTITIAL".Split(','), 0);
        world.Log.Logged += (_, _) => { };
        // MedianMs returns milliseconds, so the factor of 1000 turns 0.05 ms into the 50 us that
        // the unit promises.
        report("ads.interstitial_walk_6_networks", QuickRunner.MedianMs(() => seq.ShowInterstitialAds(0), 200) * 1000, "us/walk");

        var doc = System.Text.Encoding.UTF8.GetBytes(EmbeddedAdServer.BundledDocument());
        report("ads.parse_bundled_document", QuickRunner.MedianMs(() => Reader.Parse(doc), 200) * 1000, "us/document");

        var jpeg = AdPromoImages.Jpeg(0);
        report("ads.promo_decode_jpeg_480x320", QuickRunner.MedianMs(() => ImageCodec.Decode(jpeg, out _), 5), "ms/image");
        // Decoded once more outside the timing, so the encode figure holds no decoding.
        var tex = ImageCodec.Decode(jpeg, out _)!;
        report("ads.promo_encode_png_480x320", QuickRunner.MedianMs(() => ImageCodec.EncodePng(tex), 5), "ms/image");
        // Has to come before the method ends, because the using declaration disposes the world
        // there.
        AdPlatform.For(world).Dispose();
    }
}
