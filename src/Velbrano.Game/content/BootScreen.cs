/*
 * Runs in two modes that share one component. With hand-over on, OnFrame polls the configuration
 * reader and asks for the main menu once the fetch has ended or the time limit is reached, while
 * OnGui paints the title. Otherwise OnGui paints the ad layer's state and turns button clicks into
 * requests on the ad sequencer. That screen is redrawn from cached text: RefreshLines gathers the
 * raw values, compares them with those behind the present text, and rebuilds the line lists when
 * something differs, so it has to run before the lists are drawn.
 */
using Velbrano.Game.Platform.Ads;
using System.Text;
using Velbrano.Game.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Content;

/// <summary>
/// Hands over to the main menu once the configuration fetch has ended (or after a few seconds,
/// as the fetch completes in the background on the sequencer's object); without a main menu it
/// is the ad layer's status screen: lists, identifiers, readiness, and a button per request.
/// </summary>
public sealed class BootScreen : Component
{
    private static readonly GuiStyle Title = new() { FontSize = 34, Bold = true };
    private static readonly GuiStyle Head = new() { FontSize = 18, Bold = true, TextColor = new Color(1f, 0.8f, 0.3f) };
    private static readonly GuiStyle Body = new() { FontSize = 15, TextColor = new Color(0.86f, 0.89f, 0.94f) };
    /// <summary>
    /// Same size and colour as Body, because the row estimate in OnGui is worked out from Body's
    /// font size but also has to hold for lines drawn with this style.
    /// </summary>
    private static readonly GuiStyle Wrapped = new() { FontSize = 15, TextColor = new Color(0.86f, 0.89f, 0.94f), WordWrap = true };
    private static readonly GuiStyle ButtonText = new() { FontSize = 16, Bold = true, Alignment = TextAnchor.MiddleCenter };

    /// <summary>
    /// May stay null: FetchEnded then counts the fetch as over, and the status lines say "no
    /// reader".
    /// </summary>
    public Reader? reader;
    /// <summary>True in the boot scene: load the main menu once the fetch has ended; false on the developer status screen.</summary>
    public bool handOver = true;

    /// <summary>Rewards received while this screen was up.</summary>
    public int RewardsReceived { get; private set; }
    /// <summary>True once the hand-over to the main menu was asked for.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>
    /// The event is static and outlives this component, so the handler added here must come off in
    /// OnDisable; otherwise a screen that is gone would be kept in memory and go on counting
    /// rewards.
    /// </summary>
    protected override void OnEnable() => AdsSequence.onRewardedVideoAdCompletedEvent += OnReward;
    protected override void OnDisable() => AdsSequence.onRewardedVideoAdCompletedEvent -= OnReward;

    private void OnReward() => RewardsReceived++;

    /// <summary>
    /// Asks whether there is anything left to wait for, not whether the fetch succeeded: a missing
    /// or destroyed reader, and any state other than NotStarted or Waiting, lets the hand-over go
    /// ahead.
    /// </summary>
    private bool FetchEnded => reader == null || !reader.IsAlive || reader.State is not (ReaderState.NotStarted or ReaderState.Waiting);

    /// <summary>Longest wait (unscaled seconds) for the configuration before the main menu loads; the fetch goes on in the background.</summary>
    public const float MaxWait = 3f;

    protected override void OnFrame()
    {
        if (!handOver) return;
        // MaxWait is compared with the unscaled clock itself; no start time is kept for this
        // screen.
        if (HandedOver || (!FetchEnded && Time.UnscaledTime < MaxWait)) return;
        // When no main menu is registered nothing is loaded and HandedOver stays false, so OnGui
        // falls through to the status screen even with handOver set.
        if (World.Scenes.Contains(BootSceneBuilder.MainMenuScene))
        {
            // Set before the load is requested, so that later frames neither request it again nor
            // draw this screen.
            HandedOver = true;
            World.LoadScene(BootSceneBuilder.MainMenuScene);
        }
    }

    /// <summary>
    /// The tighter of the two directions decides, so the text fits both: 1920×1080 gives 1.5, while
    /// 1280×1024 gives 1 because the width has no room to spare.
    /// </summary>
    private static float TitleScale(float w, float h) => MathF.Min(w / 1280f, h / 720f);

