using System.Diagnostics;
using Velbrano.Game.Platform;
using Velbrano.Game.Platform.Ads;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick promo: the peak memory (the resident high-water mark the system keeps, VmHWM) of the
/// real game started headless against an ad host that serves a hostile document: N "IDs"
/// elements, each promoting one app with a 4096 x 4096 picture (a small PNG that decodes to
/// 64 MB), against the same document with one element. The game runs 12 s of real time, long
/// enough for every download it starts to finish. Linux only (it reads /proc).
/// </summary>
public sealed class QuickPromoMemory : IQuickBenchmark
{
    public string Name => "promo";

    public void Run(Action<string, double, string> report)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("promo: reads /proc; Linux only"); return; }
        string game = Path.Combine(AppContext.BaseDirectory, "Velbrano.dll");
        byte[] picture;
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[4096 * 4096 * 4], 4096, 4096, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            picture = ms.ToArray();
        }
        foreach (int elements in new[] { 1, 40 })
        {
            int pictures = 0;
            string doc = Document(elements);
            using var server = new LoopbackHttpServer(path =>
            {
                if (path == AdPlatform.DocumentPath) return LoopbackResponse.Text(200, doc, "application/xml");
                if (!path.StartsWith("/p/", StringComparison.Ordinal)) return LoopbackResponse.NotFound();
                Interlocked.Increment(ref pictures);
                return new LoopbackResponse(200, "image/png", picture);
            });
            doc = doc.Replace("HOST", server.Host);
            string data = Directory.CreateTempSubdirectory("velbrano-bench-promo-").FullName;
            try
            {
                double peak = PeakMegabytes(game, new[] { "--headless", "--realtime", "--seconds", "12", "--data-dir", data, "--ad-host", server.Host });
                report($"promo.{elements}_elements.peak_memory", peak, "MB");
                report($"promo.{elements}_elements.pictures_fetched", pictures, "");
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static string Document(int elements)
    {
        var sb = new System.Text.StringBuilder("<?xml version=\"1.0\"?>\n<Config>\n");
        for (int k = 0; k < elements; k++)
            sb.Append($"<IDs storeLink=\"https://example.org/app{k}\" imgLinks=\"http://HOST/p/app{k}.png\" MainMenu=\"VIDEOADS\" OnSuccess=\"VIDEOADS\" OnFailure=\"VIDEOADS\" LoadingScene1=\"VIDEOADS\" onReward=\"VIDEOADSREWARDEDVIDEO\" onNative=\"AdmobNative\" " +
                      "AdmobInterstitialAdUnitID=\"a\" AdmobRewardedVideoAdUnitID=\"b\" AdmobBannerAdUnitID=\"c\" AdmobNativeAdUnitID=\"d\" ApplovinID=\"e\" VideoadsAppID=\"f\" FacebookInterstitialUnitId=\"g\" FacebookRewardedUnitId=\"h\" FacebookNativeId=\"i\" FacebookBannerId=\"j\" />\n");
        return sb.Append("</Config>\n").ToString();
    }

    /// <summary>The process's resident high-water mark in MB, read until it exits.</summary>
    private static double PeakMegabytes(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        string status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]));
            }
            catch (IOException) { break; } // it has just ended
            Thread.Sleep(20);
        }
        p.WaitForExit();
        return peakKb / 1024.0;
    }
}
