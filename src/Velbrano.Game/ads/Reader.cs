using Velbrano.Game.Core;
using Velbrano.Game.Platform.Ads;
using System.Collections;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>Where the one configuration fetch of a launch stands.</summary>
public enum ReaderState
{
    NotStarted,
    /// <summary>No network at start: nothing is configured in this run.</summary>
    NoNetwork,
    Waiting,
    /// <summary>The document was parsed and its "IDs" elements applied.</summary>
    Applied,
    /// <summary>The request failed: the sequencer's fallback was applied.</summary>
    Fallback,
    /// <summary>The answer was not a well-formed (or allowed) XML document: nothing was applied.</summary>
    ParseFailed,
}

/// <summary>
/// Fetches the ad configuration document once per launch and hands it to the sequencer and to
/// the cross-promotion pop-up. When the request fails the sequencer's fallback is applied.
/// </summary>
public sealed class Reader : Component
{
    /// <summary>Longest part of a response written to the log.</summary>
    public const int LoggedResponseChars = 4096;

    /// <summary>Address of the document, set when the component first runs.</summary>
    public string url = "";
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public XElement? xmlObj;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>Root element of the last document parsed.</summary>
    public static XElement? xmlObj { get => Shared.Now.xmlObj; set => Shared.Now.xmlObj = value; }
    /// <summary>Identifier slots being assembled for the sequencer.</summary>
    public string?[]? Adids;

    public ReaderState State { get; private set; } = ReaderState.NotStarted;
    /// <summary>Why the fetch failed or the document was refused (empty otherwise).</summary>
    public string LastError { get; private set; } = "";
    /// <summary>"IDs" elements whose ad block was applied completely.</summary>
    public int AppliedElements { get; private set; }

    private AdPlatform Platform => AdPlatform.For(World);

    protected override void OnFirstRun()
    {
        seturl();
        Adids = new string?[AdsSequence.SlotCount];
    }

    /// <summary>Builds the address, checks reachability, then sends the request or gives up for this launch.</summary>
    public void seturl()
    {
        string host = Platform.ResolveHost();
        url = "http://" + host + AdPlatform.DocumentPath;
        if (Platform.IsReachable(host))
        {
            SendRequest();
            AdsSequence.Internet_Available = true;
        }
        else
        {
            World.Log.Info("Internet Not Available...");
            AdsSequence.Internet_Available = false;
            State = ReaderState.NoNetwork;
        }
    }

    public void SendRequest()
    {
        var http = Platform.Http;
        string address = url;
        var request = Task.Run(() => http.GetAsync(address, HttpFetch.DocumentLimit));
        State = ReaderState.Waiting;
        StartSequence(WaitForRequest(request));
    }

    /// <summary>Waits for the answer, then applies the document or the fallback.</summary>
    public IEnumerator WaitForRequest(Task<HttpResult> request)
    {
        yield return Wait.Until(() => request.IsCompleted);
        // A fetch that failed in an unforeseen way is a request that ended with an error, not a
        // reason to stop the sequence with nothing applied.
        var result = request.IsCompletedSuccessfully
            ? request.Result
            : HttpResult.Failure($"The request for {url} failed: {request.Exception?.GetBaseException().Message ?? "cancelled"}");
        var seq = AdsSequence.instance;
        if (!result.Ok)
        {
            World.Log.Info("Error");
            World.Log.Info(Log.Outside(result.Error, 1000));
            LastError = result.Error;
            State = ReaderState.Fallback;
            if (seq == null) { World.Log.Warning("No ad sequencer is active: the fallback configuration is not applied."); yield break; }
            seq.InspectorInterstitialAdsInit_Withoutnet();
            seq.InspectorRewardAdsInit_Withoutnet();
            seq.InspectorNativeAdsInit_Withoutnet();
            seq.AdsIdsInit_withoutNet();
            yield break;
        }
        World.Log.Info(Log.Outside(result.Text, LoggedResponseChars));
        try
        {
            xmlObj = Parse(result.Body);
        }
        catch (XmlException e)
        {
            LastError = e.Message;
            State = ReaderState.ParseFailed;
            World.Log.Error($"The ad configuration from {Log.Outside(url)} is not a usable XML document: {Log.Outside(e.Message, 400)}");
            yield break;
        }
        State = ReaderState.Applied;
        getIDs();
    }

    /// <summary>Parses a document with DTDs prohibited and nothing resolved from outside.</summary>
    public static XElement Parse(byte[] body)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            MaxCharactersInDocument = HttpFetch.DocumentLimit,
            IgnoreProcessingInstructions = true,
        };
        using var stream = new MemoryStream(body, writable: false);
        using var reader = XmlReader.Create(stream, settings);
        var doc = XDocument.Load(reader, LoadOptions.None);
        return doc.Root ?? throw new XmlException("The document has no root element.");
    }

    /// <summary>Applies every "IDs" element of the parsed document, in document order.</summary>
    public void getIDs()
    {
        var root = xmlObj;
        if (root == null) return;
        Adids ??= new string?[AdsSequence.SlotCount];
        int index = 0;
        foreach (var el in root.Elements(XName.Get("IDs", "")))
        {
            index++;
            // The promotion block.
            try
            {
                var storeIds = Attr(el, "storeLink").Split(',');
                var imgLinks = Attr(el, "imgLinks").Split(',');
                var promo = Promo_Image.ins ?? throw new InvalidOperationException("no cross-promotion component is active");
                promo.PromoLinks(storeIds, imgLinks);
            }
            catch (Exception e)
            {
                World.Log.Info($"Ad configuration element {index}: promotion links not applied ({Log.Outside(e.Message)}).");
            }
            // The ad block.
            try
            {
                var seq = AdsSequence.instance ?? throw new InvalidOperationException("no ad sequencer is active");
                seq.InspectorInterstitialAdsInit(Attr(el, "MainMenu").Split(','), 0);
                seq.InspectorInterstitialAdsInit(Attr(el, "OnSuccess").Split(','), 1);
                seq.InspectorInterstitialAdsInit(Attr(el, "OnFailure").Split(','), 2);
                seq.InspectorInterstitialAdsInit(Attr(el, "LoadingScene1").Split(','), 4);
                seq.InspectorRewardAdsInit(Attr(el, "onReward").Split(','), 3);
                seq.InspectorNativeAdsInit(Attr(el, "onNative").Split(','), 3);
                Adids[0] = Attr(el, "AdmobInterstitialAdUnitID");
                Adids[1] = Attr(el, "AdmobRewardedVideoAdUnitID");
                Adids[2] = Attr(el, "AdmobBannerAdUnitID");
                Adids[3] = Attr(el, "AdmobNativeAdUnitID");
                Adids[4] = Attr(el, "ApplovinID");
                Adids[5] = Attr(el, "VideoadsAppID");
                Adids[7] = Attr(el, "FacebookInterstitialUnitId");
                Adids[8] = Attr(el, "FacebookRewardedUnitId");
                Adids[9] = Attr(el, "FacebookNativeId");
                Adids[10] = Attr(el, "FacebookBannerId");
                seq.AdsIdsInit(Adids);
                AppliedElements++;
            }
            catch (Exception e)
            {
                World.Log.Info($"Ad configuration element {index}: ad block stopped ({Log.Outside(e.Message)}).");
            }
        }
    }

    private static string Attr(XElement el, string name) =>
        el.Attribute(XName.Get(name, ""))?.Value ?? throw new FormatException($"attribute \"{name}\" is missing");

}