    /// <summary>
    /// The pixel sizes of the title screen's name (bold) and its loading line in a window of that
    /// size: start-up has their glyphs rasterised while the window opens.
    /// </summary>
    public static (int name, int loading) TitleTextSizes(float w, float h)
    {
        // OnGui takes its font sizes from here too, which keeps them equal to the sizes prepared
        // at start-up. Fractions are cut off: 1600×900 gives a scale of 1.25, so 90 for the name
        // and 27 (from 27.5) for the loading line.
        float k = TitleScale(w, h);
        return ((int)(72 * k), (int)(22 * k));
    }

    // The title screen's two styles follow the window's size; they are remade only when it changes.
    private GuiStyle? _nameStyle, _loadingStyle;
    /// <summary>
    /// NaN is unequal to every number, so the first comparison in OnGui always finds a change.
    /// </summary>
    private float _stylesScale = float.NaN;

    /// <summary>
    /// Built once, so that drawing the buttons makes no new strings. The index is the scene number
    /// passed to ShowInterstitialAds; entry 3 exists but is not drawn.
    /// </summary>
    private static readonly string[] InterstitialLabels = MakeInterstitialLabels();

    private static string[] MakeInterstitialLabels()
    {
        var labels = new string[AdsSequence.SceneCount];
        for (int s = 0; s < labels.Length; s++) labels[s] = "Interstitial " + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }

    protected override void OnGui()
    {
        if (HandedOver) return;
        var gui = World.Gui;
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (handOver && World.Scenes.Contains(BootSceneBuilder.MainMenuScene))
        {
            // The player's first sight: the game's name while the configuration loads.
            gui.Box(new Rect(0, 0, w, h), UiStyle.Hex(0x1b2438));
            float k = TitleScale(w, h);
            // Comparing the scale is enough, as both font sizes depend on it alone: a resize that
            // leaves the smaller ratio unchanged keeps the styles.
            if (k != _stylesScale || _nameStyle == null || _loadingStyle == null)
            {
                _stylesScale = k;
                var (nameSize, loadingSize) = TitleTextSizes(w, h);
                _nameStyle = new GuiStyle { FontSize = nameSize, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = UiStyle.PrimaryColor };
                _loadingStyle = new GuiStyle { FontSize = loadingSize, Alignment = TextAnchor.MiddleCenter, TextColor = UiStyle.MutedText };
            }
            gui.Label(new Rect(0, h * 0.38f, w, 80 * k), "VELBRANO", _nameStyle);
            gui.Label(new Rect(0, h * 0.38f + 90 * k, w, 40 * k), "Loading…", _loadingStyle);
            return;
        }
        gui.Box(new Rect(0, 0, w, h), new Color(0.07f, 0.09f, 0.13f));
        gui.Label(new Rect(24, 14, w - 48, 44), "Velbrano · ad layer", Title);
        var seq = AdsSequence.instance;
        // Must come before the drawing below, which reads the four line lists as they stand.
        RefreshLines(seq);
        // The 72 is two outer margins and the gap between the columns, 24 each: a 1280 pixel
        // window gives columns of 604. Below a width of 672 the minimum of 300 takes over and the
        // right column runs past the edge.
        float x = 24, y = 70, colW = MathF.Max(300, (w - 72) / 2);

        gui.Label(new Rect(x, y, colW, 24), "Configuration", Head); y += 26;
        foreach (var line in _configLines) { gui.Label(new Rect(x, y, colW, 20), line, Body); y += 20; }
        y += 10;
        gui.Label(new Rect(x, y, colW, 24), "Network lists", Head); y += 26;
        // The row count is an estimate of 0.55 of the font size per character, or 8.25 pixels at
        // size 15. In a 604 pixel column a line of 100 characters needs 825 pixels, so it gets 2
        // rows and 40 pixels of height.
        foreach (var line in _listLines)
        {
            // Long lists wrap inside their column.
            int rows = Math.Max(1, (int)MathF.Ceiling(line.Length * Body.FontSize * 0.55f / colW));
            gui.Label(new Rect(x, y, colW, 20 * rows), line, rows > 1 ? Wrapped : Body);
            y += 20 * rows;
        }

        float x2 = x + colW + 24, y2 = 70;
        gui.Label(new Rect(x2, y2, colW, 24), "Readiness", Head); y2 += 26;
        foreach (var line in _statusLines) { gui.Label(new Rect(x2, y2, colW, 20), line, Body); y2 += 20; }
        y2 += 10;
        gui.Label(new Rect(x2, y2, colW, 24), "Identifiers", Head); y2 += 26;
        foreach (var line in _idLines) { gui.Label(new Rect(x2, y2, colW, 18), line, Body); y2 += 18; }

        // Request buttons along the bottom; an ad or the pop-up on screen takes the clicks.
        bool covered = AdPlatform.For(World).Sdks.Presenter.Current != null || Promo_Image.ins?.promoImage?.Object.ActiveInHierarchy == true;
        // The order of the operands matters: gui.Button runs first and so draws the button even
        // when something covers the screen, and only the click is dropped. Testing covered first
        // would make the buttons vanish.
        bool Button(Rect r, string text) => gui.Button(r, text, ButtonText) && !covered;
        float by = h - 110, bw = 150, bh = 40, gap = 10, bx = 24;
        for (int s = 0; s < AdsSequence.SceneCount; s++)
        {
            // Scene 3 is the rewarded one, as in ListLines, and has its own button after the loop.
            // Skipping before bx advances leaves no gap in the row.
            if (s == 3) continue;
            if (Button(new Rect(bx, by, bw, bh), InterstitialLabels[s])) seq?.ShowInterstitialAds(s);
            bx += bw + gap;
        }
        if (Button(new Rect(bx, by, bw, bh), "Rewarded video")) seq?.ShowRewardedAds(3);
        bx += bw + gap;
        if (Button(new Rect(bx, by, bw, bh), "Reload rewarded")) seq?.LoadRewarded();
        bx = 24; by += bh + gap;
        if (Button(new Rect(bx, by, bw, bh), "Banner")) seq?.ShowBannerAds(0);
        bx += bw + gap;
        if (Button(new Rect(bx, by, bw, bh), "Top banner")) seq?.ShowBannerAds(1);
        bx += bw + gap;
        if (Button(new Rect(bx, by, bw, bh), "Hide banners")) seq?.DestroyBannerAds();
        bx += bw + gap;
        if (Button(new Rect(bx, by, bw, bh), "Promo pop-up")) Promo_Image.ins?.showPopUp();

        // The way back: the developer scene list and the main menu, on the right of the bottom rows.
        float rx = w - 24 - bw;
        // Here the scene test comes first on purpose: a button whose scene is not registered is
        // not drawn at all.
        if (World.Scenes.Contains(DeveloperSceneBuilder.SceneName) && Button(new Rect(rx, h - 110, bw, bh), "Developer")) World.LoadScene(DeveloperSceneBuilder.SceneName);
        if (World.Scenes.Contains(BootSceneBuilder.MainMenuScene) && Button(new Rect(rx, h - 110 + bh + gap, bw, bh), "Main menu")) World.LoadScene(BootSceneBuilder.MainMenuScene);
    }

