using Velbrano.Game.Content.Ads;
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;
using System.Reflection;
using Velbrano.Game.Content;

namespace Velbrano.Game.Platform.Ads;

/// <summary>
/// The configuration server built into the game: serves the bundled ad configuration document
/// at "/AdsXML/velbrano.xml" and the promotion pictures at "/promo/NAME" on 127.0.0.1 at a free
/// port, so the whole ad flow works without any outside service.
/// </summary>
public sealed class EmbeddedAdServer : IDisposable
{
    private const string ResourceName = "Velbrano.Game.content.ads.AdConfig.xml";
    private readonly LoopbackHttpServer _server;
    private readonly Dictionary<string, Lazy<byte[]>> _images = new(StringComparer.Ordinal);
    private readonly byte[] _document;

    public EmbeddedAdServer(Log? log = null)
    {
        for (int i = 0; i < AdPromoImages.Names.Length; i++)
        {
            int n = i;
            _images["/promo/" + AdPromoImages.Names[i]] = new Lazy<byte[]>(() => AdPromoImages.Jpeg(n), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _server = new LoopbackHttpServer(Handle, log);
        _document = System.Text.Encoding.UTF8.GetBytes(BundledDocument().Replace("{server}", "http://" + _server.Host, StringComparison.Ordinal));
        log?.Info($"Embedded ad configuration server on http://{_server.Host}{AdPlatform.DocumentPath}");
    }

    /// <summary>"127.0.0.1:port".</summary>
    public string Host => _server.Host;
    public int RequestCount => _server.RequestCount;

    /// <summary>The bundled document as shipped, with the "{server}" placeholder in its image addresses.</summary>
    public static string BundledDocument()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The bundled ad configuration {ResourceName} is missing from the game assembly.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private LoopbackResponse Handle(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        if (path == AdPlatform.DocumentPath) return new LoopbackResponse(200, "application/xml; charset=utf-8", _document);
        if (_images.TryGetValue(path, out var img)) return new LoopbackResponse(200, "image/jpeg", img.Value);
        return LoopbackResponse.NotFound();
    }

    public void Dispose() => _server.Dispose();
}
