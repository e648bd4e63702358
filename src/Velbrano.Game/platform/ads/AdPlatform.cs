using Velbrano.Game.Platform;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using Velbrano.Game.Core;

namespace Velbrano.Game.Platform.Ads;

/// <summary>Whether the machine can reach a network, from its network interfaces.</summary>
public static class Reachability
{
    /// <summary>
    /// True when an interface other than loopback is up and has an address (a local-area or a
    /// mobile data connection). For a host on this machine (the embedded server) the loopback
    /// interface is enough.
    /// </summary>
    public static bool IsReachable(string host)
    {
        bool local = IsLoopbackHost(host);
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up && !(local && nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)) continue;
                bool loop = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
                if (loop && !local) continue;
                if (nic.GetIPProperties().UnicastAddresses.Count > 0) return true;
            }
        }
        catch (NetworkInformationException)
        {
            return local;
        }
        return local;
    }

    /// <summary>"127.0.0.1", "localhost" or "[::1]", with or without a port.</summary>
    public static bool IsLoopbackHost(string host)
    {
        if (!Uri.TryCreate("http://" + host + "/", UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>
/// Opens links with the system's handler: only http and https addresses, by running
/// <c>xdg-open</c> with the link as its one argument (never through a shell). Anything else is
/// logged and ignored.
/// </summary>
public sealed class LinkOpener
{
    public LinkOpener(Log log) { _log = log; }

    private readonly Log _log;

    /// <summary>Starts the handler process; tests replace it to see what would run.</summary>
    public System.Action<ProcessStartInfo> Launch { get; set; } = DefaultLaunch;

    /// <summary>An absolute http or https address without control characters or spaces.</summary>
    public static bool IsOpenable(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > 4096) return false;
        foreach (char c in link) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return Uri.TryCreate(link, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && uri.Host.Length > 0;
    }

    /// <summary>The process that opens <paramref name="link"/>: xdg-open with the link as one argument.</summary>
    public static ProcessStartInfo StartInfoFor(string link)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(link);
        return psi;
    }

    /// <summary>Opens the link when it may be opened; true when the handler was started.</summary>
    public bool Open(string? link)
    {
        if (!IsOpenable(link))
        {
            _log.Warning($"Not opening link '{HttpFetch.Printable(link)}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            Launch(StartInfoFor(link!));
            _log.Info($"Opened link {link}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"Could not open link {link}: {e.Message}");
            return false;
        }
    }

    private static void DefaultLaunch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }
}

/// <summary>
/// The platform services of the ad layer for one world: the simulated ad SDKs, HTTP, link
/// opening, reachability, the promotion cache folder and the embedded configuration server. Made
/// on first use; tests replace the parts they need to control.
/// </summary>
public sealed class AdPlatform : IDisposable
{
    /// <summary>The host setting's value that selects the embedded configuration server.</summary>
    public const string EmbeddedHost = "embedded";
    /// <summary>The path of the configuration document on its host.</summary>
    public const string DocumentPath = "/AdsXML/velbrano.xml";
    /// <summary>The folder below the data folder that holds cached promotion images.</summary>
    public const string PromoCacheFolderName = "promo_cache";

    private readonly World _world;
    private AdSdks? _sdks;
    private HttpFetch? _http;
    private EmbeddedAdServer? _embedded;

    private AdPlatform(World world)
    {
        _world = world;
        Links = new LinkOpener(world.Log);
    }

    /// <summary>The services of <paramref name="world"/>.</summary>
    public static AdPlatform For(World world) => world.Service(static w => new AdPlatform(w));

    /// <summary>The simulated SDKs (created on first use).</summary>
    public AdSdks Sdks => _sdks ??= new AdSdks(_world);

    /// <summary>HTTP with the default 5 s time-out unless <see cref="UseTimeout"/> was called.</summary>
    public HttpFetch Http => _http ??= new HttpFetch();

    /// <summary>Replaces the HTTP time-out (tests use a short one).</summary>
    public void UseTimeout(TimeSpan timeout)
    {
        _http?.Dispose();
        _http = new HttpFetch(timeout);
    }

    public LinkOpener Links { get; }

    /// <summary>Answers whether a host can be reached now; defaults to the interface check.</summary>
    public Func<string, bool> IsReachable { get; set; } = Reachability.IsReachable;

    /// <summary>A host given for this run (the --ad-host option); it wins over the setting.</summary>
    public string? HostOverride { get; set; }

    /// <summary>The embedded server, once started.</summary>
    public EmbeddedAdServer? Embedded => _embedded;

    /// <summary>Where cached promotion images live; null when the world has no data folder.</summary>
    public string? PromoCacheFolder => _world.DataFolder == null ? null : Path.Combine(_world.DataFolder, PromoCacheFolderName);

    /// <summary>
    /// The configuration host to use: the override, else the "ad_host" setting, else
    /// "embedded". For "embedded" the embedded server is started (once) and its host returned.
    /// </summary>
    public string ResolveHost()
    {
        string host = HostOverride ?? _world.Settings.GetString(SettingsKeys.OptAdHost, EmbeddedHost);
        if (host.Length == 0) host = EmbeddedHost;
        if (host != EmbeddedHost) return host;
        _embedded ??= new EmbeddedAdServer(_world.Log);
        return _embedded.Host;
    }

    public void Dispose()
    {
        _sdks?.Dispose();
        _http?.Dispose();
        _embedded?.Dispose();
    }
}

/// <summary>Points the ad layer at a configuration host for this run.</summary>
public static class AdHosting
{
    /// <summary>
    /// Takes the --ad-host value (null: keep the setting, "embedded" by default). A host is a
    /// name or address with an optional port, without scheme or path; anything else is
    /// reported and refused (false).
    /// </summary>
    public static bool Configure(World world, string? adHost)
    {
        if (adHost == null) return true;
        if (!IsValidHost(adHost))
        {
            world.Log.Error($"--ad-host '{HttpFetch.Printable(adHost)}' is not a host name: give a name or address with an optional port (for example ads.example.com or 127.0.0.1:8080), or \"embedded\".");
            return false;
        }
        AdPlatform.For(world).HostOverride = adHost;
        world.Log.Info($"Ad configuration host: {adHost}");
        return true;
    }

    /// <summary>"embedded", or a host with an optional port and nothing else.</summary>
    public static bool IsValidHost(string host)
    {
        if (host == AdPlatform.EmbeddedHost) return true;
        if (host.Length == 0 || host.Length > 255) return false;
        foreach (char c in host) if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '/' or '\\' or '?' or '#' or '@') return false;
        if (!Uri.TryCreate("http://" + host + "/", UriKind.Absolute, out var uri)) return false;
        return uri.Host.Length > 0 && uri.AbsolutePath == "/" && uri.UserInfo.Length == 0 && (uri.IsDefaultPort || uri.Port is > 0 and <= 65535);
    }
}