    // ---------------------------------------------------------------- the status lines

    // The lines are formatted only when what they show changes. Every frame the values they are
    // made of (numbers, flags, and references to texts and objects) are gathered into reused
    // lists and compared with the last frame's; only a difference makes the lines anew.
    private readonly List<string> _configLines = new(), _listLines = new(), _statusLines = new(), _idLines = new();
    /// <summary>
    /// Each pair holds the values just gathered and those the present lines were made from;
    /// RefreshLines swaps the two instead of copying.
    /// </summary>
    private List<long> _values = new(), _shownValues = new();
    /// <summary>
    /// Compared by reference, not by content. A value type put here would be boxed anew on each
    /// gather and could never match, so such values belong in _values.
    /// </summary>
    private List<object?> _refs = new(), _shownRefs = new();
    /// <summary>
    /// Forces the first build, when there are no earlier values to compare with.
    /// </summary>
    private bool _linesMade;

    // The identifiers' fields, looked up once.
    private static readonly System.Reflection.FieldInfo[] IdFields = typeof(AdNetworkIDs).GetFields();

    private void RefreshLines(AdsSequence? seq)
    {
        Gather(seq);
        if (_linesMade && SameAsShown()) return;
        // The swap below turns the fresh values into the shown ones and hands the old lists back
        // for reuse; the next Gather clears them before filling.
        _linesMade = true;
        (_values, _shownValues) = (_shownValues, _values);
        (_refs, _shownRefs) = (_shownRefs, _refs);
        _configLines.Clear();
        _configLines.AddRange(ConfigLines());
        _listLines.Clear();
        // Without a sequencer the list stays empty, and its heading is drawn with nothing beneath
        // it.
        if (seq != null) _listLines.AddRange(ListLines(seq));
        _statusLines.Clear();
        _statusLines.AddRange(StatusLines(seq));
        _idLines.Clear();
        if (seq != null) _idLines.AddRange(IdLines(seq.AdIdList));
    }

    private bool SameAsShown()
    {
        // Besides spotting a change in length, this keeps the indexing below within both lists.
        if (_values.Count != _shownValues.Count || _refs.Count != _shownRefs.Count) return false;
        for (int i = 0; i < _values.Count; i++) if (_values[i] != _shownValues[i]) return false;
        // A new string with the same text counts as a change, which costs one needless rebuild but
        // never leaves old text on screen.
        for (int i = 0; i < _refs.Count; i++) if (!ReferenceEquals(_refs[i], _shownRefs[i])) return false;
        return true;
    }

    /// <summary>Everything the status lines read, in the order they read it.</summary>
    private void Gather(AdsSequence? seq)
    {
        // Whatever the line methods show has to be added here as well; a value left out could
        // change without its line being remade.
        _values.Clear();
        _refs.Clear();
        var promo = Promo_Image.ins;
        _refs.Add(reader);
        _refs.Add(reader?.url);
        _values.Add(reader == null ? -1 : (long)reader.State);
        _refs.Add(reader?.LastError);
        Flag(AdsSequence.Internet_Available);
        _refs.Add(promo);
        _values.Add(promo?.store_Ids?.Count ?? -1);
        Flag(promo?.Downloading == true);
        _values.Add(RewardsReceived);

        _refs.Add(seq);
        if (seq != null)
        {
            // The array's reference alone would not reveal entries changed in place, so the
            // contents of each scene's lists are gathered too.
            _refs.Add(seq.scenesArray);
            for (int s = 0; s < seq.scenesArray.Length; s++)
            {
                var sc = seq.scenesArray[s];
                Codes(sc.rewardedScene.RewardedVideoDetails);
                Codes(sc.nativeAdScene.NativeDetails);
                Codes(sc.interstialScene.interstitialAndVideoDetails);
            }
            _refs.Add(seq.Sub_scene);
            for (int i = 0; i < seq.Sub_scene.Length; i++) _values.Add(seq.Sub_scene[i]);
            Codes(seq.LastWalk);
            for (int i = 0; i < IdFields.Length; i++) _refs.Add(IdFields[i].GetValue(seq.AdIdList));
        }

        _refs.Add(adAvailable.VideoRewardLoaded);
        _refs.Add(adAvailable.AdmobRewardLoaded);
        // StatusLines stops at the same point when there is no sequencer, so nothing further is
        // shown that could go stale.
        if (seq == null) return;
        var sdks = AdPlatform.For(World).Sdks;
        // Comparing with true folds a missing object into "not loaded", which is also how
        // StatusLines words it.
        Flag(seq.admob?.interstitial?.IsLoaded == true);
        Flag(seq.fb?.isLoaded == true);
        Flag(sdks.AppLovinSdk.HasPreloadedInterstitial());
        Flag(sdks.VideoAds.IsReady(SimVideoAdService.DefaultPlacement));
        Flag(sdks.VideoAds.IsReady(SimVideoAdService.RewardedPlacement));
        var current = sdks.Presenter.Current;
        _refs.Add(current);
        _refs.Add(current?.Ad.Network.DisplayName);
        _values.Add(current == null ? -1 : (long)current.Format);
    }

    private void Flag(bool on) => _values.Add(on ? 1 : 0);

    private void Codes(IReadOnlyList<int>? codes)
    {
        // A null list leaves just its null reference, which keeps "(not configured)" apart from
        // "(empty)", where a count of 0 follows.
        _refs.Add(codes);
        if (codes == null) return;
        // The count marks where one list ends and the next begins: [1] then [2,3] gives 1,1,2,2,3,
        // while [1,2] then [3] gives 2,1,2,1,3. Without it both would read 1,2,3.
        _values.Add(codes.Count);
        for (int i = 0; i < codes.Count; i++) _values.Add(codes[i]);
    }

    /// <summary>
    /// An iterator reads its values while it is being enumerated; RefreshLines uses it up at once,
    /// so the text matches what was just gathered.
    /// </summary>
    private IEnumerable<string> ConfigLines()
    {
        // With no reader the comparison of null with 0 is false, so the placeholder covers both a
        // missing reader and an empty address.
        yield return $"Document: {(reader?.url.Length > 0 ? reader.url : "(not requested yet)")}";
        yield return $"Fetch: {reader?.State.ToString() ?? "no reader"}{(reader?.LastError.Length > 0 ? " (" + reader.LastError + ")" : "")}";
        yield return $"Network at start: {(AdsSequence.Internet_Available ? "yes" : "no")}";
        var promo = Promo_Image.ins;
        yield return $"Promoted apps: {promo?.store_Ids?.Count ?? 0}{(promo?.Downloading == true ? " (downloading images)" : "")}";
        yield return $"Rewards received: {RewardsReceived}";
    }

    /// <summary>
    /// Indexed by position in scenesArray, so that array must not hold more scenes than there are
    /// labels here.
    /// </summary>
    private static readonly string[] ListLabels = { "0 main menu", "1 success", "2 failure", "3 rewarded", "4 loading" };

    private static IEnumerable<string> ListLines(AdsSequence seq)
    {
        string[] labels = ListLabels;
        for (int s = 0; s < seq.scenesArray.Length; s++)
        {
            var sc = seq.scenesArray[s];
            if (s == 3)
            {
                yield return $"{labels[s]}: {Names<MyRewardedVideoAdsMediation>(sc.rewardedScene.RewardedVideoDetails)}";
                yield return $"  native: {Names<MyNativeAdsMediation>(sc.nativeAdScene.NativeDetails)}";
            }
            else
            {
                // Sub_scene may be shorter than scenesArray; a scene without an entry, or with a
                // negative one, is listed without its last stop.
                int pos = s < seq.Sub_scene.Length ? seq.Sub_scene[s] : -1;
                yield return $"{labels[s]}: {Names<MyInterstitialAdsMediation>(sc.interstialScene.interstitialAndVideoDetails)}{(pos >= 0 ? $"  (last stop {pos})" : "")}";
            }
        }
        if (seq.LastWalk.Count > 0) yield return $"Last walk tried: {Names<MyInterstitialAdsMediation>(seq.LastWalk)}";
    }

    /// <summary>
    /// The type argument decides which enum the bare numbers are read against, so it must match the
    /// kind of list passed in.
    /// </summary>
    private static string Names<T>(IReadOnlyList<int>? codes) where T : struct, Enum
    {
        if (codes == null) return "(not configured)";
        if (codes.Count == 0) return "(empty)";
        var sb = new StringBuilder();
        // A number the enum does not define is printed as it is, so an unknown code still shows up
        // in the list.
        foreach (int c in codes) { if (sb.Length > 0) sb.Append(", "); sb.Append(Enum.GetName(typeof(T), c) ?? c.ToString()); }
        return sb.ToString();
    }

    private IEnumerable<string> StatusLines(AdsSequence? seq)
    {
        yield return $"Rewarded (video ads): {adAvailable.VideoRewardLoaded}";
        yield return $"Rewarded (AdMob): {adAvailable.AdmobRewardLoaded}";
        if (seq == null) { yield return "No ad sequencer."; yield break; }
        var sdks = AdPlatform.For(World).Sdks;
        yield return $"AdMob interstitial: {(seq.admob?.interstitial?.IsLoaded == true ? "loaded" : "not loaded")}";
        yield return $"Facebook interstitial: {(seq.fb?.isLoaded == true ? "loaded" : "not loaded")}";
        yield return $"AppLovin interstitial: {(sdks.AppLovinSdk.HasPreloadedInterstitial() ? "preloaded" : "none")}";
        yield return $"Video ads: {(sdks.VideoAds.IsReady(SimVideoAdService.DefaultPlacement) ? "video ready" : "video not ready")}, {(sdks.VideoAds.IsReady(SimVideoAdService.RewardedPlacement) ? "rewarded ready" : "rewarded not ready")}";
        yield return $"On screen: {(sdks.Presenter.Current is { } cur ? cur.Ad.Network.DisplayName + " " + cur.Format : "nothing")}";
    }

    private static IEnumerable<string> IdLines(AdNetworkIDs ids)
    {
        foreach (var f in typeof(AdNetworkIDs).GetFields())
        {
            // Fields come from reflection, so a public field added to AdNetworkIDs appears without
            // a change here; one that is not a string shows as a dash, like an empty one.
            var v = f.GetValue(ids) as string;
            yield return $"{f.Name}: {(string.IsNullOrEmpty(v) ? "—" : v)}";
        }
    }
}
